using Fernmill.Engine.Scene;
using Fernmill.Game.Core;

namespace Fernmill.Game.Economy;

/// <summary>
/// The collaborators the economy calls that belong to systems still to come: the native bridge (analytics, level
/// notices, rating), advertisements, boosters, the HUD's flights and toasts, the dialogs and the locked buildings'
/// tips. Each system plugs its entry in when it starts; until then the call is skipped (the HUD flights fall back
/// to their plain delays, so rewards are paid with no HUD at all).
/// </summary>
public static class EconomyHooks
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public Action<string, string>? GameLogEvent;
        public Action<int, bool, string>? GameCompleteLevel;
        public Action<int>? GameEnterLevel;
        public Action? GameOpenAppRate;
        public Action<string>? ShowInterstitial;
        public Action? RecoverInterstitial;
        public Action<string, Action<int>>? ShowRewardVideo;
        public Action? RecoverBoosters;
        public Action? DollarFly;
        public Action<Transform, Action>? TwoStarsFlight;
        public Action<Transform, Action>? ThreeStarsFlight;
        public Action<Transform>? NextLevelToast;
        public Action? OpenMapDialog;
        public Action? CloseMapDialog;
        public Action? CloseNextLevelDialog;
        public Action? LeaveLockTip;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>The native bridge's analytics call: event name and JSON parameters (empty text for none).</summary>
    public static ref Action<string, string>? GameLogEvent => ref G.GameLogEvent;
    /// <summary>The native bridge's level-complete notice (level, track-except flag, JSON text).</summary>
    public static ref Action<int, bool, string>? GameCompleteLevel => ref G.GameCompleteLevel;
    /// <summary>The native bridge's level-entered notice.</summary>
    public static ref Action<int>? GameEnterLevel => ref G.GameEnterLevel;
    /// <summary>The native bridge's app-rating prompt.</summary>
    public static ref Action? GameOpenAppRate => ref G.GameOpenAppRate;

    /// <summary>Shows the interstitial advertisement of a placement ("next_level").</summary>
    public static ref Action<string>? ShowInterstitial => ref G.ShowInterstitial;
    /// <summary>Restores the interstitial schedule after a level change.</summary>
    public static ref Action? RecoverInterstitial => ref G.RecoverInterstitial;
    /// <summary>Shows a rewarded video of a placement; the callback receives the result (1 = watched).</summary>
    public static ref Action<string, Action<int>>? ShowRewardVideo => ref G.ShowRewardVideo;

    /// <summary>Restores the boosters for a new level (<c>BoosterSystem.RecoverData</c>).</summary>
    public static ref Action? RecoverBoosters => ref G.RecoverBoosters;

    /// <summary>Starts the dollar counter's coin flight.</summary>
    public static ref Action? DollarFly => ref G.DollarFly;
    /// <summary>
    /// The second star's coin flight from the star to the dollar counter; the HUD calls the grant 2 seconds into
    /// it. Without a HUD the grant runs after those 2 seconds on a timer.
    /// </summary>
    public static ref Action<Transform, Action>? TwoStarsFlight => ref G.TwoStarsFlight;
    /// <summary>The third star's diamond flight; the HUD calls the grant when the 2.3-second flight ends.</summary>
    public static ref Action<Transform, Action>? ThreeStarsFlight => ref G.ThreeStarsFlight;
    /// <summary>The next-level banner with a flag flying from the first star's icon.</summary>
    public static ref Action<Transform>? NextLevelToast => ref G.NextLevelToast;

    /// <summary>Opens the level map dialog.</summary>
    public static ref Action? OpenMapDialog => ref G.OpenMapDialog;
    /// <summary>Closes the level map dialog.</summary>
    public static ref Action? CloseMapDialog => ref G.CloseMapDialog;
    /// <summary>Closes the next-level dialog.</summary>
    public static ref Action? CloseNextLevelDialog => ref G.CloseNextLevelDialog;

    /// <summary>Closes a locked building's tip (the visitors' <c>LeaveLockTip</c>).</summary>
    public static ref Action? LeaveLockTip => ref G.LeaveLockTip;

    /// <summary>Publishes the field progress through the gameplay event hub.</summary>
    internal static void OnWeedProgressUpdate()
    {
        if (GameManager.HasInstance) GameManager.Instance.GetEventController().OnWeedProgressUpdate();
    }

    /// <summary>Logs an analytics event (no parameters: empty text).</summary>
    internal static void LogEvent(string name, string json = "") => GameLogEvent?.Invoke(name, json);

    /// <summary>Unplugs everything (test hosts call it between tests).</summary>
    public static void Reset()
    {
        GameLogEvent = null;
        GameCompleteLevel = null;
        GameEnterLevel = null;
        GameOpenAppRate = null;
        ShowInterstitial = null;
        RecoverInterstitial = null;
        ShowRewardVideo = null;
        RecoverBoosters = null;
        DollarFly = null;
        TwoStarsFlight = null;
        ThreeStarsFlight = null;
        NextLevelToast = null;
        OpenMapDialog = null;
        CloseMapDialog = null;
        CloseNextLevelDialog = null;
        LeaveLockTip = null;
    }
}
