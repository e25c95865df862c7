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
using Fernmill.Game.Core;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Raylib_cs;

namespace Fernmill.Desktop;

/// <summary>
/// The executable's frame loop: poll input, tick the engine host, draw the scene and the UI. Windowed it runs at
/// 60 frames a second (uncapped with --bench, so the figures show the real cost); headless it opens no window,
/// calls no drawing and steps a fixed 1/60 s as fast as it can.
/// </summary>
public static class DesktopApp
{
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

        Window? window = null;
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
                window = Window.Open(options, contentDir);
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

    /// <summary>Longest wall-clock wait for the game to reach play before a scripted drive gives up.</summary>
    public const double DriveWaitSeconds = 120;

    /// <summary>A scripted drive starts once the game is loaded and in play (a desktop scene at once).</summary>
    private static bool DriveReady(GameSession? session, DesktopOptions options) =>
        options.Scene != null ||
        (session is { Loaded: true, StartupError: null } && GameManager.HasInstance && GameManager.Instance.CheckCurrentGameState(GameState.PLAY));

    private static int Loop(DesktopOptions options, Window? window, string? contentDir, string dataDir, CancellationToken stop)
    {
        var host = new EngineHost();
        host.Activate();
        using var audio = DesktopAudio.Install(host, openDevice: window != null);
        GameSession? session = null;
        string? startupError = null;
        try
        {
            if (options.Scene != null) DemoScenes.Build(host.World, options.Scene);
            else
            {
                if (contentDir == null) throw new DirectoryNotFoundException("no content folder found (looked next to the executable and above it; pass --content DIR)");
                if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"the content folder \"{contentDir}\" does not exist");
                Directory.CreateDirectory(dataDir);
                Config.Load(Path.Combine(dataDir, "platform.json"));
                var sdk = new DesktopNativeSdk(dataDir) { OpensUrls = !options.Headless };
                var overlays = new DesktopOverlays(sdk, options.Autoplay);
                PlumioAppInteraction.Install(sdk);
                Game.Monetization.PurchaseKit.Install(new Store.DesktopStore(dataDir, overlays));
                session = GameApp.Start(host, new GameOptions
                {
                    DataDir = dataDir,
                    ContentDir = contentDir,
                    Seed = options.Seed,
                    Level = options.Level,
                    Headless = options.Headless,
                    Autoplay = options.Autoplay,
                    FieldMultiplier = options.FieldMultiplier,
                });
                // Debugging: FERNMILL_SAMPLE_DIALOG=DialogSetting opens that dialog over the game once it has started.
                if (Environment.GetEnvironmentVariable("FERNMILL_SAMPLE_DIALOG") is { Length: > 0 } sample)
                    Game.UI.Dialogs.SampleDialog.OpenAfterBoot(session, contentDir, sample, Environment.GetEnvironmentVariable("FERNMILL_LANGUAGE"));
                // Debugging: FERNMILL_SAMPLE_OVERLAY=video|interstitial|rate|store opens that overlay once the game has started.
                if (Environment.GetEnvironmentVariable("FERNMILL_SAMPLE_OVERLAY") is { Length: > 0 } overlay)
                    DesktopOverlays.OpenSampleAfterBoot(session, overlay);
            }
        }
        catch (Exception e)
        {
            // One line on the console; the stack trace goes to the log file (and the console with --verbose).
            Log.Debug("start-up failed: " + e);
            startupError = e is FormatException or DirectoryNotFoundException or ContentException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }

        var reportedError = startupError;
        if (startupError != null)
        {
            Log.Error("start-up failed: " + startupError);
            if (window == null) return 1;
        }

