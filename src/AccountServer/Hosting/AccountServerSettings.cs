namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// Everything an operator can set. Standalone, these come from the configuration section
/// "AccountServer" (command line "--AccountServer:DataFolder=...", environment variables
/// "AccountServer__DataFolder", or an appsettings.json beside the executable). Embedded, the host
/// application's <see cref="EmbeddedServerOptions"/> fill the few that matter in-process.
/// </summary>
public sealed class AccountServerSettings
{
    /// <summary>Folder that holds the SQLite database and the mail outbox.</summary>
    public string DataFolder { get; set; } = "datos";

    /// <summary>
    /// Body of "check.html", served byte for byte. "0" offers the full application to unregistered
    /// devices; anything else sends them to the viewer.
    /// </summary>
    public string ModeSwitchPage { get; set; } = "0";

    /// <summary>Folder whose files are served under "/pdf/"; none when unset.</summary>
    public string? DocumentsFolder { get; set; }

    /// <summary>
    /// Scheme, host and port under which users reach this server, used to build the links in mails
    /// (password reset, download page). Never taken from the request's Host header, which a caller
    /// controls. When unset, the first address the server listens on is used, which is right only
    /// on loopback; a server bound to a wildcard address refuses to start without it.
    /// </summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>
    /// JSON file with the sales representatives (array of {"numero", "nombre"}). When unset the
    /// list shipped inside the server is used. It fills the table at the first start only; after
    /// that the list is kept in the console (add, edit, disable, CSV import).
    /// </summary>
    public string? RepresentativesSeedFile { get; set; }

    /// <summary>Sender of every mail, as an RFC 5322 mailbox.</summary>
    public string MailFrom { get; set; } = "Halvoren Odontología <no-responder@halvoren-odontologia.invalid>";

    /// <summary>SMTP relay; when unset, mails are written to the outbox folder instead.</summary>
    public SmtpSettings? Smtp { get; set; }

    /// <summary>Where the download page's button leads (the application's store listing); optional.</summary>
    public string? DownloadUrl { get; set; }

    /// <summary>Where the store page's button leads (the firm's online shop); optional.</summary>
    public string? StoreUrl { get; set; }

    /// <summary>Largest request body accepted, in bytes. Every protocol record fits easily in 16 KiB.</summary>
    public int MaxRequestBodyBytes { get; set; } = 16 * 1024;

    public RateLimitSettings RateLimits { get; set; } = new();

    /// <summary>The staff console at /consola/.</summary>
    public Consola.ConsoleSettings Console { get; set; } = new();

    /// <summary>
    /// Addresses of the reverse proxies in front of this server (nginx, for instance). Only from them
    /// is X-Forwarded-For believed, so that rate limits count the real client and not the proxy.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>
    /// Whether OpenTelemetry metrics are kept and served at /metrics. The server run by the desktop
    /// application has no scraper and leaves them off.
    /// </summary>
    public bool ServeMetrics { get; set; } = true;

    /// <summary>
    /// Whether the staff's code secrets and their keys are made ready at start: the Data Protection
    /// key ring read (and a key made, under a lock where instances share PostgreSQL) before any
    /// request needs it, and secrets left in the clear encrypted. The server run by the desktop
    /// application is one process on its own database, whose console is seldom opened: there the
    /// keys are read (or made) at their first use and a secret in the clear is encrypted at its
    /// first read, off the way to the application's first frame.
    /// </summary>
    public bool PrepareStaffSecretsAtStart { get; set; } = true;

    /// <summary>"text" (the default) or "json": one JSON object per log line, for a log collector.</summary>
    public string LogFormat { get; set; } = "text";

    /// <summary>Where accounts and the push channel's notifications are kept.</summary>
    public DatabaseSettings Database { get; set; } = new();

    /// <summary>PBKDF2 iteration count for new hashes; lower values are refused at start-up.</summary>
    public int PasswordIterations { get; set; } = Security.PasswordHasher.MinimumIterations;

    /// <summary>
    /// Password hashes computed at the same time; further logins wait their turn. Defaults to the
    /// processor count, which is the most that makes hashing faster; lower it to keep cores free on a
    /// shared machine.
    /// </summary>
    public int HashingConcurrency { get; set; } = Environment.ProcessorCount;

    /// <summary>How long a password-reset link stays usable.</summary>
    public TimeSpan ResetLinkLifetime { get; set; } = TimeSpan.FromHours(1);

    internal string OutboxFolder => Path.Combine(Path.GetFullPath(DataFolder), "outbox");

