using System.Runtime.InteropServices;

namespace Fernmill.Engine.Storage;

/// <summary>
/// Whole-file replacement (save files, and any file the game writes whole) that never leaves a half-written file under the real name: the bytes go to
/// "name.tmp", are flushed to the disk, and the temporary file is renamed over the old one, whose previous
/// contents stay as "name.bak".
/// </summary>
public static partial class AtomicFile
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public Action<string>? BeforeRename;
        public Action? AfterChunk;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string TemporarySuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string AsideMark = ".bad-";

    private const int ChunkLength = 32 * 1024;

    /// <summary>Test hook: runs after the temporary file is flushed and before it is renamed.</summary>
    internal static ref Action<string>? BeforeRename => ref G.BeforeRename;
    /// <summary>Test hook: runs after each chunk written to the temporary file (the kill test slows writes with it).</summary>
    internal static ref Action? AfterChunk => ref G.AfterChunk;

    /// <summary>The mode of a file its owner alone may read and write.</summary>
    public const UnixFileMode OwnerOnlyMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; with <paramref name="ownerOnly"/> the
    /// file is readable by its owner alone (Unix; elsewhere the folder's own access rules apply).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        var directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        var temporary = path + TemporarySuffix;
        ClearWay(temporary);
        ClearWay(path);
        ClearWay(path + BackupSuffix);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // Set on the open file before a byte is written (a left-over temporary file keeps its old mode otherwise).
            if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnlyMode);
            for (var offset = 0; offset < bytes.Length; offset += ChunkLength)
            {
                stream.Write(bytes.Slice(offset, Math.Min(ChunkLength, bytes.Length - offset)));
                AfterChunk?.Invoke();
            }
            stream.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke(temporary);
        if (File.Exists(path))
            // On Unix this links the old file as the backup and then renames over it, so the real name
            // always names a whole file.
            File.Replace(temporary, path, path + BackupSuffix, ignoreMetadataErrors: true);
        else
            File.Move(temporary, path);
        FlushDirectory(directory);
    }

    /// <summary>Renames a file that could not be read (or a folder in a file's place) to "name.bad-TIMESTAMP" beside
    /// it and returns the new path.</summary>
    internal static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + AsideMark + stamp;
        for (var n = 2; Path.Exists(target); n++) target = path + AsideMark + stamp + "-" + n;
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    /// <summary>A folder where one of the write's files belongs is moved aside (kept, never deleted).</summary>
    private static void ClearWay(string path)
    {
        if (!Directory.Exists(path)) return;
        var aside = MoveAside(path);
        Diagnostics.Log.Error($"{path} is a folder where the game keeps a file; moved aside to {aside}");
    }

    /// <summary>Makes the renames in <paramref name="directory"/> durable (Unix); best effort.</summary>
    private static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var fd = Open(directory, 0);
            if (fd < 0) return;
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
