using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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

    public static int Run(DesktopOptions options)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        var contentDir = DesktopOptions.FindContentDir(options.ContentDir, AppContext.BaseDirectory);
        var dataDir = Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir());
        var headless = options.Headless;

        Window? window = null;
        if (!headless)
        {
            try
            {
                window = Window.Open(options, contentDir);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("Fernmill: " + e.Message);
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
            return Loop(options, window, contentDir, dataDir);
        }
        finally
        {
            window?.Dispose();
        }
    }

    private static int Loop(DesktopOptions options, Window? window, string? contentDir, string dataDir)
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
                PlumioAppInteraction.Install(new DesktopNativeSdk(dataDir) { OpensUrls = !options.Headless });
                session = GameApp.Start(host, new GameOptions
                {
                    DataDir = dataDir,
                    ContentDir = contentDir,
                    Seed = options.Seed,
                    Level = options.Level,
                    Headless = options.Headless,
                    Autoplay = options.Autoplay,
                });
                // Debugging: FERNMILL_SAMPLE_DIALOG=DialogSetting opens that dialog over the game once it has started.
                if (Environment.GetEnvironmentVariable("FERNMILL_SAMPLE_DIALOG") is { Length: > 0 } sample)
                    Game.UI.Dialogs.SampleDialog.OpenAfterBoot(session, contentDir, sample, Environment.GetEnvironmentVariable("FERNMILL_LANGUAGE"));
            }
        }
        catch (Exception e)
        {
            startupError = e is FormatException or DirectoryNotFoundException ? e.Message : e.ToString();
        }

        var reportedError = startupError;
        if (startupError != null)
        {
            Console.Error.WriteLine("Fernmill: start-up failed: " + startupError);
            if (window == null) return 1;
        }

        var bench = new BenchReport();
        var frame = 0;
        var exitCode = 0;
        var screenshotTaken = false;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var closedByUser = false;
        var paused = false;
        while (true)
        {
            var frameStart = Stopwatch.GetTimestamp();
            float dt;
            if (window != null)
            {
                if (Raylib.WindowShouldClose())
                {
                    closedByUser = true;
                    break;
                }
                window.Input.Poll();
                var minimised = Raylib.IsWindowMinimized();
                if (minimised != paused)
                {
                    paused = minimised;
                    host.Pause(paused); // a minimised window counts as the app going to the background
                }
                var now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            else
            {
                InputState.BeginFrame(Vector2.Zero, false);
                dt = HeadlessStep;
            }

            var updateStart = Stopwatch.GetTimestamp();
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
            frame++;

            if (session?.StartupError is { } err && reportedError == null)
            {
                reportedError = err;
                Console.Error.WriteLine("Fernmill: start-up failed: " + err);
                if (window == null)
                {
                    exitCode = 1;
                    bench.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, updateMs);
                    break;
                }
            }

            var isLast = frame >= options.Frames || host.QuitRequested;
            if (window != null)
            {
                var shot = isLast ? options.ScreenshotPath : null;
                if (!window.Draw(host, startupError, shot)) exitCode = 1;
                screenshotTaken |= shot != null;
            }
            bench.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, updateMs);
            if (isLast) break;
        }

        if (window != null && closedByUser && options.ScreenshotPath != null && !screenshotTaken)
            if (!window.Draw(host, startupError, options.ScreenshotPath)) exitCode = 1;
        if (window == null && options.ScreenshotPath != null) Log.Info($"--screenshot {options.ScreenshotPath}: skipped (no window when headless)");

        host.ApplicationQuit();
        if (host.QuitRequested && exitCode == 0) exitCode = host.ExitCode;
        if (reportedError != null && exitCode == 0) exitCode = 1; // a failed start is never a success, even after the window showed it

        if (options.BenchPath != null)
        {
            var extra = new Dictionary<string, object> { ["mode"] = window == null ? "headless" : "windowed" };
            if (options.Scene != null) extra["scene"] = options.Scene;
            if (window != null)
            {
                var s = window.Scene.Stats;
                extra["draw_calls"] = s.DrawCalls;
                extra["instances"] = s.Instances;
                extra["triangles"] = s.Triangles;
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
                Console.Error.WriteLine($"Fernmill: cannot write {options.BenchPath}: {e.Message}");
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
        public InputPoller Input { get; } = new();

        public static Window Open(DesktopOptions options, string? contentDir)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, "Fernmill");
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("cannot open a window (is there a display?); run with --headless to play without one");
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null);
                Raylib.SetWindowMinSize(180, 320);
                Raylib.SetTargetFPS(options.BenchPath != null ? 0 : 60);
                InputState.ScreenWidth = Raylib.GetScreenWidth();
                InputState.ScreenHeight = Raylib.GetScreenHeight();
                return new Window(contentDir);
            }
            catch
            {
                Raylib.CloseWindow();
                throw;
            }
        }

        /// <summary>Draws one frame; with <paramref name="screenshot"/> also writes it as PNG. False when the screenshot failed.</summary>
        public bool Draw(EngineHost host, string? startupError, string? screenshot)
        {
            var ok = true;
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Gpu.BeginFrame();
            Scene.Render(host.World, Time.UnscaledTime);
            UI.Render(host.World, w, h);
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
                Console.Error.WriteLine($"Fernmill: cannot write the screenshot {full}");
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
