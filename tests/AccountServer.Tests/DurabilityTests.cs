using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Halvoren.AccountServer.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Halvoren.AccountServer.Tests;

/// <summary>
/// The standalone server as its own process, killed with SIGKILL in the middle of a stream of
/// registrations, again and again. Every registration it answered "true" must still be there, and
/// the database must be intact.
/// </summary>
public sealed partial class DurabilityTests
{
    private const int Kills = 5;
    private const int Writers = 6;

    [Fact]
    public async Task Answered_registrations_survive_repeated_kills()
    {
        var root = Directory.CreateTempSubdirectory("cuentas-muerte-").FullName;
        var data = Path.Combine(root, "datos");
        var confirmed = new ConcurrentBag<string>();
        var next = 0;
        try
        {
            for (var round = 0; round < Kills; round++)
            {
                using var server = await ServerProcess.StartAsync(root, data);
                using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(20) };
                using var stop = new CancellationTokenSource();
                var writers = Enumerable.Range(0, Writers).Select(_ => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var email = $"dentista{Interlocked.Increment(ref next)}@example.com";
                        try
                        {
                            using var response = await http.PostAsJsonAsync(
                                "/Halvoren_OdontologiaApp/action_registerV3.php", TestServer.Registration(email, "contraseña-de-prueba"), stop.Token);
                            if ((await TestServer.ReadAnswerAsync(response)).Ok)
                            {
                                confirmed.Add(email);
                            }
                        }
                        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                        {
                            // The server died under this request: it was never answered, so it promises nothing.
                            return;
                        }
                    }
                })).ToArray();

                // Let registrations flow for a moment, at a different point of the stream each round.
                await WaitForAsync(() => confirmed.Count >= (round + 1) * 8, TimeSpan.FromSeconds(30));
                await Task.Delay(37 * round);
                server.Kill();
                await stop.CancelAsync();
                await Task.WhenAll(writers);
            }

            Assert.True(confirmed.Count >= Kills * 8, $"only {confirmed.Count} registrations were answered");

            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, "cuentas.db"), Pooling = false }.ToString());
            db.Open();
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check;";
                Assert.Equal("ok", check.ExecuteScalar());
            }

            var stored = new HashSet<string>(StringComparer.Ordinal);
            using (var list = db.CreateCommand())
            {
                list.CommandText = "SELECT email_key FROM users;";
                using var reader = list.ExecuteReader();
                while (reader.Read())
                {
                    stored.Add(reader.GetString(0));
                }
            }

            var lost = confirmed.Where(e => !stored.Contains(e)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} answered registrations were lost, e.g. {lost.FirstOrDefault()}");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task WaitForAsync(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server made no progress");
            await Task.Delay(10);
        }
    }

    /// <summary>The standalone server started with `dotnet AccountServer.dll` on a free loopback port.</summary>
    private sealed partial class ServerProcess : IDisposable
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
            var start = new ProcessStartInfo
            {
                FileName = DotnetHost(),
                WorkingDirectory = workingDirectory,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "AccountServer.dll"));
            start.ArgumentList.Add("--urls=http://127.0.0.1:0");
            start.ArgumentList.Add("--AccountServer:DataFolder=" + dataFolder);
            start.ArgumentList.Add("--AccountServer:RateLimits:RegistrationPerClient:Burst=1000000");
            foreach (var name in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_HTTPS_PORTS", "DOTNET_URLS", "DOTNET_HTTP_PORTS", "DOTNET_HTTPS_PORTS" })
            {
                start.Environment.Remove(name);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the server");
            var output = new List<string>();
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                while (true)
                {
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
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
        public void Kill()
        {
            process.Kill();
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
            var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            {
                return fromSdk;
            }

            var self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }

        [GeneratedRegex(@"Servidor de cuentas escuchando en (http://127\.0\.0\.1:\d+)")]
        private static partial Regex ListeningLine();
    }
}