    /// <summary>The data-protection keys of a server with its own data (with PostgreSQL they live in the database).</summary>
    internal string KeysFolder => Path.Combine(Path.GetFullPath(DataFolder), "claves");

    internal string DatabasePath => Path.Combine(Path.GetFullPath(DataFolder), "cuentas.db");

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataFolder))
        {
            throw new InvalidOperationException("AccountServer:DataFolder must name a folder.");
        }

        if (MaxRequestBodyBytes is < 1024 or > 1024 * 1024)
        {
            throw new InvalidOperationException("AccountServer:MaxRequestBodyBytes must lie between 1024 and 1048576.");
        }

        if (PasswordIterations < Security.PasswordHasher.MinimumIterations)
        {
            throw new InvalidOperationException(
                $"AccountServer:PasswordIterations must be at least {Security.PasswordHasher.MinimumIterations}.");
        }

        if (HashingConcurrency is < 1 or > 1024)
        {
            throw new InvalidOperationException("AccountServer:HashingConcurrency must lie between 1 and 1024.");
        }

        if (ResetLinkLifetime <= TimeSpan.Zero || ResetLinkLifetime > TimeSpan.FromDays(1))
        {
            throw new InvalidOperationException("AccountServer:ResetLinkLifetime must be positive and at most one day.");
        }

        if (!MimeKit.MailboxAddress.TryParse(MailFrom, out _))
        {
            throw new InvalidOperationException("AccountServer:MailFrom is not a valid mailbox.");
        }

        if (PublicBaseUrl is not null && !IsAbsoluteHttpUrl(PublicBaseUrl))
        {
            throw new InvalidOperationException("AccountServer:PublicBaseUrl must be an absolute http(s) address.");
        }

        foreach (var (name, url) in new[] { ("DownloadUrl", DownloadUrl), ("StoreUrl", StoreUrl) })
        {
            if (url is not null && !IsAbsoluteHttpUrl(url))
            {
                throw new InvalidOperationException($"AccountServer:{name} must be an absolute http(s) address.");
            }
        }

        foreach (var proxy in TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                throw new InvalidOperationException($"AccountServer:TrustedProxies holds '{proxy}', which is not an IP address.");
            }
        }

        if (LogFormat is not ("text" or "json"))
        {
            throw new InvalidOperationException("AccountServer:LogFormat must be text or json.");
        }

        Smtp?.Validate();
        RateLimits.Validate();
        Console.Validate();
        Database.Validate();
    }

    private static bool IsAbsoluteHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}

public sealed class SmtpSettings
{
    public string Host { get; set; } = "";

    public int Port { get; set; } = 587;

    /// <summary>"StartTls" (default), "SslOnConnect", or "None" (only for a relay on loopback).</summary>
    public string Security { get; set; } = "StartTls";

    public string? UserName { get; set; }

    /// <summary>Give it through an environment variable or a secret store, not a committed file.</summary>
    public string? Password { get; set; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(Host))
        {
            throw new InvalidOperationException("AccountServer:Smtp:Host is required when Smtp is configured.");
        }

        if (Port is < 1 or > 65535)
        {
            throw new InvalidOperationException("AccountServer:Smtp:Port is out of range.");
        }

        if (Security is not ("StartTls" or "SslOnConnect" or "None"))
        {
            throw new InvalidOperationException("AccountServer:Smtp:Security must be StartTls, SslOnConnect or None.");
        }

        if (Security == "None" && !Hosting.LoopbackRule.IsLoopbackHost(Host))
        {
            throw new InvalidOperationException("AccountServer:Smtp:Security None is allowed only for a relay on loopback.");
        }

        if ((UserName is null) != (Password is null))
        {
            throw new InvalidOperationException("AccountServer:Smtp:UserName and Password go together.");
        }
    }
}

/// <summary>
/// The database engine. "sqlite" (the default) keeps the files in the data folder and suits one
/// server process; "postgres" keeps everything in the PostgreSQL database named by
/// <see cref="ConnectionString"/>, which several server instances can share.
/// </summary>
public sealed class DatabaseSettings
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public string Provider { get; set; } = Sqlite;

    /// <summary>
    /// An Npgsql connection string ("Host=…;Port=…;Database=…;Username=…"), for "postgres" only. It may
    /// hold a password: give it through an environment variable or a secret store; it is never logged.
    /// </summary>
    public string? ConnectionString { get; set; }

    internal void Validate()
    {
        if (Provider is not (Sqlite or Postgres))
        {
            throw new InvalidOperationException("AccountServer:Database:Provider must be sqlite or postgres.");
        }

        if (Provider == Postgres && string.IsNullOrWhiteSpace(ConnectionString))
        {
            throw new InvalidOperationException("AccountServer:Database:ConnectionString is required with the postgres provider.");
        }

        if (Provider == Postgres)
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString);
            }
            catch (ArgumentException)
            {
                // The message could quote the password; say only which setting is wrong.
                throw new InvalidOperationException("AccountServer:Database:ConnectionString is not a valid PostgreSQL connection string.");
            }
        }
    }
}

