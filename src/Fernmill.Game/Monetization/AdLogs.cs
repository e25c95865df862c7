/*
 * Supplies the placement strings that callers pass as the channel of a video, banner or
 * interstitial request. Most constants take their own identifier as text through nameof, so
 * renaming one also changes the string sent out. The automatic interstitial's placement is worked
 * out from AdsSystem.IsInIsland at each read.
 */
namespace Fernmill.Game.Monetization;

/// <summary>Every advertisement placement; the name travels with each request to the SDK and back.</summary>
public static class AdLogs
{
    // rewarded videos
    public const string video_drugRV_collect = nameof(video_drugRV_collect);
    public const string video_booster_collect = nameof(video_booster_collect);
    public const string video_smoker_collect = nameof(video_smoker_collect);
    public const string video_triple_diamond = nameof(video_triple_diamond);
    public const string video_triple_offline_reward = nameof(video_triple_offline_reward);
    public const string video_income_gain_reward = nameof(video_income_gain_reward);
    public const string video_obtain_booster = nameof(video_obtain_booster);
    public const string video_replay_level = nameof(video_replay_level);
    public const string video_upgrade = nameof(video_upgrade);
    public const string video_uitimate = nameof(video_uitimate);
    public const string video_add_gas = nameof(video_add_gas);
    /// <summary>
    /// A rewarded placement added here must also be entered in RewardVideos by hand, since nothing
    /// gathers the constants.
    /// </summary>
    public const string video_try_skin = nameof(video_try_skin);

    // banners
    public const string banner_enter_game = nameof(banner_enter_game);
    public const string banner_start_game = nameof(banner_start_game);
    public const string banner_remove_ads = nameof(banner_remove_ads);

    // interstitials
    public const string next_level = nameof(next_level);
    /// <summary>
    /// These two spell out their text because it differs from the identifier. AdsSystem reads
    /// interstitial_auto when it shows the interstitial, so one that fell due on an island but is
    /// shown on the boat goes out as "at_home".
    /// </summary>
    public const string AtFarm = "at_farm";
    public const string AtHome = "at_home";

    /// <summary>The automatic interstitial's placement: on an island "at_farm", on the boat "at_home".</summary>
    public static string interstitial_auto => AdsSystem.IsInIsland ? AtFarm : AtHome;

    /// <summary>The rewarded-video placements.</summary>
    public static readonly IReadOnlyList<string> RewardVideos =
    [
        video_drugRV_collect, video_booster_collect, video_smoker_collect, video_triple_diamond, video_triple_offline_reward,
        video_income_gain_reward, video_obtain_booster, video_replay_level, video_upgrade, video_uitimate, video_add_gas, video_try_skin,
    ];
}
