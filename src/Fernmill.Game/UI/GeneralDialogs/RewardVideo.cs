using Fernmill.Engine.Diagnostics;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// The rewarded videos of the HUD, the general dialogs and the timed rewards, all through the one hook the ads
/// system installs, <see cref="DialogInGameBase.ShowRewardVideo"/>. Only a video watched to the end (result 1)
/// counts; with no hook installed no video plays and nothing is granted.
/// </summary>
public static class RewardVideo
{
    /// <summary>Whether a video can be shown at all.</summary>
    public static bool Available => DialogInGameBase.ShowRewardVideo != null;

    /// <summary>
    /// Shows the placement's video; <paramref name="onWatched"/> runs only when it was watched to the end,
    /// <paramref name="onNotWatched"/> for any other result and when no video can be shown.
    /// </summary>
    public static void Show(string placement, Action onWatched, Action? onNotWatched = null)
    {
        var show = DialogInGameBase.ShowRewardVideo;
        if (show == null)
        {
            Log.Warning($"no rewarded video for {placement}: nothing is granted");
            onNotWatched?.Invoke();
            return;
        }
        show(placement, result =>
        {
            if (result == DialogInGameBase.VideoCompleted) onWatched();
            else onNotWatched?.Invoke();
        });
    }
}
