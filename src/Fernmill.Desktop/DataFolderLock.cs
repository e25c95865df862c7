namespace Fernmill.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on "fernmill.lock" in the folder, held for the life of the process
/// (the system drops it when the process ends, however it ends). Two copies writing the same save files would
/// overwrite each other's progress and collide on the temporary files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "fernmill.lock";
    // Windows reports a held file as a sharing or lock violation; Unix as the lock call's "would block" (EWOULDBLOCK:
    // 11 on Linux, 35 on macOS and the BSDs).
    private static readonly int[] HeldElsewhere = [unchecked((int)0x80070020), unchecked((int)0x80070021), 11, 35];

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream, string? warning)
    {
        _stream = stream;
        Warning = warning;
    }

    /// <summary>Set when the folder could not be locked for another reason than a running copy (a read-only folder):
    /// the game runs unlocked and says why.</summary>
    public string? Warning { get; }

    /// <summary>Takes the lock; null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            return new DataFolderLock(Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite), null);
        }
        catch (IOException e) when (HeldElsewhere.Contains(e.HResult))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder the game may not write to: an existing lock file can still be locked for reading.
            try
            {
                if (File.Exists(path)) return new DataFolderLock(Open(path, FileMode.Open, FileAccess.Read), null);
            }
            catch (IOException inner) when (HeldElsewhere.Contains(inner.HResult))
            {
                return null;
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                e = inner;
            }
            return new DataFolderLock(null, $"the data folder cannot be locked against a second copy ({path}: {e.Message})");
        }
    }

    private static FileStream Open(string path, FileMode mode, FileAccess access) =>
        new(path, mode, access, FileShare.None, bufferSize: 1);

    public void Dispose() => _stream?.Dispose();
}
