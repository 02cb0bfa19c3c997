using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using NpgsqlTypes;

namespace Halvoren.Cluster.Bench;

/// <summary>Seeded accounts and the account requests of the load: logins, registrations.</summary>
internal static class Accounts
{
    public const string Password = "Bench-Clave-2030";
    private const string Folder = "/Halvoren_OdontologiaApp/";
    private static readonly string[] Estados = ["Jalisco", "Nuevo León", "Sonora", "Yucatán", "Puebla", "Ciudad de México"];
    private static readonly string[] Especialidades = ["Odontología", "Periodoncia", "Endodoncia", "Ortodoncia"];

    public static string SeededEmail(int i) => "semilla" + i.ToString(CultureInfo.InvariantCulture) + "@example.com";

    /// <summary>
    /// Writes <paramref name="count"/> accounts straight into the users table with COPY, all with the
    /// same verifier of <see cref="Password"/> in the server's format (one hash instead of a hundred thousand).
    /// </summary>
    public static async Task SeedAsync(string connectionString, int count)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), salt, 210_000, HashAlgorithmName.SHA512, 64);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var copy = await connection.BeginBinaryImportAsync(
            "COPY users (email, email_key, nombre, cedula, estado, especialidad, sistema_operativo, modelo_cel, repre, nombre_repre, " +
            "password_algorithm, password_iterations, password_salt, password_hash, created_at, updated_at) FROM STDIN (FORMAT BINARY)");
        for (var i = 0; i < count; i++)
        {
            var email = SeededEmail(i);
            await copy.StartRowAsync();
            await copy.WriteAsync(email, NpgsqlDbType.Text);
            await copy.WriteAsync(email, NpgsqlDbType.Text);
            await copy.WriteAsync("Dra. Semilla " + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            await copy.WriteAsync((10_000_000 + i).ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
            await copy.WriteAsync(Estados[i % Estados.Length], NpgsqlDbType.Text);
            await copy.WriteAsync(Especialidades[i % Especialidades.Length], NpgsqlDbType.Text);
            await copy.WriteAsync("Android 14", NpgsqlDbType.Text);
            await copy.WriteAsync("Pixel 8", NpgsqlDbType.Text);
            await copy.WriteAsync("0", NpgsqlDbType.Text);
            await copy.WriteNullAsync();
            await copy.WriteAsync("PBKDF2-HMAC-SHA512", NpgsqlDbType.Text);
            await copy.WriteAsync(210_000, NpgsqlDbType.Integer);
            await copy.WriteAsync(salt, NpgsqlDbType.Bytea);
            await copy.WriteAsync(hash, NpgsqlDbType.Bytea);
            await copy.WriteAsync(now - i, NpgsqlDbType.Bigint);
            await copy.WriteAsync(now - i, NpgsqlDbType.Bigint);
        }

        await copy.CompleteAsync();
    }

    /// <summary>
    /// A client; with <paramref name="device"/>, its connections come from a loopback address of its
    /// own (127.0.0.0/8 is all loopback), so the servers see separate clients as behind a real proxy.
    /// </summary>
    public static HttpClient Client(int? device = null)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 100_000,
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        };
        if (device is { } d)
        {
            var local = new IPAddress([127, 1, (byte)(d / 250), (byte)((d % 250) + 1)]);
            handler.ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            };
        }

        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<(bool Ok, HttpStatusCode Status, double HashMs)> PostAsync(HttpClient http, Uri server, string page, object record, CancellationToken ct)
    {
        using var content = new StringContent(JsonSerializer.Serialize(record), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri(server, Folder + page), content, ct);
        var body = await response.Content.ReadAsStringAsync(ct);
        var ok = response.StatusCode == HttpStatusCode.OK && body.Contains("\"codigoStatus\":\"true\"", StringComparison.Ordinal);
        var hashMs = 0.0;
        if (response.Headers.TryGetValues("Server-Timing", out var timing))
        {
            var text = timing.First();
            var at = text.IndexOf("dur=", StringComparison.Ordinal);
            if (at >= 0)
            {
                hashMs = double.Parse(text.AsSpan(at + 4), CultureInfo.InvariantCulture);
            }
        }

        return (ok, response.StatusCode, hashMs);
    }

    public static object Registration(string email) => new
    {
        nombre = "Dra. Carga",
        email,
        password = Password,
        cedula = "87654321",
        estado = "Jalisco",
        especialidad = "Odontología",
        sistemaOperativo = "Android 14",
        modeloCel = "Pixel 8",
        repre = "0",
        nombreRepre = "NULL",
    };

    /// <summary>
    /// Logins of distinct seeded accounts from <paramref name="clients"/> concurrent clients for
    /// <paramref name="duration"/>, each sent to the server with the fewest logins under way (as
    /// nginx's least_conn does; plain rotation would tie every client to the slowest instance of a
    /// shared machine, since a closed loop of clients piles up wherever answers come last); logins per second answered "true"
    /// inside the window, and the errors; with <paramref name="cpu"/> (the servers' CPU so far), also the
    /// servers' CPU per login inside the window, on their hash threads and on everything else.
    /// </summary>
    public static async Task<(double PerSecond, int Errors, double HashCpuMs, double OtherCpuMs, double OutsideHashMs)> LoginThroughputAsync(
        Uri[] servers, int clients, TimeSpan duration, int firstAccount, Func<(double Hash, double Other)>? cpu = null)
    {
        var http = Enumerable.Range(0, clients).Select(c => Client(c)).ToArray();
        var next = firstAccount;

        // Warm-up outside the window: connections opened, code compiled, on every server.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c =>
            PostAsync(http[c], servers[c % servers.Length], "action_login.php", new { email = SeededEmail(Interlocked.Increment(ref next)), password = Password }, CancellationToken.None)));

        var ok = 0;
        var errors = 0;
        var outside = new ConcurrentBag<double>();
        var underWay = new int[servers.Length];
        var rotation = 0;
        int LeastBusy()
        {
            var start = Interlocked.Increment(ref rotation);
            var best = -1;
            for (var k = 0; k < servers.Length; k++)
            {
                var s = (start + k) % servers.Length;
                if (best < 0 || Volatile.Read(ref underWay[s]) < Volatile.Read(ref underWay[best]))
                {
                    best = s;
                }
            }

            return best;
        }

        var before = cpu?.Invoke() ?? default;
        using var stop = new CancellationTokenSource(duration);
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var i = Interlocked.Increment(ref next);
                var server = LeastBusy();
                Interlocked.Increment(ref underWay[server]);
                try
                {
                    var sent = Stopwatch.GetTimestamp();
                    var answer = await PostAsync(http[c], servers[server], "action_login.php", new { email = SeededEmail(i), password = Password }, stop.Token);
                    Interlocked.Increment(ref answer.Ok ? ref ok : ref errors);
                    outside.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds - answer.HashMs);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                finally
                {
                    Interlocked.Decrement(ref underWay[server]);
                }
            }
        })));
        var rate = ok / watch.Elapsed.TotalSeconds;
        var after = cpu?.Invoke() ?? default;
        foreach (var client in http)
        {
            client.Dispose();
        }

        var logins = Math.Max(1, ok);
        return (rate, errors, (after.Hash - before.Hash) * 1000 / logins, (after.Other - before.Other) * 1000 / logins, Figures.Percentile(outside.ToList(), 50));
    }

    /// <summary>PBKDF2-HMAC-SHA512 at the server's cost on <paramref name="threads"/> threads and nothing else: hashes per second.</summary>
    public static double HashCeiling(int threads, TimeSpan duration)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var password = Encoding.UTF8.GetBytes(Password);
        var done = 0;
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                Rfc2898DeriveBytes.Pbkdf2(password, salt, 210_000, HashAlgorithmName.SHA512, 64);
                Interlocked.Increment(ref done);
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        return done / watch.Elapsed.TotalSeconds;
    }
}
