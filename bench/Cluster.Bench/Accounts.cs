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
    /// Logins of distinct seeded accounts from <paramref name="clients"/> concurrent clients, each sent
    /// to the server with the fewest logins under way (as nginx's least_conn does; plain rotation would
    /// tie every client to the slowest instance of a shared machine, since a closed loop of clients
    /// piles up wherever answers come last). Counted over <paramref name="duration"/> of steady load:
    /// the window opens once every hash thread is busy and closes while all still are, so neither the
    /// start (queues filling) nor the end (hashes cut off half done) enters it. Logins per second
    /// answered "true" inside the window, the errors, a login's median time outside its hash and the
    /// hash's queue, and what the servers did with their cores (<see cref="ServerUsage"/>).
    /// </summary>
    public static async Task<(double PerSecond, int Errors, double OutsideHashMs, ServerUsage.Report Usage)> LoginThroughputAsync(
        ServerUsage usage, Uri[] servers, int clients, TimeSpan duration, int firstAccount)
    {
        var http = Enumerable.Range(0, clients).Select(c => Client(c)).ToArray();
        var next = firstAccount;

        // Warm-up: connections opened, code compiled, on every server.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c =>
            PostAsync(http[c], servers[c % servers.Length], "action_login.php", new { email = SeededEmail(Interlocked.Increment(ref next)), password = Password }, CancellationToken.None)));

        var answered = new ConcurrentBag<long>();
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

        using var stop = new CancellationTokenSource();
        var load = Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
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
                    if (answer.Ok)
                    {
                        answered.Add(Stopwatch.GetTimestamp());
                    }
                    else
                    {
                        Interlocked.Increment(ref errors);
                    }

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

        // Two hashes' time is enough for every hash thread to have a queue behind it.
        await Task.Delay(TimeSpan.FromSeconds(Math.Min(1, duration.TotalSeconds / 4)));
        var opened = await usage.TakeAsync();
        await Task.Delay(duration);
        var closed = await usage.TakeAsync();
        await stop.CancelAsync();
        await load;
        foreach (var client in http)
        {
            client.Dispose();
        }

        var ok = answered.Count(at => at >= opened.At && at <= closed.At);
        var rate = ok / Stopwatch.GetElapsedTime(opened.At, closed.At).TotalSeconds;
        return (rate, errors, Figures.Percentile(outside.ToList(), 50), ServerUsage.Compare(opened, closed, ok));
    }

    /// <summary>
    /// PBKDF2-HMAC-SHA512 at the server's cost on <paramref name="threads"/> threads and nothing else:
    /// hashes per second (each thread's hashes over its own time, so that threads started a moment
    /// apart or ending on a last hash do not count as idle cores), the CPU time one hash took on those
    /// threads (the servers' figure of <see cref="ServerUsage"/>, to compare without the machine's
    /// other load), and the shares of this process's cores that other programs took and that stood
    /// idle meanwhile.
    /// </summary>
    public static (double PerSecond, double CpuMsPerHash, double OthersShare, double IdleShare) HashCeiling(int threads, TimeSpan duration)
    {
        var cores = CoreTimes.Allowed();
        var salt = RandomNumberGenerator.GetBytes(16);
        var password = Encoding.UTF8.GetBytes(Password);
        var done = new int[threads];
        var rate = new double[threads];
        var cpu = new double[threads];
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var coresBefore = CoreTimes.Read(cores);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var (started, startedCpu) = (Stopwatch.GetTimestamp(), ProcCpu.ThisThread());
            while (Stopwatch.GetTimestamp() < until)
            {
                Rfc2898DeriveBytes.Pbkdf2(password, salt, 210_000, HashAlgorithmName.SHA512, 64);
                done[t]++;
            }

            rate[t] = done[t] / Stopwatch.GetElapsedTime(started).TotalSeconds;
            cpu[t] = ProcCpu.ThisThread() - startedCpu;
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        var window = CoreTimes.Read(cores) - coresBefore;
        return (rate.Sum(), cpu.Sum() * 1000 / Math.Max(1, done.Sum()),
            Math.Max(0, window.Busy - cpu.Sum()) / window.Total, window.Idle / window.Total);
    }
}
