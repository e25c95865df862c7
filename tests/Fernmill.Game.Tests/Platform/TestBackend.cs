/*
 * Answers HTTP requests on loopback from in-memory accounts and sessions, so that a client's
 * signing, login and error handling can be tested. Handle parses each request, takes any fault
 * waiting for its path, has Verify check it and records it as a Seen; the answer is then a 401,
 * the fault's own response or the result of Route. Sessions issued by Route are what Verify looks
 * up for requests without an Authorization header, so a device login has to come first. The
 * collections are guarded by _gate, as tests read them while requests are served. Tests arm faults
 * with Fail before the request.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using Fernmill.Engine.Tests.Net;
using Fernmill.Game.Platform;

namespace Fernmill.Game.Tests.Platform;

/// <summary>How the backend misbehaves for the next request to a path.</summary>
public enum Fault
{
    /// <summary>HTTP 500 with an empty body.</summary>
    ServerError,
    /// <summary>The answer comes after <see cref="TestBackend.SlowDelay"/>.</summary>
    Slow,
    /// <summary>HTTP 200 with a JSON text cut in the middle.</summary>
    MalformedBody,
    /// <summary>HTTP 200 promising more bytes than it sends, then the connection drops.</summary>
    Cut,
    /// <summary>HTTP 200 carrying the error envelope.</summary>
    ErrorEnvelope,
    /// <summary>HTTP 200 whose body holds only some of the envelope's keys.</summary>
    PartialEnvelope,
    /// <summary>HTTP 400 whose body holds the envelope's keys but is not JSON.</summary>
    BrokenEnvelope,
    /// <summary>HTTP 200 streaming 3 MB without announcing a length.</summary>
    Oversized,
    /// <summary>HTTP 200 with a well-formed 20,000-character JSON object.</summary>
    LongBody,
}

/// <summary>
/// A small backend on loopback that checks every request as the real one would — the identifying parameters
/// in their order, a fresh timestamp, a random text never seen before, HTTP Basic credentials or a live token, and
/// the SHA-1 digest over them with the signing key — and answers the account endpoints with real state (devices,
/// accounts, bound providers, tokens). Other endpoints answer a plain success. Rejections and faults use the
/// backend's error envelope.
/// </summary>
public sealed class TestBackend : IDisposable
{
    public const string ClientId = "fm-dbg-0001";
    public const string ClientSecret = "s3cr3tK3y";
    public const string ProductionId = "FmProd0000000000000000000001";
    public const string ProductionSecret = "PrSecret00000000000000000001";
    public const string Channel = "test_channel";

    public const int CodeUnauthorized = 1001;
    public const int CodeBadParameters = 1002;
    public const int CodeBadSignature = 1003;
    public const int CodeForbidden = 1004;
    public const int CodeRefused = 1500;

    /// <summary>
    /// The query parameters Verify requires, in this order; a request without an Authorization
    /// header must put "token" before them. Seen.Params filters out the same names, so a name added
    /// here also disappears from there.
    /// </summary>
    public static readonly string[] SignedNames = ["timestamp", "random_str", "device_id", "mac", "app_channel", "app_quandel", "app_version", "platform"];

    private readonly LoopbackHttpServer _server;
    private readonly Lock _gate = new();
    private readonly List<Seen> _requests = new();
    private readonly HashSet<string> _randoms = new();
    private readonly Dictionary<string, Session> _sessions = new();
    private readonly Dictionary<long, Account> _accounts = new();
    /// <summary>
    /// At most one waiting fault per path, whatever the HTTP method.
    /// </summary>
    private readonly Dictionary<string, Fault> _faults = new();
    private readonly HashSet<string> _secrets = new();
    /// <summary>
    /// Incremented before use, so the first account gets uid 1001.
    /// </summary>
    private long _nextUid = 1000;

    public TestBackend()
    {
        // Field initialisers have run by now, so Handle finds its collections ready even if a
        // request comes at once.
        _server = new LoopbackHttpServer(Handle);
        Remember(ClientSecret);
        // This digest is the signing key for Basic requests, so it counts as a secret like the
        // client secret itself.
        Remember(Sha1Hex(ClientId + ClientSecret));
    }

    public string BaseUrl => _server.BaseUrl + "api/";
    /// <summary>
    /// The default is shorter than the 5 seconds Settings gives as timeout; a test that wants a
    /// timeout must raise this or lower that.
    /// </summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Basic says only that an Authorization header was present, not that it was right. Rejection
    /// holds the reason from Verify and is null once that passes, even if Route then answers 400,
    /// 401 or 403.
    /// </summary>
    public sealed record Seen(string Method, string Path, List<KeyValuePair<string, string>> Query,
        List<KeyValuePair<string, string>> Form, string Body, bool Basic, string? Rejection)
    {
        /// <summary>
        /// Gives the first value when a name is repeated, and null when it is absent, because the
        /// default pair has a null Value.
        /// </summary>
        public string? Q(string name) => Query.FirstOrDefault(p => p.Key == name).Value;

        /// <summary>The request's own parameters: the query without the identifying ones, then the form fields.</summary>
        public List<KeyValuePair<string, string>> Params =>
            Query.Where(p => p.Key != "token" && !SignedNames.Contains(p.Key)).Concat(Form).ToList();
    }

    private sealed record Session(long Uid, string Token, string MacKey)
    {
        /// <summary>
        /// A revoked session stays in _sessions, so a lookup by token has to test this flag as
        /// well.
        /// </summary>
        public bool Revoked { get; set; }
    }

    /// <summary>
    /// A null provider id means that provider is not bound.
    /// </summary>
    private sealed class Account(long uid, string deviceId)
    {
        public long Uid { get; } = uid;
        public string DeviceId { get; } = deviceId;
        public string? FacebookId { get; set; }
        public string? AppleId { get; set; }
        public string Username { get; set; } = "player" + uid;
    }

    public IReadOnlyList<Seen> Requests
    {
        // Copies under the lock, so a test can enumerate the result while further requests are
        // being added.
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>Every credential the backend issued or knows, and every digest it was sent.</summary>
    public IReadOnlyList<string> Secrets
    {
        get { lock (_gate) return _secrets.ToArray(); }
    }

    /// <summary>Settings that point the client at this backend with the debug credentials.</summary>
    public PlumioApiSettings Settings(double timeoutSeconds = 5) => new()
    {
        PlumioDebugUrl = BaseUrl,
        PlumioReleaseUrl = BaseUrl,
        QuandelDebugUrl = BaseUrl,
        QuandelReleaseUrl = BaseUrl,
        BasicAuthDebug = new BasicAuthPair { ClientId = ClientId, ClientSecret = ClientSecret },
        BasicAuthProduction = new BasicAuthPair { ClientId = ProductionId, ClientSecret = ProductionSecret },
        TimeoutSeconds = timeoutSeconds,
        DebugBuild = true,
    };

    /// <summary>The next request to <paramref name="path"/> (e.g. "tokens/device") meets <paramref name="fault"/>.</summary>
    public void Fail(string path, Fault fault)
    {
        // A second call for the same path before a request arrives replaces the first fault.
        lock (_gate) _faults[path] = fault;
    }

    /// <summary>A provider account already bound to some other backend account.</summary>
    public long SeedFacebookAccount(string facebookId)
    {
        lock (_gate)
        {
            // The bind endpoint finds this account only if facebookId has the form it derives
            // itself: "pid-" plus the first ten characters of Sha1Hex(provider token).
            var account = new Account(++_nextUid, "other-device") { FacebookId = facebookId };
            _accounts[account.Uid] = account;
            return account.Uid;
        }
    }

    public bool IsLive(string token)
    {
        lock (_gate) return _sessions.TryGetValue(token, out var s) && !s.Revoked;
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Gives 40 lower-case hex digits; Verify compares digests by exact text, so an upper-case
    /// digest is refused.
    /// </summary>
    public static string Sha1Hex(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    private void Remember(string secret)
    {
        lock (_gate) _secrets.Add(secret);
    }

    /// <summary>The platform a client on this machine must name.</summary>
    private static readonly string? HostPlatform =
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : null;

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var path = request.Url!.AbsolutePath;
        // "/api/tokens/device" becomes "tokens/device", the form that Fail and Route use.
        path = path.StartsWith("/api/", StringComparison.Ordinal) ? path[5..] : path.TrimStart('/');
        var query = ParsePairs(request.Url.Query.TrimStart('?'));
        var body = await LoopbackHttpServer.ReadBody(request);
        // Other content types leave the form empty; Route reads the PATCH body's JSON from Body
        // instead.
        var form = request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal) == true ? ParsePairs(body) : new();
        var authorization = request.Headers["Authorization"];

        Fault? fault = null;
        lock (_gate)
        {
            // Removing and reading in one step under the lock gives the fault to a single request.
            // It is used up even if Verify then rejects that request.
            if (_faults.Remove(path, out var f)) fault = f;
        }
        // Waits before Verify, so the timestamp is judged after the delay and the request shows up
        // in Requests only then. The switch below has no case for Slow, so the normal answer
        // follows.
        if (fault == Fault.Slow) await Task.Delay(SlowDelay, _server.Stopping);

        var (code, rejection, session) = Verify(query, authorization);
        var seen = new Seen(request.HttpMethod, path, query, form, body, authorization != null, rejection);
        // Recorded before any answer is sent, so a client that has its response can already be
        // found in Requests.
        lock (_gate) _requests.Add(seen);
        var response = context.Response;
        // A rejection wins over a fault, and the status is 401 for every code Verify returns,
        // including CodeBadParameters.
        if (rejection != null)
        {
            await LoopbackHttpServer.Answer(response, 401, Envelope(code, rejection, path, request.Url.Query));
            return;
        }
        // These cases return before Route, so a faulted login creates no account or token.
        switch (fault)
        {
            case Fault.ServerError: await LoopbackHttpServer.Answer(response, 500, ""); return;
            case Fault.MalformedBody: await LoopbackHttpServer.Answer(response, 200, "{\"uid\":1001,\"token\":\"abc"); return;
            case Fault.Cut: await LoopbackHttpServer.AnswerTruncated(response, "{\"uid\":1001,", 400); return;
            case Fault.ErrorEnvelope: await LoopbackHttpServer.Answer(response, 200, Envelope(CodeRefused, "refused", path, request.Url.Query)); return;
            // Has three of the five envelope keys, lacking error_trace and request_params.
            case Fault.PartialEnvelope: await LoopbackHttpServer.Answer(response, 200, "{\"errcode\":0,\"errmsg\":\"\",\"request\":\"x\"}"); return;
            case Fault.BrokenEnvelope: await LoopbackHttpServer.Answer(response, 400, "errcode errmsg error_trace request request_params <html>"); return;
            // The text around the padding is 10 characters long, 8 before and 2 after, which makes
            // 20,000 in total.
            case Fault.LongBody: await LoopbackHttpServer.Answer(response, 200, "{\"pad\":\"" + new string('x', 20_000 - 10) + "\"}"); return;
            case Fault.Oversized:
                response.StatusCode = 200;
                response.SendChunked = true;
                var block = Encoding.UTF8.GetBytes(new string(' ', 64 * 1024));
                // 3 MiB in blocks of 64 KiB makes 48 writes.
                for (var sent = 0; sent < 3 * 1024 * 1024; sent += block.Length) await response.OutputStream.WriteAsync(block, _server.Stopping);
                response.Close();
                return;
        }
        var (status, answer) = Route(request.HttpMethod, path, seen, session);
        await LoopbackHttpServer.Answer(response, status, answer);
    }

    /// <summary>
    /// Returns code 0 and a null rejection when the request passes; the session is then null for
    /// Basic requests and set for token requests. The first failed check decides the code.
    /// </summary>
    private (int Code, string? Rejection, Session? Session) Verify(List<KeyValuePair<string, string>> query, string? authorization)
    {
        var basic = authorization != null;
        var expected = basic ? SignedNames : ["token", .. SignedNames];
        var names = query.Select(p => p.Key).ToList();
        var last = -1;
        // Each expected name must occur exactly once and after the one before it. Other parameters
        // may stand anywhere between them, since only relative positions are compared.
        foreach (var name in expected)
        {
            if (names.Count(n => n == name) != 1) return (CodeBadParameters, "missing or repeated parameter " + name, null);
            var at = names.IndexOf(name);
            if (at < last) return (CodeBadParameters, "parameter " + name + " out of order", null);
            last = at;
        }
        string Get(string name) => query.First(p => p.Key == name).Value;

        var timestamp = Get("timestamp");
        // Allows 300 seconds either way, so a clock running ahead is treated like one running
        // behind.
        if (!long.TryParse(timestamp, out var seconds) || Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - seconds) > 300)
            return (CodeBadSignature, "stale timestamp", null);
        var random = Get("random_str");
        // The "D" format accepts upper-case digits too, hence the separate comparison with the
        // lower-case text.
        if (random.Length != 36 || !Guid.TryParseExact(random, "D", out _) || random != random.ToLowerInvariant())
            return (CodeBadSignature, "random_str is not a lower-case UUID", null);
        lock (_gate)
        {
            // Add returns false for a text seen before. The text is spent even if a later check
            // fails, so a retry needs a new one.
            if (!_randoms.Add(random)) return (CodeBadSignature, "replayed request", null);
        }
        if (string.IsNullOrEmpty(Get("device_id"))) return (CodeBadParameters, "no device id", null);
        if (Get("app_channel") != Channel) return (CodeBadParameters, "unknown channel", null);
        // HostPlatform is null on any other system, and then no request gets past this point.
        if (Get("platform") != HostPlatform) return (CodeBadParameters, "unknown platform", null);

        string tokenPart;
        string key;
        Session? session = null;
        if (basic)
        {
            var wanted = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(ClientId + ":" + ClientSecret));
            if (authorization != wanted) return (CodeUnauthorized, "bad client credentials", null);
            tokenPart = "";
            key = Sha1Hex(ClientId + ClientSecret);
        }
        else
        {
            var token = Get("token");
            lock (_gate)
            {
                // Revoked is read under the lock that Route holds while setting it.
                if (!_sessions.TryGetValue(token, out session) || session.Revoked) return (CodeUnauthorized, "unknown token", null);
            }
            tokenPart = "token=" + token;
            key = session.MacKey;
        }
        var mac = Get("mac");
        // Remembered before the comparison, so Secrets also lists digests that turn out wrong.
        Remember(mac);
        // The pieces are joined without separators: "token=T", "timestamp=1", "random_str=R" and
        // "mac_key=K" give "token=Ttimestamp=1random_str=Rmac_key=K". Basic requests have no token
        // piece.
        if (mac != Sha1Hex(tokenPart + "timestamp=" + timestamp + "random_str=" + random + "mac_key=" + key))
            return (CodeBadSignature, "invalid signature", null);
        return (0, null, session);
    }

    /// <summary>
    /// Holds _gate throughout, so that looking up an account and changing it is one step;
    /// NewAccount and NewSession rely on this.
    /// </summary>
    private (int Status, string Body) Route(string method, string path, Seen seen, Session? session)
    {
        var segments = path.Split('/');
        lock (_gate)
        {
            if (method == "POST" && path == "tokens/device")
            {
                // A request with a live token passes Verify but cannot log a device in.
                if (!seen.Basic) return (401, Envelope(CodeUnauthorized, "device login needs client credentials", path, ""));
                var deviceId = seen.Q("device_id")!;
                var account = _accounts.Values.FirstOrDefault(a => a.DeviceId == deviceId);
                // Must be read before the next line fills account in. A known device gets its old
                // account with a new token, and its earlier tokens stay live.
                var isNew = account == null;
                account ??= NewAccount(deviceId);
                return (200, LoginRecord(account, NewSession(account.Uid), isNew));
            }
            if (method == "POST" && segments is ["users", var uidText, var bind] && bind is "bind_facebook" or "bind_apple")
            {
                if (session == null || uidText != session.Uid.ToString()) return (403, Envelope(CodeForbidden, "not your account", path, ""));
                var facebook = bind == "bind_facebook";
                var providerToken = seen.Form.FirstOrDefault(p => p.Key == (facebook ? "fb_token" : "apple_token")).Value;
                if (string.IsNullOrEmpty(providerToken)) return (400, Envelope(CodeBadParameters, "no provider token", path, ""));
                // The same provider token gives the same id each time, so a second bind with it
                // finds the account bound first.
                var providerId = "pid-" + Sha1Hex(providerToken)[..10];
                var bound = _accounts.Values.FirstOrDefault(a => (facebook ? a.FacebookId : a.AppleId) == providerId);
                // The caller is handed a session for the account that already has this provider,
                // which may be its own; the session it used is not revoked.
                if (bound != null) return (200, LoginRecord(bound, NewSession(bound.Uid), isNew: false));
                var mine = _accounts[session.Uid];
                if (facebook) mine.FacebookId = providerId;
                else mine.AppleId = providerId;
                // A first binding returns the profile without token or mac_key, so the client
                // carries on with its current session.
                return (200, Profile(mine, isNew: true).ToJsonString());
            }
            if (method == "PATCH" && segments is ["users", var patchUid])
            {
                if (session == null || patchUid != session.Uid.ToString()) return (403, Envelope(CodeForbidden, "not your account", path, ""));
                var account = _accounts[session.Uid];
                // A body that is not a JSON object, or has no username value, leaves the name
                // unchanged and still gets the profile.
                if (JsonNode.Parse(seen.Body) is JsonObject changes && changes["username"] is JsonValue name) account.Username = name.GetValue<string>();
                return (200, Profile(account, isNew: false).ToJsonString());
            }
            if (method == "DELETE" && segments is ["tokens", var revoked])
            {
                // Only the token that authenticated this request can be revoked.
                if (session == null || revoked != session.Token) return (403, Envelope(CodeForbidden, "not your token", path, ""));
                session.Revoked = true;
                return (200, "{}");
            }
            // Any other method or path that passed Verify lands here, including misspelt ones.
            return (200, "{\"ok\":1}");
        }
    }

    private Account NewAccount(string deviceId)
    {
        var account = new Account(++_nextUid, deviceId);
        _accounts[account.Uid] = account;
        return account;
    }

    /// <summary>
    /// The caller must hold _gate. Both values go into Secrets, so tests can look for them wherever
    /// they must not appear.
    /// </summary>
    private Session NewSession(long uid)
    {
        var session = new Session(uid, "tk" + Guid.NewGuid().ToString("N"), "mk" + Guid.NewGuid().ToString("N"));
        _sessions[session.Token] = session;
        _secrets.Add(session.Token);
        _secrets.Add(session.MacKey);
        return session;
    }

    private static JsonObject Profile(Account a, bool isNew) => new()
    {
        ["uid"] = a.Uid,
        ["id"] = "u" + a.Uid,
        ["username"] = a.Username,
        ["avatar_url"] = "https://img.example/" + a.Uid,
        ["gender"] = 1,
        ["is_new"] = isNew,
        ["device_id"] = a.DeviceId,
        ["facebook_id"] = a.FacebookId,
        ["apple_id"] = a.AppleId,
    };

    /// <summary>
    /// Adds to the profile the token and the key that the client needs to sign its later requests.
    /// </summary>
    private static string LoginRecord(Account a, Session s, bool isNew)
    {
        var record = Profile(a, isNew);
        record["token"] = s.Token;
        record["mac_key"] = s.MacKey;
        return record.ToJsonString();
    }

    /// <summary>The backend's error envelope; like the real one it echoes the request's parameters.</summary>
    private static string Envelope(int code, string message, string path, string query) => new JsonObject
    {
        ["errcode"] = code,
        ["errmsg"] = message,
        ["error_trace"] = "trace-" + code,
        ["request"] = "/" + path,
        ["request_params"] = Uri.UnescapeDataString(query.TrimStart('?')),
    }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>
    /// Keeps order and duplicates, which Verify checks; a dictionary would lose them.
    /// </summary>
    private static List<KeyValuePair<string, string>> ParsePairs(string text)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(text)) return pairs;
        foreach (var part in text.Split('&'))
        {
            // Splits at the first equals sign: "a=b=c" gives the value "b=c", and "flag" gives an
            // empty one.
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            pairs.Add(new(Decode(name), Decode(value)));
        }
        return pairs;

        // The plus signs are replaced before unescaping, so an encoded "%2B" still comes out as a
        // plus.
        static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
    }
}