        var bench = new BenchReport();
        // Debugging: FERNMILL_ALLOC_TRACE=FILE writes what the measured frames allocated, by type, to FILE.
        var allocTracePath = Environment.GetEnvironmentVariable("FERNMILL_ALLOC_TRACE") is { Length: > 0 } tracePath ? tracePath : null;
        using var allocTrace = allocTracePath != null ? new AllocationTrace() : null;
        var drive = options.Drive ? new ScriptedDrive() : null;
        var driveWait = Stopwatch.StartNew();
        var recording = options.RecordViewPath != null && window != null ? new ViewRecording() : null;
        if (options.HidePlants && window != null) window.Scene.HiddenMeshes.UnionWith(ViewRecording.PlantMeshes().Values);
        var frame = 0;
        var gcAtStart = 0;
        var gcFullAtStart = 0;
        var collectMs = new List<double>();
        var allocatedAtStart = 0L;
        var allocatedInUpdate = 0L;
        var allocatedOnMainThreadAtStart = 0L;
        var warmupLeft = options.Warmup;
        double? bootMs = null;
        var exitCode = 0;
        var screenshotTaken = false;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var closedByUser = false;
        var paused = false;
        while (true)
        {
            if (stop.IsCancellationRequested)
            {
                // A stop signal: leave like a closed window, saving on the way out.
                Log.Info("stop signal received: writing the save files and quitting (a second signal stops at once)");
                break;
            }
            var frameStart = Stopwatch.GetTimestamp();
            float dt;
            if (window != null)
            {
                if (Raylib.WindowShouldClose())
                {
                    closedByUser = true;
                    break;
                }
                var now = clock.Elapsed.TotalSeconds;
                // A scripted drive steps a fixed 1/60 s like a headless run: the same frame shows the same scene in every run.
                dt = options.Drive ? HeadlessStep : (float)(now - last);
                last = now;
                var commands = window.Input.Frame(host.World, drive?.Advance(DriveReady(session, options), dt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                if (commands.ToggleFullScreen) window.ToggleFullScreen();
                var background = window.InBackground();
                if (background != paused)
                {
                    paused = background;
                    host.Pause(paused); // a minimised or left window counts as the app going to the background
                }
            }
            else
            {
                dt = HeadlessStep;
                var pointer = drive?.Advance(DriveReady(session, options), dt, InputState.ScreenWidth, InputState.ScreenHeight);
                InputState.BeginFrame(pointer?.Position ?? Vector2.Zero, pointer?.Held ?? false);
            }
            // A scripted drive's frames count from its press: the boot before it is neither counted nor measured.
            // --warmup N leaves the first N frames (from the start, or from the press) out as well.
            var started = drive == null || drive.Elapsed != null;
            if (started && warmupLeft > 0)
            {
                warmupLeft--;
                started = false;
            }
            var counted = started;
            if (bootMs == null && session != null && DriveReady(session, options))
                bootMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (counted && frame == 0)
            {
                gcAtStart = GC.CollectionCount(0);
                gcFullAtStart = GC.CollectionCount(2);
                allocatedAtStart = GC.GetTotalAllocatedBytes();
                allocatedOnMainThreadAtStart = GC.GetAllocatedBytesForCurrentThread();
                allocTrace?.Start();
            }
            if (!counted && driveWait.Elapsed.TotalSeconds > DriveWaitSeconds)
            {
                Log.Error($"--drive: the game was not in play after {DriveWaitSeconds} s");
                exitCode = 1;
                break;
            }

            var updateStart = Stopwatch.GetTimestamp();
            var allocatedBeforeUpdate = GC.GetAllocatedBytesForCurrentThread();
            if (startupError == null || window != null)
            {
                try
                {
                    host.Tick(dt);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "error in the frame");
                    if (window == null)
                    {
                        exitCode = 1;
                        break;
                    }
                }
            }
            var updateMs = Stopwatch.GetElapsedTime(updateStart).TotalMilliseconds;
            if (counted) allocatedInUpdate += GC.GetAllocatedBytesForCurrentThread() - allocatedBeforeUpdate;
            if (counted) frame++;

            if (session?.StartupError is { } err && reportedError == null)
            {
                reportedError = err; // the boot has logged it (one line)
                if (window == null)
                {
                    exitCode = 1;
                    bench.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, updateMs);
                    break;
                }
            }

            var isLast = (counted && frame >= options.Frames) || host.QuitRequested;
            if (window != null)
            {
                var shot = isLast ? options.ScreenshotPath : null;
                if (!window.Draw(host, startupError, shot)) exitCode = 1;
                screenshotTaken |= shot != null;
                if (counted) collectMs.Add(window.Scene.Stats.CollectMs);
                if (recording != null && counted && window.Scene.LastView is { } v)
                {
                    recording.CapturePlants(host.World, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    recording.AddView(v.View, v.Projection);
                }
            }
            if (counted) bench.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, updateMs);
            else window?.ResetAllocationCounts();
            if (isLast) break;
        }

        if (window != null && closedByUser && options.ScreenshotPath != null && !screenshotTaken)
            if (!window.Draw(host, startupError, options.ScreenshotPath)) exitCode = 1;
        if (window == null && options.ScreenshotPath != null) Log.Warning($"--screenshot {options.ScreenshotPath}: skipped (no window when headless)");

        window?.RememberPlacement();
        allocTrace?.Write(allocTracePath!);
        host.ApplicationQuit();
        if (host.QuitRequested && exitCode == 0) exitCode = host.ExitCode;
        if (window == null && session is { FailedSaveWrites: > 0 and var failedWrites })
        {
            // Nobody saw the in-game notice: the exit code tells.
            var lost = session.SaveProblem is { } problem ? $"still failing at exit ({problem}): progress since the last good save is lost" : "all written by the end";
            Console.Error.WriteLine($"Fernmill: {failedWrites} save file writes failed in this run; {lost}");
            if (exitCode == 0) exitCode = 1;
        }
        if (reportedError != null && exitCode == 0) exitCode = 1; // a failed start is never a success, even after the window showed it

