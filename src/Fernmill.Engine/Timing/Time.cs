namespace Fernmill.Engine.Timing;

/// <summary>
/// Frame time. Scaled game time is clamped per frame (<see cref="MaximumDeltaTime"/>), so it does not run on
/// while the app was suspended; real time since start-up advances by the whole gap.
/// </summary>
public static class Time
{
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled game time since start.</summary>
    public static float TimeSinceStart { get; private set; }
    /// <summary>Unscaled, clamped time since start.</summary>
    public static float UnscaledTime { get; private set; }
    /// <summary>Real time since start-up, including suspensions.</summary>
    public static float RealtimeSinceStartup { get; private set; }
    public static int FrameCount { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Advances one frame by <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Advance(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        RealtimeSinceStartup += realDelta;
        var clamped = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        DeltaTime = clamped * TimeScale;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    public static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = RealtimeSinceStartup = 0;
        FrameCount = 0;
        TimeScale = 1f;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        TargetFrameRate = 60;
    }
}
