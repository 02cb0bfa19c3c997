using Halvoren.Engine;

namespace Halvoren.App.Platform;

/// <summary>
/// Web requests and packed-file reads. Work runs off the main thread; its result is handed to the
/// frame thread at the frame's hand-off, where <see cref="WebRequest.IsDone"/> turns true.
/// </summary>
public interface IWebClient
{
    /// <summary>
    /// GET of a web address, or a read of a local file (a path or a file:// address). A
    /// <paramref name="bare"/> request carries no header of ours (not even the application's name).
    /// </summary>
    WebRequest Get(string url, bool bare = false);

    /// <summary>POST of a raw body with one header (e.g. Content-Type) and no other header of ours; redirects are not followed.</summary>
    WebRequest Post(string url, byte[] body, string headerName, string headerValue, int maxResponseBytes = WebRequest.DefaultMaxBytes);

    /// <summary>
    /// Synchronous open of a web address; raises on any failure, an error answer included unless
    /// <paramref name="anyStatus"/> is set (then any HTTP answer opens). The caller disposes the stream.
    /// </summary>
    Stream OpenRead(string url, TimeSpan timeout, bool anyStatus = false);
}

/// <summary>
/// One request in flight. Its fields are written before <see cref="IsDone"/> turns true: on the
/// frame thread, at the hand-off, when the request was made with one; at once otherwise.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const int DefaultMaxBytes = 64 * 1024 * 1024;

    private volatile bool _done;
    private readonly CancellationTokenSource _cancel = new();
    private readonly FrameHandOff? _handOff;
    // Work in flight from the start until the result is handed over, or the request is abandoned.
    private readonly IDisposable? _inFlight;

    public WebRequest(string url, FrameHandOff? handOff = null)
    {
        Url = url;
        _handOff = handOff;
        _inFlight = handOff?.Begin("request to " + url);
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>Empty when the request succeeded; otherwise what went wrong (HTTP errors included).</summary>
    public string Error { get; private set; } = "";

    /// <summary>HTTP status (0 for a file read or when no answer came).</summary>
    public int StatusCode { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>True when the body was cut at the size limit.</summary>
    public bool Truncated { get; private set; }

    internal CancellationToken Cancellation => _cancel.Token;

    internal void Complete(int status, byte[] body, string error, bool truncated = false)
    {
        if (_handOff is null) Settle(status, body, error, truncated);
        else
        {
            _handOff.Post(() => Settle(status, body, error, truncated));
            _inFlight?.Dispose();
        }
    }

    private void Settle(int status, byte[] body, string error, bool truncated)
    {
        StatusCode = status;
        Bytes = body;
        Error = error ?? "";
        Truncated = truncated;
        _done = true;
    }

    /// <summary>Abandons the request; a result that arrives later is dropped.</summary>
    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
        _cancel.Dispose();
        // Nobody waits for an abandoned request any more, whether or not its worker gets to the end.
        _inFlight?.Dispose();
    }

    /// <summary>A request that is already finished (tests, local answers).</summary>
    public static WebRequest Finished(string url, int status, byte[] body, string error)
    {
        var r = new WebRequest(url);
        r.Complete(status, body, error);
        return r;
    }
}
