using System.Net;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;

namespace Halvoren.App.Platform;

/// <summary>
/// The desktop web client over HttpClient; every request has the configured time-out.
/// </summary>
/// <remarks>
/// Posts go through a client of their own. It adds no header beyond the one the caller gives (the
/// account server gets exactly "Content-Type", as its protocol says), and it does not follow
/// redirects: a post carries a password, and following a 307/308 would send it a second time, to an
/// address the caller never checked (plain http to another host included). A redirect answer is
/// handed back as it is. Reads (documents, probe pages) follow redirects and name the application,
/// except a bare read (the mode switch page), which carries no header of ours at all.
/// </remarks>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient _http;
    private readonly HttpClient _post;
    private readonly ILog _log;
    private readonly FrameHandOff? _handOff;

    /// <param name="handOff">Where the answers are handed to the frame thread; without one they are settled on the worker.</param>
    public HttpWebClient(TimeSpan timeout, ILog log, FrameHandOff? handOff = null)
    {
        _log = log;
        _handOff = handOff;
        _http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { Timeout = timeout };
        _post = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { Timeout = timeout };
        Timeout = timeout;
    }

    public TimeSpan Timeout { get; }

    private const string UserAgent = "HalvorenOdontologia/1.0";

    public WebRequest Get(string url, bool bare = false)
    {
        var request = new WebRequest(url, _handOff);
        if (LocalFile.TryPath(url, out var path))
        {
            _ = Task.Run(() => ReadFile(request, path));
            return request;
        }
        _ = Task.Run(() => Send(_http, request, () => Read(url, bare), WebRequest.DefaultMaxBytes));
        return request;
    }

    public WebRequest Post(string url, byte[] body, string headerName, string headerValue, int maxResponseBytes = WebRequest.DefaultMaxBytes)
    {
        var request = new WebRequest(url, _handOff);
        _ = Task.Run(() => Send(_post, request, () =>
        {
            var m = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            if (headerName.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                m.Content.Headers.TryAddWithoutValidation(headerName, headerValue);
            else
                m.Headers.TryAddWithoutValidation(headerName, headerValue);
            return m;
        }, maxResponseBytes));
        return request;
    }

    public Stream OpenRead(string url, TimeSpan timeout, bool anyStatus = false)
    {
        using var cts = new CancellationTokenSource(timeout);
        using var message = Read(url, bare: false);
        // Runs on the calling thread by design: the connectivity probe holds up its frame.
        var response = _http.Send(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        try
        {
            if (!anyStatus) response.EnsureSuccessStatusCode();
            return response.Content.ReadAsStream(cts.Token);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private static HttpRequestMessage Read(string url, bool bare)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, url);
        if (!bare) m.Headers.UserAgent.ParseAdd(UserAgent);
        return m;
    }

    private static async Task ReadFile(WebRequest request, string path)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(path, request.Cancellation).ConfigureAwait(false);
            request.Complete(0, bytes, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            var reason = e is FileNotFoundException or DirectoryNotFoundException ? "File not found" : e.Message;
            request.Complete(0, [], $"{reason}: {path}");
        }
    }

    private async Task Send(HttpClient http, WebRequest request, Func<HttpRequestMessage> build, int maxBytes)
    {
        try
        {
            using var message = build();
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, request.Cancellation).ConfigureAwait(false);
            var (body, truncated) = await ReadLimited(response, maxBytes, request.Cancellation).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var error = response.IsSuccessStatusCode ? "" : $"HTTP/1.1 {status} {response.ReasonPhrase}";
            request.Complete(status, body, error, truncated);
        }
        catch (OperationCanceledException) when (!request.Cancellation.IsCancellationRequested)
        {
            request.Complete(0, [], "Request timeout");
        }
        catch (OperationCanceledException)
        {
            request.Complete(0, [], "Request aborted");
        }
        catch (HttpRequestException e)
        {
            request.Complete(0, [], e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => e.Message,
            });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException or WebException)
        {
            _log.Line($"Request to {request.Url} failed: {e.Message}");
            request.Complete(0, [], e.Message);
        }
    }

    private static async Task<(byte[], bool)> ReadLimited(HttpResponseMessage response, int maxBytes, CancellationToken ct)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return (buffer.ToArray(), false);
            if (buffer.Length + n > maxBytes)
            {
                buffer.Write(chunk, 0, (int)(maxBytes - buffer.Length));
                return (buffer.ToArray(), true);
            }
            buffer.Write(chunk, 0, n);
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        _post.Dispose();
    }
}

/// <summary>Tells local file addresses (paths and file:// URLs) from web addresses.</summary>
public static class LocalFile
{
    public static bool TryPath(string url, out string path)
    {
        path = "";
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
            path = uri.LocalPath;
            return true;
        }
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Path.IsPathRooted(url)) return false;
        path = url;
        return true;
    }
}
