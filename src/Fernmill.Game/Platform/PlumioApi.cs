using System.Collections;
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Net;
using Fernmill.Engine.Storage;
using Fernmill.Engine.Timing;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Platform;

/// <summary>Which backend family the client talks to.</summary>
public enum PlumioApiType
{
    PLUMIO = 0,
    QUANDEL = 1,
}

/// <summary>HTTP Basic credentials of the backend client.</summary>
public sealed class BasicAuthPair
{
    public string ClientId { get; set; } = "";
    public string ClientSecret { get; set; } = "";
}

/// <summary>
/// The backend client's configuration: the four base addresses (family × build kind), the two Basic credential
/// pairs and the time-out. The credentials ship in the build's settings file, never in the source; without one
/// they are empty and the backend refuses the device login.
/// </summary>
public sealed class PlumioApiSettings
{
    public string PlumioReleaseUrl { get; set; } = "https://api.fernmill.example/plumio/";
    public string PlumioDebugUrl { get; set; } = "https://api-test.fernmill.example/plumio/";
    public string QuandelReleaseUrl { get; set; } = "https://api.fernmill.example/quandel/";
    public string QuandelDebugUrl { get; set; } = "https://api-test.fernmill.example/quandel/";
    public BasicAuthPair BasicAuthDebug { get; set; } = new();
    public BasicAuthPair BasicAuthProduction { get; set; } = new();
    public double TimeoutSeconds { get; set; } = 15;
    /// <summary>Debug or release addresses and credentials; unset: the build's own kind.</summary>
    public bool? DebugBuild { get; set; }
    /// <summary>The "platform" parameter; unset: the platform the game runs on (<see cref="PlumioApi.RunningPlatform"/>).</summary>
    public string? Platform { get; set; }

    internal PlumioApiSettings Normalized()
    {
        BasicAuthDebug ??= new BasicAuthPair();
        BasicAuthProduction ??= new BasicAuthPair();
        BasicAuthDebug.ClientId ??= "";
        BasicAuthDebug.ClientSecret ??= "";
        BasicAuthProduction.ClientId ??= "";
        BasicAuthProduction.ClientSecret ??= "";
        if (TimeoutSeconds <= 0) TimeoutSeconds = 15;
        return this;
    }
}

/// <summary>Request parameters in sending order; a list value is sent once per element under the same name.</summary>
public sealed class ApiParams : List<KeyValuePair<string, object?>>
{
    public void Add(string name, object? value) => Add(new KeyValuePair<string, object?>(name, value));
}

