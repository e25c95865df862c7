using System.Diagnostics;
using Fernmill.Desktop.Input;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game;
using Raylib_cs;

namespace Fernmill.Desktop;

/// <summary>The picture of the last frame (or, when the window is closed first, of the frame then on screen).</summary>
internal sealed class ScreenshotObserver(string path, EngineHost host, DesktopWindow? window, string? startupError) : IFrameObserver
{
    private bool _taken;

    public bool Failed { get; private set; }

    public string? ScreenshotFor(FrameInfo frame)
    {
        if (!frame.IsLast || window == null) return null;
        _taken = true;
        return path;
    }

    public void OnFrame(FrameInfo frame) => Failed |= frame.IsLast && frame.DrawFailed;

    public void OnLoopEnd(LoopEnd end, FrameInfo last)
    {
        if (window == null) Log.Warning($"--screenshot {path}: skipped (no window when headless)");
        else if (end == LoopEnd.Closed && !_taken) Failed |= !window.Draw(host, startupError, path);
    }

    public bool OnRunEnd(LoopEnd end, FrameInfo last) => !Failed;
}

/// <summary>The measured frames' camera and the plants, for the bare drawing bench (--record-view).</summary>
internal sealed class ViewRecordingObserver(string path, DesktopWindow window, EngineHost host) : IFrameObserver
{
    private readonly ViewRecording _recording = new();

