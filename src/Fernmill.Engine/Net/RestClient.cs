using System.Net.Http;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;

namespace Fernmill.Engine.Net;

/// <summary>Adds credentials to an outgoing message.</summary>
public interface IAuthenticator
{
    /// <summary>
    /// Called once per request, after headers and body are set; an exception thrown here ends the
    /// request as an Error response before anything is sent.
    /// </summary>
    void Authenticate(HttpRequestMessage message);
}

/// <summary>HTTP Basic authentication: "Authorization: Basic base64(user:password)".</summary>
public sealed class HttpBasicAuthenticator(string username, string password) : IAuthenticator
{
    public void Authenticate(HttpRequestMessage message)
    {
        var raw = Encoding.UTF8.GetBytes(username + ":" + password);
        // Assigning the property replaces an Authorization header that a parameter may have added
        // earlier.
        message.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(raw));
    }
}

/// <summary>
/// A REST client for one base address over <see cref="HttpClient"/>: default parameters sent with every request,
/// an optional authenticator and a time-out. <see cref="ExecuteAsync"/> never throws: every failure comes back
/// in the <see cref="RestResponse"/>. Clients are cheap; they share one connection pool unless given a handler.
/// </summary>
public sealed class RestClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    /// <summary>The largest reply body read by default (1 MiB): more than any answer the game's endpoints give.</summary>
    public const long DefaultMaxResponseBytes = 1024 * 1024;

    /// <summary>
    /// Created on first use and then kept for the process. Retiring pooled connections after two
    /// minutes makes a long-running process look up the host's address again.
    /// </summary>
    private static readonly Lazy<HttpClient> Shared = new(() => NewHttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    }));

    private readonly List<RestParameter> _defaults = new();
    private readonly HttpClient _http;
    /// <summary>
    /// True only when the constructor built the HttpClient around a caller's handler; Dispose
    /// relies on it.
    /// </summary>
    private readonly bool _ownsHttp;

    public RestClient(string baseUrl, HttpMessageHandler? handler = null)
    {
        BaseUrl = baseUrl ?? "";
        if (handler == null) _http = Shared.Value;
        else
        {
            // The client takes over the handler: disposing the client disposes the handler too.
            _http = NewHttpClient(handler);
            _ownsHttp = true;
        }
    }

    public string BaseUrl { get; }
    public IAuthenticator? Authenticator { get; set; }
    /// <summary>How long a request may take in all (connection, headers and body); a request can set its own.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;
    /// <summary>A reply body longer than this is not read: the exchange fails with an error saying so.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;
    public IReadOnlyList<RestParameter> DefaultParameters => _defaults;

    /// <summary>A parameter sent with every request, before the request's own ones.</summary>
    public RestClient AddDefaultParameter(string name, object? value, ParameterKind kind = ParameterKind.GetOrPost)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The value is turned into text now, so later changes to the object are not seen. Names
        // are not checked for duplicates; adding one twice sends it twice.
        _defaults.Add(new RestParameter(name, RestRequest.Format(value), kind));
        return this;
    }

    public RestClient AddDefaultQueryParameter(string name, object? value) => AddDefaultParameter(name, value, ParameterKind.Query);

    /// <summary>Every parameter the request is sent with, defaults first, in sending order.</summary>
    public IEnumerable<RestParameter> AllParameters(RestRequest request) => _defaults.Concat(request.Parameters);

    /// <summary>
    /// The address of <paramref name="request"/>: the base address, "/", the resource (its leading "/" dropped and
    /// its "{name}" segments filled in, escaped), then the query parameters, defaults first.
    /// </summary>
    public Uri BuildUri(RestRequest request)
    {
        // Segments are filled in sending order, so a default wins over a request parameter of the
        // same name: its placeholder is already gone. Escaping keeps a value within its segment,
        // for example "a/b" in "items/{id}" gives "items/a%2Fb".
        var path = request.Resource;
        foreach (var p in AllParameters(request))
            if (p.Kind == ParameterKind.UrlSegment) path = path.Replace("{" + p.Name + "}", Uri.EscapeDataString(p.Value), StringComparison.Ordinal);

        var text = new StringBuilder(BaseUrl.TrimEnd('/'));
        // Trimming both sides leaves exactly one slash at the joint: a base ending in "/v1/" and
        // the resource "/users" give "/v1/users".
        if (path.Length > 0) text.Append('/').Append(path.TrimStart('/'));
        // A resource may already carry a query; "list?page=2" is then continued with "&" instead
        // of a second "?".
        var separator = text.ToString().Contains('?', StringComparison.Ordinal) ? '&' : '?';
        foreach (var p in AllParameters(request))
        {
            if (!InQuery(request, p)) continue;
            text.Append(separator).Append(Uri.EscapeDataString(p.Name)).Append('=').Append(Uri.EscapeDataString(p.Value));
            separator = '&';
        }
        // Throws when the base address is not absolute; ExecuteAsync turns that into an Error
        // response.
        return new Uri(text.ToString(), UriKind.Absolute);
    }

    public async Task<RestResponse> ExecuteAsync(RestRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var started = Stopwatch.GetTimestamp();
        Uri uri;
        HttpRequestMessage message;
        try
        {
            uri = BuildUri(request);
            message = BuildMessage(request, uri);
            Authenticator?.Authenticate(message);
        }
        catch (Exception e)
        {
            return new RestResponse(request)
            {
                ResponseStatus = ResponseStatus.Error,
                ErrorMessage = "the request could not be built: " + e.Message,
                ErrorException = e,
            };
        }

        var timeout = request.Timeout ?? Timeout;
        using var timeoutSource = timeout > TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan
            ? new CancellationTokenSource(timeout)
            : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeoutSource.Token);
        var status = 0;
        try
        {
            using (message)
            using (var answer = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false))
            {
                status = (int)answer.StatusCode;
                var body = await ReadBody(answer.Content, MaxResponseBytes, linked.Token).ConfigureAwait(false);
                if (body == null)
                    return Failed(request, uri, ResponseStatus.Error, status,
                        $"the reply body is larger than {MaxResponseBytes} bytes, the most this client reads; it was dropped unread", null, started);
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in answer.Headers.Concat(answer.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
                var success = status is >= 200 and <= 299;
                return new RestResponse(request)
                {
                    ResponseUri = uri,
                    ResponseStatus = ResponseStatus.Completed,
                    StatusCode = status,
                    Content = body ?? "",
                    ContentType = answer.Content.Headers.ContentType?.MediaType,
                    ErrorMessage = success ? null : $"HTTP {status} {answer.ReasonPhrase}".TrimEnd(),
                    Headers = headers,
                    Elapsed = Stopwatch.GetElapsedTime(started),
                };
            }
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            return Failed(request, uri, ResponseStatus.Aborted, status, "the request was cancelled", e, started);
        }
        catch (OperationCanceledException e)
        {
            return Failed(request, uri, ResponseStatus.TimedOut, status,
                $"the request timed out after {timeout.TotalSeconds:0.###} s", e, started);
        }
        catch (Exception e)
        {
            var code = status != 0 ? status : e is HttpRequestException { StatusCode: { } s } ? (int)s : 0;
            return Failed(request, uri, ResponseStatus.Error, code, e.Message, e, started);
        }
    }

    public void Dispose()
    {
        // The shared HttpClient must outlive this object, since disposing it would break every
        // other client using it.
        if (_ownsHttp) _http.Dispose();
    }

    private HttpRequestMessage BuildMessage(RestRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(request.Method, uri);
        var form = new List<KeyValuePair<string, string>>();
        foreach (var p in AllParameters(request))
        {
            // Header values go in as written, without format checks. GetOrPost parameters become
            // form fields only when InQuery has not already put them in the address, so none is
            // sent twice.
            if (p.Kind == ParameterKind.Header) message.Headers.TryAddWithoutValidation(p.Name, p.Value);
            else if (p.Kind == ParameterKind.GetOrPost && !request.SendsParametersInQuery) form.Add(new(p.Name, p.Value));
        }
        // A message has one body: JSON takes precedence, and form fields are then left out.
        if (request.JsonBody != null) message.Content = new StringContent(request.JsonBody, Encoding.UTF8, "application/json");
        else if (form.Count > 0) message.Content = new FormUrlEncodedContent(form);
        return message;
    }

    /// <summary>The body as text, or null when it is longer than <paramref name="limit"/> bytes (then at most
    /// limit + 1 bytes were read).</summary>
    private static async Task<string?> ReadBody(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } announced && announced > limit) return null;
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var room = (int)Math.Min(chunk.Length, limit + 1 - buffer.Length);
            var read = await stream.ReadAsync(chunk.AsMemory(0, room), token).ConfigureAwait(false);
            if (read == 0) break;
            buffer.Write(chunk, 0, read);
            if (buffer.Length > limit) return null;
        }
        buffer.Position = 0;
        var encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { } // an unknown charset reads as UTF-8
        }
        using var reader = new StreamReader(buffer, encoding, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(token).ConfigureAwait(false);
    }

    private static bool InQuery(RestRequest request, RestParameter p) =>
        p.Kind == ParameterKind.Query || (p.Kind == ParameterKind.GetOrPost && request.SendsParametersInQuery);

    private static RestResponse Failed(RestRequest request, Uri uri, ResponseStatus status, int code, string message,
        Exception? e, long started) => new(request)
        {
            ResponseUri = uri,
            ResponseStatus = status,
            StatusCode = code,
            ErrorMessage = message,
            ErrorException = e,
            Elapsed = Stopwatch.GetElapsedTime(started),
        };

    /// <summary>
    /// HttpClient's own 100-second default would cut off longer time-outs, so it is switched off
    /// and ExecuteAsync's token sets the overall limit for each request.
    /// </summary>
    private static HttpClient NewHttpClient(HttpMessageHandler handler) =>
        new(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
}
