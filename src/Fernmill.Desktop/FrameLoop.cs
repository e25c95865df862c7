using System.Diagnostics;
using System.Numerics;
using System.Threading;
using Fernmill.Desktop.Input;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;

namespace Fernmill.Desktop;

/// <summary>How far each frame steps the game.</summary>
public interface IFrameClock
{
    /// <summary>The step of the frame about to run, in seconds.</summary>
    float Next();
}

/// <summary>The same step every frame (headless runs, scripted drives): a frame shows the same scene in every run.</summary>
public sealed class FixedClock(float step) : IFrameClock
{
    public float Next() => step;
}

/// <summary>The wall-clock time since the previous frame (a window being played).</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public float Next()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var step = (float)(now - _last);
        _last = now;
        return step;
    }
}

/// <summary>Where the frames go: a window (input, drawing, its close button) or nothing at all (headless).</summary>
public interface IFrameTarget
{
    bool CloseRequested { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>Reads the devices into the engine's input (a scripted pointer stands in for them when given).</summary>
    void Input(EngineHost host, (Vector2 Position, bool Held)? scripted);
    /// <summary>Draws the frame, writing it to <paramref name="screenshot"/> when given; false when that failed.</summary>
    bool Draw(EngineHost host, string? startupError, string? screenshot);
}

/// <summary>No window: the scripted pointer (or none) is the input, and nothing is drawn.</summary>
public sealed class HeadlessTarget(int width, int height) : IFrameTarget
{
    public bool CloseRequested => false;
    public int Width => width;
    public int Height => height;

    public void Input(EngineHost host, (Vector2 Position, bool Held)? scripted) =>
        InputState.BeginFrame(scripted?.Position ?? Vector2.Zero, scripted?.Held ?? false);

    public bool Draw(EngineHost host, string? startupError, string? screenshot) => true;
}

/// <summary>One frame as the observers see it. Frames count from the first measured one (after a drive's press and the warm-up).</summary>
public sealed class FrameInfo
{
    /// <summary>Measured frames so far, this one included.</summary>
    public int Counted { get; internal set; }
    public bool IsCounted { get; internal set; }
    public bool IsLast { get; internal set; }
    public double FrameMs { get; internal set; }
    public double UpdateMs { get; internal set; }
    /// <summary>Bytes the main thread allocated in this frame's tick.</summary>
    public long AllocatedInUpdate { get; internal set; }
    /// <summary>The frame's picture was asked for and could not be written.</summary>
    public bool DrawFailed { get; internal set; }
}

/// <summary>How a run ended.</summary>
public enum LoopEnd
{
    /// <summary>The frames asked for ran, or the game quit.</summary>
    Done,
    /// <summary>The window's close button.</summary>
    Closed,
    /// <summary>A stop signal: the run leaves like a closed window, saving on the way out.</summary>
    Stopped,
    /// <summary>Headless: a frame threw, the start failed, or a scripted drive never found the game in play.</summary>
    Failed,
}

/// <summary>
/// Watches the frames of a run: figures, recordings, pictures, the exit code. Every hook has a do-nothing default,
/// so an observer writes only the ones it needs.
/// </summary>
public interface IFrameObserver
{
    /// <summary>The first measured frame is about to run (baselines).</summary>
    void OnMeasureStart() { }
    /// <summary>Before a frame is drawn: a file to write its picture to, or null.</summary>
    string? ScreenshotFor(FrameInfo frame) => null;
    void OnFrame(FrameInfo frame) { }
    /// <summary>After the last frame, before the game quits.</summary>
    void OnLoopEnd(LoopEnd end, FrameInfo last) { }
    /// <summary>After the game has quit: write what was kept; false when it could not be written (the run then fails).</summary>
    bool OnRunEnd(LoopEnd end, FrameInfo last) => true;
}

/// <summary>
/// The frame loop: each frame reads the clock, takes the input, decides whether the frame is measured, ticks the
/// engine, checks the start-up, draws and tells the observers; it ends on the frame count, the game's quit, the
/// window's close button, a stop signal or (headless) a failure.
/// </summary>
public sealed class FrameLoop
{
    /// <summary>Longest wall-clock wait for the game to reach play before a scripted drive gives up.</summary>
    public const double DriveWaitSeconds = 120;

    private readonly EngineHost _host;
    private readonly IFrameTarget _target;
    private readonly IFrameClock _clock;
    private readonly List<IFrameObserver> _observers = new();
    private readonly FrameInfo _frame = new();
    private readonly Stopwatch _driveWait = Stopwatch.StartNew();
    private int _warmupLeft;

