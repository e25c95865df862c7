using Fernmill.Engine.Storage;

namespace Fernmill.Engine.Tests.Storage;

/// <summary>A fresh data folder for one test; the storage statics point at it and are reset afterwards.</summary>
public sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fernmill-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        StoragePaths.DataDirectory = Path;
        SaveFileSettings.ResetDefault();
        Preferences.Reset();
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The files that were moved aside because they could not be read.</summary>
    public string[] Aside() => Directory.GetFiles(Path, "*.bad-*").Select(System.IO.Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        StoragePaths.Reset();
        SaveFileSettings.ResetDefault();
        Preferences.Reset();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
