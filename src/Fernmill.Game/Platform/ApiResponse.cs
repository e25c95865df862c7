using System.Globalization;
using System.Text.Json;
using System.Threading;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Net;

namespace Fernmill.Game.Platform;

/// <summary>
/// A failed backend request. Codes below 1000 are HTTP status codes (0: no answer at all), codes from 1000 on are
/// the backend's own. The texts never carry credentials: they are redacted when the record is made.
/// </summary>
public sealed class ErrorData
{
    [JsonPropertyName("errcode")] public int ErrorCode { get; set; }
    [JsonPropertyName("errmsg")] public string? Errmsg { get; set; }
    [JsonPropertyName("error_trace")] public string? ErrorTrace { get; set; }
    [JsonPropertyName("request")] public string? Request { get; set; }
    [JsonPropertyName("request_params")] public string? RequestParams { get; set; }

    [JsonIgnore] public bool IsHttpError => ErrorCode < 1000;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Plumio Api Request Error {0} \n", ErrorCode)
        + "Errmsg: " + Errmsg + " \nRequest: " + Request + " \nRequestParams: " + RequestParams + " \nErrorTrace: " + ErrorTrace + " \n";

    internal ErrorData Redacted()
    {
        Errmsg = ApiSecrets.Redact(Errmsg);
        ErrorTrace = ApiSecrets.Redact(ErrorTrace);
        Request = ApiSecrets.Redact(Request);
        RequestParams = ApiSecrets.Redact(RequestParams);
        return this;
    }
}

/// <summary>Classifies backend answers and reports the failed ones to <see cref="PlumioSystem.RequestErrorCallback"/>.</summary>
public static class ApiResponse
{
    private static readonly string[] ErrorKeys = ["errcode", "error_trace", "errmsg", "request_params", "request"];

    private static readonly JsonSerializerOptions ReadJson = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>No whole 2xx answer, or an answer that is the backend's error envelope.</summary>
    public static bool IsError(RestResponse response) => !response.IsSuccessful || IsApiError(response);

