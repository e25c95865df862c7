namespace Fernmill.Engine.Timing;

/// <summary>The wall clock behind stored date-times (booster ends, reward days).</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now => UtcNow.ToLocalTime();
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class FakeClock(DateTime utcStart) : IClock
{
    public DateTime UtcNow { get; private set; } = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => UtcNow += by;
    public void Set(DateTime utc) => UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}

/// <summary>Wall time that follows the engine's real time from a fixed start (fast headless runs).</summary>
public sealed class SimulatedClock(DateTime utcStart) : IClock
{
    public DateTime UtcNow => DateTime.SpecifyKind(utcStart, DateTimeKind.Utc).AddSeconds(Time.RealtimeSinceStartup);
}

/// <summary>The current game's wall clock (the system clock unless a game or test sets another).</summary>
public static class Clock
{
    private sealed class State
    {
        public IClock Current = SystemClock.Instance;
    }

    public static IClock Current
    {
        get => StateRoot.Current.State<State>().Current;
        set => StateRoot.Current.State<State>().Current = value;
    }

    public static DateTime UtcNow => Current.UtcNow;
    public static DateTime Now => Current.Now;
    public static void Reset() => Current = SystemClock.Instance;
}
