using System.Numerics;
using Fernmill.Desktop.Input;
using Fernmill.Desktop.Rendering;
using Fernmill.Desktop.UI;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Timing;
using Raylib_cs;

namespace Fernmill.Desktop;

internal sealed class DesktopWindow : IFrameTarget, IDisposable
{
    private DesktopWindow(string? contentDir)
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
    public DesktopInput Devices { get; } = new();

    /// <summary>The windowed size and place, kept while the window is full screen.</summary>
    private WindowPlacement _windowed;
    private bool _everFocused;
    private bool _remember;
    /// <summary>Bytes allocated by drawing the scene and the UI since the last reset.</summary>
    public long AllocatedInScene { get; private set; }
    public long AllocatedInUI { get; private set; }
    /// <summary>Milliseconds the last frame spent on the UI (refreshing the list, laying out vertices, the draw calls).</summary>
    public double UIMs { get; private set; }

    public void ResetAllocationCounts() => AllocatedInScene = AllocatedInUI = 0;

    public static DesktopWindow Open(DesktopOptions options, string? contentDir)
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
            var window = new DesktopWindow(contentDir) { _remember = remember };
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

    private bool _paused;

    public bool CloseRequested => Raylib.WindowShouldClose();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>The devices into the game; full screen on its keys; the pause while the window is left or minimised.</summary>
    public void Input(EngineHost host, (Vector2 Position, bool Held)? scripted)
    {
        var commands = Devices.Frame(host.World, scripted);
        if (commands.ToggleFullScreen) ToggleFullScreen();
        var background = InBackground();
        if (background == _paused) return;
        _paused = background;
        host.Pause(_paused); // a minimised or left window counts as the app going to the background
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
        var uiStart = System.Diagnostics.Stopwatch.GetTimestamp();
        UI.Render(host.World, w, h);
        UIMs = System.Diagnostics.Stopwatch.GetElapsedTime(uiStart).TotalMilliseconds;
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
