/*
 * Drives the API client against a loopback backend that checks signatures and records every
 * request. A test usually logs in, calls an endpoint, and then compares the recorded request, the
 * stored account and the collected errors. The endpoint table covers method, path and parameters;
 * the other tests cover login storage, account binding, failures, log masking, logout and
 * configuration. Client settings, keys and preferences are static, so the order of login, key
 * changes and resets within a test decides which credentials a request carries.
 */
using System.Diagnostics;
using System.Threading;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Net;
using Fernmill.Engine.Storage;
using Fernmill.Game.Platform;

namespace Fernmill.Game.Tests.Platform;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which matters here because
/// some cases depend on short timeouts and measured time.
/// </summary>
[Collection(TimedCollection.Name)]
public sealed class ApiTests : ApiHost
{
    /// <summary>
    /// Expected values go through the client's own formatter, so numbers and strings are compared
    /// in the text form that is sent.
    /// </summary>
    private static KeyValuePair<string, string> P(string name, object value) => new(name, RestRequest.Format(value));

    /// <summary>Endpoint → its call (given the logged-in uid), method, path and parameters in order.</summary>
    private static readonly Dictionary<string, (Func<long, Task<RestResponse>?> Call, string Method, string Path, KeyValuePair<string, string>[] Params, string? Body)> Endpoints = new()
    {
        ["RegisterPush"] = (_ => PlumioApi.RegisterPush("reg-1"), "POST", "common/push", [P("reg_id", "reg-1")], null),
        ["DeletePushToken"] = (_ => PlumioApi.DeletePushToken(), "DELETE", "common/push", [], null),
        ["UploadArchive"] = (_ => PlumioApi.UploadArchive("{\"lv\":3}", 2), "POST", "orvix/archives", [P("archive_type", 2), P("archive_string", "{\"lv\":3}")], null),
        ["FetchArchive"] = (uid => PlumioApi.FetchArchive(uid, 2), "GET", "orvix/archives/{uid}", [P("archive_type", 2)], null),
        ["UploadProps"] = (_ => PlumioApi.UploadProps("{\"a\":1}"), "POST", "props", [], "{\"a\":1}"),
        ["FetchProps"] = (_ => PlumioApi.FetchProps(), "GET", "props", [], null),
        ["FetchProps(uids)"] = (_ => PlumioApi.FetchProps([3L, 4L]), "GET", "props/list", [P("uids[]", 3), P("uids[]", 4)], null),
        ["FetchAttackUser(0)"] = (_ => PlumioApi.FetchAttackUser(0), "GET", "orvix/designer/attack/get_target", [], null),
        ["FetchAttackUser(9)"] = (_ => PlumioApi.FetchAttackUser(9), "GET", "orvix/designer/attack/get_target", [P("attacked_uid", 9)], null),
        ["UploadClean"] = (_ => PlumioApi.UploadClean(4), "POST", "orvix/designer/attack/clear_area", [P("attacked_area_id", 4)], null),
        ["UploadAttackResult"] = (_ => PlumioApi.UploadAttackResult(9, 4, 1), "POST", "orvix/designer/attack/upload_result", [P("attacked_uid", 9), P("attacked_result", 1), P("attacked_area_id", 4)], null),
        ["FetchStealUser"] = (_ => PlumioApi.FetchStealUser(), "GET", "orvix/designer/steal/get_target", [], null),
        ["UploadSteal"] = (_ => PlumioApi.UploadSteal(9, 500), "POST", "orvix/designer/steal/upload_result", [P("stolen_uid", 9), P("stolen_coin", 500)], null),
        ["SchedulePush"] = (_ => { PlumioApi.SchedulePush("come back", 1700000000); return null; }, "POST", "orvix/designer/schedule_push", [P("push_content", "come back"), P("push_at", 1700000000)], null),
        ["NewInvitations"] = (_ => PlumioApi.NewInvitations(9), "POST", "orvix/designer/invitations", [P("from_uid", 9)], null),
        ["GetInvitationStatus"] = (_ => PlumioApi.GetInvitationStatus(), "GET", "orvix/designer/invitations", [], null),
        ["ReceiveInvitations"] = (_ => PlumioApi.ReceiveInvitations(3), "POST", "orvix/designer/invitations/receive", [P("reward_success_count", 3)], null),
        ["SendFriendRequest"] = (_ => PlumioApi.SendFriendRequest(9, "share"), "POST", "friendship/requests", [P("friend_uid", 9), P("channel", "share")], null),
        ["AcceptNewFriend"] = (_ => PlumioApi.AcceptNewFriend(5), "PATCH", "friendship/requests/5", [], null),
        ["DeleteNewFriend"] = (_ => PlumioApi.DeleteNewFriend(5), "DELETE", "friendship/new_friends/5", [], null),
        ["DeleteFriend"] = (_ => PlumioApi.DeleteFriend(9), "DELETE", "friendship/9", [], null),
        ["GetFriends"] = (_ => PlumioApi.GetFriends(20, 2), "GET", "friendship", [P("page", 2), P("count", 20)], null),
        ["GetFriendsHash"] = (_ => PlumioApi.GetFriendsHash(), "GET", "friendship/hash", [], null),
        ["GetNewFriends"] = (_ => PlumioApi.GetNewFriends(20, 1), "GET", "friendship/new_friends", [P("page", 1), P("count", 20)], null),
        ["FetchNews"] = (_ => PlumioApi.FetchNews(10, 3), "GET", "orvix/designer/events", [P("page", 3), P("count", 10)], null),
        ["HandleNews"] = (_ => PlumioApi.HandleNews([1L, 2L]), "POST", "orvix/designer/events/dealt", [P("event_ids[]", 1), P("event_ids[]", 2)], null),
        ["PostComment"] = (_ => PlumioApi.PostComment(2, 77, "nice field"), "POST", "orvix/designer/comments", [P("stage", 2), P("stage_id", 77), P("comment_content", "nice field")], null),
        ["FetchComments"] = (_ => PlumioApi.FetchComments(2, 77, 5), "GET", "orvix/designer/comments", [P("stage", 2), P("stage_id", 77), P("count", 5)], null),
        ["FetchGivings"] = (_ => PlumioApi.FetchGivings(1), "GET", "orvix/designer/givings", [P("give_type", 1)], null),
        ["Give"] = (_ => PlumioApi.Give(1, [7L, 8L], [2, 3]), "POST", "orvix/designer/givings/give", [P("give_type", 1), P("to_uids[]", 7), P("to_uids[]", 8), P("give_counts[]", 2), P("give_counts[]", 3)], null),
        ["Receive"] = (_ => PlumioApi.Receive(1, [7L]), "POST", "orvix/designer/givings/receive", [P("give_type", 1), P("from_uids[]", 7)], null),
        ["FetchGivingCards"] = (_ => PlumioApi.FetchGivingCards(), "GET", "orvix/designer/cards/givings", [], null),
        ["GiveCards"] = (_ => PlumioApi.GiveCards(7, [1, 2], ["rose", "tulip"]), "POST", "orvix/designer/cards/givings/give", [P("to_uid", 7), P("give_cards[]", 1), P("give_cards[]", 2), P("give_card_names[]", "rose"), P("give_card_names[]", "tulip")], null),
        ["ObtainGivingCards"] = (_ => PlumioApi.ObtainGivingCards(7, 3), "POST", "orvix/designer/cards/givings/receive", [P("from_uid", 7), P("give_cards[]", 3)], null),
        ["BindApple"] = (uid => PlumioApi.BindApple(uid, "apple-token-1"), "POST", "users/{uid}/bind_apple", [P("apple_token", "apple-token-1")], null),
        ["UpdateUserInfo"] = (uid => PlumioApi.UpdateUserInfo(uid, new ApiParams { { "username", "neo" } }), "PATCH", "users/{uid}", [], "{\"username\":\"neo\"}"),
    };

