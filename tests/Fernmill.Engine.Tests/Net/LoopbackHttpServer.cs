/*
 * Serves real HTTP over loopback, so client tests go through true sockets, timeouts and broken
 * connections. The constructor binds a port and starts an accept loop, which runs the test's
 * handler for each context on a separate task and keeps that task in a list guarded by a lock.
 * Handlers finish their exchange through the static answer helpers. Disposal depends on order:
 * cancel the token so waiting handlers end, stop the listener so the loop ends, wait a bounded
 * time for both, then release them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Fernmill.Engine.Tests.Net;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port for one test, answering with <c>handler</c>. Each request is
/// handled on its own task; <see cref="Stopping"/> ends slow answers when the test is over. A handler that throws
/// answers 500 with the exception's message.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _running = new();
    private readonly Task _acceptLoop;
    private bool _disposed;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // Failures at attempts 0 to 9 are retried with a fresh listener and port; at attempt 10
        // the filter no longer matches, so the eleventh failure reaches the test.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close(); // the port was taken between the probe and the bind: try another
            }
        }
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public CancellationToken Stopping => _stop.Token;

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick. The port is released before returning, so another process
        // can still take it before the caller binds.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task<string> ReadBody(HttpListenerRequest request)
    {
        using var reader = new StreamReader(request.InputStream, request.ContentEncoding ?? Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    public static async Task Answer(HttpListenerResponse response, int status, string body, string contentType = "application/json")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = status;
        response.ContentType = contentType;
        // The length counts bytes, not characters: "ü" is one character but two bytes in UTF-8.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    /// <summary>Promises <paramref name="promisedLength"/> bytes, sends only <paramref name="body"/>, then drops the connection.</summary>
    public static async Task AnswerTruncated(HttpListenerResponse response, string body, int promisedLength)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = 200;
        response.ContentType = "application/json";
        response.ContentLength64 = promisedLength;
        await response.OutputStream.WriteAsync(bytes);
        // Without the flush, the abort could discard the headers and partial body that the client
        // is meant to receive first.
        await response.OutputStream.FlushAsync();
        response.Abort();
    }

    public void Dispose()
    {
        // A second call has to stop here, since cancelling the disposed token source would throw.
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        Task[] running;
        // Copies under the lock because the accept loop may still be adding; waiting while holding
        // it would block that loop.
        lock (_running) running = _running.ToArray();
        try { Task.WaitAll(running.Append(_acceptLoop).ToArray(), TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        _listener.Close();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending call throw, which is the loop's normal way
            // out.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var task = Task.Run(() => Handle(context));
            lock (_running)
            {
                // Dropping finished tasks leaves Dispose only unfinished ones to wait for, plus
                // the newest.
                _running.RemoveAll(t => t.IsCompleted);
                _running.Add(task);
            }
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        try
        {
            await _handler(context);
        }
        catch (OperationCanceledException)
        {
            context.Response.Abort();
        }
        catch (Exception e)
        {
            // If the handler has already sent its headers or closed the response, the 500 can't be
            // written, so the connection is dropped instead.
            try { await Answer(context.Response, 500, e.Message, "text/plain"); }
            catch (Exception) { context.Response.Abort(); }
        }
    }
}