    /// <summary>The body holds each of the error envelope's five keys (a plain text test).</summary>
    public static bool IsApiError(RestResponse response)
    {
        var body = response.Content;
        if (string.IsNullOrEmpty(body)) return false;
        foreach (var key in ErrorKeys)
            if (!body.Contains(key, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The failure as a record: the backend's envelope, or the transport's status and message.</summary>
    public static ErrorData Error(RestResponse response)
    {
        if (IsApiError(response))
        {
            var parsed = Parse<ErrorData>(response.Content);
            if (parsed != null)
            {
                // The envelope's texts are the reply's own: shown in logs, so cut like any body.
                parsed.Errmsg = parsed.Errmsg is null ? null : LoggedBody(parsed.Errmsg);
                parsed.ErrorTrace = parsed.ErrorTrace is null ? null : LoggedBody(parsed.ErrorTrace);
                parsed.Request = parsed.Request is null ? null : LoggedBody(parsed.Request);
                parsed.RequestParams = parsed.RequestParams is null ? null : LoggedBody(parsed.RequestParams);
                return parsed.Redacted();
            }
            return Transport(response, "the backend's error reply could not be read").Redacted();
        }
        return Transport(response, null).Redacted();
    }

    /// <summary>A successful answer that is not what the endpoint promises (a login reply without its keys, a cut JSON text).</summary>
    public static ErrorData Malformed(RestResponse response, string what) => Transport(response, what).Redacted();

    /// <summary>The body read as JSON; default for an empty or unreadable body.</summary>
    public static T? Data<T>(RestResponse response) => Parse<T>(response.Content);

    /// <summary>Awaits the answer; reports a failure to the error callback, logs a success (without the body of credential replies).</summary>
    public static async Task<RestResponse> ResponsePostProcessing(Task<RestResponse> responseTask)
    {
        var response = await responseTask;
        if (IsError(response)) Report(Error(response));
        else
        {
            var body = PlumioApi.HidesBody(response.Request.Resource) ? "(hidden)" : LoggedBody(response.Content);
            Log.Debug("Request: " + ApiSecrets.Redact(response.Request.Resource) + ", Response: " + body);
        }
        return response;
    }

    /// <summary>The most of a reply body a log line shows.</summary>
    public const int LoggedBodyLength = 200;

    /// <summary>What a log line shows of a reply body: its redacted start, and its length when it is cut.</summary>
    public static string LoggedBody(string? body)
    {
        var redacted = ApiSecrets.Redact(body); // before cutting, so no cut can leave part of a secret
        return redacted.Length <= LoggedBodyLength
            ? redacted
            : redacted[..LoggedBodyLength] + $"... ({redacted.Length} characters in all)";
    }

    /// <summary>Hands <paramref name="error"/> to the error callback; a failing handler is logged, never thrown.</summary>
    public static void Report(ErrorData error)
    {
        try { PlumioSystem.RequestErrorCallback?.Invoke(error); }
        catch (Exception e) { Log.Error("a request error handler failed: " + e.GetType().Name + ": " + ApiSecrets.Redact(e.Message)); }
    }

    internal static T? Parse<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        try { return JsonSerializer.Deserialize<T>(json, ReadJson); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException) { return default; }
    }

    private static ErrorData Transport(RestResponse response, string? message) => new()
    {
        ErrorCode = response.StatusCode,
        Request = response.Request.Resource,
        Errmsg = message ?? response.ErrorMessage ?? response.ResponseStatus.ToString(),
        ErrorTrace = response.ErrorException?.ToString(),
        RequestParams = string.Join("&", response.Request.Parameters.Where(p => p.Kind != ParameterKind.Header).Select(p => p.ToString())),
    };
}

/// <summary>
/// Keeps credentials out of diagnostics: values of credential parameters and JSON keys, and every live secret
/// (the login token and key, the Basic credentials and their signing key, tokens sent in paths) wherever they
/// appear.
/// </summary>
public static partial class ApiSecrets
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly HashSet<string> Extra = new(StringComparer.Ordinal);
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string Hidden = "***";

    private static readonly Lock Gate = new();
    private static HashSet<string> Extra => G.Extra;

    /// <summary>Remembers a one-off secret (a token sent in a path) for later redaction.</summary>
    public static void Register(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        lock (Gate) Extra.Add(secret);
    }

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = QueryValue().Replace(text, m => m.Groups[1].Value + "=" + Hidden);
        result = JsonValue().Replace(result, m => m.Groups[1].Value + Hidden + "\"");
        foreach (var secret in LiveSecrets())
            if (secret.Length >= 4) result = result.Replace(secret, Hidden, StringComparison.Ordinal);
        return result;
    }

    public static void Reset()
    {
        lock (Gate) Extra.Clear();
    }

    private static IEnumerable<string> LiveSecrets()
    {
        string[] extra;
        lock (Gate) extra = Extra.ToArray();
        var settings = PlumioApi.Settings;
        var debug = settings.BasicAuthDebug;
        var production = settings.BasicAuthProduction;
        return new[]
        {
            PlumioApi.TOKEN, PlumioApi.MAC_KEY,
            debug.ClientSecret, production.ClientSecret,
            PlumioApi.SigningKeyOf(debug.ClientId, debug.ClientSecret),
            PlumioApi.SigningKeyOf(production.ClientId, production.ClientSecret),
        }.Concat(extra).Where(s => !string.IsNullOrEmpty(s)).OrderByDescending(s => s.Length);
    }

    [GeneratedRegex(@"(?<![A-Za-z0-9_])(token|mac|mac_key|fb_token|apple_token|reg_id|client_secret|access_token|push_token)=[^&\s""']*", RegexOptions.IgnoreCase)]
    private static partial Regex QueryValue();

    [GeneratedRegex(@"(""(?:token|mac|mac_key|macKey|fb_token|apple_token|reg_id|client_secret|access_token|push_token)""\s*:\s*"")[^""]*""", RegexOptions.IgnoreCase)]
    private static partial Regex JsonValue();
}
