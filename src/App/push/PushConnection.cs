using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;

using Halvoren.App.Platform;

namespace Halvoren.App.Push;

/// <summary>How the connection to the push service behaves; the defaults suit a real run.</summary>
public sealed record PushConnectionOptions
{
    /// <summary>Wait before the first retry; each failed attempt doubles it up to <see cref="RetryMax"/>.</summary>
    public TimeSpan RetryFirst { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan RetryMax { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A stream silent for this long is taken as dead (the service sends a comment every 15 s).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection that lasted this long counts as healthy: the next retry starts from the first wait again.</summary>
    public TimeSpan HealthyAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The wait before attempt <paramref name="failures"/> + 1: the doubled wait, capped, with
    /// "equal jitter" (between half of it and all of it) so that many devices that lost the
    /// service together do not come back in step.
    /// </summary>
    public TimeSpan Backoff(int failures, double random01)
    {
        var first = RetryFirst < RetryMax ? RetryFirst : RetryMax;
        var ceiling = first.TotalSeconds * Math.Pow(2, Math.Min(failures, 30));
        ceiling = Math.Min(ceiling, RetryMax.TotalSeconds);
        return TimeSpan.FromSeconds(ceiling * (0.5 + 0.5 * Math.Clamp(random01, 0, 1)));
    }
}

/// <summary>
/// The connection to the push service: a Server-Sent Events stream from
/// "{service}/push/subscribe?appId=...", kept on a background task. When the service cannot be
/// reached, answers with an error or the stream ends or goes silent, it waits (doubling, capped,
/// with jitter) and tries again, sending the id of the last event it got as Last-Event-ID so the
/// service sends only what was missed. That id is kept in a file of the data folder, so a restart
/// resumes too. Received notifications go to <c>onNotification</c> on the background thread;
/// the caller hands them to the main thread. Plain http is used only to a loopback address.
///
/// <para>Given the run's hand-off, the connection reports itself to it: each attempt is work in
/// flight until the service has answered, the open stream is a channel from the outside, and the
/// wait between attempts is the app's own, counted in app time. The timeouts stay real time: they
/// wait for the service.</para>
/// </summary>
internal sealed class PushConnection : IDisposable
{
    private const int MaxTitle = 200;
    private const int MaxText = 2000;

    private readonly Uri _subscribe;
    private readonly string _appId;
    private readonly PushConnectionOptions _options;
    private readonly ILog _log;
    private readonly Action<PushNotification> _onNotification;
    private readonly string _stateFile;
    private readonly HttpClient _http;
    private readonly FrameHandOff? _handOff;
    // Cancelled, not disposed, on Dispose: the background loop still reads its token while it winds down.
#pragma warning disable CA2213
    private readonly CancellationTokenSource _stop = new();
#pragma warning restore CA2213
    private bool _stateWriteFailed;

    private PushConnection(Uri subscribe, string appId, string stateFile, PushConnectionOptions options, ILog log,
        Action<PushNotification> onNotification, HttpMessageHandler? handler, FrameHandOff? handOff)
    {
        _handOff = handOff;
        _subscribe = subscribe;
        _appId = appId;
        _stateFile = stateFile;
        _options = options;
        _log = log;
        _onNotification = onNotification;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    private volatile bool _connected;

    /// <summary>True while a stream is open; written by the background task, read from the main thread.</summary>
    public bool Connected { get => _connected; private set => _connected = value; }

    /// <summary>The resumption point: the id of the last event received.</summary>
    public string LastEventId { get; private set; } = "";

    /// <summary>
    /// The connection for a service address, or null (with the reason logged) when the address
    /// cannot be used: not http(s), or plain http to a host that is not loopback.
    /// </summary>
    public static PushConnection? Open(string serviceBase, string appId, string dataFolder, PushConnectionOptions options, ILog log,
        Action<PushNotification> onNotification, HttpMessageHandler? handler = null, FrameHandOff? handOff = null)
    {
        if (!Uri.TryCreate(serviceBase.TrimEnd('/') + "/push/subscribe?appId=" + Uri.EscapeDataString(appId), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Line($"Push notifications are off: the push service address '{serviceBase}' is not an http or https address.");
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            log.Line($"Push notifications are off: '{serviceBase}' is plain http to a host that is not loopback; the push service needs https.");
            return null;
        }
        var connection = new PushConnection(uri, appId, Path.Combine(dataFolder, DesktopPushClient.StateFileName), options, log, onNotification, handler, handOff);
        connection.LastEventId = connection.ReadState();
        // The first attempt is under way from here, before its task has begun.
        var attempt = handOff?.Begin("push service connection");
        _ = Task.Run(() => connection.RunAsync(attempt));
        return connection;
    }

    /// <param name="attempt">The report of the attempt under way, disposed once the service has answered.</param>
    private async Task RunAsync(IDisposable? attempt)
    {
        try { await Attempts(attempt).ConfigureAwait(false); }
        finally { _attempt?.Dispose(); }
    }

    private IDisposable? _attempt;

    /// <summary>Ends the report of the attempt under way: the service answered, or the attempt failed.</summary>
    private void Answered()
    {
        _attempt?.Dispose();
        _attempt = null;
    }

    private async Task Attempts(IDisposable? attempt)
    {
        _attempt = attempt;
        var ct = _stop.Token;
        var failures = 0;
        var parser = new EventStreamParser(LastEventId);
        var events = new List<StreamEvent>();
        var buffer = new byte[8192];
        while (!ct.IsCancellationRequested)
        {
            string problem;
            var started = DateTime.UtcNow;
            var got = 0;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, _subscribe);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
                if (parser.LastEventId.Length > 0) request.Headers.TryAddWithoutValidation("Last-Event-ID", parser.LastEventId);

                using var connect = CancellationTokenSource.CreateLinkedTokenSource(ct);
                connect.CancelAfter(_options.ConnectTimeout + _options.IdleTimeout);
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
                var type = response.Content.Headers.ContentType?.MediaType;
                if (response.StatusCode != HttpStatusCode.OK || !string.Equals(type, "text/event-stream", StringComparison.OrdinalIgnoreCase))
                {
                    problem = FormattableString.Invariant($"it answered HTTP {(int)response.StatusCode} ({type ?? "no content type"})");
                }
                else
                {
                    await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                    using var open = _handOff?.Listen("push service stream");
                    Answered();
                    Connected = true;
                    _log.Line(parser.LastEventId.Length > 0
                        ? $"Push service connected at {_subscribe.GetLeftPart(UriPartial.Path)}, resuming after {parser.LastEventId}"
                        : $"Push service connected at {_subscribe.GetLeftPart(UriPartial.Path)}");
                    parser.Reset();
                    while (true)
                    {
                        int read;
                        using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct))
                        {
                            idle.CancelAfter(_options.IdleTimeout);
                            try { read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false); }
                            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                            {
                                throw new TimeoutException(FormattableString.Invariant($"the stream was silent for {_options.IdleTimeout.TotalSeconds} s"));
                            }
                        }
                        if (read == 0) break;
                        events.Clear();
                        parser.Feed(buffer.AsSpan(0, read), events);
                        foreach (var e in events)
                        {
                            if (e.Type == "notification") { Deliver(e); got++; }
                        }
                        if (parser.LastEventId != LastEventId)
                        {
                            LastEventId = parser.LastEventId;
                            WriteState(LastEventId);
                        }
                    }
                    problem = "it closed the stream";
                }
            }
            catch (Exception) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or InvalidDataException)
            {
                problem = e is OperationCanceledException ? "it did not answer in time" : e.GetBaseException().Message;
            }

