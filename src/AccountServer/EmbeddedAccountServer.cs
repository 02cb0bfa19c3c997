using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer;

/// <summary>What the desktop application sets when it runs the account server in-process.</summary>
public sealed record EmbeddedServerOptions
{
    /// <summary>Folder of the SQLite database; the mail outbox is its "outbox" subfolder.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Body of "check.html"; "0" offers the full application to unregistered devices.</summary>
    public string ModeSwitchPage { get; init; } = "0";

    /// <summary>Folder served under "/pdf/"; nothing is served there when unset.</summary>
    public string? DocumentsFolder { get; init; }

    /// <summary>
    /// Receives the server's log lines, one per call, from request threads (possibly several at once).
    /// The lines hold no passwords or reset tokens, and request values in them are escaped.
    /// </summary>
    public Action<string>? Log { get; init; }

    /// <summary>The application the console's notifications are sent to; the shipped application's when unset.</summary>
    public string? ConsolePushAppId { get; init; }

    /// <summary>Clock for rate limits and link expiry; the system clock when unset.</summary>
    public TimeProvider? Clock { get; init; }
}

/// <summary>
/// The account server running inside the desktop application, on 127.0.0.1 and a free port, over
/// plain HTTP (nothing leaves the machine). Mail goes to the outbox folder.
/// </summary>
public sealed class EmbeddedAccountServer : IAsyncDisposable
{
    private readonly AccountServerHost host;

    private EmbeddedAccountServer(AccountServerHost host)
    {
        this.host = host;
        BaseUrl = new Uri(host.BaseUrl.GetLeftPart(UriPartial.Authority));
        OutboxFolder = host.Settings.OutboxFolder;
    }

    /// <summary>Scheme, host and port, e.g. http://127.0.0.1:54321 (no path).</summary>
    public Uri BaseUrl { get; }

    /// <summary>Where mails are written, one .eml file each.</summary>
    public string OutboxFolder { get; }

    internal AccountServerHost Host => host;

    public static async Task<EmbeddedAccountServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = new AccountServerSettings
        {
            DataFolder = options.DataFolder,
            ModeSwitchPage = options.ModeSwitchPage,
            DocumentsFolder = options.DocumentsFolder,
            ServeMetrics = false,
            PrepareStaffSecretsAtStart = false,
        };
        if (options.ConsolePushAppId is { } appId)
        {
            settings.Console.PushAppId = appId;
        }

        var host = await AccountServerHost.StartLoopbackAsync(
            settings, options.Clock ?? TimeProvider.System, options.Log ?? (_ => { }), ct).ConfigureAwait(false);
        return new EmbeddedAccountServer(host);
    }

    public ValueTask DisposeAsync() => host.DisposeAsync();
}
