/*
 * Plays the part of a staff member's browser for the console tests, with its own cookies and with
 * redirects left visible to the caller. A session comes from one of two sign-in methods: the first
 * creates or resets the account and reads its code secret from the page, the second takes a secret
 * already known. Later posts need a token read from a page of the same session, and the caller
 * disposes the session when done.
 */
using System.Net;
using System.Text.RegularExpressions;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Storage;
using Halvoren.AccountServer.Tests.Support;
using OtpNet;

namespace Halvoren.AccountServer.Tests.Console;

/// <summary>A staff member using the console over plain HTTP (forms, cookies, no redirects followed), on the test server's clock.</summary>
internal sealed partial class ConsoleSession : IDisposable
{
    private readonly TestServer server;

    private ConsoleSession(TestServer server)
    {
        this.server = server;
        // Redirects are not followed because tests read the status and Location to tell success
        // from refusal.
        Http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = server.BaseUrl,
        };
    }

    public HttpClient Http { get; }

    public const string Password = "clave-de-prueba-larga";

    public byte[] Secret { get; private set; } = [];

    /// <summary>Makes the account with the staff command and signs in with password and code.</summary>
    public static async Task<ConsoleSession> SignInAsync(TestServer server, string email, StaffRole role = StaffRole.Admin)
    {
        var password = Password;
        var error = new StringWriter();
        // Any exit code but 0 stops here, with the command's own error text as the failure
        // message.
        Assert.True(StaffCommand.Run(["staff", "add", email, "--role", StaffStore.RoleName(role)], server.Settings, new StringReader(password + "\n"), false, TextWriter.Null, error) == 0, error.ToString());
        var session = new ConsoleSession(server);
        var afterPassword = await session.PostAsync("/consola/entrar", await session.TokenAsync("/consola/entrar"), ("correo", email), ("contrasena", password));
        Assert.Equal(HttpStatusCode.SeeOther, afterPassword.StatusCode);
        var page = await session.GetTextAsync("/consola/verificar");
        // The page shows the secret in Base32 with spaces between groups; they are removed before
        // decoding.
        session.Secret = Base32Encoding.ToBytes(Clave().Match(page).Groups[1].Value.Replace(" ", "", StringComparison.Ordinal));
        var afterCode = await session.PostAsync("/consola/verificar", Token(page), ("codigo", session.CodeNow()));
        Assert.Equal("/consola/tablero", afterCode.Headers.Location?.ToString());
        return session;
    }

    /// <summary>Another sign-in of an enrolled account (a second browser), with the code of the next time step.</summary>
    public static async Task<ConsoleSession> SignInAgainAsync(TestServer server, string email, string password, byte[] secret)
    {
        var session = new ConsoleSession(server) { Secret = secret };
        using var afterPassword = await session.PostAsync("/consola/entrar", await session.TokenAsync("/consola/entrar"), ("correo", email), ("contrasena", password));
        Assert.Equal(HttpStatusCode.SeeOther, afterPassword.StatusCode);
        // The first sign-in used the code of the current step, so with the clock unmoved this one
        // needs the next.
        using var afterCode = await session.PostAsync("/consola/verificar", await session.TokenAsync("/consola/verificar"), ("codigo", session.CodeNow(1)));
        Assert.Equal("/consola/tablero", afterCode.Headers.Location?.ToString());
        return session;
    }

    /// <summary>
    /// Uses the server's clock, not the machine's, so codes stay right after a test advances time.
    /// Each step ahead adds 30 seconds.
    /// </summary>
    public string CodeNow(int stepsAhead = 0) => new Totp(Secret).ComputeTotp(server.Clock.GetUtcNow().UtcDateTime.AddSeconds(30 * stepsAhead));

    public async Task<string> GetTextAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<string> TokenAsync(string path) => Token(await GetTextAsync(path));

    /// <summary>
    /// A null token leaves the field out altogether. The caller owns the response and disposes it.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(string path, string? token, params (string Name, string Value)[] fields)
    {
        var values = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        if (token is not null)
        {
            values.Add(new("_csrf", token));
        }

        using var content = new FormUrlEncodedContent(values);
        return await Http.PostAsync(path, content);
    }

    /// <summary>
    /// Gives an empty string, not an exception, when the page has no token field.
    /// </summary>
    public static string Token(string page) => Csrf().Match(page).Groups[1].Value;

    public void Dispose() => Http.Dispose();

    [GeneratedRegex("name=\"_csrf\" value=\"([^\"]+)\"")]
    private static partial Regex Csrf();

    [GeneratedRegex("id=\"clave\">([^<]+)<")]
    private static partial Regex Clave();
}
