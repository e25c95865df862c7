/*
 * Tests which vibration requests reach the sink and how strong a cut's vibration is. The
 * constructor installs a recording sink, and the tests then send requests separated by frames of
 * chosen length. A request passes only if enough time, three times its own duration, has gone by
 * since the last one sent. The vibration setting and a missing configuration can also stop it.
 */
using Fernmill.Engine.Timing;
using Fernmill.Game.Audio;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Tests.Audio;

public sealed class VibrationTests : AudioHost
{
    private sealed class RecordingSink : IVibrationSink
    {
        public readonly List<long> Sent = new();
        public void GameVibrator(long milliseconds) => Sent.Add(milliseconds);
    }

    private readonly RecordingSink _sink = new();

    public VibrationTests()
    {
        VibrationSystem.Sink = _sink;
        Run(1); // the clock is past zero
    }

    /// <summary>
    /// Durations that have a method of their own go through it, so the table of cases exercises the
    /// public entry points as well as the limit.
    /// </summary>
    private static void Request(int duration)
    {
        switch (duration)
        {
            case VibrationSystem.WeakDuration: VibrationSystem.VibrationWeak(); break;
            case VibrationSystem.LittleStrongDuration: VibrationSystem.VibrationLittleStrong(); break;
            case VibrationSystem.StrongDuration: VibrationSystem.VibrationStrong(); break;
            default: VibrationSystem.DoVibration(duration); break;
        }
    }

    [Theory]
    [InlineData(20, 20, 50, new long[] { 20 })]          // within the weak one's 60 ms
    [InlineData(20, 20, 70, new long[] { 20, 20 })]
    [InlineData(20, 50, 120, new long[] { 20 })]         // the strong one's own window is 150 ms
    [InlineData(20, 50, 160, new long[] { 20, 50 })]
    [InlineData(50, 20, 70, new long[] { 50, 20 })]      // the window is the new request's, not the last one's
    [InlineData(35, 35, 100, new long[] { 35 })]
    [InlineData(35, 35, 110, new long[] { 35, 35 })]
    public void A_request_within_three_times_its_length_of_the_last_vibration_is_dropped(int first, int second, int gapMs, long[] sent)
    {
        Request(first);
        // The whole gap passes as one long frame: 160 ms is a single tick of 0.16 s.
        Run(1, gapMs / 1000f);
        Request(second);
        Assert.Equal(sent, _sink.Sent);
    }

    [Fact]
    public void A_dropped_request_does_not_move_the_window()
    {
        VibrationSystem.VibrationWeak();
        Run(1, 0.04f);
        VibrationSystem.VibrationWeak(); // dropped
        // If the dropped request at 40 ms had moved the window, this one would be only 30 ms into
        // it and would be lost too.
        Run(1, 0.03f);
        VibrationSystem.VibrationWeak(); // 70 ms after the one sent
        Assert.Equal([20, 20], _sink.Sent);
    }

    [Fact]
    public void The_limit_runs_on_the_monotonic_clock_so_a_wall_clock_set_back_changes_nothing()
    {
        var wall = new FakeClock(new DateTime(2025, 6, 1, 12, 0, 0));
        Clock.Current = wall;
        VibrationSystem.VibrationWeak();
        // A limit measured on the wall clock would see negative time here and drop the next
        // request, though 70 ms have really passed.
        wall.Advance(TimeSpan.FromHours(-2));
        Run(1, 0.07f);
        VibrationSystem.VibrationWeak();
        wall.Advance(TimeSpan.FromHours(5));
        VibrationSystem.VibrationWeak(); // same frame: still inside the window
        Assert.Equal([20, 20], _sink.Sent);
    }

    [Fact]
    public void With_vibration_off_nothing_is_sent_and_the_last_time_stays_as_it_was()
    {
        ArchiveSystem.Vibration = false;
        VibrationSystem.VibrationStrong();
        Assert.Empty(_sink.Sent);
        // A request made while vibration is off must not open a window, or the strong one sent in
        // the same frame below would be dropped.
        Assert.Null(VibrationSystem.LastVibrationTime);
        ArchiveSystem.Vibration = true;
        VibrationSystem.VibrationStrong();
        Assert.Equal([50], _sink.Sent);
    }

    [Theory]
    [InlineData(1.0f, 20)]   // no slow-down (row 0's rate)
    [InlineData(1.2f, 20)]
    [InlineData(0.8f, 35)]
    [InlineData(0.6f, 35)]   // slowed to the third row's rate
    [InlineData(0.59f, 50)]
    [InlineData(0.25f, 50)]
    public void A_cut_vibrates_by_how_much_the_plant_slows_the_vehicle(float speedRate, long expected)
    {
        // The row speeds are the thresholds. A rate of 1.0 or more gives the weak pulse, 0.6 still
        // counts as the middle one, and 0.59 falls below the third row and gives the strong one.
        InGameStaticConfig.instance = new InGameStaticConfig
        {
            hardnessAndSpeed =
            [
                new() { hardRate = 0.8f, speedRate = 1.0f },
                new() { hardRate = 1.2f, speedRate = 0.8f },
                new() { hardRate = 1.8f, speedRate = 0.6f },
                new() { hardRate = 3.0f, speedRate = 0.4f },
            ],
        };
        InGameVibration.CutVibration(speedRate);
        Assert.Equal([expected], _sink.Sent);
    }

    [Fact]
    public void A_cut_before_the_configuration_has_loaded_does_not_vibrate()
    {
        // No configuration is set up here, so even a rate that would otherwise mean a strong pulse
        // must return quietly.
        InGameVibration.CutVibration(0.1f);
        Assert.Empty(_sink.Sent);
    }
}
