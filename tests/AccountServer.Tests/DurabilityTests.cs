/*
 * Runs the server in a separate process, floods it with registrations from several writers, kills
 * it mid-stream and repeats this on the same data folder. Addresses go into a shared bag only once
 * their success answer has been read, so the bag lists what the server promised to keep. After the
 * last kill the SQLite file is opened directly, checked for damage and compared with the bag.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using Halvoren.AccountServer.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Halvoren.AccountServer.Tests;

/// <summary>
/// The standalone server as its own process, killed with SIGKILL in the middle of a stream of
/// registrations, again and again. Every registration it answered "true" must still be there, and
/// the database must be intact.
/// </summary>
public sealed class DurabilityTests
{
    /// <summary>
    /// The wait before each kill scales with the round, to 8, 16, 24, 32 and 40 answered
    /// registrations, so every server must make progress of its own unless earlier rounds overshot.
    /// </summary>
    private const int Kills = 5;
    private const int Writers = 6;

    [Fact]
    public async Task Answered_registrations_survive_repeated_kills()
    {
        var root = Directory.CreateTempSubdirectory("cuentas-muerte-").FullName;
        var data = Path.Combine(root, "datos");
        var confirmed = new ConcurrentBag<string>();
        // Declared outside the rounds and raised with Interlocked, so no address is sent twice,
        // not even one whose answer was lost in a kill.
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
                // Gives 0, 37, 74, 111 and 148 ms over the five rounds.
                await Task.Delay(37 * round);
                // The kill comes before the cancel so that writers are still sending when the
                // process dies; in the other order the stream could already be quiet.
                server.Kill();
                await stop.CancelAsync();
                // Waiting here keeps writers from using the HTTP client after it is disposed at
                // the end of the round.
                await Task.WhenAll(writers);
            }

            Assert.True(confirmed.Count >= Kills * 8, $"only {confirmed.Count} registrations were answered");

            // No server starts after the last kill, so this connection is the one that makes
            // SQLite recover whatever journal was left behind.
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

            // The check runs one way: a kill can fall between the commit and the answer, so stored
            // addresses missing from the bag are fine.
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
        // The deadline is looked at only while the condition is false, so a condition met late
        // still counts.
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server made no progress");
            await Task.Delay(10);
        }
    }
}
