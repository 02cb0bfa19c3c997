using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Halvoren.AccountServer.Security;
using Halvoren.Bench;
using Microsoft.Extensions.DependencyInjection;

namespace Halvoren.AccountServer.Bench;

/// <summary>
/// Throughput and latency on loopback: concurrent clients for a fixed time, several rounds, medians.
/// Login throughput is set against the password hash's own ceiling on this machine: the same number
/// of threads as the server's hashing slots, doing nothing but verifying, which is the most any login
/// path could reach. Each login round runs right after its own ceiling round and the ratio is taken
/// per pair, so that load from other processes on the machine affects both sides of a ratio alike.
/// It is measured twice: with a few hashing slots (little exposed to other load on a shared
/// machine) and with one slot per processor (the default).
/// </summary>
internal static class LoadHarness
{
    public static async Task<int> RunAsync(TimeSpan duration, int rounds)
    {
        var cores = Environment.ProcessorCount;
        Console.WriteLine(Inv($"Máquina: {cores} procesadores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}; rondas de {duration.TotalSeconds:0.#} s, medianas."));

        await using (var server = await BenchServer.StartAsync(cores))
        {
            await MeasureAsync(server, Request.CheckHtml, 64, Warmup);
            var checkHtml = new List<Round>();
            for (var r = 0; r < rounds; r++)
            {
                checkHtml.Add(await MeasureAsync(server, Request.CheckHtml, 64, duration));
            }

            Print("check.html, 64 clientes", checkHtml);
            var (wrong, unknown) = await EnumerationTimingAsync(server, BenchLength.Count(15, 3));
            Console.WriteLine(Inv($"login rechazado, 1 cliente: contraseña incorrecta p50 {wrong:0.0} ms, correo desconocido p50 {unknown:0.0} ms"));
        }

        foreach (var slots in new[] { Math.Min(4, cores), cores }.Distinct())
        {
            // The using disposes it; the rule misreads a using with awaits inside a loop.
#pragma warning disable CA2000
            await using var server = await BenchServer.StartAsync(slots);
#pragma warning restore CA2000
            var clients = slots * 2;
            await MeasureAsync(server, Request.Login, clients, Warmup);
            var login = new List<Round>();
            var ceiling = new List<Round>();
            for (var r = 0; r < rounds; r++)
            {
                ceiling.Add(HashCeiling(server, slots, duration));
                login.Add(await MeasureAsync(server, Request.Login, clients, duration));
            }

            var ratios = login.Zip(ceiling, (l, c) => l.PerSecond / c.PerSecond).ToList();
            var cpuRatios = login.Zip(ceiling, (l, c) => l.PerCpuSecond / c.PerCpuSecond).ToList();
            Print(Inv($"login, {slots} ranuras de hash, {clients} clientes"), login);
            Console.WriteLine(Inv($"  techo del hash PBKDF2-HMAC-SHA512 210000 con {slots} hilos: {Median(ceiling.Select(c => c.PerSecond)):0.0} hashes/s [rondas: {Join(ceiling.Select(c => c.PerSecond), "0.0")}]"));
            Console.WriteLine(Inv($"  login / techo: mediana {Median(ratios):0.000} [rondas: {Join(ratios, "0.000")}]"));
            // Per CPU second of this process (clients included), which other load on the machine does not skew.
            Console.WriteLine(Inv($"  login / techo por segundo de CPU: mediana {Median(cpuRatios):0.000} [rondas: {Join(cpuRatios, "0.000")}]"));
        }

        return 0;
    }

    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(BenchLength.Seconds(1, 0.5));

    private enum Request
    {
        CheckHtml,
        Login,
    }

    /// <summary>One timed round; <c>PerCpuSecond</c> is completions per second of this process's CPU time.</summary>
    private readonly record struct Round(double PerSecond, double P50Ms, double P99Ms, int Errors, double PerCpuSecond = 0);

