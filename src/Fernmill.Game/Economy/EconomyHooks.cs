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
    /// <summary>The native bridge's analytics call: event name and JSON parameters (empty text for none).</summary>
    public static Action<string, string>? GameLogEvent;
    /// <summary>The native bridge's level-complete notice (level, track-except flag, JSON text).</summary>
    public static Action<int, bool, string>? GameCompleteLevel;
    /// <summary>The native bridge's level-entered notice.</summary>
    public static Action<int>? GameEnterLevel;
    /// <summary>The native bridge's app-rating prompt.</summary>
    public static Action? GameOpenAppRate;

    /// <summary>Shows the interstitial advertisement of a placement ("next_level").</summary>
    public static Action<string>? ShowInterstitial;
    /// <summary>Restores the interstitial schedule after a level change.</summary>
    public static Action? RecoverInterstitial;
    /// <summary>Shows a rewarded video of a placement; the callback receives the result (1 = watched).</summary>
    public static Action<string, Action<int>>? ShowRewardVideo;

    /// <summary>Restores the boosters for a new level (<c>BoosterSystem.RecoverData</c>).</summary>
    public static Action? RecoverBoosters;

    /// <summary>Starts the dollar counter's coin flight.</summary>
    public static Action? DollarFly;
    /// <summary>
    /// The second star's coin flight from the star to the dollar counter; the HUD calls the grant 2 seconds into
    /// it. Without a HUD the grant runs after those 2 seconds on a timer.
    /// </summary>
    public static Action<Transform, Action>? TwoStarsFlight;
    /// <summary>The third star's diamond flight; the HUD calls the grant when the 2.3-second flight ends.</summary>
    public static Action<Transform, Action>? ThreeStarsFlight;
    /// <summary>The next-level banner with a flag flying from the first star's icon.</summary>
    public static Action<Transform>? NextLevelToast;

    /// <summary>Opens the level map dialog.</summary>
    public static Action? OpenMapDialog;
    /// <summary>Closes the level map dialog.</summary>
    public static Action? CloseMapDialog;
    /// <summary>Closes the next-level dialog.</summary>
    public static Action? CloseNextLevelDialog;

    /// <summary>Closes a locked building's tip (the visitors' <c>LeaveLockTip</c>).</summary>
    public static Action? LeaveLockTip;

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
