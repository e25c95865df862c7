using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>
/// The reward for time spent away and its bookkeeping: at start the span since the stored last-seen time is taken
/// (a clock set back gives none), then the last-seen time is stored at once and every 30 seconds of real time.
/// <see cref="GreetReturningPlayer"/> opens the reward when the span is worth paying, or the sign-in calendar
/// when the player is back on a new day and a gift is due.
/// </summary>
public static class OfflineRewardSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool _initialized;
        public TimeSpan _timeSub;
        public LoopTimer? _loop;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const float QuitTimeInterval = 30f;
    /// <summary>The longest span that pays, in minutes.</summary>
    public const double MaxRewardMinutes = 120;
    public const int DollarsPerMinute = 60;
    public const int MinutesPerDiamond = 20;
    /// <summary>The shortest span the welcome-back dialog opens for, in minutes.</summary>
    public const double MinimumGreetingMinutes = 5;

    public static ref bool _initialized => ref G._initialized;
    /// <summary>The offline span the reward pays for: from the last-seen time stored by the previous run to this start.</summary>
    public static ref TimeSpan _timeSub => ref G._timeSub;
    private static ref LoopTimer? _loop => ref G._loop;

    /// <summary>Once only: takes the span away, then stores the last-seen time now and every 30 seconds of real time.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _timeSub = OfflineSpan(ArchiveSystem.LastQuitTime, Clock.Now);
        UpdateQuitTime();
        // The quit-time record runs for the whole game, not for one object.
        _loop = Timer.LoopAction(QuitTimeInterval, UpdateQuitTime, null, useRealTime: true, autoDestroyOwner: null);
    }

    /// <summary>The time away from <paramref name="lastSeen"/> to <paramref name="now"/>; none at the first start or when the clock went back.</summary>
    public static TimeSpan OfflineSpan(DateTime lastSeen, DateTime now) =>
        lastSeen == default || now <= lastSeen ? TimeSpan.Zero : now - lastSeen;

    /// <summary>
    /// Greets a player who comes back: the welcome-back dialog when the span away is at least
    /// <see cref="MinimumGreetingMinutes"/> (collecting it opens the calendar when a gift is due), else the calendar
    /// alone when the player is back on a later day than <paramref name="lastSeen"/> (the last-seen time the
    /// previous run stored). Nothing at the first start.
    /// </summary>
    public static void GreetReturningPlayer(DateTime lastSeen)
    {
        if (lastSeen == default) return;
        if (_timeSub.TotalMinutes >= MinimumGreetingMinutes)
            UI.GeneralDialogs.DialogTasks.Forget(DialogOfflineRewardController.Open(), "opening the offline reward");
        else if (Clock.Now.Date > lastSeen.Date)
            SignSystem.OpenDialogSign();
    }

    /// <summary>Stores now as "LastQuitTime".</summary>
    public static void UpdateQuitTime() => ArchiveSystem.LastQuitTime = Clock.Now;

    /// <summary>
    /// With m = the span's minutes capped at 120 (a negative span, from a clock set back, pays nothing): m × 60
    /// dollars, truncated, and one diamond per whole 20 minutes.
    /// </summary>
    public static StuOfflineRewardData GetRewardAmount()
    {
        var minutes = Math.Clamp(_timeSub.TotalMinutes, 0, MaxRewardMinutes);
        return new StuOfflineRewardData
        {
            dollarAmount = new BigNumber((long)(minutes * DollarsPerMinute)),
            diamondAmount = (int)Math.Floor(minutes / MinutesPerDiamond),
        };
    }

    /// <summary>Forgets the loop and the span (test hosts call it between tests).</summary>
    public static void Reset()
    {
        _loop?.Cancel();
        _loop = null;
        _initialized = false;
        _timeSub = TimeSpan.Zero;
    }
}
