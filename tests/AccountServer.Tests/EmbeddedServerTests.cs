/*
 * Drives the server through EmbeddedAccountServer, inside the test process, with real HTTP
 * requests to the address it reports. One test registers an account, disposes the server and
 * starts another on the same folder to show that data outlives the instance while settings come
 * from the options. The other replaces the clock and moves it by hand to see a rate limit close
 * and open again. Both work in temporary folders that are deleted at the end.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

/// <summary>The in-process API the desktop application uses.</summary>
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Starts_on_loopback_serves_the_protocol_and_keeps_data_across_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("cuentas-embebido-").FullName;
        try
        {
            // Log lines can arrive from several request threads at once, hence a concurrent queue.
            var lines = new ConcurrentQueue<string>();
            var options = new EmbeddedServerOptions { DataFolder = folder, ModeSwitchPage = "1", Log = lines.Enqueue };
            await using (var server = await EmbeddedAccountServer.StartAsync(options))
            {
                Assert.Equal("http", server.BaseUrl.Scheme);
                Assert.Equal("127.0.0.1", server.BaseUrl.Host);
                Assert.Equal("/", server.BaseUrl.AbsolutePath);
                // The folder is made absolute before comparing, because the server reports a full
                // path.
                Assert.Equal(Path.Combine(Path.GetFullPath(folder), "outbox"), server.OutboxFolder);
                Assert.True(Directory.Exists(server.OutboxFolder));

                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                Assert.Equal("1", await http.GetStringAsync("/Halvoren_OdontologiaApp/check.html"));
                using var registered = await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_registerV3.php",
                    TestServer.Registration("embebido@example.com", "contraseña-embebida"));
                Assert.True((await TestServer.ReadAnswerAsync(registered)).Ok);

                // A second server in the same process gets its own port.
                var other = Directory.CreateTempSubdirectory("cuentas-embebido-2-").FullName;
                // The second server runs while the first is still up and has its own data folder,
                // so only the port could clash.
                await using (var second = await EmbeddedAccountServer.StartAsync(new EmbeddedServerOptions { DataFolder = other }))
                {
                    Assert.NotEqual(server.BaseUrl.Port, second.BaseUrl.Port);
                }

                Directory.Delete(other, recursive: true);
            }

            // Read after the first server has been disposed, so its logging is over. The
            // registration must be logged with the address, but the password must not appear in
            // any line.
            Assert.Contains(lines, l => l.Contains("Registro: embebido@example.com", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("contraseña-embebida", StringComparison.Ordinal));

            // "with" copies the options and changes only the page, so the folder is the same. The
            // "0" shows that the page follows the new options, and the login shows that the
            // account was read back from disk.
            await using (var again = await EmbeddedAccountServer.StartAsync(options with { ModeSwitchPage = "0" }))
            {
                using var http = new HttpClient { BaseAddress = again.BaseUrl };
                Assert.Equal("0", await http.GetStringAsync("/Halvoren_OdontologiaApp/check.html"));
                using var login = await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_login.php",
                    new { email = "embebido@example.com", password = "contraseña-embebida" });
                Assert.True((await TestServer.ReadAnswerAsync(login)).Ok);
            }
        }
        finally
        {
            // Microsoft.Data.Sqlite keeps pooled connections open after they are closed, and on
            // Windows an open database file cannot be deleted, so the pools are emptied first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_injected_clock_drives_rate_limits()
    {
        var folder = Directory.CreateTempSubdirectory("cuentas-reloj-").FullName;
        try
        {
            var clock = new ManualClock();
            await using var server = await EmbeddedAccountServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, Clock = clock });
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            // Nobody registers this address, yet the first calls must answer 200: the limit counts
            // requests whether or not an account exists.
            async Task<HttpStatusCode> Recover()
            {
                using var response = await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_get_passV2.php", new { email = "reloj@example.com" });
                return response.StatusCode;
            }

            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(HttpStatusCode.OK, await Recover());
            }

            Assert.Equal(HttpStatusCode.TooManyRequests, await Recover());
            // Nothing really waits: the injected clock jumps 20 minutes, which must be enough for
            // at least one more request. A limiter reading the system time would still answer 429
            // here.
            clock.Advance(TimeSpan.FromMinutes(20));
            Assert.Equal(HttpStatusCode.OK, await Recover());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
