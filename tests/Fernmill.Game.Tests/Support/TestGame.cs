using Fernmill.Engine;
using Fernmill.Engine.Timing;

namespace Fernmill.Game.Tests.Support;

/// <summary>Boots the real game headless with the real content in a fresh data folder and ticks it.</summary>
public sealed class TestGame : IDisposable
{
    public const float Step = 1f / 60f;
    private readonly bool _ownsDataDir;

    /// <param name="environment">The environment variables the game reads (the player's language); none by default.</param>
    public TestGame(string? dataDir = null, string? contentDir = null, Action<EngineHost>? beforeStart = null, int? level = null, bool autoplay = false,
        IReadOnlyDictionary<string, string>? environment = null, int seed = 1, Fernmill.Game.Autoplay.PaceKind pace = Fernmill.Game.Autoplay.PaceKind.Quick)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "fernmill-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new EngineHost();
        beforeStart?.Invoke(Host);
        Session = GameApp.Start(Host, new GameOptions
        {
            DataDir = DataDir,
            ContentDir = contentDir ?? RepoPaths.Content,
            Seed = seed,
            Headless = true,
            Level = level,
            Autoplay = autoplay,
            AutoplayPace = pace,
            Environment = name => environment?.GetValueOrDefault(name),
        });
    }

    public EngineHost Host { get; }
    public GameSession Session { get; }
    public string DataDir { get; }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Tick(Step);
    }

    /// <summary>
    /// Ticks until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/> frames or
    /// <paramref name="wallSeconds"/> of wall time (the field's sampling runs on a worker thread, so a fast frame
    /// loop may have to wait for it). The wall-time limit only stops a hung test: test classes run in parallel on a
    /// shared machine, so it is generous.
    /// </summary>
    public int RunUntil(Func<bool> done, int maxFrames = 100_000, double wallSeconds = 240)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && clock.Elapsed.TotalSeconds < wallSeconds; i++)
        {
            if (done()) return i;
            Host.Tick(Step);
        }
        throw new TimeoutException($"not done after {maxFrames} frames or {wallSeconds} s (start-up error: {Session.StartupError ?? "none"})");
    }

    public int Boot() => RunUntil(() => Session.Loaded || Session.StartupError != null);

    /// <summary>Quits like a player closing the window (the archive is flushed) and resets the statics.</summary>
    public void Dispose()
    {
        Host.ApplicationQuit();
        Host.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
