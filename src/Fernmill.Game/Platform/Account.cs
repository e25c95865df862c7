using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;

namespace Fernmill.Game.Platform;

/// <summary>The account layer's preference keys; each value equals its name.</summary>
public static class PreferenceKey
{
    public const string CoinAmount = nameof(CoinAmount);
    public const string GameMusic = nameof(GameMusic);
    public const string GameSound = nameof(GameSound);
    public const string GameVibration = nameof(GameVibration);
    /// <summary>The login record (token and signing key): kept in the protected preferences.</summary>
    public const string DeviceLoginUserInfo = nameof(DeviceLoginUserInfo);
    public const string DeviceUniqueId = nameof(DeviceUniqueId);
}

/// <summary>A provider login request for the native side.</summary>
public sealed class AuthReq
{
    /// <summary>"apple" or "facebook".</summary>
    public string authType = "";
    public List<string> permissions = new();
}

/// <summary>A provider login result from the native side.</summary>
public sealed class AuthData
{
    public string authType = "";
    /// <summary>The provider's access token: a credential, never logged.</summary>
    public string token = "";
    public string errorMessage = "";
    public int errorCode;

    /// <summary>A result the backend can bind: no error and a token.</summary>
    [JsonIgnore] public bool IsSuccess => errorCode == 0 && !string.IsNullOrEmpty(token);

    /// <summary>The JSON read as a result; null when it does not parse.</summary>
    public static AuthData? Parse(string? json) => ApiResponse.Parse<AuthData>(json);

    /// <summary>The result for the log, with the token hidden.</summary>
    public string ToLogText() => string.Format(CultureInfo.InvariantCulture,
        "{{\"authType\":\"{0}\",\"token\":\"{1}\",\"errorMessage\":\"{2}\",\"errorCode\":{3}}}",
        authType, string.IsNullOrEmpty(token) ? "" : ApiSecrets.Hidden, errorMessage, errorCode);
}

/// <summary>A backend user's profile.</summary>
public class User
{
    public long uid;
    public string? id;
    public string? username;
    [JsonPropertyName("avatar_url")] public string? avatarUrl;
    public int gender;
    public string? birthday;
    public string? country;
    public string? province;
    public string? city;

    /// <summary>Takes the profile texts and gender of <paramref name="newUser"/> (not its ids).</summary>
    public void PatchUser(User newUser)
    {
        username = newUser.username;
        avatarUrl = newUser.avatarUrl;
        gender = newUser.gender;
        birthday = newUser.birthday;
        country = newUser.country;
        province = newUser.province;
        city = newUser.city;
    }
}

/// <summary>The logged-in user: the profile plus the login and the bound provider ids.</summary>
public sealed class Self : User
{
    public string? token;
    [JsonPropertyName("mac_key")] public string? macKey;
    [JsonPropertyName("is_new")] public bool isNew;
    [JsonPropertyName("device_id")] public string? deviceId;
    [JsonPropertyName("facebook_id")] public string? facebookId;
    [JsonPropertyName("apple_id")] public string? appleId;

    public static Self? Parse(string? json) => ApiResponse.Parse<Self>(json);

    public string ToJson() => JsonSerializer.Serialize(this, PlumioAppInteraction.CompactJson);
}

