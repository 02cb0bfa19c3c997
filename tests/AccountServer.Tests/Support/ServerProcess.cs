/*
 * Runs the server as a child process, for tests that need a real start, exit or abrupt kill.
 * StartAsync waits until the output names the listening address and returns an object that owns
 * the process; RunToExitAsync is for starts expected to end by themselves. Both go through Launch,
 * which settles the command line and environment. Whoever calls StartAsync must dispose the
 * result, or the child is left running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Halvoren.AccountServer.Tests.Support;

/// <summary>The standalone server started with `dotnet AccountServer.dll` on a free loopback port.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseUrl)
    {
        this.process = process;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public static async Task<ServerProcess> StartAsync(string workingDirectory, string dataFolder)
    {
        // Port 0 lets the system pick a free port, so servers started in parallel do not collide;
        // the number is read back from the output.
        var process = Launch(workingDirectory,
        [
            "--urls=http://127.0.0.1:0", "--AccountServer:DataFolder=" + dataFolder,
            "--AccountServer:RateLimits:RegistrationPerClient:Burst=1000000",
        ]);
        var output = new List<string>();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (true)
            {
                // Null means the output was closed, so the wait ends at once with what the server
                // wrote, not after the 60 seconds.
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                           ?? throw new InvalidOperationException("the server exited: " + string.Join(" | ", output) + await process.StandardError.ReadToEndAsync());
                output.Add(line);
                var match = ListeningLine().Match(line);
                if (match.Success)
                {
                    // Keep reading so that the server never blocks on a full pipe.
                    _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                    _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
                    return new ServerProcess(process, new Uri(match.Groups[1].Value));
                }
            }
        }
        catch
        {
            // No object reaches the caller on this path, so the child has to be ended here.
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>Runs the server with these arguments until it exits by itself (a start that fails); its exit code and output.</summary>
    public static async Task<(int ExitCode, string[] Output, string Errors)> RunToExitAsync(string workingDirectory, IEnumerable<string> arguments)
    {
        using var process = Launch(workingDirectory, arguments);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var errors = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw;
        }

        return (process.ExitCode, (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries), await errors);
    }

    private static Process Launch(string workingDirectory, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo
        {
            FileName = DotnetHost(),
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AccountServer.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // A server killed on purpose would leave its runtime's diagnostic sockets in the temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        // The child inherits this process's environment; these are removed so that no address or
        // port set for the test run affects where the server listens.
        foreach (var name in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_HTTPS_PORTS", "DOTNET_URLS", "DOTNET_HTTP_PORTS", "DOTNET_HTTPS_PORTS" })
        {
            start.Environment.Remove(name);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
    }

    /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
    public void Kill()
    {
        process.Kill();
        // Kill returns without waiting for the end; after this line the process has exited.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
    }

    private static string DotnetHost()
    {
        // The host named by the SDK comes first, then the one running these tests if it is dotnet
        // itself; the bare name is left to the PATH.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Group 1 becomes BaseUrl, with the real port. If the server words this line differently,
    /// StartAsync finds no match and runs into its timeout.
    /// </summary>
    [GeneratedRegex(@"Servidor de cuentas escuchando en (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
