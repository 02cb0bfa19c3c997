using System.Net;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Mail;
using Halvoren.AccountServer.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Halvoren.AccountServer.Hosting;

/// <summary>A started server: the running application, where it listens, and its services.</summary>
internal sealed class AccountServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    private AccountServerHost(WebApplication app, IReadOnlyList<Uri> addresses)
    {
        this.app = app;
        Addresses = addresses;
    }

    public IReadOnlyList<Uri> Addresses { get; }

    public Uri BaseUrl => Addresses[0];

    public IServiceProvider Services => app.Services;

    public AccountServerSettings Settings => app.Services.GetRequiredService<AccountServerSettings>();

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>
    /// In-process server on 127.0.0.1 and a free port, with no configuration read from files or the
    /// environment: everything comes from <paramref name="settings"/>.
    /// </summary>
    public static Task<AccountServerHost> StartLoopbackAsync(
        AccountServerSettings settings, TimeProvider clock, Action<string> sink, CancellationToken ct)
    {
        settings.Validate();
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(AccountServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            AccountServerApp.ConfigureKestrel(options, settings);
            options.Listen(IPAddress.Loopback, 0);
        });
        builder.Services.AddRoutingCore();
        // In another program's process the signals (Ctrl+C, SIGTERM) are that program's to handle:
        // the host's console lifetime would stop the server and leave the program running.
        builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        return StartAsync(builder, settings, new ServerLog(sink, clock), clock, ct);
    }

    /// <summary>
    /// Builds and starts the server on a prepared builder (standalone or in-process). Refuses to run
    /// if it ended up listening with plain HTTP on anything but loopback.
    /// </summary>
    public static async Task<AccountServerHost> StartAsync(
        WebApplicationBuilder builder, AccountServerSettings settings, ServerLog log, TimeProvider clock, CancellationToken ct)
    {
        builder.Logging.ClearProviders();
#pragma warning disable CA2000 // The logging factory owns its providers and disposes them with the host.
        builder.Logging.AddProvider(new ServerLogProvider(log));
#pragma warning restore CA2000
        builder.Services.AddAccountServer(settings, clock, log);

        var app = builder.Build();
        try
        {
            AccountServerApp.InitializeStorage(app.Services);
            app.UseAccountServer();
            await app.StartAsync(ct).ConfigureAwait(false);

            var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            foreach (var address in listening)
            {
                if (LoopbackRule.Check(address) is { } reason)
                {
                    throw new InvalidOperationException("Refusing to serve: " + reason + ".");
                }
            }

            var uris = listening.Select(a => new Uri(a.Replace("://[::]", "://localhost", StringComparison.Ordinal)
                                                      .Replace("://0.0.0.0", "://localhost", StringComparison.Ordinal)))
                                .OrderBy(u => u.Scheme == Uri.UriSchemeHttps ? 0 : 1)
                                .ToList();
            if (uris.Count == 0)
            {
                throw new InvalidOperationException("The server is not listening on any address.");
            }

            var links = app.Services.GetRequiredService<PublicLinks>();
            if (!links.HasBase)
            {
                var first = uris[0];
                if (!LoopbackRule.IsLoopbackHost(first.Host) || listening.Any(IsWildcard))
                {
                    throw new InvalidOperationException(
                        "AccountServer:PublicBaseUrl must be set when the server listens beyond loopback (mail links need the public address).");
                }

                links.SetFromListenAddress(first.GetLeftPart(UriPartial.Authority));
            }

            foreach (var uri in uris)
            {
                log.Info($"Servidor de cuentas escuchando en {uri.GetLeftPart(UriPartial.Authority)}");
            }

            return new AccountServerHost(app, uris);
        }
        catch
        {
            await StopAppAsync(app).ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await StopAppAsync(app).ConfigureAwait(false);
    }

    private static async Task StopAppAsync(WebApplication app)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
        {
            // Not started, or shutdown timed out: disposal below still releases everything.
        }

        try
        {
            app.Services.GetService<ServerStorage>()?.Checkpoint();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            // The WAL stays beside the database and is replayed at the next start.
        }

        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>A lifetime that hooks no signals: the program the server runs in ends it.</summary>
    private sealed class InProcessLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static bool IsWildcard(string address) =>
        address.Contains("://[::]", StringComparison.Ordinal) || address.Contains("://0.0.0.0", StringComparison.Ordinal)
        || address.Contains("://*", StringComparison.Ordinal) || address.Contains("://+", StringComparison.Ordinal);

    internal Task WhenMailIdleAsync() => Services.GetRequiredService<RecoveryMailer>().WhenIdleAsync();
}
