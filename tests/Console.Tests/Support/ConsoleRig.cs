using System.Collections.Concurrent;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;
using Microsoft.Playwright;
using OtpNet;

namespace Halvoren.Console.Tests.Support;

/// <summary>
/// A real account server on loopback over a fresh data folder, and Debian's chromium driven by
/// Playwright. Staff accounts are made through the same command the operators use.
/// </summary>
public sealed class ConsoleRig : IAsyncLifetime
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DentistPassword = "Sonrisa-sana-2024";

    private readonly ConcurrentQueue<string> log = new();
    private string root = "";
    private StoredPassword? dentistVerifier;

    internal AccountServerHost Host { get; private set; } = null!;

    public IPlaywright Playwright { get; private set; } = null!;

    public IBrowser Browser { get; private set; } = null!;

    public Uri BaseUrl => Host.BaseUrl;

    public string Log => string.Join('\n', log);

    internal T Service<T>() where T : notnull => Host.Services.GetRequiredService<T>();

    public async Task InitializeAsync()
    {
        root = Directory.CreateTempSubdirectory("consola-prueba-").FullName;
        var settings = new AccountServerSettings { DataFolder = Path.Combine(root, "datos") };
        Host = await AccountServerHost.StartLoopbackAsync(settings, TimeProvider.System, log.Enqueue, CancellationToken.None);
        (Playwright, Browser) = await LaunchAsync();
    }

    public static async Task<(IPlaywright, IBrowser)> LaunchAsync()
    {
        var playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = ChromiumPath, Headless = true });
        return (playwright, browser);
    }

    public async Task DisposeAsync()
    {
        await Browser.DisposeAsync();
        Playwright.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>A page in a fresh browser context (its own cookies) at the given window size.</summary>
    public Task<IPage> NewPageAsync(int width = 1366, int height = 768) => NewPageAsync(Browser, BaseUrl, width, height);

    public static async Task<IPage> NewPageAsync(IBrowser browser, Uri baseUrl, int width, int height)
    {
        var context = await browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = baseUrl.ToString(),
            ViewportSize = new ViewportSize { Width = width, Height = height },
            Locale = "es-MX",
        });
        // The machine running the tests may be busy; a page that takes longer than Playwright's 30 s is still a slow page, not a broken one.
        context.SetDefaultTimeout(90_000);
        return await context.NewPageAsync();
    }

    /// <summary>Makes a staff account with <c>staff add</c>, the password on standard input; returns the password.</summary>
    internal string AddStaff(string email, StaffRole role) => AddStaff(Host.Settings, email, role);

    internal static string AddStaff(AccountServerSettings settings, string email, StaffRole role)
    {
        var password = "clave-del-personal-" + Guid.NewGuid().ToString("N")[..8];
        var output = new StringWriter();
        var error = new StringWriter();
        var code = StaffCommand.Run(["staff", "add", email, "--role", StaffStore.RoleName(role)], settings, new StringReader(password + "\n"), false, output, error);
        Assert.True(code == 0, error.ToString());
        return password;
    }

    /// <summary>Signs in through the forms, enrolling the code on the first time; returns the enrolled secret.</summary>
    public static async Task<byte[]> SignInAsync(IPage page, string email, string password)
    {
        await page.GotoAsync("/consola/");
        await page.FillAsync("#correo", email);
        await page.FillAsync("#contrasena", password);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync("**/consola/verificar");
        var secret = Base32Encoding.ToBytes((await page.InnerTextAsync("#clave")).Replace(" ", "", StringComparison.Ordinal));
        await page.FillAsync("#codigo", Code(secret, DateTime.UtcNow));
        await page.ClickAsync("form button[type=submit]");
        await page.WaitForURLAsync("**/consola/tablero");
        return secret;
    }

    /// <summary>Makes every session's last proof of identity an hour old, as if its owner had signed in long ago.</summary>
    internal void AgeSessions()
    {
        using var connection = Service<ServerStorage>().Accounts.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE staff_sessions SET authenticated_at = authenticated_at - 3600000;";
        command.ExecuteNonQuery();
    }

    public static string Code(byte[] secret, DateTime utc) => new Totp(secret).ComputeTotp(utc);

    /// <summary>Adds a registered dentist directly to the store (all share one password verifier, hashed once).</summary>
    internal long AddDentist(string nombre, string email, string cedula, string estado, string especialidad, string repre = "0", DateTimeOffset? at = null)
    {
        dentistVerifier ??= Service<PasswordHasher>().Hash(DentistPassword);
        var users = Service<UserStore>();
        Assert.True(users.Insert(new NewUser(email, InputRules.EmailKey(email), nombre, cedula, estado, especialidad, "Android 14", "Pixel 8", repre, null),
            dentistVerifier, (at ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds()));
        return users.FindCredentials(InputRules.EmailKey(email))!.Id;
    }
}

/// <summary>A browser test: skipped, with the reason, where Debian's chromium is not installed.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (!File.Exists(ConsoleRig.ChromiumPath))
        {
            Skip = $"Debian's chromium is not installed at {ConsoleRig.ChromiumPath} (.ci/run installs it).";
        }
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<ConsoleRig>
{
    public const string Name = "console in a browser";
}
