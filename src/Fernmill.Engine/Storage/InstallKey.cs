using System.Security.Cryptography;
using Fernmill.Engine.Diagnostics;

namespace Fernmill.Engine.Storage;

/// <summary>
/// A random key made once per install and kept in a file only its owner may read (mode 0600 on Unix). The
/// protected preference store is encrypted with it, so its file is worthless without this one: a copy of the
/// save files alone, or another user of the machine, cannot read the login record.
/// </summary>
public static class InstallKey
{
    public const int KeyBytes = 32;

    /// <summary>The key in <paramref name="path"/> as text; a missing one is made, an unreadable one is moved aside
    /// and replaced (what it protected can then no longer be read), a file others may read is closed to them.</summary>
    public static string LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (IsKey(text))
                {
                    CloseToOthers(path);
                    return text;
                }
                var aside = AtomicFile.MoveAside(path);
                Log.Error($"the key file {path} does not hold a key; moved aside to {aside} and made anew (the protected preferences start empty)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the key file {path} cannot be read ({e.Message}); using a key for this run only: the protected preferences will not be kept");
                return NewKey();
            }
        }

        var key = NewKey();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnlyMode;
            using (var stream = new FileStream(path, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(key);
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            return LoadOrCreate(path); // made by someone else this very moment
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the key file {path} cannot be written ({e.Message}); using a key for this run only: the protected preferences will not be kept");
            return key;
        }
    }

    private static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes));

    private static bool IsKey(string text)
    {
        Span<byte> bytes = stackalloc byte[KeyBytes + 3];
        return Convert.TryFromBase64String(text, bytes, out var length) && length == KeyBytes;
    }

    private static void CloseToOthers(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~AtomicFile.OwnerOnlyMode) == 0) return;
        File.SetUnixFileMode(path, AtomicFile.OwnerOnlyMode);
        Log.Warning($"the key file {path} was readable by others; it is now readable by its owner alone");
    }
}
