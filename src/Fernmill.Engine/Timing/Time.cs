namespace Fernmill.Engine.Timing;

/// <summary>
/// Frame time. Scaled game time is clamped per frame (<see cref="MaximumDeltaTime"/>), so it does not run on
/// while the app was suspended; real time since start-up advances by the whole gap. The figures are the current
/// game's (<see cref="StateRoot.Current"/>).
/// </summary>
public static class Time
{
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private sealed class State
    {
        public float DeltaTime;
        public float UnscaledDeltaTime;
        public float TimeSinceStart;
        public float UnscaledTime;
        public float RealtimeSinceStartup;
        public int FrameCount;
        public float TimeScale = 1f;
        public float MaximumDeltaTime = DefaultMaximumDeltaTime;
        public int TargetFrameRate = 60;
    }

    private static State S => StateRoot.Current.State<State>();

    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Scaled game time since start.</summary>
    public static float TimeSinceStart => S.TimeSinceStart;
    /// <summary>Unscaled, clamped time since start.</summary>
    public static float UnscaledTime => S.UnscaledTime;
    /// <summary>Real time since start-up, including suspensions.</summary>
    public static float RealtimeSinceStartup => S.RealtimeSinceStartup;
    public static int FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static float MaximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        set => S.MaximumDeltaTime = value;
    }

    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    /// <summary>Advances one frame by <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Advance(float realDelta)
    {
        var s = S;
        if (realDelta < 0) realDelta = 0;
        s.RealtimeSinceStartup += realDelta;
        var clamped = Math.Min(realDelta, s.MaximumDeltaTime);
        s.UnscaledDeltaTime = clamped;
        s.UnscaledTime += clamped;
        s.DeltaTime = clamped * s.TimeScale;
        s.TimeSinceStart += s.DeltaTime;
        s.FrameCount++;
    }
}
