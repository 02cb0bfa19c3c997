using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Halvoren.Cluster.Bench;

/// <summary>
/// One standalone server process (`dotnet AccountServer.dll`) on 127.0.0.1 and a port of its own,
/// pinned with taskset to a set of cores, sharing the run's PostgreSQL database and push key.
/// </summary>
internal sealed class ServerInstance : IDisposable
{
    private readonly Process process;
    private readonly HttpClient metrics = new() { Timeout = TimeSpan.FromSeconds(10) };

    private ServerInstance(Process process, Uri baseUrl, string cores)
    {
        this.process = process;
        BaseUrl = baseUrl;
        Cores = cores;
    }

    public Uri BaseUrl { get; }

    public string Cores { get; }

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts the server on a free port; again on another if a program took the port between its
    /// probe and the server's bind (the machine is shared).
    /// </summary>
    public static async Task<ServerInstance> StartAsync(string cores, string connectionString, string pushKey, string dataFolder)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnAsync(FreePort(), cores, connectionString, pushKey, dataFolder);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("address already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    private static async Task<ServerInstance> StartOnAsync(int port, string cores, string connectionString, string pushKey, string dataFolder)
    {
        var start = new ProcessStartInfo
        {
            FileName = "taskset",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataFolder,
        };
        foreach (var argument in new[]
                 {
                     "-c", cores, Dotnet(), Path.Combine(AppContext.BaseDirectory, "AccountServer.dll"),
                     "--urls=http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture),
                     "--AccountServer:DataFolder=" + dataFolder,
                     "--AccountServer:Database:Provider=postgres",
                     "--AccountServer:Database:ConnectionString=" + connectionString,
                     "--AccountServer:Push:Key=" + pushKey,
                     "--AccountServer:Push:MaxSubscribers=20000",
                     "--AccountServer:Push:MaxSubscribersPerClient=20000",
                     // One load generator on one address stands for thousands of devices: the per-client
                     // limits would measure themselves. The per-account limits stay as shipped.
                     "--AccountServer:RateLimits:LoginPerClient:Burst=100000000",
                     "--AccountServer:RateLimits:RegistrationPerClient:Burst=100000000",
                     "--AccountServer:RateLimits:LoginPerAddress:Burst=100000000",
                 })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var seen = new List<string>();
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null)
            {
                process.WaitForExit();
                process.Dispose();
                throw new InvalidOperationException("the server exited at start: " + string.Join(" | ", seen.TakeLast(5)));
            }

            seen.Add(line);
            if (line.Contains("Servidor de cuentas escuchando en", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ServerInstance(process, new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)), cores);
            }
        }
    }

    /// <summary>
    /// The CPU time the process has used so far, in seconds: its password-hash threads, and all its
    /// other threads (requests, database, logging, the runtime's own), from /proc.
    /// </summary>
    public (double Hash, double Other) CpuSeconds()
    {
        var folder = "/proc/" + process.Id.ToString(CultureInfo.InvariantCulture);
        var hash = 0.0;
        foreach (var task in Directory.EnumerateDirectories(Path.Combine(folder, "task")))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("password-hash", StringComparison.Ordinal))
                {
                    hash += ProcCpu.Seconds(Path.Combine(task, "stat"));
                }
            }
            catch (IOException)
            {
                // The thread ended between listing and reading (the hash threads never do).
            }
        }

        // The process's own figure keeps the time of threads that have ended (the pool retires some).
        return (hash, ProcCpu.Seconds(Path.Combine(folder, "stat")) - hash);
    }

    /// <summary>The password hashes the server has computed so far, from its Prometheus endpoint.</summary>
    public async Task<long> HashesAsync()
    {
        var text = await metrics.GetStringAsync(new Uri(BaseUrl, "/metrics"));
        var line = text.Split('\n').First(l => l.StartsWith("halvoren_password_hashes_total", StringComparison.Ordinal));
        return (long)double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>SIGKILL: no shutdown code runs, connections drop as in a crash.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
        metrics.Dispose();
    }

    public static string Dotnet()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
