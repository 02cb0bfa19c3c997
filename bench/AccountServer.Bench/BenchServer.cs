/*
 * Runs an account server on loopback for a benchmark and removes it afterwards. StartAsync makes a
 * temporary folder, starts the host on it and registers one user over HTTP, so that logins with
 * Email and Password succeed. Callers send requests to BaseUrl or take the server's own objects
 * from Services. DisposeAsync has to run at the end, because it stops the host and deletes the
 * folder.
 */
using System.Net.Http.Json;
using Halvoren.AccountServer.Hosting;

namespace Halvoren.AccountServer.Bench;

/// <summary>A loopback server over a scratch folder, with rate limits out of the way, and one registered user.</summary>
internal sealed class BenchServer : IAsyncDisposable
{
    public const string Email = "carga@example.com";
    public const string Password = "contraseña de carga 2030";

    private readonly AccountServerHost host;
    private readonly string root;

    private BenchServer(AccountServerHost host, string root)
    {
        this.host = host;
        this.root = root;
    }

    public Uri BaseUrl => host.BaseUrl;

    public IServiceProvider Services => host.Services;

    public static async Task<BenchServer> StartAsync(int hashingConcurrency)
    {
        var root = Directory.CreateTempSubdirectory("cuentas-carga-").FullName;
        var open = new RateLimitRule { Burst = int.MaxValue, Interval = TimeSpan.FromTicks(1) };
        var settings = new AccountServerSettings
        {
            DataFolder = Path.Combine(root, "datos"),
            HashingConcurrency = hashingConcurrency,
            RateLimits = new RateLimitSettings
            {
                LoginPerAddress = open,
                LoginPerAddressAndClient = open,
                LoginPerClient = open,
                RegistrationPerClient = open,
                RecoveryPerAddress = open,
                RecoveryPerClient = open,
                RecommendationPerAddress = open,
                RecommendationPerClient = open,
                StatisticsPerClient = open,
            },
        };
        var host = await AccountServerHost.StartLoopbackAsync(settings, TimeProvider.System, _ => { }, CancellationToken.None);
        // Wrapped before registration, so that a failure there can stop the host and delete the
        // folder through DisposeAsync before the exception goes on.
        var server = new BenchServer(host, root);
        try
        {
            await RegisterAsync(host);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    private static async Task RegisterAsync(AccountServerHost host)
    {
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        using var response = await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_registerV3.php", new
        {
            nombre = "Carga",
            email = Email,
            password = Password,
            cedula = "1",
            estado = "Jalisco",
            especialidad = "Odontología",
            sistemaOperativo = "Android",
            modeloCel = "X",
            repre = "0",
            nombreRepre = "NULL",
        });
        var body = await response.Content.ReadAsStringAsync();
        // Success is judged by the body, not the status code: the word true must appear in it with
        // its quotation marks.
        if (!body.Contains("\"true\"", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("registration for the load run failed: " + body);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await host.DisposeAsync();
        // Pooled SQLite connections keep the database file open, which on Windows would make the
        // delete below fail. This empties the pools of the whole process, so the host is stopped
        // first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }
}
