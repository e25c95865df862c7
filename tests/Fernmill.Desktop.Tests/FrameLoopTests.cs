/*
 * Runs FrameLoop on an activated EngineHost with recorded or headless targets and fixed clocks, so
 * no window is needed. A test registers observers with Observe and calls Run, which returns how
 * the loop ended and whether the outputs were written. ExitCodeObserver.Code turns that flag,
 * together with what the observer saw, into the process exit code. The fakes write down draws and
 * callbacks in order, and the assertions compare those lists.
 */
using System.Numerics;
using System.Threading;
using Fernmill.Desktop;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;

namespace Fernmill.Desktop.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly EngineHost _host = new();

    /// <summary>
    /// GameObjects are created below without naming a host, so one must be active before any test
    /// body runs.
    /// </summary>
    public FrameLoopTests() => _host.Activate();

    public void Dispose()
    {
        Log.Reset();
        _host.Dispose();
    }

    /// <summary>Writes down what the loop told it, in order.</summary>
    private sealed class Recorder : IFrameObserver
    {
        public readonly List<string> Events = new();
        public string? ShotAt;

        public void OnMeasureStart() => Events.Add("measure");
        /// <summary>
        /// A path is given only for the last frame, so a run asks for at most one picture, and for
        /// none while ShotAt is null.
        /// </summary>
        public string? ScreenshotFor(FrameInfo frame) => frame.IsLast ? ShotAt : null;
        public void OnFrame(FrameInfo frame) => Events.Add(frame.IsCounted ? $"frame {frame.Counted}{(frame.IsLast ? " last" : "")}" : "warm-up");
        public void OnLoopEnd(LoopEnd end, FrameInfo last) => Events.Add("end " + end);
        public bool OnRunEnd(LoopEnd end, FrameInfo last)
        {
            Events.Add("after quit");
            return true;
        }
    }

    /// <summary>A target that records the pictures asked for; it can fail them.</summary>
    private sealed class Target : IFrameTarget
    {
        public readonly List<string?> Shots = new();
        public bool FailPictures;
        /// <summary>
        /// Compared with the number of draws made so far; the default is too large to be reached.
        /// </summary>
        public int CloseAfter = int.MaxValue;
        public bool CloseRequested => Shots.Count >= CloseAfter;
        public int Width => 540;
        public int Height => 960;
        public void Input(EngineHost host, (Vector2 Position, bool Held)? scripted) { }

        public bool Draw(EngineHost host, string? startupError, string? screenshot)
        {
            // Null is stored too, so the length of Shots is the number of frames drawn.
            Shots.Add(screenshot);
            // A draw fails only if a picture was asked for; plain frames succeed even with
            // FailPictures set.
            return screenshot == null || !FailPictures;
        }
    }

    private sealed class QuitMarker : Component
    {
        public bool Quit;
        protected override void OnApplicationQuit() => Quit = true;
    }

    [Fact]
    public void Warm_up_frames_are_left_out_the_last_frame_takes_the_picture_and_the_outputs_are_written_after_the_game_quit()
    {
        var marker = new GameObject("m").AddComponent<QuitMarker>();
        var target = new Target();
        // Two warm-up frames plus three counted ones make five draws, hence five entries in Shots
        // with the path in the fifth.
        var loop = new FrameLoop(_host, target, new FixedClock(1f / 60)) { Frames = 3, Warmup = 2 };
        var recorder = new Recorder { ShotAt = "x.png" };
        var quitSeenByOutputs = false;
        // The lambda reads the marker when OnRunEnd is called, so it captures true only if
        // OnApplicationQuit has already run.
        loop.Observe(recorder).Observe(new AfterQuit(() => quitSeenByOutputs = marker.Quit));
        var exit = new ExitCodeObserver(_host, loop);
        loop.Observe(exit);

        var (end, written) = loop.Run();

        Assert.Equal(LoopEnd.Done, end);
        Assert.Equal(["warm-up", "warm-up", "measure", "frame 1", "frame 2", "frame 3 last", "end Done", "after quit"], recorder.Events);
        Assert.Equal([null, null, null, null, "x.png"], target.Shots);
        Assert.True(quitSeenByOutputs, "the outputs were written before the game quit (and saved)");
        Assert.Equal(0, exit.Code(written));
    }

    private sealed class AfterQuit(Action check) : IFrameObserver
    {
        public bool OnRunEnd(LoopEnd end, FrameInfo last)
        {
            check();
            return true;
        }
    }

    [Fact]
    public void The_fixed_clock_steps_the_game_the_same_whatever_the_machine()
    {
        var loop = new FrameLoop(_host, new HeadlessTarget(540, 960), new FixedClock(0.25f)) { Frames = 8 };
        loop.Run();
        // Eight frames of 0.25 s give 2 s of game time, however long the run really takes.
        Assert.Equal(2f, Engine.Timing.Time.TimeSinceStart, 3);
    }

    [Theory]
    [InlineData("boot stage fails headless", 1)]
    [InlineData("picture fails", 1)]
    [InlineData("game quits with 3", 3)]
    [InlineData("output fails", 1)]
    [InlineData("clean", 0)]
    public void The_exit_code_says_how_the_run_went(string how, int expected)
    {
        var headless = how == "boot stage fails headless";
        IFrameTarget target = headless ? new HeadlessTarget(540, 960) : new Target { FailPictures = how == "picture fails" };
        if (how == "game quits with 3") new GameObject("q").AddComponent<QuitAt>();
        // Counts the polls of LateStartupError: the first two return null and the third gives the
        // message. In the other cases the check on headless stops the count at 0.
        var frames = 0;
        var loop = new FrameLoop(_host, target, new FixedClock(1f / 60))
        {
            Frames = 10,
            // An asynchronous boot stage fails on the third frame.
            LateStartupError = () => headless && ++frames > 2 ? "the map picture is missing" : null,
        };
        loop.Observe(new Recorder { ShotAt = "x.png" });
        if (how == "output fails") loop.Observe(new FailingOutput());
        var exit = new ExitCodeObserver(_host, loop);
        loop.Observe(exit);
        var (end, written) = loop.Run();
        Assert.Equal(expected, exit.Code(written));
        // A failed picture, a failed output and the game's own quit all still end as Done; the
        // exit code alone tells them apart.
        Assert.Equal(headless ? LoopEnd.Failed : LoopEnd.Done, end);
    }

    private sealed class QuitAt : Component
    {
        private int _n;
        protected override void Update()
        {
            // Equality makes the request once, on the fourth update, well before the ten frames
            // are used up.
            if (++_n == 4) EngineHost.Current!.Quit(3);
        }
    }

    private sealed class FailingOutput : IFrameObserver
    {
        public bool OnRunEnd(LoopEnd end, FrameInfo last) => false;
    }

    [Fact]
    public void A_closed_window_or_a_stop_signal_ends_the_run_on_the_frame_it_comes()
    {
        var target = new Target { CloseAfter = 4 };
        var recorder = new Recorder();
        var (end, _) = new FrameLoop(_host, target, new FixedClock(1f / 60)).Observe(recorder).Run();
        Assert.Equal(LoopEnd.Closed, end);
        // CloseRequested turns true with the fourth draw, so a count of 4 shows that no fifth
        // frame was drawn.
        Assert.Equal(4, target.Shots.Count);

        using var stop = new CancellationTokenSource();
        // Cancelled before Run, so the loop finds the stop signal already set when it begins.
        stop.Cancel();
        var (stopped, _) = new FrameLoop(_host, new HeadlessTarget(540, 960), new FixedClock(1f / 60)) { Stop = stop.Token }.Run();
        Assert.Equal(LoopEnd.Stopped, stopped);
    }
}
