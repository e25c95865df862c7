using Fernmill.Engine.Storage;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Kit;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Persistence;

/// <summary>An engine host with a fresh data folder for the save files, an event recorder, and the reset of every
/// persistence static afterwards.</summary>
public abstract class PersistenceHost : CoreHost
{
    protected PersistenceHost()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "fernmill-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        StoragePaths.DataDirectory = DataDir;
        // Nothing opened by an earlier test may write into this test's place.
        Restart();
        SaveFileSettings.ResetDefault();
    }

    protected string DataDir { get; }

    /// <summary>Bus events raised since <see cref="Listen"/>, in order, with their payloads.</summary>
    protected List<(string Name, object? Payload)> Raised { get; } = new();

    protected void Listen(params string[] names)
    {
        foreach (var name in names) CustomEventManager.OnListener(name, (n, payload) => Raised.Add((n, payload)));
    }

    /// <summary>What a fresh process would read from the file <paramref name="name"/> now.</summary>
    protected SaveFile OnDisk(string name) => SaveFile.Open(name, directory: DataDir);

    /// <summary>A restart: the statics forget their open files, as a new process would.</summary>
    protected static void Restart()
    {
        ArchiveSystem.Reset();
        BeginnerGuidanceStorage.Reset();
        Timer.Reset();
    }

    public override void Dispose()
    {
        ArchiveSystem.Reset();
        BeginnerGuidanceStorage.Reset();
        InGameStaticConfig.Reset();
        SaveFileSettings.ResetDefault();
        StoragePaths.Reset();
        base.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
