/*
 * Each test starts two or three server instances on one shared database, does one thing through
 * one instance and then checks the outcome through another, so state held in a single process
 * makes it fail. The checks cover schema steps, password reset links, push delivery and
 * resumption, login limits, console key material and device counts. Instances come from
 * TestServer.StartInstancesAsync, and every test releases them in a finally block, so a failed
 * assertion does not leave servers running. Where two sides race, the tests count outcomes instead
 * of expecting a particular winner.
 */
using Halvoren.AccountServer.Storage.Postgres;
using Halvoren.AccountServer.Storage;
using System.Net;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Tests.Push;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

/// <summary>
/// Several server instances on one PostgreSQL database, as behind a load balancer: nothing that
/// matters may live in one instance alone.
/// </summary>
public sealed class InstancesTests
{
    /// <summary>
    /// Compares two independent records of the same work: the rows in schema_migrations and the log
    /// lines of all instances together. A step applied twice would show up as an extra log line or
    /// an extra row.
    /// </summary>
    [Fact]
    public async Task Instances_starting_together_apply_each_schema_step_once()
    {
        var instances = await TestServer.StartInstancesAsync(3);
        try
        {
            // Every instance keeps its own log, so the lines are pooled; which instance applied a
            // given step is left open.
            var applied = instances.SelectMany(i => i.Log).Where(l => l.Contains("aplicado", StringComparison.Ordinal)).ToList();
            using var db = instances[0].OpenDatabase();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT track, count(*) FROM schema_migrations GROUP BY track ORDER BY track;";
            var tracks = new List<(string, long)>();
            using (var reader = count.ExecuteReader())
            {
                while (reader.Read())
                {
                    tracks.Add((reader.GetString(0), reader.GetInt64(1)));
                }
            }

            // The expected counts come from the migration lists themselves, so a new step needs no
            // edit here, but a new track does. They are cast to long because count(*) is read as a
            // 64-bit value, and sorted by name because the lists are compared position by
            // position.
            var steps = new[] { PostgresMigrations.Accounts, PostgresMigrations.Limits, PostgresMigrations.Push, PostgresMigrations.Instances }
                .Select(t => (t.Name, (long)t.Steps.Count)).OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
            Assert.Equal(steps, tracks);
            Assert.Equal(steps.Sum(t => t.Item2), applied.Count); // one line per step, from whichever instance applied it

            // All three serve the same accounts.
            await instances[0].RegisterAsync("compartida@example.com", "contraseña-compartida");
            Assert.True((await instances[2].LoginAsync("compartida@example.com", "contraseña-compartida")).Ok);
        }
        finally
        {
            await DisposeAllAsync(instances);
        }
    }

    /// <summary>
    /// Both submissions carry the same link and the same form fields and run concurrently, so using
    /// up the link has to be decided in the shared database. Exactly one may change the password;
    /// the other must get 410 Gone.
    /// </summary>
    [Fact]
    public async Task A_reset_link_used_at_once_on_two_instances_succeeds_once()
    {
        var instances = await TestServer.StartInstancesAsync(2);
        try
        {
            var (a, b) = (instances[0], instances[1]);
            await a.RegisterAsync("doble@example.com", "contraseña-vieja");
            Assert.True((await a.PostAsync("action_get_passV2.php", new { email = "doble@example.com" })).Ok);
            var link = ResetForm.LinkIn(Assert.Single(await a.OutboxAsync()));
            // The form is opened once, on the first instance, and its fields are posted to both,
            // so the second instance must accept a form it did not serve.
            var (_, form) = await ResetForm.OpenAsync(a.Http, link);
            // Same path and query on the other instance's address, which makes it the same link as
            // seen through a load balancer.
            var onB = new Uri(b.BaseUrl, link.PathAndQuery);

            var results = await Task.WhenAll(
                ResetForm.SubmitAsync(a.Http, link, form, "contraseña-por-a"),
                ResetForm.SubmitAsync(b.Http, onB, form, "contraseña-por-b"));

            Assert.Equal(1, results.Count(r => r.Html.Contains("Su contraseña se cambió correctamente.", StringComparison.Ordinal)));
            Assert.Equal(1, results.Count(r => r.Status == HttpStatusCode.Gone));
            // Task.WhenAll returns results in the order the tasks were passed, not the order they
            // finished, so results[0] is always the submission to the first instance.
            var winner = results[0].Status == HttpStatusCode.OK ? "contraseña-por-a" : "contraseña-por-b";
            var loser = winner == "contraseña-por-a" ? "contraseña-por-b" : "contraseña-por-a";
            // Each password is tried on a fixed instance whichever submission won, so about half
            // the possible outcomes check a password on the instance that did not set it.
            Assert.True((await b.LoginAsync("doble@example.com", winner)).Ok);
            Assert.False((await a.LoginAsync("doble@example.com", loser)).Ok);
        }
        finally
        {
            await DisposeAllAsync(instances);
        }
    }

