using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Halvoren.AccountServer.Tests.Support;

/// <summary>
/// A real PostgreSQL server of Debian's package, made for the test run in a temporary folder and
/// listening on 127.0.0.1 and a free port. Run as the postgres user when the tests run as root
/// (PostgreSQL refuses root). Every test takes a database of its own (<see cref="CreateDatabaseAsync"/>),
/// so tests run in parallel without seeing each other's rows. One cluster serves the whole run and is
/// stopped when the test process ends.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> SharedCluster = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int databases;

    private readonly string folder;
    private readonly string binaries;
    private readonly int port;

    private PostgresCluster(string folder, string binaries, int port)
    {
        this.folder = folder;
        this.binaries = binaries;
        this.port = port;
    }

    public static PostgresCluster Shared => SharedCluster.Value;

    public string AdminConnectionString => ConnectionString("postgres");

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = port,
        Username = "postgres",
        Database = database,
        Pooling = true,
        MaxPoolSize = 20,
    }.ToString();

    /// <summary>A new empty database; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "prueba_" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "_"
                   + Interlocked.Increment(ref databases).ToString(CultureInfo.InvariantCulture);
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var create = connection.CreateCommand();
        // Identifiers take no parameters; the name is made above from numbers only.
        create.CommandText = "CREATE DATABASE " + name + ";";
        await create.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    private static PostgresCluster Start()
    {
        var binaries = FindBinaries();
        var root = Directory.CreateTempSubdirectory("postgres-pruebas-").FullName;
        var data = Path.Combine(root, "datos");
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            Run("chown", ["postgres:postgres", root], asPostgres: false);
        }

        Run(Path.Combine(binaries, "initdb"), ["-D", data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8", "--locale=C"], asRoot);

        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var options = string.Create(CultureInfo.InvariantCulture,
                $"-p {port} -c listen_addresses=127.0.0.1 -k {root} -c fsync=off -c max_connections=400 -c shared_buffers=64MB");
            try
            {
                Run(Path.Combine(binaries, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "postgres.log"), "-o", options, "-w", "-t", "60", "start"], asRoot);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                continue; // the port was taken between the probe and the start
            }

            var cluster = new PostgresCluster(root, binaries, port);
            StartWatchdog(root, data, binaries, asRoot);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop(asRoot);
            return cluster;
        }
    }

    private void Stop(bool asRoot)
    {
        try
        {
            Run(Path.Combine(binaries, "pg_ctl"), ["-D", Path.Combine(folder, "datos"), "-m", "immediate", "-w", "stop"], asRoot);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// A shell in its own session that waits for this test process to end, however it ends (a
    /// killed test host included), then stops the server and removes its folder.
    /// </summary>
    private static void StartWatchdog(string root, string data, string binaries, bool asRoot)
    {
        var stop = (asRoot ? "runuser -u postgres -- " : "") + "\"$3/pg_ctl\" -D \"$2\" -m immediate -w stop";
        var script = "while kill -0 \"$4\" 2>/dev/null; do sleep 1; done; " + stop + " >/dev/null 2>&1; rm -rf \"$1\"";
        var start = new ProcessStartInfo { FileName = "setsid", UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "sh", "-c", script, "sh", root, data, binaries, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        using var watchdog = Process.Start(start) ?? throw new InvalidOperationException("The PostgreSQL watchdog did not start.");
    }

    private static string FindBinaries()
    {
        const string debianRoot = "/usr/lib/postgresql";
        var found = Directory.Exists(debianRoot)
            ? Directory.EnumerateDirectories(debianRoot)
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderByDescending(d => d, StringComparer.Ordinal)
                .FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin); install Debian's postgresql package.");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string program, IReadOnlyList<string> arguments, bool asPostgres)
    {
        var start = new ProcessStartInfo
        {
            FileName = asPostgres ? "runuser" : program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in two minutes.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(program)} failed ({process.ExitCode}): {errors.Result.Trim()} {output.Result.Trim()}");
        }
    }
}