    public void OnFrame(FrameInfo frame)
    {
        if (!frame.IsCounted || window.Scene.LastView is not { } v) return;
        _recording.CapturePlants(host.World, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _recording.AddView(v.View, v.Projection);
    }

    public bool OnRunEnd(LoopEnd end, FrameInfo last)
    {
        try
        {
            _recording.Write(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"cannot write {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Debugging: what the measured frames allocated, by type (FERNMILL_ALLOC_TRACE=FILE).</summary>
internal sealed class AllocationTraceObserver(string path) : IFrameObserver, IDisposable
{
    private readonly AllocationTrace _trace = new();

    public void OnMeasureStart() => _trace.Start();

    public void OnLoopEnd(LoopEnd end, FrameInfo last) => _trace.Write(path);

    public void Dispose() => _trace.Dispose();
}

/// <summary>The window's size and place go to the preferences before the game quits.</summary>
internal sealed class WindowPlacementObserver(DesktopWindow window) : IFrameObserver
{
    public void OnLoopEnd(LoopEnd end, FrameInfo last) => window.RememberPlacement();
}

/// <summary>
/// The bench file (--bench): frame and update times of the measured frames, garbage, allocation by part, the boot
/// time, game time against wall time, the drive, the drawing's figures and the game's facts.
/// </summary>
internal sealed class BenchObserver(string path, DesktopOptions options, DesktopWindow? window, GameSession? session, ScriptedDrive? drive, Func<bool> inPlay) : IFrameObserver
{
    private readonly BenchReport _bench = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly List<double> _collectMs = new();
    private readonly List<double> _uiMs = new();
    private int _gcAtStart, _gcFullAtStart, _uiBuildsAtStart, _uiLayerBuildsAtStart;
    private long _allocatedAtStart, _allocatedOnMainThreadAtStart, _allocatedInUpdate;
    // Taken when the last frame has run, before the game quits (its saving on the way out is no frame's).
    private long? _allocatedAtEnd, _allocatedOnMainThreadAtEnd;
    private int? _gcAtEnd, _gcFullAtEnd;
    private double? _bootMs;

    public void OnMeasureStart()
    {
        _gcAtStart = GC.CollectionCount(0);
        _gcFullAtStart = GC.CollectionCount(2);
        _allocatedAtStart = GC.GetTotalAllocatedBytes();
        _allocatedOnMainThreadAtStart = GC.GetAllocatedBytesForCurrentThread();
        _uiBuildsAtStart = Engine.UI.UIEventSystem.Current?.ListBuilds ?? 0;
        _uiLayerBuildsAtStart = Engine.UI.UIEventSystem.Current?.LayerBuilds ?? 0;
    }

    public void OnFrame(FrameInfo frame)
    {
        if (_bootMs == null && session != null && inPlay())
            _bootMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (!frame.IsCounted)
        {
            window?.ResetAllocationCounts();
            return;
        }
        _allocatedInUpdate += frame.AllocatedInUpdate;
        if (window != null)
        {
            _collectMs.Add(window.Scene.Stats.CollectMs);
            _uiMs.Add(window.UIMs);
        }
        _bench.Add(frame.FrameMs, frame.UpdateMs);
    }

    public void OnLoopEnd(LoopEnd end, FrameInfo last)
    {
        _gcAtEnd = GC.CollectionCount(0);
        _gcFullAtEnd = GC.CollectionCount(2);
        _allocatedAtEnd = GC.GetTotalAllocatedBytes();
        _allocatedOnMainThreadAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public bool OnRunEnd(LoopEnd end, FrameInfo last)
    {
        var frames = Math.Max(1, last.Counted);
        var extra = new Dictionary<string, object> { ["mode"] = window == null ? "headless" : "windowed" };
        // Garbage made by the measured frames: collections show up as the slow frames of the 99th percentile.
        extra["gc_collections"] = (_gcAtEnd ?? GC.CollectionCount(0)) - _gcAtStart;
        extra["gc_full_collections"] = (_gcFullAtEnd ?? GC.CollectionCount(2)) - _gcFullAtStart;
        extra["allocated_kb_per_frame"] = Math.Round(((_allocatedAtEnd ?? GC.GetTotalAllocatedBytes()) - _allocatedAtStart) / 1024.0 / frames, 1);
        // The frame loop's own thread alone (the sampling worker and the runtime's threads left out).
        extra["allocated_kb_per_frame_main_thread"] = Math.Round(((_allocatedOnMainThreadAtEnd ?? GC.GetAllocatedBytesForCurrentThread()) - _allocatedOnMainThreadAtStart) / 1024.0 / frames, 2);
        if (_bootMs is { } boot) extra["boot_ms"] = Math.Round(boot);
        // Of it, what the engine's tick made (the game) and, windowed, what drawing the scene and the UI made.
        extra["allocated_kb_per_frame_update"] = Math.Round(_allocatedInUpdate / 1024.0 / frames, 2);
        if (window != null)
        {
            extra["allocated_kb_per_frame_scene"] = Math.Round(window.AllocatedInScene / 1024.0 / frames, 2);
            extra["allocated_kb_per_frame_ui"] = Math.Round(window.AllocatedInUI / 1024.0 / frames, 2);
        }
        // How often the UI was laid out again over the measured frames (only after it changed).
        if (Engine.UI.UIEventSystem.Current is { } events)
        {
            extra["ui_builds"] = events.ListBuilds - _uiBuildsAtStart;
            extra["ui_layer_builds"] = events.LayerBuilds - _uiLayerBuildsAtStart;
        }
        if (options.Scene != null) extra["scene"] = options.Scene;
        // Game time against wall time: how fast an unattended run plays (headless: as fast as the machine allows).
        var wall = _wall.Elapsed.TotalSeconds;
        extra["wall_seconds"] = Math.Round(wall, 2);
        extra["simulated_seconds"] = Math.Round(Engine.Timing.Time.TimeSinceStart, 2);
        extra["simulated_minutes_per_wall_second"] = Math.Round(Engine.Timing.Time.TimeSinceStart / 60 / Math.Max(wall, 1e-3), 3);
        extra["frames_per_second"] = Math.Round(last.Counted / Math.Max(wall, 1e-3), 1);
        if (drive != null)
        {
            extra["drive_seconds"] = Math.Round(drive.Elapsed ?? 0, 2);
            if (session?.VehiclePosition is { } at)
            {
                extra["vehicle_position"] = new[] { Math.Round(at.X, 2), Math.Round(at.Y, 2), Math.Round(at.Z, 2) };
            }
        }
        if (window != null)
        {
            var s = window.Scene.Stats;
            extra["draw_calls"] = s.DrawCalls;
            extra["collect_ms_median"] = Math.Round(BenchReport.Median(_collectMs), 3);
            extra["ui_ms_median"] = Math.Round(BenchReport.Median(_uiMs), 3);
            extra["instances"] = s.Instances;
            extra["triangles"] = s.Triangles;
            extra["baked"] = s.Baked;
            extra["chunk_rebuilds"] = s.ChunkRebuilds;
            extra["distant_chunks"] = s.Distant;
            extra["ui_graphics"] = window.UI.LastItemCount;
            extra["ui_draw_calls"] = window.UI.LastDrawCalls;
            extra["width"] = Raylib.GetScreenWidth();
            extra["height"] = Raylib.GetScreenHeight();
        }
        try
        {
            BenchReport.Write(path, _bench.ToDictionary(session?.Facts(), extra));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"cannot write {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The run's exit code: 1 for a failure on the way (a frame that threw headless, a failed start, a drive that never
/// started, a picture or file that could not be written, save writes that failed in a run without a window to show
/// it), else the game's own quit code, else 0.
/// </summary>
internal sealed class ExitCodeObserver(EngineHost host, FrameLoop loop, GameSession? unattended = null) : IFrameObserver
{
    private bool _failed;

    public void OnFrame(FrameInfo frame) => _failed |= frame.DrawFailed;

    public void OnLoopEnd(LoopEnd end, FrameInfo last) => _failed |= end == LoopEnd.Failed;

    public int Code(bool outputsWritten)
    {
        var code = _failed ? 1 : 0;
        if (host.QuitRequested && code == 0) code = host.ExitCode;
        if (unattended is { FailedSaveWrites: > 0 and var failedWrites })
        {
            // Nobody saw the in-game notice: the exit code tells.
            var lost = unattended.SaveProblem is { } problem ? $"still failing at exit ({problem}): progress since the last good save is lost" : "all written by the end";
            Console.Error.WriteLine($"Fernmill: {failedWrites} save file writes failed in this run; {lost}");
            if (code == 0) code = 1;
        }
        if (loop.ReportedError != null && code == 0) code = 1; // a failed start is never a success, even after the window showed it
        if (!outputsWritten) code = 1;
        return code;
    }
}