    private static async Task<Round> MeasureAsync(BenchServer server, Request kind, int clients, TimeSpan duration)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromMinutes(1) };
        var loginBody = Encoding.UTF8.GetBytes($$"""{"email":"{{BenchServer.Email}}","password":"{{BenchServer.Password}}"}""");
        var latencies = new List<long>[clients];
        var errors = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<long>(4096);
            while (Stopwatch.GetTimestamp() < end)
            {
                var t0 = Stopwatch.GetTimestamp();
                HttpResponseMessage response;
                if (kind == Request.CheckHtml)
                {
                    response = await http.GetAsync("/Halvoren_OdontologiaApp/check.html");
                }
                else
                {
                    using var content = new ByteArrayContent(loginBody);
                    content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
                    response = await http.PostAsync("/Halvoren_OdontologiaApp/action_login.php", content);
                }

                var body = await response.Content.ReadAsByteArrayAsync();
                var t1 = Stopwatch.GetTimestamp();
                var ok = response.StatusCode == HttpStatusCode.OK
                         && (kind == Request.CheckHtml ? body is [(byte)'0'] : body.AsSpan().IndexOf("\"true\""u8) >= 0);
                response.Dispose();
                if (!ok)
                {
                    Interlocked.Increment(ref errors);
                }

                // Only requests that completed inside the window count.
                if (t1 <= end)
                {
                    mine.Add(t1 - t0);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var elapsed = (double)(end - start) / Stopwatch.Frequency;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Round(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors, all.Length / cpu);
    }

    /// <summary>Verifications per second on <paramref name="threads"/> threads through the code the login uses.</summary>
    private static Round HashCeiling(BenchServer server, int threads, TimeSpan duration)
    {
        var hasher = server.Services.GetRequiredService<PasswordHasher>();
        var stored = hasher.Hash(BenchServer.Password);
        var count = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                hasher.Verify(BenchServer.Password, stored);
                if (Stopwatch.GetTimestamp() <= end)
                {
                    Interlocked.Increment(ref count);
                }
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        return new Round(count / ((double)(end - start) / Stopwatch.Frequency), 0, 0, 0, count / cpu);
    }

    /// <summary>Median latency of a wrong password for a registered address and of an unknown address, interleaved.</summary>
    private static async Task<(double WrongMs, double UnknownMs)> EnumerationTimingAsync(BenchServer server, int samples)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var wrong = new List<double>();
        var unknown = new List<double>();
        for (var i = 0; i < samples; i++)
        {
            wrong.Add(await TimeLoginAsync(http, BenchServer.Email, "equivocada"));
            unknown.Add(await TimeLoginAsync(http, $"nadie{i}@example.com", "equivocada"));
        }

        return (Median(wrong), Median(unknown));
    }

    private static async Task<double> TimeLoginAsync(HttpClient http, string email, string password)
    {
        using var content = new StringContent($$"""{"email":"{{email}}","password":"{{password}}"}""", Encoding.UTF8, "application/json");
        var t0 = Stopwatch.GetTimestamp();
        using var response = await http.PostAsync("/Halvoren_OdontologiaApp/action_login.php", content);
        await response.Content.ReadAsByteArrayAsync();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static void Print(string name, List<Round> rounds) =>
        Console.WriteLine(Inv(
            $"{name}: {Median(rounds.Select(r => r.PerSecond)):0.0} solicitudes/s, p50 {Median(rounds.Select(r => r.P50Ms)):0.000} ms, p99 {Median(rounds.Select(r => r.P99Ms)):0.000} ms, errores {rounds.Sum(r => r.Errors)} [rondas: {Join(rounds.Select(r => r.PerSecond), "0.0")}]"));

    private static string Join(IEnumerable<double> values, string format) =>
        string.Join(" ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));

    private static double Percentile(long[] sortedTicks, double q)
    {
        if (sortedTicks.Length == 0)
        {
            return double.NaN;
        }

        var index = (int)Math.Ceiling(q * sortedTicks.Length) - 1;
        return sortedTicks[Math.Clamp(index, 0, sortedTicks.Length - 1)] * 1000.0 / Stopwatch.Frequency;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
