/*
 * Assembles the server in stages that AccountServerHost.StartAsync runs in a fixed order.
 * AddAccountServer registers the services before the application is built, InitializeStorage then
 * prepares folders, tables and secrets, and UseAccountServer adds middleware and endpoints before
 * listening starts. The services registered directly here are singletons, many of them resting on
 * the one ServerStorage, so they share its data across requests. ConfigureKestrel stands apart and
 * is applied to the web host while the builder is being prepared.
 */
using Halvoren.AccountServer.Accounts;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Push;
using Halvoren.AccountServer.Endpoints;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Mail;
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Security.Keys;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Halvoren.AccountServer.Storage;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// The composition of the server, shared by the standalone program and the in-process host: services,
/// middleware and endpoints. A new concern (a push-notification channel, for example) adds its
/// services in <see cref="AddAccountServer"/>, its endpoints as one more Map call in
/// <see cref="UseAccountServer"/> from a file of its own under Endpoints/, and its tables as a new
/// step in <see cref="AccountDatabase"/>.
/// </summary>
internal static class AccountServerApp
{
    public static IServiceCollection AddAccountServer(this IServiceCollection services, AccountServerSettings settings, TimeProvider clock, ServerLog log)
    {
        services.AddSingleton(settings);
        services.AddSingleton(new ServerClock(clock));
        services.AddSingleton(log);

        // The factory runs at the first resolution, not here. The stores below reach the database
        // through this one instance, so it has to be migrated before they are used.
        services.AddSingleton(_ => ServerStorage.Create(settings));
        services.AddSingleton(sp => sp.GetRequiredService<ServerStorage>().Accounts);
        services.AddSingleton<UserStore>();
        services.AddSingleton<ResetTokenStore>();
        services.AddSingleton<RepresentativeStore>();
        services.AddSingleton<UsageStatsStore>();
        services.AddSingleton<StaffStore>();
        services.AddSingleton<StaffSessionStore>();
        services.AddSingleton<AuditStore>();
        services.AddSingleton<MailLogStore>();
        services.AddSingleton<ConsoleNotificationStore>();
        services.AddSingleton<PushActivityStore>();
        services.AddSingleton<DentistDirectory>();
        services.AddSingleton<DashboardQueries>();

        // The keys that encrypt the staff's code secrets: in the data folder, or shared through PostgreSQL.
        services.AddDataProtection().SetApplicationName("Halvoren.AccountServer");
        // The key repository needs ServerStorage, which exists only once the container is built,
        // so it is set through options that are configured when first read.
        services.AddOptions<KeyManagementOptions>().Configure<ServerStorage>((options, storage) => options.XmlRepository = storage.CreateKeyRepository(settings));
        services.AddSingleton<StaffSecrets>();
        // This has to follow AddDataProtection, which registers the service being removed. That
        // type is internal to the library and can only be matched by name; if the name changed,
        // nothing would be removed and the keys would again be read at start, without an error.
        if (!settings.PrepareStaffSecretsAtStart)
        {
            // Data Protection reads its key ring when the host starts, through a service of its own.
            foreach (var eager in services.Where(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.FullName == "Microsoft.AspNetCore.DataProtection.Internal.DataProtectionHostedService").ToList())
            {
                // ToList has already copied the matches; removing entries while enumerating the
                // collection itself would throw.
                services.Remove(eager);
            }
        }

        services.AddSingleton(_ => new PasswordHasher(settings.PasswordIterations));
        // One gate for the whole server, so the concurrency limit counts hashes across all
        // requests together.
        services.AddSingleton(_ => new HashingGate(settings.HashingConcurrency));
        services.AddSingleton(sp => new RateLimiter(clock, sp.GetRequiredService<ServerStorage>().CreateRateCounters()));

        services.AddSingleton<PublicLinks>();
        services.AddSingleton(sp => new MailComposer(settings, sp.GetRequiredService<PublicLinks>(), clock));
        // Without SMTP settings the mail goes to the outbox folder, which InitializeStorage
        // creates under the same condition. Either sender is wrapped in LoggedMailSender.
        services.AddSingleton<IMailSender>(sp => new LoggedMailSender(
            settings.Smtp is null ? new OutboxMailSender(settings.OutboxFolder, clock) : new SmtpMailSender(settings.Smtp),
            sp.GetRequiredService<MailLogStore>(), sp.GetRequiredService<ServerClock>()));

        services.AddSingleton<RecoveryMailer>();
        // Resolves the singleton above instead of registering the type again, so the mailer the
        // host runs is the same object other services receive. ConsoleWorker is registered
        // likewise.
        services.AddHostedService(sp => sp.GetRequiredService<RecoveryMailer>());

        services.AddSingleton(PushChannel.Create);
        if (settings.ServeMetrics)
        {
            services.AddServerMetrics();
        }

        services.AddSingleton<AccountService>();
        services.AddSingleton<RecoveryService>();
        services.AddSingleton<RecommendationService>();
        services.AddSingleton<UsageService>();

        services.AddSingleton<PushTally>();
        // The type of the push store decides: a PostgresDatabase gets the audience built on that
        // database, any other store the local one.
        services.AddSingleton<IPushAudience>(sp => sp.GetRequiredService<ServerStorage>().Push is Storage.Postgres.PostgresDatabase shared
            ? new Storage.Postgres.PostgresPushAudience(shared, log)
            : new LocalPushAudience());
        services.AddSingleton(PushChannel.Create);
        services.AddSingleton(_ => new ConsoleCalendar(settings.Console));
        services.AddSingleton<ConsoleAuth>();
        services.AddSingleton<ConsoleWorker>();
        services.AddHostedService(sp => sp.GetRequiredService<ConsoleWorker>());
        return services;
    }