        if (recording != null)
        {
            try
            {
                recording.Write(options.RecordViewPath!);
            }
            catch (Exception e)
            {
                Log.Error($"cannot write {options.RecordViewPath}: {e.Message}");
                exitCode = 1;
            }
        }

        if (options.BenchPath != null)
        {
            var extra = new Dictionary<string, object> { ["mode"] = window == null ? "headless" : "windowed" };
            // Garbage made by the measured frames: collections show up as the slow frames of the 99th percentile.
            extra["gc_collections"] = GC.CollectionCount(0) - gcAtStart;
            extra["gc_full_collections"] = GC.CollectionCount(2) - gcFullAtStart;
            extra["allocated_kb_per_frame"] = Math.Round((GC.GetTotalAllocatedBytes() - allocatedAtStart) / 1024.0 / Math.Max(1, frame), 1);
            // The frame loop's own thread alone (the sampling worker and the runtime's threads left out).
            extra["allocated_kb_per_frame_main_thread"] = Math.Round((GC.GetAllocatedBytesForCurrentThread() - allocatedOnMainThreadAtStart) / 1024.0 / Math.Max(1, frame), 2);
            if (bootMs is { } boot) extra["boot_ms"] = Math.Round(boot);
            // Of it, what the engine's tick made (the game) and, windowed, what drawing the scene and the UI made.
            extra["allocated_kb_per_frame_update"] = Math.Round(allocatedInUpdate / 1024.0 / Math.Max(1, frame), 2);
            if (window != null)
            {
                extra["allocated_kb_per_frame_scene"] = Math.Round(window.AllocatedInScene / 1024.0 / Math.Max(1, frame), 2);
                extra["allocated_kb_per_frame_ui"] = Math.Round(window.AllocatedInUI / 1024.0 / Math.Max(1, frame), 2);
            }
            if (options.Scene != null) extra["scene"] = options.Scene;
            // Game time against wall time: how fast an unattended run plays (headless: as fast as the machine allows).
            var wall = clock.Elapsed.TotalSeconds;
            extra["wall_seconds"] = Math.Round(wall, 2);
            extra["simulated_seconds"] = Math.Round(Fernmill.Engine.Timing.Time.TimeSinceStart, 2);
            extra["simulated_minutes_per_wall_second"] = Math.Round(Fernmill.Engine.Timing.Time.TimeSinceStart / 60 / Math.Max(wall, 1e-3), 3);
            extra["frames_per_second"] = Math.Round(frame / Math.Max(wall, 1e-3), 1);
            if (drive != null)
            {
                extra["drive_seconds"] = Math.Round(drive.Elapsed ?? 0, 2);
                if (session != null && GameManager.HasInstance && GameManager.Instance.currentTransform is { } vehicle)
                {
                    var at = vehicle.Transform.Position;
                    extra["vehicle_position"] = new[] { Math.Round(at.X, 2), Math.Round(at.Y, 2), Math.Round(at.Z, 2) };
                }
            }
            if (window != null)
            {
                var s = window.Scene.Stats;
                extra["draw_calls"] = s.DrawCalls;
                extra["collect_ms_median"] = Math.Round(BenchReport.Median(collectMs), 3);
                extra["instances"] = s.Instances;
                extra["triangles"] = s.Triangles;
                extra["baked"] = s.Baked;
                extra["chunk_rebuilds"] = s.ChunkRebuilds;
                extra["ui_graphics"] = window.UI.LastItemCount;
                extra["width"] = Raylib.GetScreenWidth();
                extra["height"] = Raylib.GetScreenHeight();
            }
            try
            {
                BenchReport.Write(options.BenchPath, bench.ToDictionary(session?.Facts(), extra));
            }
            catch (Exception e)
            {
                Log.Error($"cannot write {options.BenchPath}: {e.Message}");
                exitCode = 1;
            }
        }
        return exitCode;
    }

    /// <summary>The window and what draws into it.</summary>
    private sealed class Window : IDisposable
    {
        private Window(string? contentDir)
        {
            Gpu = new GpuResources();
            Fonts = new FontLibrary(contentDir);
            Scene = new SceneRenderer(Gpu);
            UI = new UIRenderer(Gpu, Fonts);
        }

        public GpuResources Gpu { get; }
        public FontLibrary Fonts { get; }
        public SceneRenderer Scene { get; }
        public UIRenderer UI { get; }
        public DesktopInput Input { get; } = new();

        /// <summary>The windowed size and place, kept while the window is full screen.</summary>
        private WindowPlacement _windowed;
        private bool _everFocused;
        private bool _remember;
        /// <summary>Bytes allocated by drawing the scene and the UI since the last reset.</summary>
        public long AllocatedInScene { get; private set; }
        public long AllocatedInUI { get; private set; }

        public void ResetAllocationCounts() => AllocatedInScene = AllocatedInUI = 0;

        public static Window Open(DesktopOptions options, string? contentDir)
        {
            // A desktop test scene opens at the size asked for and leaves the game's preferences alone.
            var remember = options.Scene == null;
            var placement = remember
                ? WindowPlacement.Load(Fernmill.Engine.Storage.Preferences.Plain, options)
                : new WindowPlacement(options.Width, options.Height, null, null, false);
            DesktopLog.RouteRaylib();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(placement.Width, placement.Height, "Fernmill");
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("cannot open a window (is there a display?); run with --headless to play without one");
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null);
                Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
                Raylib.SetTargetFPS(options.BenchPath != null ? 0 : 60);
                var window = new Window(contentDir) { _remember = remember };
                window.Place(placement);
                InputState.ScreenWidth = Raylib.GetScreenWidth();
                InputState.ScreenHeight = Raylib.GetScreenHeight();
                return window;
            }
            catch
            {
                Raylib.CloseWindow();
                throw;
            }
        }

        /// <summary>Puts the window where the last run left it, fitted to the display it opened on.</summary>
        private void Place(WindowPlacement remembered)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var at = Raylib.GetMonitorPosition(monitor);
            var fitted = remembered.ClampTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), (int)at.X, (int)at.Y);
            if (fitted.Width != Raylib.GetScreenWidth() || fitted.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fitted.Width, fitted.Height);
            if (fitted.X is { } x && fitted.Y is { } y) Raylib.SetWindowPosition(x, y);
            _windowed = fitted;
            if (fitted.FullScreen) ToggleFullScreen();
        }

        public bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        /// <summary>Borderless full screen at the display's resolution, or back to the window it was.</summary>
        public void ToggleFullScreen()
        {
            if (!FullScreen) _windowed = Current();
            Raylib.ToggleBorderlessWindowed();
            RememberPlacement();
        }

        /// <summary>Minimised, or left for another window after it had the focus once.</summary>
        public bool InBackground()
        {
            var focused = Raylib.IsWindowFocused();
            _everFocused |= focused;
            return Raylib.IsWindowMinimized() || (_everFocused && !focused);
        }

        /// <summary>Writes the windowed size and place, and whether the window is full screen, to the preferences.</summary>
        public void RememberPlacement()
        {
            if (!_remember) return;
            var placement = (FullScreen ? _windowed : Current()) with { FullScreen = FullScreen };
            try
            {
                placement.Save(Fernmill.Engine.Storage.Preferences.Plain);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the window's size and place could not be remembered ({e.Message})");
            }
        }

        private static WindowPlacement Current()
        {
            var pos = Raylib.GetWindowPosition();
            return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y, false);
        }

        /// <summary>Draws one frame; with <paramref name="screenshot"/> also writes it as PNG. False when the screenshot failed.</summary>
        public bool Draw(EngineHost host, string? startupError, string? screenshot)
        {
            var ok = true;
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Gpu.BeginFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Scene.Render(host.World, Time.UnscaledTime);
            var afterScene = GC.GetAllocatedBytesForCurrentThread();
            UI.Render(host.World, w, h);
            AllocatedInScene += afterScene - before;
            AllocatedInUI += GC.GetAllocatedBytesForCurrentThread() - afterScene;
            if (startupError != null)
                UI.DrawOverlayMessage("Start-up failed:\n" + startupError, w, h, new Engine.Rendering.Color(1f, 0.35f, 0.3f));
            if (screenshot != null) ok = Capture(screenshot);
            Raylib.EndDrawing();
            Gpu.EndFrame();
            return ok;
        }

        /// <summary>Reads the finished back buffer before it is swapped.</summary>
        private static bool Capture(string path)
        {
            Rlgl.DrawRenderBatchActive();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (Raylib.ExportImage(image, full))
                {
                    Log.Info($"screenshot written to {full}");
                    return true;
                }
                Log.Error($"cannot write the screenshot {full}");
                return false;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public void Dispose()
        {
            UI.Dispose();
            Scene.Dispose();
            Fonts.Dispose();
            Gpu.Dispose();
            Raylib.CloseWindow();
        }
    }
}
