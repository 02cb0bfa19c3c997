using System.Diagnostics.Metrics;
using System.Net;
using Halvoren.AccountServer.Push;
using Halvoren.AccountServer.Security;
using OpenTelemetry.Metrics;

namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// The server's OpenTelemetry metrics, served in the Prometheus text format at <see cref="Path"/>:
/// requests and their latencies (ASP.NET Core's own http.server.request.duration), password hashes
/// computed (their rate is hashes per second), open push streams and notifications delivered. The
/// instruments read counters the server keeps anyway, so the hot paths do no extra work. The page is
/// served only to clients on this machine: a proxy must not pass it on.
/// </summary>
internal static class ServerMetrics
{
    public const string Path = "/metrics";
    public const string MeterName = "Halvoren.AccountServer";

    public static IServiceCollection AddServerMetrics(this IServiceCollection services)
    {
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());
        services.AddSingleton(sp => new Instruments(sp.GetRequiredService<IMeterFactory>(), sp.GetRequiredService<PasswordHasher>(), sp.GetRequiredService<PushChannel>()));
        return services;
    }

    public static WebApplication UseServerMetrics(this WebApplication app)
    {
        app.Services.GetRequiredService<Instruments>();
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            context.Request.Path == Path && context.Connection.RemoteIpAddress is { } from && IPAddress.IsLoopback(from));
        return app;
    }

    /// <summary>The server's own instruments; they live as long as the server's meter.</summary>
    internal sealed class Instruments
    {
        public Instruments(IMeterFactory factory, PasswordHasher hasher, PushChannel push)
        {
#pragma warning disable CA2000 // Meters made by the host's meter factory are disposed by the factory.
            var meter = factory.Create(MeterName);
#pragma warning restore CA2000
            meter.CreateObservableCounter("halvoren.password.hashes", () => (long)hasher.Derivations, "{hash}",
                "Password hashes computed (PBKDF2), at login, registration and password changes.");
            meter.CreateObservableUpDownCounter("halvoren.push.subscribers", () => (long)push.OpenStreams, "{stream}",
                "Push event streams open on this instance.");
            meter.CreateObservableCounter("halvoren.push.deliveries", () => push.Deliveries, "{notification}",
                "Notifications written to a device's stream, replays included.");
        }
    }
}