/// <summary>
/// Token buckets, per client address, per e-mail address, or both, for each guarded operation.
/// A rule allows a burst of <see cref="RateLimitRule.Burst"/> requests and then one more every
/// <see cref="RateLimitRule.Interval"/>.
/// </summary>
/// <remarks>
/// Password guesses are refused per account and client together (<see cref="LoginPerAddressAndClient"/>),
/// so one client guessing at an account cannot lock its owner out elsewhere. Across all clients an
/// account has the much larger <see cref="LoginPerAddress"/>; past it, attempts are slowed (twice as
/// long for each attempt beyond, up to <see cref="LoginSlowdownMax"/>) but never refused, and a
/// password reset by the owner clears the account's buckets.
/// </remarks>
public sealed class RateLimitSettings
{
    public RateLimitRule LoginPerAddressAndClient { get; set; } = new() { Burst = 5, Interval = TimeSpan.FromMinutes(1) };

    public RateLimitRule LoginPerAddress { get; set; } = new() { Burst = 100, Interval = TimeSpan.FromSeconds(36) };

    /// <summary>The longest wait put on an attempt at an account past its <see cref="LoginPerAddress"/> ceiling.</summary>
    public TimeSpan LoginSlowdownMax { get; set; } = TimeSpan.FromSeconds(8);

    public RateLimitRule LoginPerClient { get; set; } = new() { Burst = 30, Interval = TimeSpan.FromSeconds(2) };

    public RateLimitRule RecoveryPerAddress { get; set; } = new() { Burst = 3, Interval = TimeSpan.FromMinutes(20) };

    public RateLimitRule RecoveryPerClient { get; set; } = new() { Burst = 10, Interval = TimeSpan.FromMinutes(1) };

    public RateLimitRule RecommendationPerAddress { get; set; } = new() { Burst = 2, Interval = TimeSpan.FromHours(1) };

    public RateLimitRule RecommendationPerClient { get; set; } = new() { Burst = 10, Interval = TimeSpan.FromMinutes(2) };

    public RateLimitRule RegistrationPerClient { get; set; } = new() { Burst = 20, Interval = TimeSpan.FromSeconds(10) };

    public RateLimitRule StatisticsPerClient { get; set; } = new() { Burst = 60, Interval = TimeSpan.FromSeconds(1) };

    /// <summary>One-time codes tried for one staff account, after its password was right.</summary>
    public RateLimitRule ConsoleCodePerAccount { get; set; } = new() { Burst = 5, Interval = TimeSpan.FromMinutes(1) };

    /// <summary>Wrong push send keys per client; a right key gives its token back.</summary>
    public RateLimitRule PushKeyPerClient { get; set; } = new() { Burst = 5, Interval = TimeSpan.FromMinutes(1) };

    internal void Validate()
    {
        foreach (var rule in new[]
                 {
                     LoginPerAddressAndClient, LoginPerAddress, LoginPerClient, RecoveryPerAddress, RecoveryPerClient,
                     RecommendationPerAddress, RecommendationPerClient, RegistrationPerClient, StatisticsPerClient, PushKeyPerClient,
                     ConsoleCodePerAccount,
                 })
        {
            if (rule.Burst < 1 || rule.Interval <= TimeSpan.Zero)
            {
                throw new InvalidOperationException("AccountServer:RateLimits: every rule needs Burst >= 1 and a positive Interval.");
            }
        }

        if (LoginSlowdownMax < TimeSpan.Zero || LoginSlowdownMax > TimeSpan.FromMinutes(1))
        {
            throw new InvalidOperationException("AccountServer:RateLimits:LoginSlowdownMax must lie between 0 and one minute.");
        }
    }
}

public sealed class RateLimitRule
{
    public int Burst { get; set; } = 1;

    public TimeSpan Interval { get; set; } = TimeSpan.FromMinutes(1);
}
