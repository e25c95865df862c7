using Fernmill.Engine.Diagnostics;

namespace Fernmill.Game.Kit;

/// <summary>
/// Every rewarded video of the game, through the running game's <see cref="IRewardedVideos"/>. Only a video watched
/// to the end (result 1) counts; with no video service no video plays and nothing is granted.
/// </summary>
public static class RewardVideo
{
    /// <summary>A rewarded video's result that counts: watched to the end.</summary>
    public const int VideoCompleted = 1;

    /// <summary>Whether a video can be shown at all.</summary>
    public static bool Available => Services.Of<IRewardedVideos>() != null;

    /// <summary>
    /// Shows the placement's video; <paramref name="onWatched"/> runs only when it was watched to the end,
    /// <paramref name="onNotWatched"/> for any other result and when no video can be shown.
    /// </summary>
    public static void Show(string placement, Action onWatched, Action? onNotWatched = null)
    {
        var videos = Services.Of<IRewardedVideos>();
        if (videos == null)
        {
            Log.Warning($"no rewarded video for {placement}: nothing is granted");
            onNotWatched?.Invoke();
            return;
        }
        videos.Show(placement, result =>
        {
            if (result == VideoCompleted) onWatched();
            else onNotWatched?.Invoke();
        });
    }
}