    /// <summary>
    /// Covers live delivery from one instance to a stream held by another, then resumption on an
    /// instance the device was not connected to before.
    /// </summary>
    [Fact]
    public async Task A_push_sent_on_one_instance_reaches_a_subscriber_of_another_and_a_device_resumes_anywhere()
    {
        var instances = await TestServer.StartInstancesAsync(2);
        try
        {
            var (a, b) = (instances[0], instances[1]);
            var key = PushChannelTests.ReadKey(a.Settings.DataFolder);
            // The stream is open before the send, so the first event has to travel live from one
            // instance to the other.
            var onB = await EventStream.OpenAsync(b.Http, PushChannelTests.AppId);
            PushEvent first;
            try
            {
                var (status, _) = await PushChannelTests.SendAsync(a.Http, [key], PushChannelTests.Body("Desde A", "para B"));
                Assert.Equal(HttpStatusCode.OK, status);
                first = await onB.NextAsync();
                Assert.Equal("Desde A", first.Title);
            }
            finally
            {
                // The device drops off B.
                await onB.DisposeAsync();
            }

            // Two more are sent on A meanwhile, and the device comes back on A with B's event id.
            await PushChannelTests.SendAsync(a.Http, [key], PushChannelTests.Body("Segunda", "mientras tanto"));
            await PushChannelTests.SendAsync(a.Http, [key], PushChannelTests.Body("Tercera", "mientras tanto"));
            // Passing the last event id asks for what came after it. That id was received through
            // the other instance, so ids must mean the same on both, and the missed events must
            // arrive oldest first without repeating the first one.
            await using var onA = await EventStream.OpenAsync(a.Http, PushChannelTests.AppId, first.Id);
            Assert.Equal("Segunda", (await onA.NextAsync()).Title);
            Assert.Equal("Tercera", (await onA.NextAsync()).Title);
        }
        finally
        {
            await DisposeAllAsync(instances);
        }
    }