    public FrameLoop(EngineHost host, IFrameTarget target, IFrameClock clock)
    {
        _host = host;
        _target = target;
        _clock = clock;
    }

    /// <summary>Frames to run and measure (null: until the window closes or the game quits).</summary>
    public int? Frames { get; init; }
    /// <summary>Frames left out of the measure after the start (or after a drive's press).</summary>
    public int Warmup { init => _warmupLeft = value; }
    /// <summary>The scripted drive, whose frames count from its press.</summary>
    public ScriptedDrive? Drive { get; init; }
    /// <summary>Whether the game is in play (a scripted drive waits for it).</summary>
    public Func<bool> InPlay { get; init; } = () => true;
    /// <summary>The start-up error of an asynchronous boot stage, once there is one.</summary>
    public Func<string?> LateStartupError { get; init; } = () => null;
    public CancellationToken Stop { get; init; }
    /// <summary>An error of the synchronous start, shown by the window (headless runs do not loop at all then).</summary>
    public string? StartupError { get; init; }

    /// <summary>The first start-up error the run met (the synchronous one or a boot stage's).</summary>
    public string? ReportedError { get; private set; }

    public FrameLoop Observe(IFrameObserver observer)
    {
        _observers.Add(observer);
        return this;
    }

    /// <summary>Runs the frames, then lets the game quit (saving); true when every observer's output was written.</summary>
    public (LoopEnd End, bool Written) Run()
    {
        ReportedError = StartupError;
        LoopEnd? ended;
        while ((ended = Step()) == null) { }
        var end = ended.Value;
        foreach (var o in _observers) o.OnLoopEnd(end, _frame);
        _host.ApplicationQuit();
        var written = true;
        foreach (var o in _observers) written &= o.OnRunEnd(end, _frame);
        return (end, written);
    }

    /// <summary>One frame; the way the loop ended once it has.</summary>
    private LoopEnd? Step()
    {
        if (Stop.IsCancellationRequested)
        {
            Log.Info("stop signal received: writing the save files and quitting (a second signal stops at once)");
            return LoopEnd.Stopped;
        }
        if (_target.CloseRequested) return LoopEnd.Closed;
        var frameStart = Stopwatch.GetTimestamp();
        var dt = _clock.Next();
        _target.Input(_host, Drive?.Advance(InPlay(), dt, _target.Width, _target.Height));
        var counted = IsMeasured();
        if (counted && _frame.Counted == 0)
            foreach (var o in _observers) o.OnMeasureStart();
        if (!counted && _driveWait.Elapsed.TotalSeconds > DriveWaitSeconds)
        {
            Log.Error($"--drive: the game was not in play after {DriveWaitSeconds} s");
            return LoopEnd.Failed;
        }

        var (ticked, updateMs, allocated) = Tick(dt);
        _frame.IsCounted = counted;
        _frame.UpdateMs = updateMs;
        _frame.AllocatedInUpdate = allocated;
        if (counted) _frame.Counted++;
        if (!ticked && IsHeadless) return LoopEnd.Failed;

        if (LateStartupError() is { } err && ReportedError == null)
        {
            ReportedError = err; // the boot has logged it (one line)
            if (IsHeadless)
            {
                // The failing frame is reported: a bench file shows that one frame ran.
                _frame.FrameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                _frame.IsCounted = true;
                foreach (var o in _observers) o.OnFrame(_frame);
                return LoopEnd.Failed;
            }
        }

        _frame.IsLast = (counted && _frame.Counted >= Frames) || _host.QuitRequested;
        string? shot = null;
        foreach (var o in _observers) shot ??= o.ScreenshotFor(_frame);
        _frame.DrawFailed = !_target.Draw(_host, StartupError, shot);
        _frame.FrameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        foreach (var o in _observers) o.OnFrame(_frame);
        return _frame.IsLast ? LoopEnd.Done : null;
    }

    private bool IsHeadless => _target is HeadlessTarget;

    /// <summary>A drive's frames count from its press, and the warm-up's frames after that not at all.</summary>
    private bool IsMeasured()
    {
        var started = Drive == null || Drive.Elapsed != null;
        if (started && _warmupLeft > 0)
        {
            _warmupLeft--;
            return false;
        }
        return started;
    }

    /// <summary>Ticks the engine (not after a failed synchronous start); false when the frame threw.</summary>
    private (bool Ok, double Ms, long Allocated) Tick(float dt)
    {
        var start = Stopwatch.GetTimestamp();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var ok = true;
        if (StartupError == null || !IsHeadless)
        {
            try
            {
                _host.Tick(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "error in the frame");
                ok = false;
            }
        }
        return (ok, Stopwatch.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
    }
}