    /// <summary>
    /// The table's values hold delegates, so only the endpoint names go to the theory and each case
    /// looks its row up again.
    /// </summary>
    public static TheoryData<string> EndpointCases => new(Endpoints.Keys);

    [Theory]
    [MemberData(nameof(EndpointCases))]
    public void Each_endpoint_sends_its_method_path_and_parameters_signed_with_the_login(string endpoint)
    {
        var (call, method, path, parameters, body) = Endpoints[endpoint];
        var self = LogIn();

        var pending = call(self.uid);
        // SchedulePush returns no task to wait for, so its case waits until the backend has seen
        // two requests, the login and the call. The spinning is done on a worker thread to leave
        // the main thread free for Settle.
        if (pending != null) Assert.False(ApiResponse.IsError(Await(pending)));
        else Settle(Task.Run(() => SpinWait.SpinUntil(() => Backend.Requests.Count == 2, 5000)));

        var seen = Backend.Requests[^1];
        Assert.Null(seen.Rejection);
        Assert.Equal(method, seen.Method);
        // The uid is known only after the login, so the table writes it as a placeholder that is
        // filled in here.
        Assert.Equal(path.Replace("{uid}", self.uid.ToString(), StringComparison.Ordinal), seen.Path);
        // The comparison covers order and repeated names, so list parameters such as uids[] must
        // appear once per element, in the order given.
        Assert.Equal(parameters, seen.Params);
        Assert.Equal(self.token, seen.Q("token"));
        // The query must open with the token and then the signed names in their fixed order; the
        // endpoint's own parameters are checked through Params above.
        Assert.Equal(["token", .. TestBackend.SignedNames], seen.Query.Select(p => p.Key).Take(9));
        if (body != null) Assert.Equal(body, seen.Body);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_device_login_is_stored_in_the_protected_store_and_reused_after_a_restart()
    {
        var self = LogIn();

        var login = Assert.Single(Backend.Requests);
        Assert.Equal(("POST", "tokens/device", true), (login.Method, login.Path, login.Basic));
        Assert.Equal(DeviceUtils.DeviceId(), login.Q("device_id"));
        Assert.Equal(TestBackend.Channel, login.Q("app_channel"));
        Assert.False(string.IsNullOrEmpty(self.token));
        Assert.Equal(self.token, PlumioApi.TOKEN);
        // The record must sit in the protected store only: the plain preferences lack the key, and
        // the protected file must not show the token as readable text.
        Assert.Contains(self.token!, Preferences.Protected.GetString(PreferenceKey.DeviceLoginUserInfo));
        Assert.False(Preferences.HasKey(PreferenceKey.DeviceLoginUserInfo));
        Assert.DoesNotContain(self.token!, File.ReadAllText(Preferences.Protected.FilePath));

        // A second login returns the stored account, so the backend's request count stays at one.
        Assert.Equal(self.uid, LogIn().uid);
        Assert.Single(Backend.Requests);

        Preferences.Reset(); // a new process: the keys come back from the stored record
        PlumioApi.Settings = Backend.Settings();
        // This login is answered from the stored record too, as the total reaches only 2 with the
        // FetchProps call below. That call being accepted shows that token and signing key were
        // both restored.
        Assert.Equal(self.uid, LogIn().uid);
        var response = Await(PlumioApi.FetchProps());

        Assert.False(ApiResponse.IsError(response));
        Assert.Equal(2, Backend.Requests.Count);
        Assert.Equal(self.token, Backend.Requests[^1].Q("token"));
        Assert.Null(Backend.Requests[^1].Rejection);
    }

    [Fact]
    public void Binding_a_new_provider_account_keeps_the_device_login()
    {
        var self = LogIn();

        var response = Await(PlumioApi.BindFacebook(self.uid, "EAAB-new-player"));

        Assert.False(ApiResponse.IsError(response));
        // The bind reply is merged into the stored record: the provider id is added while uid,
        // token and macKey stay, so later requests remain signed with the device login.
        var stored = UserManager.SelfInfo()!;
        Assert.True(stored.isNew);
        Assert.Equal((self.uid, self.token, self.macKey), (stored.uid, stored.token, stored.macKey));
        Assert.False(string.IsNullOrEmpty(stored.facebookId));
        Assert.False(ApiResponse.IsError(Await(PlumioApi.FetchProps())));
        Assert.Equal(self.token, Backend.Requests[^1].Q("token"));
    }

    [Fact]
    public void Binding_a_known_provider_account_switches_to_that_account_login()
    {
        var self = LogIn();
        // The seeded id is built from the first ten hex digits of the access token's SHA-1, so the
        // bind below meets an account that already exists. That makes the backend answer with
        // another login instead of linking the current one.
        Backend.SeedFacebookAccount("pid-" + TestBackend.Sha1Hex("EAAB-returning")[..10]);

        Await(PlumioApi.BindFacebook(self.uid, "EAAB-returning"));

        var stored = UserManager.SelfInfo()!;
        Assert.False(stored.isNew);
        Assert.NotEqual(self.uid, stored.uid);
        Assert.NotEqual(self.token, stored.token);
        Assert.Equal(stored.token, PlumioApi.TOKEN);
        // A further request shows that the signing key changed along with the token; a new token
        // with the old key would be rejected.
        Assert.False(ApiResponse.IsError(Await(PlumioApi.FetchProps())));
        Assert.Equal(stored.token, Backend.Requests[^1].Q("token"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_request_with_a_wrong_signature_is_rejected_and_reported_with_the_backend_code()
    {
        var self = LogIn();
        // The token stays valid and only the key is wrong, so the rejection comes from the digest
        // check and not from the token lookup.
        PlumioApi.InitializeTokenAndMacKey($"{{\"token\":\"{self.token}\",\"mac_key\":\"not-the-key\"}}");

        var response = Await(PlumioApi.FetchProps());

        Assert.True(ApiResponse.IsError(response));
        Assert.Equal("invalid signature", Backend.Requests[^1].Rejection);
        var error = Assert.Single(Errors);
        Assert.Equal(TestBackend.CodeBadSignature, error.ErrorCode);
        // The refusal came in the backend's own error envelope, so it counts as an API error with
        // a backend code and not as an HTTP error.
        Assert.False(error.IsHttpError);
        Assert.Equal(("/props", "invalid signature"), (error.Request, error.Errmsg));
        // Error records are passed on to reporting, so the query kept in them must have the token
        // and the digest masked.
        Assert.DoesNotContain(self.token!, error.RequestParams);
        Assert.Contains("token=***", error.RequestParams);
        Assert.Contains("mac=***", error.RequestParams);
    }

    /// <summary>
    /// The device login proves itself with the client credentials and fails on the wrong secret.
    /// FetchProps relies on a login token, which does not exist here, so it fails on the token
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(false, "bad client credentials", TestBackend.CodeUnauthorized)]
    [InlineData(true, "unknown token", TestBackend.CodeUnauthorized)]
    public void Wrong_credentials_are_rejected_and_store_nothing(bool tokenRequest, string rejection, int code)
    {
        var settings = Backend.Settings();
        settings.BasicAuthDebug.ClientSecret = "wrong-secret";
        PlumioApi.Settings = settings;

        var response = Await(tokenRequest ? PlumioApi.FetchProps() : PlumioApi.DeviceLogin());

        Assert.True(ApiResponse.IsError(response));
        Assert.Equal(rejection, Backend.Requests[^1].Rejection);
        Assert.Equal(code, Assert.Single(Errors).ErrorCode);
        Assert.Equal("", Preferences.Protected.GetString(PreferenceKey.DeviceLoginUserInfo));
    }

    /// <summary>
    /// Each fault breaks the reply at another stage. A malformed, cut or oversized body comes with
    /// status 200 and must still count as a failure, while a timeout has no status and reports 0.
    /// </summary>
    [Theory]
    [InlineData(Fault.ServerError, 500, "HTTP 500")]
    [InlineData(Fault.MalformedBody, 200, "the device login reply is not a login record")]
    [InlineData(Fault.Cut, 200, "")]
    [InlineData(Fault.ErrorEnvelope, TestBackend.CodeRefused, "refused")]
    [InlineData(Fault.BrokenEnvelope, 400, "the backend's error reply could not be read")]
    [InlineData(Fault.Slow, 0, "timed out")]
    [InlineData(Fault.Oversized, 200, "larger than 1048576 bytes")]
    public void A_failed_device_login_comes_back_as_an_error_and_stores_nothing(Fault fault, int code, string message)
    {
        // The short timeout lets the Slow case end in about 0.3 seconds; the 2.5 second limit
        // below then catches a client that waits for the full reply.
        PlumioApi.Settings = Backend.Settings(timeoutSeconds: 0.3);
        Backend.Fail(PlumioApi.DeviceLoginPath, fault);
        var clock = Stopwatch.StartNew();

        var self = Await(UserManager.DeviceLoginInfo());

        Assert.Null(self);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"took {clock.Elapsed}");
        var error = Assert.Single(Errors);
        Assert.Equal(code, error.ErrorCode);
        // Codes below 1000 are HTTP statuses, or 0 when there was none; backend codes lie above
        // that range, so the number alone decides the expected kind.
        Assert.Equal(code < 1000, error.IsHttpError);
        Assert.Contains(message, error.Errmsg);
        Assert.Contains("tokens/device", error.Request);
        // A failed login must leave neither a stored account nor a token in memory, or the next
        // login would reuse a broken record.
        Assert.Null(UserManager.SelfInfo());
        Assert.Equal("", PlumioApi.TOKEN);
    }

    [Theory]
    [InlineData(Fault.LongBody, false)]
    [InlineData(Fault.Oversized, true)]
    public void The_log_shows_no_more_than_the_start_of_a_reply(Fault fault, bool error)
    {
        LogIn();
        Backend.Fail("props", fault);
        using var log = Log.Capture();

        var response = Await(PlumioApi.FetchProps());

        Assert.Equal(error, ApiResponse.IsError(response));
        // A long but allowed reply still reaches the caller, up to 20,000 characters, while a
        // reply over the size limit is dropped and leaves the content empty.
        Assert.True(response.Content.Length <= (error ? 0 : 20_000));
        var longest = log.Lines.Max(l => l.Line.Length);
        Assert.True(longest < 1000, $"a log line of {longest} characters");
        // The shortened log line states the full length, so a reader can tell that the text was
        // cut.
        if (!error) Assert.True(log.Contains("(20000 characters in all)"));
    }

    [Fact]
    public void An_answer_with_only_some_of_the_error_keys_is_a_success()
    {
        LogIn();
        // A reply counts as an error only with the complete envelope, so ordinary data that
        // happens to share a key name with it is not mistaken for a failure.
        Backend.Fail("props", Fault.PartialEnvelope);

        Assert.False(ApiResponse.IsError(Await(PlumioApi.FetchProps())));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Requests_in_the_same_second_carry_their_own_random_text_and_digest()
    {
        // With the clock frozen both requests carry the same timestamp, which leaves the random
        // text as the part that makes their digests differ.
        FreezeClock(DateTime.UtcNow);
        LogIn();

        Await(PlumioApi.FetchProps());
        Await(PlumioApi.FetchProps());

        var (a, b) = (Backend.Requests[^2], Backend.Requests[^1]);
        Assert.Equal(a.Q("timestamp"), b.Q("timestamp"));
        Assert.NotEqual(a.Q("random_str"), b.Q("random_str"));
        Assert.NotEqual(a.Q("mac"), b.Q("mac"));
        Assert.Null(b.Rejection);
    }

    [Fact]
    public void An_unreachable_backend_is_an_http_error_with_no_status()
    {
        // Stopping the backend first leaves nothing to answer the request. ApiHost.Dispose
        // disposes it again after the test, so TestBackend.Dispose has to allow a second call.
        Backend.Dispose();

        var response = Await(PlumioApi.DeviceLogin());

        Assert.Equal(ResponseStatus.Error, response.ResponseStatus);
        var error = Assert.Single(Errors);
        Assert.Equal(0, error.ErrorCode);
        Assert.True(error.IsHttpError);
    }

    [Fact]
    public void A_profile_update_patches_the_stored_account()
    {
        var self = LogIn();

        // The reply updates the stored record in place: the name changes while token and uid stay,
        // so no new login is needed.
        Await(PlumioApi.UpdateUserInfo(self.uid, new ApiParams { { "username", "neo" } }));

        var stored = UserManager.SelfInfo()!;
        Assert.Equal(("neo", self.token, self.uid), (stored.username, stored.token, stored.uid));
    }

    [Fact]
    public void A_safe_logout_deletes_the_push_token_and_the_login_then_forgets_everything()
    {
        var self = LogIn();
        Await(PlumioApi.BindFacebook(self.uid, "EAAB-new-player"));
        var deviceId = DeviceUtils.DeviceId();

        Await(UserManager.Logout(safeLogout: true));

        // Skipping two drops the login and the bind. The push token goes first, because that
        // request is signed with the login that the second one deletes.
        Assert.Equal([("DELETE", "common/push"), ("DELETE", "tokens/" + self.token)], Backend.Requests.Skip(2).Select(r => (r.Method, r.Path)));
        Assert.False(Backend.IsLive(self.token!));
        Assert.Equal("", Preferences.Protected.GetString(PreferenceKey.DeviceLoginUserInfo));
        Assert.Equal("", PlumioApi.TOKEN);
        Assert.Equal("facebook", Assert.Single(Sdk.Of("gameAuthLogout")).Args[0]);
        // Logging out also discards the device id, so the next read creates a new one and a later
        // device login is not tied to the old id.
        Assert.NotEqual(deviceId, DeviceUtils.DeviceId());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_quick_logout_sends_nothing_and_still_logs_out_of_the_provider()
    {
        var self = LogIn();
        Await(PlumioApi.BindApple(self.uid, "apple-token-1"));
        // The count is taken after the bind, so the comparison below covers only what the logout
        // itself sends.
        var before = Backend.Requests.Count;

        Await(UserManager.Logout(safeLogout: false));

        Assert.Equal(before, Backend.Requests.Count);
        Assert.Null(UserManager.SelfInfo());
        Assert.Equal("", Preferences.GetString(PreferenceKey.DeviceUniqueId));
        // The provider is taken from the account that was bound, so the stored record has to be
        // read before the logout clears it.
        Assert.Equal("apple", Assert.Single(Sdk.Of("gameAuthLogout")).Args[0]);
    }

    [Fact]
    public void No_credential_reaches_the_log_or_the_forwarded_error_reports()
    {
        // Capturing starts before the login, so the lines written while the credentials are first
        // received are searched as well.
        using var log = Log.Capture();
        var self = LogIn();
        Await(PlumioApi.BindFacebook(self.uid, "EAAB-fb-access-secret"));
        Await(PlumioApi.RegisterPush("push-registration-secret"));
        Await(PlumioApi.FetchProps());
        PlumioApi.InitializeTokenAndMacKey($"{{\"token\":\"{self.token}\",\"mac_key\":\"wrong-key\"}}");
        Await(PlumioApi.FetchProps()); // rejected: the envelope echoes the token and the digest
        // The wrong key was set in memory only. Reading the stored record back restores the real
        // one, so the requests that follow fail or succeed for their own reasons and not for a bad
        // digest.
        PlumioApi.InitializeTokenAndMacKey(Preferences.Protected.GetString(PreferenceKey.DeviceLoginUserInfo));
        Backend.Fail("props", Fault.ServerError);
        Await(PlumioApi.FetchProps());
        Await(UserManager.Logout(safeLogout: true));

        // These two checks guard the search below: with no error lines and no forwarded reports it
        // would pass without having looked at anything.
        Assert.NotEmpty(log.Errors);
        Assert.NotEmpty(Sdk.Of("gameReportStagelError"));
        var secrets = Backend.Secrets.Concat(["EAAB-fb-access-secret", "push-registration-secret", TestBackend.ClientSecret]).ToArray();
        var written = log.Lines.Select(l => l.Line).Concat(Sdk.Of("gameReportStagelError").Select(c => (string)c.Args[0]!)).ToArray();
        foreach (var secret in secrets)
            Assert.DoesNotContain(written, line => line.Contains(secret, StringComparison.Ordinal));
        // The parameter name stays in the log with its value masked, so requests can still be
        // followed there.
        Assert.True(log.Contains("CreateRequest Add Param fb_token ***"));
    }

    /// <summary>
    /// The build kind selects both address and credentials, while the family selects only the
    /// address: a debug build uses the same client id for both families.
    /// </summary>
    [Theory]
    [InlineData(true, PlumioApiType.PLUMIO, "plumio-debug", TestBackend.ClientId)]
    [InlineData(false, PlumioApiType.PLUMIO, "plumio-release", TestBackend.ProductionId)]
    [InlineData(true, PlumioApiType.QUANDEL, "quandel-debug", TestBackend.ClientId)]
    [InlineData(false, PlumioApiType.QUANDEL, "quandel-release", TestBackend.ProductionId)]
    public void The_base_address_and_credentials_follow_the_family_and_build_kind(bool debug, PlumioApiType type, string url, string clientId)
    {
        var settings = Backend.Settings();
        settings.DebugBuild = debug;
        settings.PlumioDebugUrl = "plumio-debug";
        settings.PlumioReleaseUrl = "plumio-release";
        settings.QuandelDebugUrl = "quandel-debug";
        settings.QuandelReleaseUrl = "quandel-release";
        PlumioApi.Settings = settings;
        // System is the PlumioSystem property inherited from ApiHost here, not the namespace.
        // CreateBaseUrl reads the family from it and the build kind from the settings.
        System.apiType = type;

        Assert.Equal(url, PlumioApi.CreateBaseUrl());
        Assert.Equal(clientId, PlumioApi.BASIC_AUTH.ClientId);
    }

    [Fact]
    public void Configuration_comes_from_the_settings_file()
    {
        var path = Path.Combine(DataDir, "platform.json");
        // The text contains a comment, which the reader must accept, and gives no terms address,
        // so the default one is expected below.
        File.WriteAllText(path, """
            {
              // shipped with the build
              "privacyUrl": "https://fernmill.test/p",
              "feedbackEmail": "mail@fernmill.test",
              "backend": { "plumioDebugUrl": "https://b.test/", "basicAuthDebug": { "clientId": "id", "clientSecret": "sec" }, "timeoutSeconds": 4 }
            }
            """);

        Assert.True(Config.Load(path));
        Assert.Equal(("https://fernmill.test/p", Config.DefaultTermsUrl, "mail@fernmill.test"), (Config.GAME_PRIVACY_URL, Config.GAME_TOS_URL, Config.GAME_FEEDBACK_EMAIL));
        Assert.Equal(("https://b.test/", "id", "sec", 4.0), (PlumioApi.Settings.PlumioDebugUrl, PlumioApi.Settings.BasicAuthDebug.ClientId, PlumioApi.Settings.BasicAuthDebug.ClientSecret, PlumioApi.Settings.TimeoutSeconds));

        File.WriteAllText(path, "{ not json");
        using var log = Log.Capture();
        Assert.False(Config.Load(path));
        Assert.False(Config.Load(Path.Combine(DataDir, "absent.json")));
        // Both failed loads return false, but only the unreadable file logs an error; an absent
        // file is a normal case and stays silent.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void The_digest_is_the_sha1_of_the_pieces_without_separators()
    {
        // The expected text joins the pieces with nothing between them, so the names timestamp=,
        // random_str= and mac_key= are added by Mac while the token piece is passed in complete.
        var expected = TestBackend.Sha1Hex("token=abctimestamp=1700000000random_str=r-1mac_key=key");
        Assert.Equal(expected, PlumioApi.Mac("token=abc", "1700000000", "r-1", "key"));
        // Before a login there is no token piece and the key is derived from the client
        // credentials: the SHA-1 hex of id and secret joined, here of "idsecret".
        Assert.Equal(TestBackend.Sha1Hex("timestamp=1random_str=rmac_key=" + TestBackend.Sha1Hex("idsecret")), PlumioApi.Mac("", "1", "r", PlumioApi.SigningKeyOf("id", "secret")));
    }

    [Fact]
    public void Error_records_read_the_envelope_and_print_in_their_fixed_form()
    {
        // Each field in the printed form ends with a space and a line feed, the last one included,
        // so trimming the output would break this comparison.
        var error = new ErrorData { ErrorCode = 1003, Errmsg = "invalid signature", Request = "/props", RequestParams = "a=1", ErrorTrace = "t" };
        Assert.Equal("Plumio Api Request Error 1003 \nErrmsg: invalid signature \nRequest: /props \nRequestParams: a=1 \nErrorTrace: t \n", error.ToString());
    }
}
