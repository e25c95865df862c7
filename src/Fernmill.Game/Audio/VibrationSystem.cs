using Fernmill.Game.Persistence;
using Time = Fernmill.Engine.Timing.Time;

namespace Fernmill.Game.Audio;

/// <summary>Where a vibration goes: the phone's vibrator through the native layer, a camera shake on the desktop.</summary>
public interface IVibrationSink
{
    /// <summary>Vibrates for <paramref name="milliseconds"/>.</summary>
    void GameVibrator(long milliseconds);
}

/// <summary>The sink until a platform installs one: vibrations go nowhere.</summary>
public sealed class NoVibration : IVibrationSink
{
    public static readonly NoVibration Instance = new();
    public void GameVibrator(long milliseconds) { }
}

/// <summary>
/// Short vibrations in three strengths, subject to the archive's Vibration setting and to a rate limit: a request
/// within three times its own length of the last vibration sent is dropped, so a burst does not run together.
/// The limit runs on the engine's real-time clock (<see cref="Time.RealtimeSinceStartup"/>), which only moves
/// forward, so a change of the wall clock neither blocks vibrations nor lets a burst through.
/// </summary>
public static class VibrationSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public double? _lastVibrationTime;
        public IVibrationSink Sink = NoVibration.Instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const int WeakDuration = 20;
    public const int LittleStrongDuration = 35;
    public const int StrongDuration = 50;
    /// <summary>A request's quiet window is this many times its length.</summary>
    public const int WindowFactor = 3;

    private static ref double? _lastVibrationTime => ref G._lastVibrationTime;

    /// <summary>Receives the vibrations that pass; the platform installs it.</summary>
    public static IVibrationSink Sink
    {
        get => G.Sink;
        set => G.Sink = value;
    }

    /// <summary>Real time (seconds) of the last vibration sent; none until the first.</summary>
    public static double? LastVibrationTime => _lastVibrationTime;

    public static void VibrationWeak() => DoVibration(WeakDuration);
    public static void VibrationLittleStrong() => DoVibration(LittleStrongDuration);
    public static void VibrationStrong() => DoVibration(StrongDuration);

    /// <summary>Vibrates for <paramref name="duration"/> milliseconds unless the setting is off or the last vibration
    /// was at most 3 × <paramref name="duration"/> milliseconds ago.</summary>
    public static void DoVibration(int duration)
    {
        if (!ArchiveSystem.IsInitialized || !ArchiveSystem.Vibration) return;
        double now = Time.RealtimeSinceStartup;
        // A last time ahead of now belongs to an earlier run of the clock; it limits nothing.
        if (_lastVibrationTime is { } last && now >= last && (now - last) * 1000.0 <= duration * (double)WindowFactor) return;
        _lastVibrationTime = now;
        Sink.GameVibrator(duration);
    }

    public static void Reset()
    {
        _lastVibrationTime = null;
        Sink = NoVibration.Instance;
    }
}

/// <summary>The vibration of a cut plant, by how much it slows the vehicle.</summary>
public static class InGameVibration
{
    /// <summary>
    /// <paramref name="speedRate"/> is the resistance factor just computed for the plant: at or above the
    /// resistance table's row 0 (full speed) a weak vibration, at or above row 2 a medium one, below it a strong
    /// one. Nothing before the configuration has loaded.
    /// </summary>
    public static void CutVibration(float speedRate)
    {
        var rows = InGameStaticConfig.instance?.hardnessAndSpeed;
        if (rows == null || rows.Count < InGameStaticConfig.MinimumHardnessRows) return;
        if (speedRate >= rows[0].speedRate) VibrationSystem.VibrationWeak();
        else if (speedRate >= rows[2].speedRate) VibrationSystem.VibrationLittleStrong();
        else VibrationSystem.VibrationStrong();
    }
}