    [Fact]
    public async Task Rate_limits_count_across_instances()
    {
        // The limit is lowered to a burst of 4, and the one-hour interval is far longer than the
        // test takes, so no allowance returns between attempts.
        var instances = await TestServer.StartInstancesAsync(3, s =>
            s.RateLimits.LoginPerAddressAndClient = new RateLimitRule { Burst = 4, Interval = TimeSpan.FromHours(1) });
        try
        {
            await instances[0].RegisterAsync("repartida@example.com", "la-contraseña-real");
            var answers = new List<Answer>();
            for (var i = 0; i < 9; i++)
            {
                // The nine attempts rotate over three instances, three each. A limit counted per
                // instance would never reach 4, and all nine would get through.
                answers.Add(await instances[i % 3].LoginAsync("repartida@example.com", $"intento-{i}"));
            }

            // Four guesses in all, not four per instance.
            Assert.Equal(4, answers.Count(a => a.Status == HttpStatusCode.OK));
            // A wrong password is still answered with 200 and the refusal in the body, so 200
            // means the guess was checked and 429 that it was not: 4 + 5 = 9.
            Assert.Equal(5, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        }
        finally
        {
            await DisposeAllAsync(instances);
        }
    }

    [Fact]
    public async Task A_code_enrolled_on_one_instance_signs_in_on_another_though_each_has_its_own_data_folder()
    {
        // Started together: both would make a key of their own unless the first key is made under the lock.
        var instances = await TestServer.StartInstancesAsync(2);
        try
        {
            var (a, b) = (instances[0], instances[1]);
            using var onA = await Console.ConsoleSession.SignInAsync(a, "dos.instancias@halvoren.mx");
            // Signs in with the secret enrolled through the other instance, which works only if
            // this instance can read what the first one stored.
            using var onB = await Console.ConsoleSession.SignInAgainAsync(b, "dos.instancias@halvoren.mx", Console.ConsoleSession.Password, onA.Secret);
            using var db = a.OpenDatabase();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT count(*) FROM data_protection_keys;";
            // One row shows that the instances agreed on a single key. The cast unboxes exactly a
            // long, which is what PostgreSQL's count(*) yields.
            Assert.Equal(1L, (long)count.ExecuteScalar()!);
        }
        finally
        {
            await DisposeAllAsync(instances);
        }
    }

    /// <summary>
    /// Expected count: two devices on the first instance plus one on the second make 3. The other
    /// application's device and the stale row of 50 must stay out, and the third instance, which
    /// serves the console, holds no stream itself.
    /// </summary>
    [Fact]
    public async Task The_console_counts_the_devices_of_every_instance_and_forgets_an_instance_that_is_gone()
    {
        var instances = await TestServer.StartInstancesAsync(3);
        var streams = new List<EventStream>();
        try
        {
            var (a, b, c) = (instances[0], instances[1], instances[2]);
            var appId = a.Settings.Console.PushAppId;
            streams.Add(await EventStream.OpenAsync(a.Http, appId));
            streams.Add(await EventStream.OpenAsync(a.Http, appId));
            streams.Add(await EventStream.OpenAsync(b.Http, appId));
            streams.Add(await EventStream.OpenAsync(b.Http, "0b8e2d44-61a3-4c1f-8d7e-5a9c3b2e1f60")); // another application's device
            // Runs the worker by hand on each instance still present, so the counts are reported
            // at a known moment; slots of stopped instances are null and skipped.
            void Beat()
            {
                foreach (var instance in instances.Where(i => i is not null))
                {
                    instance!.Services.GetRequiredService<Consola.ConsoleWorker>().RunOnce();
                }
            }

            // Must come after the streams are opened, or the reports would miss them.
            Beat();
            // The heartbeat is set 60,000 ms back by the database's own clock. Were the row still
            // counted, the figures below would read 53 instead of 3.
            using (var db = c.OpenDatabase())
            using (var phantom = db.CreateCommand())
            {
                // An instance killed a minute ago: its last report no longer counts.
                phantom.CommandText = "INSERT INTO push_instance_counts (instance, app_id, open_now, heartbeat_at) "
                                      + $"VALUES ('muerta', '{appId}', 50, (extract(epoch from clock_timestamp()) * 1000)::bigint - 60000);";
                phantom.ExecuteNonQuery();
            }

            using var console = await Console.ConsoleSession.SignInAsync(c, "cuenta.instancias@halvoren.mx");
            Assert.Contains("id=\"cifra-dispositivos\">3<", await console.GetTextAsync("/consola/tablero"), StringComparison.Ordinal);
            Assert.Contains("Enviar ahora (3 dispositivos conectados)", await console.GetTextAsync("/consola/notificaciones"), StringComparison.Ordinal);

            // The form token is read from the same page the form is posted to, in the same console
            // session.
            using (var sent = await console.PostAsync("/consola/notificaciones", await console.TokenAsync("/consola/notificaciones"),
                       ("titulo", "A todas"), ("texto", "Desde la tercera instancia."), ("enlace", ""), ("cuando", "ahora"), ("accion", "enviar")))
            {
                Assert.Equal("/consola/notificaciones?aviso=enviada", sent.Headers.Location?.ToString());
            }

            // The number stored with the notification must also be the total over all instances,
            // not the zero devices connected to the sending one.
            Assert.Equal(3, Assert.Single(c.Services.GetRequiredService<ConsoleNotificationStore>().Page(0, 10).Items).Subscribers);
            var calendar = c.Services.GetRequiredService<Consola.ConsoleCalendar>();
            // The day key comes from the server's clock and calendar, so the one-day range below
            // matches the day under which the activity was stored.
            var today = calendar.DayKeyOf(c.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            Assert.Equal(3, Assert.Single(c.Services.GetRequiredService<PushActivityStore>().Range(appId, today, today)).Peak);

            // An instance that stops in order takes its devices out of the count at once.
            await b.DisposeAsync();
            // Clearing the slot keeps the finally block from disposing this instance a second
            // time.
            instances[1] = null!;
            // 3 - 1 = 2, with no further worker pass in between, so stopping itself must withdraw
            // the report.
            Assert.Contains("id=\"cifra-dispositivos\">2<", await console.GetTextAsync("/consola/tablero"), StringComparison.Ordinal);
        }
        finally
        {
            // Streams are closed before the servers they are connected to.
            foreach (var stream in streams)
            {
                await stream.DisposeAsync();
            }

            await DisposeAllAsync(instances.Where(i => i is not null));
        }
    }

    /// <summary>
    /// Disposes one after another and expects no null entries; a caller that has already stopped an
    /// instance filters it out first.
    /// </summary>
    private static async Task DisposeAllAsync(IEnumerable<TestServer> instances)
    {
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }
    }
}
