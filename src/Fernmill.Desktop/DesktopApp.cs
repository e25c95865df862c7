using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Threading;
using Fernmill.Desktop.Audio;
using Fernmill.Desktop.Input;
using Fernmill.Desktop.Rendering;
using Fernmill.Desktop.Sdk;
using Fernmill.Desktop.UI;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Timing;
using Fernmill.Game;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Raylib_cs;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Desktop;

/// <summary>
/// The executable: checks the data folder and the display, opens the window, starts the game (or a desktop scene)
/// and runs the <see cref="FrameLoop"/> with the observers the command line asks for. Windowed it runs at 60
/// frames a second on the real clock (uncapped with --bench, so the figures show the real cost); headless it opens
/// no window, calls no drawing and steps a fixed 1/60 s as fast as it can.
/// </summary>
public static class DesktopApp
{
    /// <summary>
    /// Also the step of a windowed scripted drive, so 60 frames advance the game by one second
    /// however long they took to draw.
    /// </summary>
    public const float HeadlessStep = 1f / 60f;

    /// <summary>Runs the game (or a desktop scene) until its frames are done, the window closes, the game quits or
    /// <paramref name="stop"/> is cancelled (a stop signal); every one of these writes the save files on the way out.</summary>
    public static int Run(DesktopOptions options, CancellationToken stop = default)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        var contentDir = DesktopOptions.FindContentDir(options.ContentDir, AppContext.BaseDirectory);
        var dataDir = Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir());
        var headless = options.Headless;
        using var log = DesktopLog.Open(dataDir, options.Verbose);

        DataFolderLock? folderLock = null;
        if (options.Scene == null)
        {
            if (PrepareDataDir(dataDir) is { } problem)
            {
                Console.Error.WriteLine("Fernmill: " + problem);
                return 1;
            }
            folderLock = DataFolderLock.TryAcquire(dataDir);
            if (folderLock == null)
            {
                Console.Error.WriteLine($"Fernmill: the game is already running with this data folder ({dataDir}); " +
                                        "close that copy first, or start this one with another --data-dir");
                return 1;
            }
            if (folderLock.Warning != null) Log.Warning(folderLock.Warning);
        }
        using var heldLock = folderLock;

        DesktopWindow? window = null;
        if (!headless)
        {
            if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
            {
                Console.Error.WriteLine("Fernmill: " + DisplayCheck.Message(noDisplay));
                return 1;
            }
            try
            {
                Fernmill.Engine.Storage.StoragePaths.Configure(dataDir);
                window = DesktopWindow.Open(options, contentDir);
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
                return 1;
            }
        }
        else
        {
            InputState.ScreenWidth = options.Width;
            InputState.ScreenHeight = options.Height;
        }

        try
        {
            return Loop(options, window, contentDir, dataDir, stop);
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>Creates the data folder if it is missing; null when it is usable, else the line to print.</summary>
    internal static string? PrepareDataDir(string dataDir)
    {
        if (File.Exists(dataDir))
            return $"the data folder \"{dataDir}\" is a file, not a folder; pass --data-dir with a folder (a missing one is created)";
        try
        {
            Directory.CreateDirectory(dataDir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            for (var above = Path.GetDirectoryName(dataDir); above != null; above = Path.GetDirectoryName(above))
                if (File.Exists(above))
                    return $"cannot create the data folder \"{dataDir}\": \"{above}\" on its path is a file; pass --data-dir with a folder you can write to";
            return $"cannot create the data folder \"{dataDir}\" ({e.Message}); pass --data-dir with a folder you can write to";
        }
    }

    /// <summary>A scripted drive starts once the game is loaded and in play (a desktop scene at once).</summary>
    private static bool DriveReady(GameSession? session, DesktopOptions options) => options.Scene != null || session?.InPlay == true;

    /// <summary>
    /// Builds the desktop scene, or installs the desktop SDK and store and starts the game; the error of a start
    /// that failed at once (the boot's asynchronous stages report theirs through the session).
    /// </summary>
    private static (GameSession? Session, string? Error) Start(EngineHost host, DesktopOptions options, string? contentDir, string dataDir)
    {
        GameSession? session = null;
        try
        {
            if (options.Scene != null) DemoScenes.Build(host.World, options.Scene);
            else
            {
                if (contentDir == null) throw new DirectoryNotFoundException("no content folder found (looked next to the executable and above it; pass --content DIR)");
                if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"the content folder \"{contentDir}\" does not exist");
                Directory.CreateDirectory(dataDir);
                DesktopPlatform.Install(dataDir, opensUrls: !options.Headless);
                session = GameApp.Start(host, new GameOptions
                {
                    DataDir = dataDir,
                    ContentDir = contentDir,
                    Seed = options.Seed,
                    Level = options.Level,
                    Headless = options.Headless,
                    Autoplay = options.Autoplay,
                    AutoplayPace = options.AutoplayPace,
                    FieldMultiplier = options.FieldMultiplier,
                });
                // Debugging: FERNMILL_SAMPLE_DIALOG=DialogSetting opens that dialog over the game once it has started.
                if (Environment.GetEnvironmentVariable("FERNMILL_SAMPLE_DIALOG") is { Length: > 0 } sample)
                    session.OpenSampleDialog(contentDir, sample, Environment.GetEnvironmentVariable("FERNMILL_LANGUAGE"));
                // Debugging: FERNMILL_SAMPLE_OVERLAY=video|interstitial|rate|store opens that overlay once the game has started.
                if (Environment.GetEnvironmentVariable("FERNMILL_SAMPLE_OVERLAY") is { Length: > 0 } overlay)
                    session.OpenSampleOverlay(overlay);
            }
        }
        catch (Exception e)
        {
            // One line on the console; the stack trace goes to the log file (and the console with --verbose).
            Log.Debug("start-up failed: " + e);
            return (session, e is FormatException or DirectoryNotFoundException || GameSession.IsContentError(e) ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }

        return (session, null);
    }

    private static int Loop(DesktopOptions options, DesktopWindow? window, string? contentDir, string dataDir, CancellationToken stop)
    {
        var host = new EngineHost();
        host.Activate();
        using var audio = DesktopAudio.Install(host, openDevice: window != null);
        var (session, startupError) = Start(host, options, contentDir, dataDir);
        if (startupError != null)
        {
            Log.Error("start-up failed: " + startupError);
            if (window == null) return 1;
        }

        var drive = options.Drive ? new ScriptedDrive() : null;
        if (options.HidePlants && window != null) window.Scene.HiddenMeshes.UnionWith(GameSession.PlantMeshes().Values);
        // A scripted drive steps a fixed 1/60 s like a headless run: the same frame shows the same scene in every run.
        IFrameClock clock = window == null || options.Drive ? new FixedClock(HeadlessStep) : new RealClock();
        var loop = new FrameLoop(host, window ?? (IFrameTarget)new HeadlessTarget(options.Width, options.Height), clock)
        {
            Frames = options.Frames,
            Warmup = options.Warmup,
            Drive = drive,
            InPlay = () => DriveReady(session, options),
            LateStartupError = () => session?.StartupError,
            Stop = stop,
            StartupError = startupError,
        };
        var exit = new ExitCodeObserver(host, loop, window == null ? session : null);
        if (options.ScreenshotPath != null) loop.Observe(new ScreenshotObserver(options.ScreenshotPath, host, window, startupError));
        if (window != null) loop.Observe(new WindowPlacementObserver(window));
        // Debugging: FERNMILL_ALLOC_TRACE=FILE writes what the measured frames allocated, by type, to FILE.
        using var allocTrace = Environment.GetEnvironmentVariable("FERNMILL_ALLOC_TRACE") is { Length: > 0 } tracePath ? new AllocationTraceObserver(tracePath) : null;
        if (allocTrace != null) loop.Observe(allocTrace);
        if (options.RecordViewPath != null && window != null) loop.Observe(new ViewRecordingObserver(options.RecordViewPath, window, host));
        if (options.BenchPath != null) loop.Observe(new BenchObserver(options.BenchPath, options, window, session, drive, () => DriveReady(session, options)));
        loop.Observe(exit);
        var (_, written) = loop.Run();
        return exit.Code(written);
    }
}