            var wasConnected = Connected;
            Connected = false;
            if (wasConnected && (got > 0 || DateTime.UtcNow - started >= _options.HealthyAfter)) failures = 0;
            var wait = _options.Backoff(failures, Random.Shared.NextDouble());
            failures++;
            _log.Line(FormattableString.Invariant(
                $"Push service {(wasConnected ? "connection lost" : "unreachable")}: {problem}; next attempt in {wait.TotalSeconds:0.00} s"));
            try
            {
                // In app time: the next attempt begins at the frame the wait ends on, reported from there.
                // The wait is made before the failed attempt's report lets the clock go, so it starts on that frame.
                var next = _handOff?.After(wait, "push service connection", ct);
                Answered();
                if (next is null) await Task.Delay(wait, ct).ConfigureAwait(false);
                else _attempt = await next.ConfigureAwait(false);
            }
            catch (OperationCanceledException) { break; }
        }
    }

    private void Deliver(StreamEvent e)
    {
        PushNotification? n = null;
        try
        {
            using var doc = JsonDocument.Parse(e.Data);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("title", out var title) && title.ValueKind == JsonValueKind.String
                && root.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String)
            {
                var t = title.GetString()!.Trim();
                var b = text.GetString()!.Trim();
                string? url = null;
                if (root.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String
                    && Uri.TryCreate(u.GetString(), UriKind.Absolute, out var parsed) && parsed.Scheme is "http" or "https")
                    url = parsed.AbsoluteUri;
                var id = e.LastEventId.Length > 0 ? e.LastEventId
                    : root.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : "";
                if (t.Length is > 0 and <= MaxTitle && b.Length is > 0 and <= MaxText) n = new PushNotification(id, t, b, url);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { }
        if (n is null)
        {
            _log.Line(FormattableString.Invariant($"Push event {e.LastEventId} skipped: its data is not a notification ({e.Data.Length} characters)."));
            return;
        }
        _onNotification(n);
    }

    private string ReadState()
    {
        try
        {
            if (!File.Exists(_stateFile)) return "";
            var lines = File.ReadAllLines(_stateFile);
            // The mark belongs to one application identifier; another one starts from nothing.
            return lines.Length >= 2 && lines[0] == _appId && !lines[1].Contains('\0') ? lines[1] : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"The push resumption point could not be read ({e.Message}); everything the service still holds will come.");
            return "";
        }
    }

    private void WriteState(string lastEventId)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_stateFile)!);
            var temp = _stateFile + ".tmp";
            File.WriteAllText(temp, _appId + "\n" + lastEventId + "\n");
            File.Move(temp, _stateFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_stateWriteFailed) _log.Line($"The push resumption point could not be kept ({e.Message}); a restart may show notifications again.");
            _stateWriteFailed = true;
        }
    }

    /// <summary>Ends the connection; the background task notices the cancellation and stops on its own.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }
}
