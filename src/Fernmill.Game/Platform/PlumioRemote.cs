using System.Globalization;
using Fernmill.Engine.Diagnostics;

namespace Fernmill.Game.Platform;

/// <summary>Typed reading of the remote configuration values the SDK holds, each with its default.</summary>
public static class PlumioRemote
{
    public const string InterstitialUntilLevelKey = "remote_game_interstitial_until_level";
    public const string InterstitialIntervalKey = "remote_interstitial_ad_interval";
    public const string ShowBannerKey = "remote_stagel_show_banner";
    public const string ShowMrecKey = "remote_show_mrec";
    public const string ShowNativeKey = "remote_stagel_show_mrec";

    /// <summary>No interstitial below this level.</summary>
    public static int RemoteGameInterstitialUntilLevel() => GetRemoteConfigInt(InterstitialUntilLevelKey, 0);

    /// <summary>Seconds between interstitials.</summary>
    public static int RemoteInterstitialAdInterval() => GetRemoteConfigInt(InterstitialIntervalKey, 60);

    /// <summary>0 keeps the banner hidden.</summary>
    public static int RemoteStagelShowBanner() => GetRemoteConfigInt(ShowBannerKey, 1);

    public static int RemoteShowMrec() => GetRemoteConfigInt(ShowMrecKey, 1);

    public static int RemoteShowNative() => GetRemoteConfigInt(ShowNativeKey, 1);

    /// <summary>The remote value as a decimal integer; the default when absent, and (logged) when it is not one.</summary>
    public static int GetRemoteConfigInt(string key, int defaultValue)
    {
        var text = PlumioAppInteraction.GetRemoteConfig(key);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "GetRemoteConfigInt result = {0}, defaultValue  = {1}", text, defaultValue));
        if (string.IsNullOrEmpty(text)) return defaultValue;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Error($"remote value {key} = \"{text}\" is not a whole number; using {defaultValue}");
        return defaultValue;
    }

    /// <summary>The remote text, or <paramref name="defaultValue"/> when it is absent or empty.</summary>
    public static string GetRemoteConfigInt(string key, string defaultValue)
    {
        var text = PlumioAppInteraction.GetRemoteConfig(key);
        return string.IsNullOrEmpty(text) ? defaultValue : text;
    }
}
