/*
 * Runs RestClient over real HTTP against a loopback server in the same process. For each request
 * the server callback queues what arrived as a Seen record and then calls _answer, which a test
 * may replace before sending in order to delay, cut short or oversize the reply. Tests of the
 * outgoing side compare the record with the expected wire form. The others read the response
 * object, because HTTP errors, timeouts, cancellation and bad addresses are expected there as
 * values and not as exceptions.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using Fernmill.Engine.Net;

namespace Fernmill.Engine.Tests.Net;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters here
/// because some tests depend on elapsed time.
/// </summary>
[Collection(TimedCollection.Name)]
public sealed class RestClientTests : IDisposable
{
    /// <summary>
    /// Filled from the server's callback and read by the test, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Seen> _seen = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Read through the field on every request, so a test can swap the answer after the server has
    /// started.
    /// </summary>
    private Func<HttpListenerContext, Task> _answer = c => LoopbackHttpServer.Answer(c.Response, 200, "{\"ok\":true}");

    public RestClientTests()
    {
        _server = new LoopbackHttpServer(async context =>
        {
            var request = context.Request;
            // Recorded before the answer goes out, so the entry is already queued once the client
            // has its response.
            _seen.Enqueue(new Seen(request.HttpMethod, request.Url!.AbsolutePath, request.Url.Query,
                request.Headers["Authorization"], request.ContentType, await LoopbackHttpServer.ReadBody(request)));
            await _answer(context);
        });
    }

    public void Dispose() => _server.Dispose();

    private sealed record Seen(string Method, string Path, string Query, string? Authorization, string? ContentType, string Body);

    /// <summary>
    /// Fails unless exactly one request arrived, so a repeated send is caught too. It peeks, which
    /// leaves the record in the queue for another look.
    /// </summary>
    private Seen Only()
    {
        Assert.Single(_seen);
        _seen.TryPeek(out var seen);
        return seen!;
    }

    [Fact]
    public async Task Defaults_come_first_then_the_request_parameters_in_order_with_repeats_and_escaping()
    {
        var client = new RestClient(_server.BaseUrl + "api/")
            .AddDefaultQueryParameter("token", "t k")
            .AddDefaultQueryParameter("timestamp", 1700000000L);
        // The base address ends in a slash and this path begins with one, yet the two must join
        // with a single slash, as "/api/users".
        var request = new RestRequest("/users/{uid}/list", HttpMethod.Get)
            .AddUrlSegment("uid", "4 2")
            .AddParameter("page", 2)
            .AddParameter("uids[]", 7)
            .AddParameter("uids[]", 8)
            .AddParameter("flag", true)
            .AddParameter("ratio", 0.5);

        var response = await client.ExecuteAsync(request);

        Assert.True(response.IsSuccessful);
        Assert.Equal("{\"ok\":true}", response.Content);
        var seen = Only();
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/api/users/4%202/list", seen.Path);
        // A space becomes %20 and not a plus, the brackets are escaped, true is lower case and 0.5
        // keeps its point. The repeated uids[] stays as two entries in the order they were added.
        Assert.Equal("?token=t%20k&timestamp=1700000000&page=2&uids%5B%5D=7&uids%5B%5D=8&flag=true&ratio=0.5", seen.Query);
        Assert.Equal("", seen.Body);
    }

    /// <summary>
    /// The same two parameters travel in the body for POST and PATCH but in the query string for
    /// DELETE, and the other place must stay empty.
    /// </summary>
    [Theory]
    [InlineData("POST", "", "name=a%20b&n=3")]
    [InlineData("PATCH", "", "name=a%20b&n=3")]
    [InlineData("DELETE", "?name=a%20b&n=3", "")]
    public async Task Ordinary_parameters_are_form_fields_except_for_query_methods(string method, string query, string form)
    {
        var client = new RestClient(_server.BaseUrl);
        var request = new RestRequest("thing", new HttpMethod(method)).AddParameter("name", "a b").AddParameter("n", 3);

        var response = await client.ExecuteAsync(request);

        Assert.True(response.IsSuccessful);
        var seen = Only();
        Assert.Equal(method, seen.Method);
        Assert.Equal(query, seen.Query);
        // Form encoding may write a space as a plus or as %20; both are accepted by turning one
        // into the other before comparing.
        Assert.Equal(form, seen.Body.Replace("+", "%20", StringComparison.Ordinal));
        if (form.Length > 0) Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
    }

    [Fact]
    public async Task A_json_body_and_basic_credentials_are_sent_as_given()
    {
        // The password has a colon of its own. Basic authentication allows that, since only the
        // first colon separates it from the user name.
        var client = new RestClient(_server.BaseUrl) { Authenticator = new HttpBasicAuthenticator("client-id", "s3cr:et") };
        var request = new RestRequest("props", HttpMethod.Post).AddJsonBody("{\"gold\":5,\"name\":\"ü\"}");

        await client.ExecuteAsync(request);

        var seen = Only();
        Assert.StartsWith("application/json", seen.ContentType);
        // The ü shows that text outside ASCII survives the trip unchanged.
        Assert.Equal("{\"gold\":5,\"name\":\"ü\"}", seen.Body);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("client-id:s3cr:et")), seen.Authorization);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public async Task Status_codes_and_bodies_come_back_as_values(int status, bool successful)
    {
        // A 204 reply carries no content, so that case answers with an empty body.
        _answer = c => LoopbackHttpServer.Answer(c.Response, status, status == 204 ? "" : "body " + status);
        var response = await new RestClient(_server.BaseUrl).ExecuteAsync(new RestRequest("x"));

        // Completed only says that a reply arrived. A 404 is therefore Completed but not
        // successful, with its body kept and an error message that begins "HTTP 404".
        Assert.Equal(ResponseStatus.Completed, response.ResponseStatus);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(successful, response.IsSuccessful);
        Assert.Equal(status == 204 ? "" : "body " + status, response.Content);
        if (successful) Assert.Null(response.ErrorMessage);
        else Assert.StartsWith("HTTP " + status, response.ErrorMessage);
    }

    [Fact]
    public async Task A_slow_answer_times_out_without_waiting_for_it()
    {
        _answer = async c =>
        {
            // Waiting on the server's Stopping token lets this long delay be cut short instead of
            // running its full ten seconds.
            await Task.Delay(TimeSpan.FromSeconds(10), _server.Stopping);
            await LoopbackHttpServer.Answer(c.Response, 200, "late");
        };
        // The request's 300 ms must win over the client's 5 s. If the client's value applied, the
        // call would take longer than the 3 s limit asserted below.
        var client = new RestClient(_server.BaseUrl) { Timeout = TimeSpan.FromSeconds(5) };
        var request = new RestRequest("slow") { Timeout = TimeSpan.FromMilliseconds(300) };
        var clock = Stopwatch.StartNew();

        var response = await client.ExecuteAsync(request);

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed}");
        Assert.Equal(ResponseStatus.TimedOut, response.ResponseStatus);
        Assert.False(response.IsSuccessful);
        // No reply arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, response.StatusCode);
        Assert.Contains("timed out", response.ErrorMessage);
    }

    /// <summary>Sends <paramref name="length"/> bytes of "é" (two bytes each) and "a", announced or chunked.</summary>
    private static async Task AnswerBytes(HttpListenerResponse response, int length, bool announced, CancellationToken stopping)
    {
        // For 1001 this gives 500 two-byte letters and one "a": 1001 bytes but 501 characters.
        var text = new string('é', length / 2) + (length % 2 == 1 ? "a" : "");
        var bytes = Encoding.UTF8.GetBytes(text);
        response.StatusCode = 200;
        response.ContentType = "text/plain; charset=utf-8";
        // With an announced length the client can know the size from the headers; with a chunked
        // reply it finds out only by counting while it reads.
        if (announced) response.ContentLength64 = bytes.Length;
        else response.SendChunked = true;
        // The last piece may be shorter: 300,000 bytes go out as 73 full pieces and one of 992.
        for (var at = 0; at < bytes.Length; at += 4096)
            await response.OutputStream.WriteAsync(bytes.AsMemory(at, Math.Min(4096, bytes.Length - at)), stopping);
        response.Close();
    }

    /// <summary>
    /// The cap is inclusive: 1000 bytes pass and 1001 fail, announced or not. The 300,000 byte case
    /// goes far past it, over many writes.
    /// </summary>
    [Theory]
    [InlineData(1000, true, true)]
    [InlineData(1000, false, true)]
    [InlineData(1001, true, false)]
    [InlineData(1001, false, false)]
    [InlineData(300_000, false, false)]
    public async Task A_reply_body_longer_than_the_cap_is_an_error_and_not_kept(int length, bool announced, bool read)
    {
        _answer = c => AnswerBytes(c.Response, length, announced, _server.Stopping);
        var client = new RestClient(_server.BaseUrl) { MaxResponseBytes = 1000 };

        var response = await client.ExecuteAsync(new RestRequest("big"));

        // The status came with the headers, so it is kept even when the body is refused.
        Assert.Equal(200, response.StatusCode);
        Assert.Equal(read, response.IsSuccessful);
        if (read)
        {
            // Content counts characters while the cap counts bytes, so 1000 bytes of "é" read as
            // 500 characters.
            Assert.Equal(length / 2 + length % 2, response.Content.Length);
            Assert.StartsWith("éé", response.Content);
        }
        else
        {
            Assert.Equal(ResponseStatus.Error, response.ResponseStatus);
            Assert.Equal("", response.Content);
            Assert.Contains("larger than 1000 bytes", response.ErrorMessage);
        }
    }

    [Fact]
    public async Task The_default_cap_is_one_mebibyte()
    {
        // One byte over the default limit must fail, and exactly 1,048,576 bytes must pass below.
        _answer = c => AnswerBytes(c.Response, 1024 * 1024 + 1, announced: false, _server.Stopping);
        var response = await new RestClient(_server.BaseUrl).ExecuteAsync(new RestRequest("big"));
        Assert.Contains("larger than 1048576 bytes", response.ErrorMessage);

        _answer = c => AnswerBytes(c.Response, 1024 * 1024, announced: false, _server.Stopping);
        Assert.True((await new RestClient(_server.BaseUrl).ExecuteAsync(new RestRequest("big"))).IsSuccessful);
    }

    [Fact]
    public async Task A_body_cut_short_is_a_transport_error_that_keeps_the_status()
    {
        _answer = c => LoopbackHttpServer.AnswerTruncated(c.Response, "{\"token\":\"ab", 400);
        var response = await new RestClient(_server.BaseUrl).ExecuteAsync(new RestRequest("cut"));

        Assert.Equal(ResponseStatus.Error, response.ResponseStatus);
        // Status and headers arrived before the body broke off, so 200 stands beside an Error
        // result; a caller has to check more than the code.
        Assert.Equal(200, response.StatusCode);
        Assert.False(response.IsSuccessful);
        Assert.NotNull(response.ErrorException);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not an address")]
    public async Task Unreachable_or_bad_addresses_fail_as_values(string kind)
    {
        // One address is well formed but has nothing listening, the other cannot be parsed as a
        // URL at all. Both must end in the same kind of result, with status 0 and a message.
        var baseUrl = kind == "refused" ? $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/" : "::not a url::";
        var response = await new RestClient(baseUrl).ExecuteAsync(new RestRequest("x", HttpMethod.Post).AddParameter("a", 1));

        Assert.Equal(ResponseStatus.Error, response.ResponseStatus);
        Assert.Equal(0, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(response.ErrorMessage));
    }

    [Fact]
    public async Task A_cancelled_request_is_reported_as_aborted()
    {
        _answer = async c =>
        {
            await Task.Delay(TimeSpan.FromSeconds(10), _server.Stopping);
            await LoopbackHttpServer.Answer(c.Response, 200, "late");
        };
        // The caller's token fires after 200 ms, long before the answer. That has to be reported
        // as Aborted, apart from the TimedOut that a request's own limit gives.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        var response = await new RestClient(_server.BaseUrl).ExecuteAsync(new RestRequest("slow"), cancel.Token);

        Assert.Equal(ResponseStatus.Aborted, response.ResponseStatus);
    }
}
