namespace Fernmill.Engine.Net;

/// <summary>How far an exchange got.</summary>
public enum ResponseStatus
{
    /// <summary>Not executed.</summary>
    None,
    /// <summary>A whole answer arrived (whatever its status code).</summary>
    Completed,
    /// <summary>The transport failed: no connection, a broken or unreadable answer, a bad address.</summary>
    Error,
    /// <summary>No whole answer within the time-out.</summary>
    TimedOut,
    /// <summary>The caller cancelled.</summary>
    Aborted,
}

/// <summary>
/// The result of executing a request, as a value: transport failures and time-outs are described here rather
/// than thrown.
/// </summary>
public sealed class RestResponse
{
    public RestResponse(RestRequest request) => Request = request;

    public RestRequest Request { get; }
    /// <summary>The address that was requested (null when it could not be built).</summary>
    public Uri? ResponseUri { get; init; }
    public ResponseStatus ResponseStatus { get; init; }
    /// <summary>The HTTP status code, 0 when no answer arrived.</summary>
    public int StatusCode { get; init; }
    /// <summary>The body as text, "" when there is none.</summary>
    public string Content { get; init; } = "";
    public string? ContentType { get; init; }
    /// <summary>Why the exchange is not a success: the transport's message, or the status line of a non-2xx answer.</summary>
    public string? ErrorMessage { get; init; }
    public Exception? ErrorException { get; init; }
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
    /// <summary>How long the exchange took.</summary>
    public TimeSpan Elapsed { get; init; }

    /// <summary>A whole answer with a status code from 200 to 299.</summary>
    public bool IsSuccessful => ResponseStatus == ResponseStatus.Completed && StatusCode is >= 200 and <= 299;

    public override string ToString() => $"{Request.Method} {Request.Resource}: {ResponseStatus} {StatusCode}";
}
