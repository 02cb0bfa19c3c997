namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// The server's clock, injectable so tests drive rate limits and link expiry with a fake clock.
/// Wrapped rather than registered as TimeProvider itself so that the framework's own components keep
/// the real clock.
/// </summary>
internal sealed class ServerClock
{
    public ServerClock(TimeProvider time) => Time = time;

    public TimeProvider Time { get; }

    public long NowMilliseconds => Time.GetUtcNow().ToUnixTimeMilliseconds();
}

/// <summary>
/// Absolute links to this server for mails. The base comes from settings, or, when unset, from the
/// address the server ended up listening on; never from a request's Host header.
/// </summary>
internal sealed class PublicLinks
{
    private string? baseUrl;

    public PublicLinks(AccountServerSettings settings) => baseUrl = settings.PublicBaseUrl?.TrimEnd('/');

    public bool HasBase => baseUrl is not null;

    public string BaseUrl => baseUrl ?? throw new InvalidOperationException("The public base address is not known yet.");

    internal void SetFromListenAddress(string address) => baseUrl ??= address.TrimEnd('/');

    public string Page(string path) => BaseUrl + path;
}
