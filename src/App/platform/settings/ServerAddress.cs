namespace Halvoren.App.Platform;

/// <summary>
/// The addresses the run talks to: each configured one as it is, and those left empty pointed at
/// the embedded server once it listens (<see cref="UseEmbeddedServer"/>, set once). Until then
/// an empty setting stays empty. Read from any thread.
/// </summary>
public sealed class ServerAddress(AppSettings settings)
{
    private volatile string? _embeddedRoot;

    /// <summary>The embedded server's root ("http://127.0.0.1:PORT"), or null until it listens.</summary>
    public string? EmbeddedRoot => _embeddedRoot;

    /// <summary>Hands on where the embedded server listens; a second address is a fault.</summary>
    public void UseEmbeddedServer(Uri baseUrl)
    {
        var root = baseUrl.ToString().TrimEnd('/');
        if (Interlocked.CompareExchange(ref _embeddedRoot, root, null) is { } known && known != root)
            throw new InvalidOperationException($"The embedded server's address is already known ({known}).");
    }

    public string ServerBaseUrl => Or(settings.ServerBaseUrl, "");
    public string ProbeUrl => Or(settings.ProbeUrl, "/");
    public string DocumentsBaseUrl => Or(settings.DocumentsBaseUrl, "");
    public string StoreUrl => Or(settings.StoreUrl, "/tienda");
    public string DownloadUrl => Or(settings.DownloadUrl, "/descarga");

    private string Or(string configured, string embeddedPath) =>
        configured.Length > 0 || _embeddedRoot is not { } root ? configured : root + embeddedPath;
}
