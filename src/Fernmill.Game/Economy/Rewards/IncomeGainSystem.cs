using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>
/// The income gain: after a rewarded video all sale income rises by half for two minutes of wall-clock time. The
/// stored start time is the only state, so the gain goes on over a restart and ends on time while the app is
/// away. A one-second real-time loop refreshes the home-screen button and pauses itself once the gain has ended.
/// </summary>
public static class IncomeGainSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool initialized;
        public LoopTimer? counter;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string VideoPlacement = "video_income_gain_reward";
    /// <summary>The extra share of sale income while the gain runs.</summary>
    public const float Rate = 0.5f;
    public const float CounterInterval = 1f;
    public static readonly TimeSpan Duration = TimeSpan.FromMinutes(2);

    public static ref bool initialized => ref G.initialized;
    /// <summary>The refresh loop (null until <see cref="Initialize"/>).</summary>
    public static ref LoopTimer? counter => ref G.counter;

    /// <summary>Time since the stored start of the last gain (negative when the start lies in the future).</summary>
    public static TimeSpan timerSub => Clock.Now - ArchiveSystem.IncomeGainStartTime;

    /// <summary>
    /// True from the start of a gain to two minutes after it, both ends included. A start in the future (the device
    /// clock was set back after the video) counts as ended, so a clock change cannot make the gain run for ever.
    /// </summary>
    public static bool isCounting
    {
        get
        {
            if (!ArchiveSystem.IsInitialized) return false;
            var sub = timerSub;
            return sub >= TimeSpan.Zero && sub <= Duration;
        }
    }

    /// <summary>0.5 while the gain runs, else 0.</summary>
    public static float GainRate => isCounting ? Rate : 0f;

    /// <summary>
    /// The time left as hh:mm:ss, counted up to whole seconds, so a fresh gain reads 00:02:00 and the last second
    /// of it 00:00:01; an ended gain reads 00:00:00.
    /// </summary>
    public static string TimerString
    {
        get
        {
            var now = Clock.Now;
            var left = ArchiveSystem.IncomeGainStartTime + Duration - now;
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            var wholeSeconds = (long)Math.Ceiling(left.TotalSeconds - 1e-6);
            return Helper.GetTimerString(now, now + TimeSpan.FromSeconds(Math.Max(0, wholeSeconds)), true);
        }
    }

    /// <summary>Once only: starts the one-second refresh loop on real time.</summary>
    public static void Initialize()
    {
        if (initialized) return;
        initialized = true;
        // The double-income countdown runs for the whole game, not for one object.
        counter = Timer.LoopAction(CounterInterval, Step, null, useRealTime: true, autoDestroyOwner: null);
    }

    private static void Step()
    {
        UpdateCounter();
        if (!isCounting) counter?.Pause();
    }

    /// <summary>A gain starts now: the start time is stored, the button refreshed and the loop restarted.</summary>
    public static void IncomeGainStart()
    {
        ArchiveSystem.IncomeGainStartTime = Clock.Now;
        UpdateCounter();
        counter?.Restart();
    }

    /// <summary>Raises "OnIncomeGainStatusChanged".</summary>
    public static void UpdateCounter() => CustomEventManager.DispatchEvent(CustomEventNames.OnIncomeGainStatusChanged);

    /// <summary>Forgets the loop (test hosts call it between tests).</summary>
    public static void Reset()
    {
        counter?.Cancel();
        counter = null;
        initialized = false;
    }
}