/// <summary>
/// The client of the backend: device login, account binding, push registration, cloud archives and the social
/// endpoints. Every request carries a timestamp, a random text and their SHA-1 digest with the signing key, the
/// device id and the app's identity. Failures (no connection, time-out, HTTP error, the backend's error envelope)
/// come back as the response and as an <see cref="ErrorData"/> to <see cref="PlumioSystem.RequestErrorCallback"/>;
/// nothing here throws.
/// </summary>
public static class PlumioApi
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public PlumioApiSettings _settings = new();
        public string TOKEN = "";
        public string MAC_KEY = "";
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string DeviceLoginPath = "tokens/device";

    private static ref PlumioApiSettings _settings => ref G._settings;

    public static PlumioApiSettings Settings
    {
        get => _settings;
        set => _settings = (value ?? new PlumioApiSettings()).Normalized();
    }

    public static bool IsDebugBuild => Settings.DebugBuild ?? Helper.IsDebugBuild;

    public static (string ClientId, string ClientSecret) BASIC_AUTH_DEBUG => (Settings.BasicAuthDebug.ClientId, Settings.BasicAuthDebug.ClientSecret);
    public static (string ClientId, string ClientSecret) BASIC_AUTH_PRODUCTION => (Settings.BasicAuthProduction.ClientId, Settings.BasicAuthProduction.ClientSecret);
    /// <summary>The debug pair in debug builds, the production pair otherwise.</summary>
    public static (string ClientId, string ClientSecret) BASIC_AUTH => IsDebugBuild ? BASIC_AUTH_DEBUG : BASIC_AUTH_PRODUCTION;

    /// <summary>Login token of the logged-in device; empty until a login record is read.</summary>
    public static string TOKEN
    {
        get => G.TOKEN;
        private set => G.TOKEN = value;
    }
    /// <summary>Login signing key; empty until a login record is read.</summary>
    public static string MAC_KEY
    {
        get => G.MAC_KEY;
        private set => G.MAC_KEY = value;
    }

    // ---- the frame ----------------------------------------------------------------------------------------

    public static Task<RestResponse> SendRequest(string uri, HttpMethod httpMethod, ApiParams? parameters, bool useBasicAuth) =>
        SendRequest(CreateRequest(uri, httpMethod, parameters), useBasicAuth);

    public static Task<RestResponse> SendRequest(RestRequest request, bool useBasicAuth)
    {
        Task<RestResponse> pending;
        try
        {
            var client = CreateClient(useBasicAuth);
            pending = client.ExecuteAsync(request);
        }
        catch (Exception e)
        {
            pending = Task.FromResult(new RestResponse(request)
            {
                ResponseStatus = ResponseStatus.Error,
                ErrorMessage = "the request could not be prepared: " + e.Message,
                ErrorException = e,
            });
        }
        return ApiResponse.ResponsePostProcessing(pending);
    }

    /// <summary>POST with <paramref name="jsonString"/> as the JSON body, token-signed.</summary>
    public static Task<RestResponse> SendPostJsonRequest(string uri, string jsonString) =>
        SendRequest(CreatePostJsonRequest(uri, jsonString), useBasicAuth: false);

    /// <summary>A request with the parameters in order (PATCH: the whole map once as the JSON body).</summary>
    public static RestRequest CreateRequest(string uri, HttpMethod httpMethod, ApiParams? parameters)
    {
        var request = new RestRequest(uri, httpMethod);
        if (parameters == null) return request;
        foreach (var (name, value) in parameters)
        {
            var shown = IsCredentialParameter(name) ? ApiSecrets.Hidden : RestRequest.Format(value is IEnumerable and not string ? "[list]" : value);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "CreateRequest Add Param {0} {1}", name, shown));
        }
        if (httpMethod == HttpMethod.Patch)
        {
            var body = new JsonObject();
            foreach (var (name, value) in parameters) body[name] = JsonSerializer.SerializeToNode(value, value?.GetType() ?? typeof(object));
            return request.AddJsonBody(body.ToJsonString(PlumioAppInteraction.CompactJson));
        }
        foreach (var (name, value) in parameters)
        {
            if (value is IEnumerable list and not string)
                foreach (var item in list) request.AddParameter(name, item);
            else request.AddParameter(name, value);
        }
        return request;
    }

    public static RestRequest CreatePostJsonRequest(string uri, string jsonString) =>
        new RestRequest(uri, HttpMethod.Post).AddJsonBody(jsonString ?? "");

    /// <summary>
    /// A client for one request: the base address, then Basic credentials (signing key = lower-case SHA-1 of id
    /// and secret) or the login token (signing key = the login key), and the default query parameters "token"
    /// (token requests only), "timestamp", "random_str", "device_id", "mac", "app_channel", "app_quandel",
    /// "app_version", "platform".
    /// </summary>
    public static RestClient CreateClient(bool useBasicAuth)
    {
        var client = new RestClient(CreateBaseUrl()) { Timeout = TimeSpan.FromSeconds(Settings.TimeoutSeconds) };
        var timestamp = new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var randomStr = Guid.NewGuid().ToString("D");
        string tokenPart;
        string signingKey;
        if (useBasicAuth)
        {
            var (id, secret) = BASIC_AUTH;
            client.Authenticator = new HttpBasicAuthenticator(id, secret);
            signingKey = SigningKeyOf(id, secret);
            tokenPart = "";
        }
        else
        {
            if (string.IsNullOrEmpty(TOKEN) || string.IsNullOrEmpty(MAC_KEY))
                InitializeTokenAndMacKey(Preferences.Protected.GetString(PreferenceKey.DeviceLoginUserInfo));
            signingKey = MAC_KEY;
            tokenPart = "token=" + TOKEN;
            client.AddDefaultQueryParameter("token", TOKEN);
        }
        var (appChannel, apiType, appQuandel) = PlumioSystem.ChannelSettings;
        if (apiType == PlumioApiType.QUANDEL && string.IsNullOrEmpty(appQuandel)) Log.Error("PlumioSystem.appQuandel must be set for the QUANDEL backend");
        client.AddDefaultQueryParameter("timestamp", timestamp)
            .AddDefaultQueryParameter("random_str", randomStr)
            .AddDefaultQueryParameter("device_id", DeviceUtils.DeviceId())
            .AddDefaultQueryParameter("mac", Mac(tokenPart, timestamp, randomStr, signingKey))
            .AddDefaultQueryParameter("app_channel", appChannel)
            .AddDefaultQueryParameter("app_quandel", appQuandel)
            .AddDefaultQueryParameter("app_version", Config.AppVersion)
            .AddDefaultQueryParameter("platform", Settings.Platform ?? RunningPlatform());
        return client;
    }

    /// <summary>The platform the game runs on, as the "platform" parameter names it: "android", "ios", "windows",
    /// "macos", "linux" (another system: its lower-case name).</summary>
    public static string RunningPlatform() =>
        OperatingSystem.IsAndroid() ? "android"
        : OperatingSystem.IsIOS() ? "ios"
        : OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "macos"
        : OperatingSystem.IsLinux() ? "linux"
        : System.Runtime.InteropServices.RuntimeInformation.OSDescription.Split(' ')[0].ToLowerInvariant();

    /// <summary>The digest: lower-case SHA-1 of token part, "timestamp=", the seconds, "random_str=", the text, "mac_key=", the key.</summary>
    public static string Mac(string tokenPart, string timestamp, string randomStr, string signingKey) =>
        (tokenPart + "timestamp=" + timestamp + "random_str=" + randomStr + "mac_key=" + signingKey).Sha1().ToLowerInvariant();

    /// <summary>The signing key of a Basic credential pair: lower-case SHA-1 of the id followed by the secret.</summary>
    public static string SigningKeyOf(string clientId, string clientSecret) =>
        string.IsNullOrEmpty(clientId) && string.IsNullOrEmpty(clientSecret) ? "" : (clientId + clientSecret).Sha1().ToLowerInvariant();

    /// <summary>The base address by backend family and build kind.</summary>
    public static string CreateBaseUrl()
    {
        var s = Settings;
        var quandel = PlumioSystem.ChannelSettings.ApiType == PlumioApiType.QUANDEL;
        return (quandel, IsDebugBuild) switch
        {
            (false, false) => s.PlumioReleaseUrl,
            (false, true) => s.PlumioDebugUrl,
            (true, false) => s.QuandelReleaseUrl,
            (true, true) => s.QuandelDebugUrl,
        };
    }

    /// <summary>Reads "token" and "mac_key" from a login record (empty when it has none).</summary>
    public static void InitializeTokenAndMacKey(string? deviceInfo)
    {
        var (token, macKey) = ReadLoginKeys(deviceInfo);
        TOKEN = token;
        MAC_KEY = macKey;
    }

    /// <summary>Forgets the login: the stored record, the device id and the keys in memory.</summary>
    public static void Reset()
    {
        Preferences.Protected.DeleteKey(PreferenceKey.DeviceLoginUserInfo);
        Preferences.DeleteKey(PreferenceKey.DeviceUniqueId);
        TOKEN = "";
        MAC_KEY = "";
    }

    internal static bool HidesBody(string resource) =>
        resource == DeviceLoginPath || resource.Contains("/bind_facebook", StringComparison.Ordinal) || resource.Contains("/bind_apple", StringComparison.Ordinal);

    internal static bool IsCredentialParameter(string name) => name is "fb_token" or "apple_token" or "reg_id" or "token";

    /// <summary>A login record's token and key; empty texts when it is not a JSON object holding them.</summary>
    internal static (string Token, string MacKey) ReadLoginKeys(string? record)
    {
        if (string.IsNullOrWhiteSpace(record)) return ("", "");
        try
        {
            if (JsonNode.Parse(record) is not JsonObject o) return ("", "");
            return (Text(o["token"]), Text(o["mac_key"]));
        }
        catch (JsonException)
        {
            return ("", "");
        }

        static string Text(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
    }

    /// <summary>A reply that can serve as the login record: a JSON object with a token and a signing key.</summary>
    internal static bool IsLoginRecord(string? body)
    {
        var (token, macKey) = ReadLoginKeys(body);
        return token.Length > 0 && macKey.Length > 0;
    }

    // ---- endpoints: login and account ---------------------------------------------------------------------

    /// <summary>POST tokens/device (Basic): on success the reply becomes the stored login record.</summary>
    public static async Task<RestResponse> DeviceLogin()
    {
        var response = await SendRequest(DeviceLoginPath, HttpMethod.Post, null, useBasicAuth: true);
        if (ApiResponse.IsError(response)) return response;
        if (!IsLoginRecord(response.Content))
        {
            ApiResponse.Report(ApiResponse.Malformed(response, "the device login reply is not a login record"));
            return response;
        }
        Preferences.Protected.SetString(PreferenceKey.DeviceLoginUserInfo, response.Content);
        InitializeTokenAndMacKey(response.Content);
        return response;
    }

    public static async Task<RestResponse> BindFacebook(long uid, string accessToken)
    {
        var response = await SendRequest(Path("users/{0}/bind_facebook", uid), HttpMethod.Post, new ApiParams { { "fb_token", accessToken } }, false);
        ApplyBinding(response);
        return response;
    }

    public static async Task<RestResponse> BindApple(long uid, string appleToken)
    {
        var response = await SendRequest(Path("users/{0}/bind_apple", uid), HttpMethod.Post, new ApiParams { { "apple_token", appleToken } }, false);
        ApplyBinding(response);
        return response;
    }

    /// <summary>PATCH /users/{uid} with the map as JSON; on success the stored account takes the reply's profile.</summary>
    public static async Task<RestResponse> UpdateUserInfo(long uid, ApiParams parameters)
    {
        var response = await SendRequest(Path("/users/{0}", uid), HttpMethod.Patch, parameters, false);
        if (ApiResponse.IsError(response)) return response;
        var user = ApiResponse.Data<User>(response);
        var self = UserManager.SelfInfo();
        if (user != null && self != null)
        {
            self.PatchUser(user);
            UserManager.StoreSelf(self);
        }
        return response;
    }

    public static Task<RestResponse> RegisterPush(string regId) => Post("/common/push", new ApiParams { { "reg_id", regId } });

    public static Task<RestResponse> DeletePushToken() => SendRequest("/common/push", HttpMethod.Delete, null, false);

    public static Task<RestResponse> Logout(string token)
    {
        ApiSecrets.Register(token);
        return SendRequest("/tokens/" + Uri.EscapeDataString(token ?? ""), HttpMethod.Delete, null, false);
    }

    // ---- endpoints: archives and props --------------------------------------------------------------------

    public static Task<RestResponse> UploadArchive(string archive, int archiveType) =>
        Post("/orvix/archives", new ApiParams { { "archive_type", archiveType }, { "archive_string", archive } });

    public static Task<RestResponse> FetchArchive(long uid, int archiveType) =>
        Get(Path("/orvix/archives/{0}", uid), new ApiParams { { "archive_type", archiveType } });

    public static Task<RestResponse> UploadProps(string propsJson) => SendPostJsonRequest("/props", propsJson);

    public static Task<RestResponse> FetchProps() => Get("/props", null);

    public static Task<RestResponse> FetchProps(IReadOnlyList<long> uids) => Get("/props/list", new ApiParams { { "uids[]", uids } });

    // ---- endpoints: attack, steal, push, invitations ------------------------------------------------------

    /// <summary>A target to attack; "attacked_uid" only when a user is named (uid &gt; 0).</summary>
    public static Task<RestResponse> FetchAttackUser(long attackedUid) =>
        Get("/orvix/designer/attack/get_target", attackedUid > 0 ? new ApiParams { { "attacked_uid", attackedUid } } : null);

    public static Task<RestResponse> UploadClean(int attackedAreaId) =>
        Post("/orvix/designer/attack/clear_area", new ApiParams { { "attacked_area_id", attackedAreaId } });

    public static Task<RestResponse> UploadAttackResult(long attackedUid, int attackedAreaId, int attackedResult) =>
        Post("/orvix/designer/attack/upload_result", new ApiParams
        {
            { "attacked_uid", attackedUid }, { "attacked_result", attackedResult }, { "attacked_area_id", attackedAreaId },
        });

    public static Task<RestResponse> FetchStealUser() => Get("/orvix/designer/steal/get_target", null);

    public static Task<RestResponse> UploadSteal(long stolenUid, long stolenCoin) =>
        Post("/orvix/designer/steal/upload_result", new ApiParams { { "stolen_uid", stolenUid }, { "stolen_coin", stolenCoin } });

    /// <summary>Fire and forget: the answer is reported like any other but not handed back.</summary>
    public static void SchedulePush(string pushContent, long pushAt) =>
        _ = Post("/orvix/designer/schedule_push", new ApiParams { { "push_content", pushContent }, { "push_at", pushAt } });

    public static Task<RestResponse> NewInvitations(long fromUid) =>
        Post("/orvix/designer/invitations", new ApiParams { { "from_uid", fromUid } });

    public static Task<RestResponse> GetInvitationStatus() => Get("/orvix/designer/invitations", null);

    public static Task<RestResponse> ReceiveInvitations(int rewardSuccessCount) =>
        Post("/orvix/designer/invitations/receive", new ApiParams { { "reward_success_count", rewardSuccessCount } });

    // ---- endpoints: friends, news, comments ---------------------------------------------------------------

    public static Task<RestResponse> SendFriendRequest(long friendUid, string channel) =>
        Post("/friendship/requests", new ApiParams { { "friend_uid", friendUid }, { "channel", channel } });

    public static Task<RestResponse> AcceptNewFriend(long recordId) =>
        SendRequest(Path("/friendship/requests/{0}", recordId), HttpMethod.Patch, null, false);

    public static Task<RestResponse> DeleteNewFriend(long recordId) =>
        SendRequest(Path("/friendship/new_friends/{0}", recordId), HttpMethod.Delete, null, false);

    public static Task<RestResponse> DeleteFriend(long friendUid) =>
        SendRequest(Path("/friendship/{0}", friendUid), HttpMethod.Delete, null, false);

    public static Task<RestResponse> GetFriends(int count, int page) => Get("/friendship", Page(count, page));

    public static Task<RestResponse> GetFriendsHash() => Get("/friendship/hash", null);

    public static Task<RestResponse> GetNewFriends(int count, int page) => Get("/friendship/new_friends", Page(count, page));

    public static Task<RestResponse> FetchNews(int count, int page) => Get("/orvix/designer/events", Page(count, page));

    public static Task<RestResponse> HandleNews(IReadOnlyList<long> ids) =>
        Post("/orvix/designer/events/dealt", new ApiParams { { "event_ids[]", ids } });

    public static Task<RestResponse> PostComment(int stage, long stageId, string commentContent) =>
        Post("/orvix/designer/comments", new ApiParams { { "stage", stage }, { "stage_id", stageId }, { "comment_content", commentContent } });

    public static Task<RestResponse> FetchComments(int stage, long stageId, int count) =>
        Get("/orvix/designer/comments", new ApiParams { { "stage", stage }, { "stage_id", stageId }, { "count", count } });

    // ---- endpoints: gifts and cards ------------------------------------------------------------------------

    public static Task<RestResponse> FetchGivings(int giveType) => Get("/orvix/designer/givings", new ApiParams { { "give_type", giveType } });

    public static Task<RestResponse> Give(int giveType, IReadOnlyList<long> toUids, IReadOnlyList<int> giveCounts) =>
        Post("/orvix/designer/givings/give", new ApiParams { { "give_type", giveType }, { "to_uids[]", toUids }, { "give_counts[]", giveCounts } });

    public static Task<RestResponse> Receive(int giveType, IReadOnlyList<long> fromUids) =>
        Post("/orvix/designer/givings/receive", new ApiParams { { "give_type", giveType }, { "from_uids[]", fromUids } });

    public static Task<RestResponse> FetchGivingCards() => Get("/orvix/designer/cards/givings", null);

    public static Task<RestResponse> GiveCards(long toUid, IReadOnlyList<int> cardIds, IReadOnlyList<string> cardNames) =>
        Post("/orvix/designer/cards/givings/give", new ApiParams { { "to_uid", toUid }, { "give_cards[]", cardIds }, { "give_card_names[]", cardNames } });

    public static Task<RestResponse> ObtainGivingCards(long fromUid, int cardId) =>
        Post("/orvix/designer/cards/givings/receive", new ApiParams { { "from_uid", fromUid }, { "give_cards[]", new[] { cardId } } });

    // ---- helpers -------------------------------------------------------------------------------------------

    private static Task<RestResponse> Get(string uri, ApiParams? parameters) => SendRequest(uri, HttpMethod.Get, parameters, false);

    private static Task<RestResponse> Post(string uri, ApiParams? parameters) => SendRequest(uri, HttpMethod.Post, parameters, false);

    private static ApiParams Page(int count, int page) => new() { { "page", page }, { "count", count } };

    private static string Path(string format, long value) => string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>
    /// A successful binding reply: a new account keeps the device's login (token and key copied in); a known
    /// account's reply is the new login record. A reply that is neither leaves the stored login alone.
    /// </summary>
    private static void ApplyBinding(RestResponse response)
    {
        if (ApiResponse.IsError(response)) return;
        var self = Self.Parse(response.Content);
        if (self == null)
        {
            ApiResponse.Report(ApiResponse.Malformed(response, "the binding reply is not an account"));
            return;
        }
        if (self.isNew)
        {
            self.token = TOKEN;
            self.macKey = MAC_KEY;
            UserManager.StoreSelf(self);
            return;
        }
        if (!IsLoginRecord(response.Content))
        {
            ApiResponse.Report(ApiResponse.Malformed(response, "the binding reply of a known account is not a login record"));
            return;
        }
        Preferences.Protected.SetString(PreferenceKey.DeviceLoginUserInfo, response.Content);
        InitializeTokenAndMacKey(response.Content);
    }
}
