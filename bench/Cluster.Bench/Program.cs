using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Halvoren.Bench;
using Halvoren.Cluster.Bench;
using Npgsql;

// The load and fault run: server processes pinned with taskset on one PostgreSQL, driven from this
// process on loopback. Every loop is bounded by time or count. Started by bench/cluster.sh, which
// brings up the PostgreSQL and passes its connection string and the three servers' core sets:
//
//   Cluster.Bench --connection "Host=127.0.0.1;Port=…;Username=postgres;Database=…" --servers 0-3/4-7/8-11
//                 [--seconds 8] [--rounds 3] [--accounts 100000] [--subscribers 10000]
//   Cluster.Bench ceiling THREADS SECONDS      (the hash ceiling alone; run under taskset)

if (args.Length == 3 && args[0] == "ceiling")
{
    var (rate, cpuMs, others, idle) = Accounts.HashCeiling(int.Parse(args[1], CultureInfo.InvariantCulture), TimeSpan.FromSeconds(double.Parse(args[2], CultureInfo.InvariantCulture)));
    Console.WriteLine(string.Join(' ', new[] { rate, cpuMs, others, idle }.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
    return 0;
}

var options = Options.Parse(args);
var seconds = TimeSpan.FromSeconds(options.Seconds);
var pushKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
var root = Directory.CreateTempSubdirectory("cluster-bench-").FullName;
var instances = new List<ServerInstance>();
var cores = options.Servers;
// The hash ceilings: of the first server's cores, and of all three servers' cores together.
var (oneSet, allSets) = (cores[0], string.Join(',', cores));
var (oneCores, allCores) = (CoreTimes.Parse(oneSet).Count, CoreTimes.Parse(allSets).Count);
Console.WriteLine($"Cluster bench: the load on {Environment.ProcessorCount} of this machine's processors, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, {options.Seconds} s per round");

try
{
    async Task<ServerInstance> StartAsync(int index)
    {
        var folder = Path.Combine(root, "instancia" + index.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var instance = await ServerInstance.StartAsync(cores[index], options.Connection, pushKey, folder);
        instances.Add(instance);
        return instance;
    }

    // ---------------------------------------------------------------- three instances, seeding
    var three = new[] { await StartAsync(0), await StartAsync(1), await StartAsync(2) };
    var urls = three.Select(i => i.BaseUrl).ToArray();
    var seedWatch = Stopwatch.StartNew();
    await Accounts.SeedAsync(options.Connection, options.Accounts);
    Console.WriteLine($"Seeded {options.Accounts:N0} accounts in {seedWatch.Elapsed.TotalSeconds:0.0} s");

    // ---------------------------------------------------------------- login: one instance, then three, in turns
    // Both sides in the same run, alternating, each next to the hash ceiling of its cores, so that a
    // change in the machine's load between them shows in every pair instead of in the ratio. What
    // one hash costs on these cores drifts from one moment to the next (by a fifth within a minute on
    // a shared machine), so each login window is held against the mean of a ceiling just before and
    // one just after it, each half its length.
    var ceilingOne = new List<double>();
    var login1 = new List<double>();
    var ceilingAll = new List<double>();
    var login3 = new List<double>();
    var loginErrors = 0;
    var hashCpu = new List<double>();
    var otherCpu = new List<double>();
    var (usageOne, usageAll) = (new ServerUsage([three[0]]), new ServerUsage(three));
    var account = 0;
    async Task<(CeilingRun Ceiling, double PerSecond, int Errors, double OutsideHashMs, ServerUsage.Report Usage)> BetweenCeilingsAsync(
        string set, int threads, ServerUsage usage, Uri[] servers)
    {
        var before = Ceiling(set, threads, seconds / 2);
        var (rate, errors, outside, used) = await Accounts.LoginThroughputAsync(usage, servers, 2 * threads, seconds, account);
        account += Options.AccountsPerWindow;
        return (CeilingRun.Mean(before, Ceiling(set, threads, seconds / 2)), rate, errors, outside, used);
    }

    for (var round = 0; round < options.Rounds; round++)
    {
        var (c1, one, e1, outsideOne, u1) = await BetweenCeilingsAsync(oneSet, oneCores, usageOne, [urls[0]]);
        var (c3, all, e3, outsideAll, u3) = await BetweenCeilingsAsync(allSets, allCores, usageAll, urls);
        ceilingOne.Add(c1.PerSecond);
        ceilingAll.Add(c3.PerSecond);
        login1.Add(one);
        login3.Add(all);
        loginErrors += e1 + e3;
        hashCpu.Add(u3.HashMsPerHash);
        otherCpu.Add(u3.OtherMsPerLogin);
        Console.WriteLine($"  round {round + 1}: ceiling {oneCores} cores {Figures.N(c1.PerSecond)}/s, one instance {Figures.N(one)}/s; ceiling {allCores} cores {Figures.N(c3.PerSecond)}/s, three {Figures.N(all)}/s; a login's median time outside the hash queue and hash {Figures.Ms(outsideOne)} (one) / {Figures.Ms(outsideAll)} (three)");
        Console.WriteLine($"    CPU of a hash: ceiling {Figures.Ms(c1.CpuMsPerHash)}, one instance {Figures.Ms(u1.HashMsPerHash)}; ceiling {Figures.Ms(c3.CpuMsPerHash)}, three {Figures.Ms(u3.HashMsPerHash)}; CPU a login besides its hash: one {Figures.Ms(u1.OtherMsPerLogin)}, three {Figures.Ms(u3.OtherMsPerLogin)}");
        Console.WriteLine($"    the cores' time, hash / servers' other threads / other programs / idle: ceiling {Shares(c1.HashShare, 0, c1.OthersShare, c1.IdleShare)}, one instance {UsageShares(u1)}; ceiling {Shares(c3.HashShare, 0, c3.OthersShare, c3.IdleShare)}, three {UsageShares(u3)}");
    }

    // ---------------------------------------------------------------- a hash in a server and in a bare process at once
    // Logins on the first instance while the ceiling runs on the second one's cores, then the other
    // way round: both sides see the machine at the same moment, and the product of the two ratios
    // leaves out what differs between the two sets of cores. Its square root is how much more CPU a
    // hash takes inside a server than alone.
    var inServer = new List<double>();
    for (var round = 0; round < options.Rounds; round++)
    {
        var ratio = 1.0;
        foreach (var (server, bare) in new[] { (0, 1), (1, 0) })
        {
            var ceiling = Task.Run(() => Ceiling(cores[bare], oneCores, seconds / 2));
            var (_, _, _, used) = await Accounts.LoginThroughputAsync(new ServerUsage([three[server]]), [urls[server]], 2 * oneCores, seconds / 2, account);
            account += Options.AccountsPerWindow / 2;
            ratio *= used.HashMsPerHash / (await ceiling).CpuMsPerHash;
        }

        inServer.Add(Math.Sqrt(ratio));
        Console.WriteLine($"  at once, round {round + 1}: CPU of a hash in a server ÷ alone {Figures.N(inServer[^1], "0.000")}");
    }

    // ---------------------------------------------------------------- registrations over 100,000 accounts
    var registration = await RegistrationsAsync(urls, 6, seconds, "registro");

    // ---------------------------------------------------------------- one send to every subscriber
    await using var devices = new Subscribers(urls);
    devices.Open(options.Subscribers);
    await WaitForAsync(() => devices.Connected >= options.Subscribers, TimeSpan.FromSeconds(120));
    var sendAt = Stopwatch.GetTimestamp();
    await SendAsync(urls[0], "Primera");
    var (arrivals, missed) = await ArrivalsAsync(devices, "Primera", sendAt, TimeSpan.FromSeconds(10));

    // ---------------------------------------------------------------- one instance killed under load
    var writers = RegistrationsAsync(urls, 6, seconds, "caida");
    await Task.Delay(seconds / 3);
    three[1].Kill();
    var killedAt = Stopwatch.GetTimestamp();
    // Sent while the killed instance's devices are still away: they must get it when they resume elsewhere.
    await SendAsync(urls[0], "Durante la caída");
    var underKill = await writers;
    await SendAsync(urls[2], "Después de la caída");
    var (_, missedDuring) = await ArrivalsAsync(devices, "Durante la caída", killedAt, TimeSpan.FromSeconds(20));
    var (_, missedAfter) = await ArrivalsAsync(devices, "Después de la caída", killedAt, TimeSpan.FromSeconds(20));
    var moved = devices.Devices.Count(d => d.Resumed > 0);
    var lost = await LostRegistrationsAsync(underKill.Confirmed);
    var (letThrough, tries) = await GuessesLetThroughAsync([urls[0], urls[2]]);

    // ---------------------------------------------------------------- report
    Console.WriteLine();
    Console.WriteLine("Figures (loopback, one PostgreSQL, servers pinned with taskset; this machine is shared)");
    var (cOne, l1, cAll, l3) = (Figures.Percentile(ceilingOne, 50), Figures.Percentile(login1, 50), Figures.Percentile(ceilingAll, 50), Figures.Percentile(login3, 50));
    Figures.Line($"hash ceiling, {oneCores} cores ({oneSet}), median of {options.Rounds}", $"{Figures.N(cOne)} hashes/s");
    Figures.Line($"login, one instance on {oneCores} cores, {2 * oneCores} clients", $"{Figures.N(l1)} logins/s");
    Figures.Line($"hash ceiling, {allCores} cores ({allSets})", $"{Figures.N(cAll)} hashes/s");
    Figures.Line($"login, three instances ({string.Join(" / ", cores)}), {2 * allCores} clients", $"{Figures.N(l3)} logins/s ({loginErrors} errors in all rounds)");
    Figures.Line($"hash ceiling, {allCores} cores ÷ {oneCores} cores (what the machine gives the next ratio)", Figures.N(Figures.Percentile(ceilingAll.Zip(ceilingOne, (a, b) => a / b).ToList(), 50), "0.00") + "×");
    Figures.Line("three instances ÷ one (median of the rounds' ratios)", Figures.N(Figures.Percentile(login3.Zip(login1, (a, b) => a / b).ToList(), 50), "0.00") + "×", "≥ 2.7×");
    Figures.Line("instances' CPU per login: hash threads / everything else",
        $"{Figures.Ms(Figures.Percentile(hashCpu, 50))} / {Figures.Ms(Figures.Percentile(otherCpu, 50))} ({Figures.N(100 * Figures.Percentile(otherCpu.Zip(hashCpu, (o, h) => o / h).ToList(), 50))} % of the hash's)");
    Figures.Line($"CPU of a hash in a server ÷ alone on like cores at once, median of {options.Rounds}", Figures.N(Figures.Percentile(inServer, 50), "0.00"));
    Figures.Line($"three instances ÷ hash ceiling of their {allCores} cores", Figures.N(Figures.Percentile(login3.Zip(ceilingAll, (a, b) => a / b).ToList(), 50), "0.00"), "≥ 0.9");
    Figures.Line($"registration with {options.Accounts:N0} accounts, p50 / p99 end to end",
        $"{Figures.Ms(Figures.Percentile(registration.Latencies, 50))} / {Figures.Ms(Figures.Percentile(registration.Latencies, 99))}");
    Figures.Line("registration p50 / p99 excluding the hash (Server-Timing)",
        $"{Figures.Ms(Figures.Percentile(registration.WithoutHash, 50))} / {Figures.Ms(Figures.Percentile(registration.WithoutHash, 99))}", "p99 ≤ 50 ms");
    Figures.Line($"one send to {options.Subscribers:N0} subscribers over 3 instances, p50 / p99 / max",
        $"{Figures.Ms(Figures.Percentile(arrivals, 50))} / {Figures.Ms(Figures.Percentile(arrivals, 99))} / {Figures.Ms(arrivals.DefaultIfEmpty(double.NaN).Max())}", "p99 ≤ 1 s");
    Figures.Line("subscribers that missed it", missed.ToString(CultureInfo.InvariantCulture), "0");
    Figures.Line("killed instance: registrations answered during the run", underKill.Confirmed.Count.ToString(CultureInfo.InvariantCulture));
    Figures.Line("killed instance: answered registrations lost", lost.ToString(CultureInfo.InvariantCulture), "0");
    Figures.Line("killed instance: devices that resumed on another instance", moved.ToString(CultureInfo.InvariantCulture));
    Figures.Line("killed instance: devices that missed the send during / after", $"{missedDuring} / {missedAfter}", "0 / 0");
    Figures.Line("killed instance: wrong passwords let through for one account", $"{letThrough} of {tries} (the limit is 5)", "≤ 5");
    return 0;
}
finally
{
    foreach (var instance in instances)
    {
        instance.Dispose();
    }

    Directory.Delete(root, recursive: true);
}

CeilingRun Ceiling(string cpus, int threads, TimeSpan duration)
{
    var start = new ProcessStartInfo { FileName = "taskset", RedirectStandardOutput = true, UseShellExecute = false };
    foreach (var a in new[] { "-c", cpus, ServerInstance.Dotnet(), Path.Combine(AppContext.BaseDirectory, "Cluster.Bench.dll"), "ceiling",
                 threads.ToString(CultureInfo.InvariantCulture), duration.TotalSeconds.ToString(CultureInfo.InvariantCulture) })
    {
        start.ArgumentList.Add(a);
    }

    using var process = Process.Start(start)!;
    var figures = process.StandardOutput.ReadToEnd().Split(' ', StringSplitOptions.TrimEntries).Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToArray();
    process.WaitForExit();
    var (perSecond, cpuMs, others, idle) = (figures[0], figures[1], figures[2], figures[3]);
    return new CeilingRun(perSecond, cpuMs, 1 - others - idle, others, idle);
}

static string Shares(double hash, double serversOther, double others, double idle) =>
    string.Join(" / ", new[] { hash, serversOther, others, idle }.Select(v => Figures.N(100 * v, "0") + " %"));

static string UsageShares(ServerUsage.Report u) => Shares(u.HashShare, u.ServersOtherShare, u.OthersShare, u.IdleShare);

async Task<(List<double> Latencies, List<double> WithoutHash, ConcurrentBag<string> Confirmed)> RegistrationsAsync(Uri[] servers, int clients, TimeSpan duration, string prefix)
{
    var http = Enumerable.Range(0, clients).Select(c => Accounts.Client(100 + c)).ToArray();
    var latencies = new ConcurrentBag<double>();
    var withoutHash = new ConcurrentBag<double>();
    var confirmed = new ConcurrentBag<string>();
    var next = 0;
    using var stop = new CancellationTokenSource(duration);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        while (!stop.IsCancellationRequested)
        {
            var i = Interlocked.Increment(ref next);
            var email = $"{prefix}{i}@example.com";
            var started = Stopwatch.GetTimestamp();
            try
            {
                var answer = await Accounts.PostAsync(http[c], servers[i % servers.Length], "action_registerV3.php", Accounts.Registration(email), CancellationToken.None);
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (answer.Ok)
                {
                    confirmed.Add(email);
                    latencies.Add(ms);
                    withoutHash.Add(ms - answer.HashMs);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not answered (its server was killed): it promised nothing.
            }
        }
    })));
    foreach (var client in http)
    {
        client.Dispose();
    }

    return ([.. latencies], [.. withoutHash], confirmed);
}