/// <summary>
/// The account facade: the device login and its stored record, logout, a small coin wallet and the sound
/// settings, all in the engine's preferences (the login record in the protected store).
/// </summary>
public static class UserManager
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public Action<int> coinChanged = DefaultCoinChanged;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>Called with the new balance after every change of the wallet.</summary>
    public static ref Action<int> coinChanged => ref G.coinChanged;

    // ---- wallet ---------------------------------------------------------------------------------------------

    public static int GetCoin() => Preferences.GetInt(PreferenceKey.CoinAmount, 0);

    /// <summary>Adds <paramref name="coins"/> (nothing for zero or less; the balance stops at the largest int).</summary>
    public static void AddCoin(int coins)
    {
        if (coins <= 0) return;
        var balance = (int)Math.Min(int.MaxValue, (long)GetCoin() + coins);
        Preferences.SetInt(PreferenceKey.CoinAmount, balance);
        coinChanged?.Invoke(balance);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "AddCoin {0}", coins));
    }

    /// <summary>Takes <paramref name="coins"/>; false (no change) when the balance is short. Zero or less succeeds unchanged.</summary>
    public static bool ConsumeCoin(int coins)
    {
        if (coins <= 0) return true;
        var balance = GetCoin();
        if (balance < coins) return false;
        Preferences.SetInt(PreferenceKey.CoinAmount, balance - coins);
        coinChanged?.Invoke(balance - coins);
        return true;
    }

    // ---- settings -------------------------------------------------------------------------------------------

    /// <summary>Stores each setting that is 0 or more; a negative one is left alone.</summary>
    public static void ChangeGameSettings(int music, int sound, int vibration)
    {
        if (music >= 0) Preferences.SetInt(PreferenceKey.GameMusic, music);
        if (sound >= 0) Preferences.SetInt(PreferenceKey.GameSound, sound);
        if (vibration >= 0) Preferences.SetInt(PreferenceKey.GameVibration, vibration);
    }

    public static bool IsMusicOn(int defaultValue) => Preferences.GetInt(PreferenceKey.GameMusic, defaultValue) == 1;
    public static bool IsSoundOn(int defaultValue) => Preferences.GetInt(PreferenceKey.GameSound, defaultValue) == 1;
    public static bool IsVibrationOn(int defaultValue) => Preferences.GetInt(PreferenceKey.GameVibration, defaultValue) == 1;

    // ---- login ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The stored login, or a new device login. A failed login returns null (its <see cref="ErrorData"/> went
    /// to <see cref="PlumioSystem.RequestErrorCallback"/>) and stores nothing.
    /// </summary>
    public static async Task<Self?> DeviceLoginInfo()
    {
        if (SelfInfo() is { } stored && !string.IsNullOrEmpty(stored.token)) return stored;
        var response = await PlumioApi.DeviceLogin();
        if (ApiResponse.IsError(response) || !PlumioApi.IsLoginRecord(response.Content)) return null;
        return Self.Parse(response.Content);
    }

    /// <summary>The stored login record as a <see cref="Self"/>, or null when none is stored (or it does not read).</summary>
    public static Self? SelfInfo()
    {
        var record = Preferences.Protected.GetString(PreferenceKey.DeviceLoginUserInfo);
        return string.IsNullOrEmpty(record) ? null : Self.Parse(record);
    }

    /// <summary>Stores <paramref name="self"/> as the login record.</summary>
    public static void StoreSelf(Self self) => Preferences.Protected.SetString(PreferenceKey.DeviceLoginUserInfo, self.ToJson());

    /// <summary>
    /// Logs out: with <paramref name="safeLogout"/> the push token and the login are deleted on the backend first;
    /// then the record, the device id and the keys in memory are cleared and the native side logs out of the bound
    /// provider.
    /// </summary>
    public static async Task Logout(bool safeLogout)
    {
        var self = SelfInfo();
        var provider = self == null ? null
            : !string.IsNullOrEmpty(self.facebookId) ? "facebook"
            : !string.IsNullOrEmpty(self.appleId) ? "apple"
            : null;
        if (safeLogout && self != null)
        {
            await PlumioApi.DeletePushToken();
            await PlumioApi.Logout(self.token ?? "");
        }
        Preferences.Protected.SetString(PreferenceKey.DeviceLoginUserInfo, "");
        Preferences.SetString(PreferenceKey.DeviceUniqueId, "");
        PlumioApi.InitializeTokenAndMacKey("");
        if (provider != null) PlumioAppInteraction.GameAuthLogout(provider);
    }

    private static void DefaultCoinChanged(int balance) =>
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "coin balance changed: {0}", balance));
}
