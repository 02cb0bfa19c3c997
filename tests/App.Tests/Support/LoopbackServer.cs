/*
 * Answers HTTP requests on the loopback interface and keeps what it received, so a test can point
 * a client at BaseUrl and check the traffic afterwards. The constructor binds a port and starts
 * Serve, which hands each incoming context to its own Handle task. Handle records the request,
 * then answers from the function registered for its path. Tests may add routes and read records
 * while those tasks run, hence the concurrent collections. Dispose ends the accept loop and cuts
 * short pending delays through _stop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvoren.App.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 for tests: answers by path and records every request.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Keys are compared case-sensitively with the URL's absolute path, so a query string plays no
    /// part in the match.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, Answer>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        // Another process may take the free port between the probe and the start: try a few.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Each retry builds a new listener on a newly probed port. After four failures the
                // filter no longer matches, so the fifth exception reaches the test.
                try { _listener.Close(); } catch (HttpListenerException) { } catch (ObjectDisposedException) { }
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>
    /// Registering a path again replaces its earlier answer, even while the server is running.
    /// </summary>
    public LoopbackServer Route(string path, Func<RecordedRequest, Answer> answer)
    {
        _routes[path] = answer;
        return this;
    }

    public LoopbackServer Text(string path, string body, int status = 200) => Route(path, _ => new Answer(status, Encoding.UTF8.GetBytes(body)));

    public int CountFor(string path) => Requests.Count(r => r.Path == path);

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // The wait takes no token: stopping the listener is what releases it, and the
            // exception that follows ends the loop.
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            // Not awaited, so a delayed answer does not hold up other requests.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.InputStream.CopyToAsync(body).ConfigureAwait(false);
        var headers = ctx.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!, StringComparer.OrdinalIgnoreCase);
        var rec = new RecordedRequest(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body.ToArray());
        // Recorded before the route lookup and the reply: CountFor includes paths answered with
        // 404, and a client that has its response is already counted.
        Requests.Enqueue(rec);
        var answer = _routes.TryGetValue(rec.Path, out var f) ? f(rec) : new Answer(404, Encoding.UTF8.GetBytes("<html><body>404 Not Found</body></html>"));
        try
        {
            if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, _stop.Token).ConfigureAwait(false);
            ctx.Response.StatusCode = answer.Status;
            ctx.Response.ContentType = answer.ContentType;
            ctx.Response.ContentLength64 = answer.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(answer.Body).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException) { }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a port. It is released on return, not reserved.
    /// </summary>
    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so Serve's filter recognises whatever exception the
        // stop causes as a normal end.
        _stop.Cancel();
        // The managed listener can trip over a port that another test has just bound while it unbinds.
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
        catch (HttpListenerException) { }
        _stop.Dispose();
    }

    public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public sealed record Answer(int Status, byte[] Body, string ContentType = "text/html; charset=utf-8", int DelayMs = 0);
}