async Task SendAsync(Uri server, string title)
{
    using var http = new HttpClient();
    using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "/push/send"))
    {
        Content = new StringContent(JsonSerializer.Serialize(new { appId = Subscribers.AppId, title, text = "Carga de prueba", url = (string?)null }), Encoding.UTF8, "application/json"),
    };
    request.Headers.Add("X-Push-Key", pushKey);
    using var response = await http.SendAsync(request);
    if (response.StatusCode != HttpStatusCode.OK)
    {
        throw new InvalidOperationException($"the send was refused: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }
}

async Task<(List<double> Arrivals, int Missed)> ArrivalsAsync(Subscribers all, string title, long since, TimeSpan limit)
{
    await WaitForAsync(() => all.Devices.All(d => d.Arrived.ContainsKey(title)), limit, failIfLate: false);
    var arrivals = all.Devices.Where(d => d.Arrived.ContainsKey(title))
                      .Select(d => Stopwatch.GetElapsedTime(since, d.Arrived[title]).TotalMilliseconds).ToList();
    return (arrivals, all.Devices.Count - arrivals.Count);
}

async Task<int> LostRegistrationsAsync(ConcurrentBag<string> confirmed)
{
    await using var connection = new NpgsqlConnection(options.Connection);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand("SELECT count(*) FROM users WHERE email_key = ANY(@keys);", connection);
    command.Parameters.AddWithValue("keys", confirmed.ToArray());
    var found = (long)(await command.ExecuteScalarAsync())!;
    return confirmed.Count - (int)found;
}

async Task<(int LetThrough, int Tries)> GuessesLetThroughAsync(Uri[] servers)
{
    using var http = Accounts.Client();
    var through = 0;
    const int tries = 20;
    for (var i = 0; i < tries; i++)
    {
        var answer = await Accounts.PostAsync(http, servers[i % servers.Length], "action_login.php",
            new { email = Accounts.SeededEmail(options.Accounts - 1), password = "adivinanza-" + i.ToString(CultureInfo.InvariantCulture) }, CancellationToken.None);
        if (answer.Status == HttpStatusCode.OK)
        {
            through++;
        }
    }

    return (through, tries);
}

static async Task WaitForAsync(Func<bool> condition, TimeSpan limit, bool failIfLate = true)
{
    var deadline = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
    while (!condition())
    {
        if (Stopwatch.GetTimestamp() > deadline)
        {
            if (failIfLate)
            {
                throw new TimeoutException("the cluster did not get there in time");
            }

            return;
        }

        await Task.Delay(20);
    }
}

/// <summary>The command line of a run.</summary>
internal sealed record Options(string Connection, string[] Servers, int Seconds, int Rounds, int Accounts, int Subscribers)
{
    /// <summary>
    /// Seeded accounts each login window starts further on, so that no window logs in an account
    /// another has used (a short run's windows are a second long).
    /// </summary>
    public static readonly int AccountsPerWindow = BenchLength.Count(10_000, 1_000);

    public static Options Parse(string[] args)
    {
        string? connection = null;
        string[]? servers = null;
        int seconds = 8, rounds = 3, accounts = 100_000, subscribers = 10_000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--connection": connection = args[i + 1]; break;
                case "--servers": servers = args[i + 1].Split('/'); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--accounts": accounts = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--subscribers": subscribers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        if (servers is not { Length: 3 })
        {
            throw new ArgumentException("--servers takes the three servers' core sets, as 0-3/4-7/8-11");
        }

        // Every login window logs in accounts of its own (the rounds' two, and the two half ones of the
        // comparison at once), and the last one is kept for the guesses.
        var needed = ((3 * rounds) + 1) * AccountsPerWindow;
        if (!BenchLength.IsShort && accounts < needed)
        {
            throw new ArgumentException($"{rounds} rounds need at least {needed} accounts");
        }

        // BENCH_SHORT=1: one round of a second on a few thousand accounts and a few hundred subscribers.
        return new Options(connection ?? throw new ArgumentException("--connection is required"), servers,
            (int)BenchLength.Seconds(seconds, 1), BenchLength.Count(rounds, 1),
            BenchLength.Count(accounts, 4 * AccountsPerWindow), BenchLength.Count(subscribers, 300));
    }
}

/// <summary>A run of the hash ceiling: hashes per second, CPU of one hash (ms), shares of its cores' time.</summary>
internal readonly record struct CeilingRun(double PerSecond, double CpuMsPerHash, double HashShare, double OthersShare, double IdleShare)
{
    public static CeilingRun Mean(CeilingRun a, CeilingRun b) => new(
        (a.PerSecond + b.PerSecond) / 2, (a.CpuMsPerHash + b.CpuMsPerHash) / 2, (a.HashShare + b.HashShare) / 2,
        (a.OthersShare + b.OthersShare) / 2, (a.IdleShare + b.IdleShare) / 2);
}

