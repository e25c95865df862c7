using Fernmill.Engine.Timing;
using Fernmill.Game.Core;
using Fernmill.Game.Persistence;
using Timer = Fernmill.Game.Core.Timer;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>
/// The reward for time spent away and its bookkeeping: the last-seen time is stored at once and every 30 seconds
/// of real time. The offline span itself is not measured by the game's flow (nothing assigns it), so the reward
/// dialog is reached only when something sets <see cref="_timeSub"/> and opens it.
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

    public static ref bool _initialized => ref G._initialized;
    /// <summary>The offline span the reward pays for (zero unless something assigns it).</summary>
    public static ref TimeSpan _timeSub => ref G._timeSub;
    private static ref LoopTimer? _loop => ref G._loop;

    /// <summary>Once only: stores the last-seen time now and then every 30 seconds of real time.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        UpdateQuitTime();
        // The quit-time record runs for the whole game, not for one object.
        _loop = Timer.LoopAction(QuitTimeInterval, UpdateQuitTime, null, useRealTime: true, autoDestroyOwner: null);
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
