using System.Net.Http;
using System.Globalization;

namespace Fernmill.Engine.Net;

/// <summary>Where a request parameter travels.</summary>
public enum ParameterKind
{
    /// <summary>In the query for GET, DELETE and HEAD; as a form field for the other methods.</summary>
    GetOrPost,
    /// <summary>Always in the query.</summary>
    Query,
    /// <summary>Replaces "{name}" in the resource path (escaped).</summary>
    UrlSegment,
    /// <summary>A request header.</summary>
    Header,
}

/// <summary>One named value of a request. A name may repeat ("ids[]" once per element).</summary>
public sealed record RestParameter(string Name, string Value, ParameterKind Kind)
{
    /// <summary>"name=value", unescaped (diagnostics).</summary>
    public override string ToString() => Name + "=" + Value;
}

/// <summary>
/// A request to a resource path under the client's base address: method, parameters in the order they were added,
/// an optional JSON body and an optional time-out of its own.
/// </summary>
public sealed class RestRequest
{
    private readonly List<RestParameter> _parameters = new();

    public RestRequest(string resource, HttpMethod? method = null)
    {
        Resource = resource ?? "";
        Method = method ?? HttpMethod.Get;
    }

    /// <summary>The path as given, with "{name}" placeholders for the URL segments.</summary>
    public string Resource { get; }
    public HttpMethod Method { get; }
    public IReadOnlyList<RestParameter> Parameters => _parameters;
    /// <summary>The JSON text sent as the body (content type application/json); null for none.</summary>
    public string? JsonBody { get; private set; }
    /// <summary>Overrides the client's time-out for this request.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Whether <see cref="ParameterKind.GetOrPost"/> parameters go in the query for this method.</summary>
    public bool SendsParametersInQuery =>
        Method == HttpMethod.Get || Method == HttpMethod.Delete || Method == HttpMethod.Head || Method == HttpMethod.Options;

    public RestRequest AddParameter(string name, object? value, ParameterKind kind = ParameterKind.GetOrPost)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters.Add(new RestParameter(name, Format(value), kind));
        return this;
    }

    public RestRequest AddQueryParameter(string name, object? value) => AddParameter(name, value, ParameterKind.Query);
    public RestRequest AddUrlSegment(string name, object? value) => AddParameter(name, value, ParameterKind.UrlSegment);
    public RestRequest AddHeader(string name, string value) => AddParameter(name, value, ParameterKind.Header);

    /// <summary>Sends <paramref name="json"/> as the body; form fields of this request are then not sent.</summary>
    public RestRequest AddJsonBody(string json)
    {
        JsonBody = json ?? "";
        return this;
    }

    /// <summary>Invariant text of a parameter value: numbers without grouping, booleans in lower case, null as "".</summary>
    public static string Format(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