    /// <summary>
    /// The header limits are totals in bytes: 16 * 1024 allows 16384 for all headers of a request
    /// together, and 8 * 1024 allows 8192 for the request line.
    /// </summary>
    public static void ConfigureKestrel(KestrelServerOptions options, AccountServerSettings settings)
    {
        options.AddServerHeader = false;
        options.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        options.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        options.Limits.MaxRequestLineSize = 8 * 1024;
    }

    public static WebApplication UseAccountServer(this WebApplication app)
    {
        var settings = app.Services.GetRequiredService<AccountServerSettings>();
        // With no proxies listed the middleware is left out, and RemoteIpAddress, from which
        // ClientKey is made, stays that of the connecting peer.
        if (settings.TrustedProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            // The defaults already include loopback; clearing both lists leaves only the
            // configured addresses believed.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies)
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            }

            app.UseForwardedHeaders(forwarded);
        }

        // Each middleware encloses those added after it, so an exception from an endpoint reaches
        // ErrorHandling before RequestTiming and RequestId.
        app.Use(RequestId.InvokeAsync);
        app.Use(RequestTiming.InvokeAsync);
        app.Use(ErrorHandling.InvokeAsync);
        if (settings.ServeMetrics)
        {
            app.UseServerMetrics();
        }
        // Called explicitly to fix its place; otherwise WebApplication puts routing at the front
        // of the pipeline, ahead of the middleware above.
        app.UseRouting();

        app.MapHealthEndpoints();
        app.MapProbeEndpoints();
        app.MapAccountEndpoints();
        app.MapRecoveryEndpoints();
        app.MapRecommendationEndpoints();
        app.MapUsageEndpoints();
        app.MapDocumentEndpoints();
        app.MapPageEndpoints();
        app.MapPushEndpoints();
        app.MapConsoleEndpoints();
        return app;
    }

    /// <summary>
    /// Creates or upgrades the databases and loads the representative list; before the endpoints are
    /// mapped (the push channel reads its store when it is built).
    /// </summary>
    public static void InitializeStorage(IServiceProvider services)
    {
        var settings = services.GetRequiredService<AccountServerSettings>();
        var log = services.GetRequiredService<ServerLog>();
        // The folder comes first because SQLite creates a missing database file but not a missing
        // folder.
        OwnerOnly.Folder(Path.GetFullPath(settings.DataFolder), log);
        services.GetRequiredService<ServerStorage>().Migrate(log);
        // The seed is applied only after Migrate, since it needs the representatives' table to
        // exist.
        var seed = RepresentativeStore.LoadSeed(settings.RepresentativesSeedFile);
        services.GetRequiredService<RepresentativeStore>().Apply(seed);
        if (settings.PrepareStaffSecretsAtStart)
        {
            services.GetRequiredService<StaffSecrets>().Prepare(services.GetRequiredService<ServerStorage>().Accounts, services.GetRequiredService<StaffStore>(), log);
        }

        if (settings.Smtp is null)
        {
            OwnerOnly.Folder(settings.OutboxFolder, log);
        }
    }
}
