/*
 * Exercises the push channel over real HTTP: a send posted to /push/send with the right key is
 * stored and handed to the open event streams of the same application, and a stream opened later
 * replays what is still retained. The tests start their own server and then read the key from its
 * data folder, which works only in that order because the server writes push.key as it starts.
 * Sends go through SendAsync with a payload from Body, and EventStream plays the device, so the
 * order in which it yields events is the evidence for what was stored, skipped or dropped. Time
 * moves only through the server's Clock, except in the restart test, which runs the embedded
 * server on a folder of its own.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests.Push;

/// <summary>The push channel: authenticated sends, event streams, resumption and retention.</summary>
public sealed class PushChannelTests
{
    /// <summary>
    /// Must stay a compile-time constant, because Body uses it as the default value of a parameter.
    /// It is lower case, which the last step of the resumption test relies on when it subscribes
    /// with an upper-case identifier.
    /// </summary>
    internal const string AppId = "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17";
    /// <summary>
    /// A second application whose notifications must stay out of the streams opened for AppId.
    /// </summary>
    private const string OtherAppId = "0b8e2d44-61a3-4c1f-8d7e-5a9c3b2e1f60";

    [Fact]
    public async Task A_send_without_the_key_or_with_a_wrong_one_is_refused_and_reaches_nobody()
    {
        // The table below yields five Forbidden answers, which is the whole default allowance seen
        // in the next test. Without the larger burst the correct send at the end would get 429
        // instead of 200.
        await using var server = await TestServer.StartAsync(s => s.RateLimits.PushKeyPerClient = new RateLimitRule { Burst = 20, Interval = TimeSpan.FromMinutes(1) });
        var key = ReadKey(server.Settings.DataFolder);
        // The stream opens before the refused sends, so anything wrongly delivered would be queued
        // ahead of the accepted notification and fail the check on the first event.
        await using var device = await EventStream.OpenAsync(server.Http, AppId);
        Assert.Equal(HttpStatusCode.OK, device.Status);
        Assert.StartsWith("text/event-stream", device.ContentType, StringComparison.Ordinal);

        // A missing or empty key gives 401, and a key that is present but not exactly right gives
        // 403. The near misses cover one character too many, one too few and a change of case;
        // sending the right key twice is refused too, so a repeated header is not reduced to one
        // of its values.
        var refusals = new (string?[] Keys, HttpStatusCode Status)[]
        {
            ([], HttpStatusCode.Unauthorized),
            ([""], HttpStatusCode.Unauthorized),
            (["clave-equivocada"], HttpStatusCode.Forbidden),
            ([key + "x"], HttpStatusCode.Forbidden),
            ([key[..^1]], HttpStatusCode.Forbidden),
            ([key.ToUpperInvariant()], HttpStatusCode.Forbidden),
            ([key, key], HttpStatusCode.Forbidden),
        };
        foreach (var (keys, status) in refusals)
        {
            var (got, body) = await SendAsync(server.Http, keys, Body("Refused", "must not arrive"));
            Assert.Equal(status, got);
            Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("error").GetString()));
        }

        var (accepted, answer) = await SendAsync(server.Http, [key], Body("Permitida", "Llega una sola."));
        Assert.Equal(HttpStatusCode.OK, accepted);
        // One stream is open for this application, so the count the sender gets back is 1.
        Assert.Equal(1, answer.GetProperty("subscribers").GetInt32());

        // The first thing the open stream carries is the accepted send: none of the refused ones was stored or handed out.
        var first = await device.NextAsync();
        Assert.Equal(("Permitida", "Llega una sola."), (first.Title, first.Text));
        Assert.Equal(answer.GetProperty("id").GetString(), first.Id);

        // The log may say why a send was refused and which id was delivered, but it must hold
        // neither the key nor the text of a notification, whether that was refused or accepted.
        Assert.DoesNotContain(server.Log, l => l.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log, l => l.Contains("must not arrive", StringComparison.Ordinal) || l.Contains("Llega una sola", StringComparison.Ordinal));
        Assert.Contains(server.Log, l => l.Contains("sin clave", StringComparison.Ordinal));
        Assert.Contains(server.Log, l => l.Contains("clave incorrecta", StringComparison.Ordinal));
        Assert.Contains(server.Log, l => l.Contains($"notificación {first.Id} entregada", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Wrong_keys_run_out_of_tries_like_passwords_and_are_logged_as_a_summary()
    {
        await using var server = await TestServer.StartAsync();
        var key = ReadKey(server.Settings.DataFolder);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 40; i++)
        {
            statuses.Add((await SendAsync(server.Http, [$"clave-adivinada-{i}"], Body("No", "no"))).Status);
        }

        // Together the two checks fix the order: five answers are 403 and all from the sixth on
        // are 429, so the 403s are the first five.
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.Forbidden));
        Assert.All(statuses.Skip(5), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
        // Even the right key waits now: the client spent its tries.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SendAsync(server.Http, [key], Body("Tarde", "tarde"))).Status);

        // Two lines (the first of each kind), not forty; the rest is summed up once the minute is over.
        Assert.Equal(2, server.Log.Count(l => l.Contains("Push: envío rechazado", StringComparison.Ordinal)));
        // The clock step does two jobs: it gives the client a try again, and it closes the minute
        // over which rejections are summed up.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server.Http, [key], Body("A tiempo", "a tiempo"))).Status);
        // One more rejection after the minute has passed comes before the summary is looked for in
        // the log.
        await SendAsync(server.Http, ["otra-mala"], Body("No", "no"));
        // Too many tries: 35 guesses from the loop plus the late send with the right key make 36;
        // the first had its own line, so 35 remain. Wrong key: 5 answers, one already logged, so 4
        // remain.
        Assert.Contains(server.Log, l => l.Contains("35 más (demasiados intentos)", StringComparison.Ordinal));
        Assert.Contains(server.Log, l => l.Contains("4 más (clave incorrecta)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Bad_bodies_get_a_clear_error_and_store_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var key = ReadKey(server.Settings.DataFolder);
        // Each pair holds a body and a word its error message must contain, so the sender learns
        // which field or rule failed. The fourteen bodies go out with the right key and all get
        // 400, more than the five tries a client has with wrong keys, so a bad body does not use
        // up those tries.
        var cases = new (string Json, string Mentions)[]
        {
            ("not json", "JSON"),
            ("[1,2]", "objeto"),
            ("""{"title":"t","text":"x"}""", "appId"),
            ("""{"appId":"no-es-un-guid","title":"t","text":"x"}""", "GUID"),
            ($$"""{"appId":"{{AppId}}","text":"x"}""", "title"),
            ($$"""{"appId":"{{AppId}}","title":"   ","text":"x"}""", "title"),
            ($$"""{"appId":"{{AppId}}","title":"t","text":7}""", "text"),
            ($$"""{"appId":"{{AppId}}","title":"{{new string('a', 201)}}","text":"x"}""", "title"),
            ($$"""{"appId":"{{AppId}}","title":"línea\nrota","text":"x"}""", "title"),
            ($$"""{"appId":"{{AppId}}","title":"t","text":"\ud800"}""", "Unicode"),
            ($$"""{"appId":"{{AppId}}","title":"t","text":"x","url":"javascript:alert(1)"}""", "url"),
            ($$"""{"appId":"{{AppId}}","title":"t","text":"x","url":"/relativa"}""", "url"),
            ($$"""{"appId":"{{AppId}}","title":"t","text":"x","extra":1}""", "extra"),
            ($$"""{"appId":"{{AppId}}","title":"t","title":"u","text":"x"}""", "repetido"),
        };
        foreach (var (json, mentions) in cases)
        {
            var (status, body) = await SendAsync(server.Http, [key], json);
            Assert.True(status == HttpStatusCode.BadRequest, $"{json} gave {status}");
            Assert.Contains(mentions, body.GetProperty("error").GetString(), StringComparison.Ordinal);
        }

        // Built by hand because SendAsync fixes the content type to application/json. The body and
        // key are valid here, leaving the media type as the sole reason for the refusal.
        using var wrongType = new StringContent(Body("t", "x"), Encoding.UTF8, "text/plain");
        wrongType.Headers.Add("X-Push-Key", key);
        using (var response = await server.Http.PostAsync("/push/send", wrongType))
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        }

        // A line break in the text is allowed, and travels as one line of the stream.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(server.Http, [key], Body("Válida", "dos\nlíneas"))).Status);
        // Opened without a last event id, so the stream starts with the oldest retained
        // notification. Had one of the bad bodies been stored, it would come out before this one.
        await using var device = await EventStream.OpenAsync(server.Http, AppId);
        var only = await device.NextAsync();
        // Body writes "url":null when no address is given, so this also shows that an explicit
        // null is accepted and means no link.
        Assert.Equal(("Válida", "dos\nlíneas", (string?)null), (only.Title, only.Text, only.Url));
    }

    [Fact]
    public async Task A_device_resumes_after_its_last_event_and_gets_only_its_application()
    {
        await using var server = await TestServer.StartAsync();
        var key = ReadKey(server.Settings.DataFolder);
        PushEvent first;
        // The block closes the stream before the next sends, which makes them arrive while the
        // device is away.
        await using (var device = await EventStream.OpenAsync(server.Http, AppId))
        {
            await SendAsync(server.Http, [key], Body("Uno", "primera", "https://halvoren.example/uno"));
            first = await device.NextAsync();
            Assert.Equal("https://halvoren.example/uno", first.Url);
        }

        // Sent ahead of "Dos" so that a leak between applications would show up as the first
        // replayed event.
        await SendAsync(server.Http, [key], Body("Otra app", "no es para este dispositivo", appId: OtherAppId));
        await SendAsync(server.Http, [key], Body("Dos", "segunda"));
        await SendAsync(server.Http, [key], Body("Tres", "tercera"));

        await using (var again = await EventStream.OpenAsync(server.Http, AppId, lastEventId: first.Id))
        {
            Assert.Equal("Dos", (await again.NextAsync()).Title);
            var third = await again.NextAsync();
            Assert.Equal("Tres", third.Title);

            // Live sends follow the replay on the same stream.
            await SendAsync(server.Http, [key], Body("Cuatro", "en vivo"));
            Assert.Equal("Cuatro", (await again.NextAsync()).Title);
        }

        // An id from another stream (a replaced database) or garbage is not a position here: everything retained comes.
        foreach (var foreign in new[] { "0123456789abcdef-2", "basura", first.Id.Split('-')[0] + "-x" })
        {
            // None of these ids marks a place in this stream. The last one keeps the real part
            // before the hyphen and spoils what follows, so a matching start alone is not enough.
            // The replay then begins at "Uno" rather than failing or skipping ahead.
            await using var lost = await EventStream.OpenAsync(server.Http, AppId, lastEventId: foreign);
            Assert.Equal("Uno", (await lost.NextAsync()).Title);
        }

        // The upper-case identifier finds a notification sent with the lower-case one, so letter
        // case does not matter. Its first event is its own even though "Uno" was stored earlier
        // for the other application.
        await using var other = await EventStream.OpenAsync(server.Http, OtherAppId.ToUpperInvariant());
        Assert.Equal("Otra app", (await other.NextAsync()).Title);
    }

    [Fact]
    public async Task Subscriptions_need_an_application_identifier()
    {
        await using var server = await TestServer.StartAsync();
        // The identifier must be given once and in the plain hyphenated form: repeating it is
        // refused even when both values agree, and so is the same GUID in braces.
        foreach (var query in new[] { "", "?appId=", "?appId=abc", "?appId=" + AppId + "&appId=" + AppId, "?appId={" + AppId + "}" })
        {
            using var response = await server.Http.GetAsync("/push/subscribe" + query);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Contains("appId", body.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Notifications_wait_for_the_retention_window_only()
    {
        await using var server = await TestServer.StartAsync();
        var key = ReadKey(server.Settings.DataFolder);
        // Sent at hour 0, with "Reciente" at hour 23 and "Nueva" at hour 25. When the device
        // connects the first is 25 hours old and the second only 2, so the window has to fall
        // between those ages.
        await SendAsync(server.Http, [key], Body("Vieja", "de ayer"));
        server.Clock.Advance(TimeSpan.FromHours(23));
        await SendAsync(server.Http, [key], Body("Reciente", "de hoy"));
        server.Clock.Advance(TimeSpan.FromHours(2));
        await SendAsync(server.Http, [key], Body("Nueva", "de ahora"));

        await using var device = await EventStream.OpenAsync(server.Http, AppId);
        Assert.Equal("Reciente", (await device.NextAsync()).Title);
        Assert.Equal("Nueva", (await device.NextAsync()).Title);

        // Counting rows in the database shows that the expired notification was deleted, not
        // merely left out of the replay. SQLite returns the count as a 64-bit integer, hence the
        // cast to long.
        using var db = server.OpenPushDatabase();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT count(*) FROM push_notifications";
        Assert.Equal(2L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public async Task The_key_is_made_once_for_the_owner_only_and_notifications_survive_a_restart()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // file modes are a Unix matter
        }

        // Both server runs use this folder, so the key and the stored notifications have to come
        // from disk the second time.
        var folder = Directory.CreateTempSubdirectory("push-embebido-").FullName;
        try
        {
            var lines = new ConcurrentQueue<string>();
            var options = new EmbeddedServerOptions { DataFolder = folder, Log = lines.Enqueue };
            string key;
            await using (var server = await EmbeddedAccountServer.StartAsync(options))
            {
                key = ReadKey(folder);
                // 256 bits at 6 bits per base64 character take 42.7 characters, so 43 is the least
                // that can carry them without padding.
                Assert.True(key.Length >= 43, "The key is shorter than 256 random bits.");
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "push.key")));

                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, [key], Body("Guardada", "antes de reiniciar"))).Status);
            }

            // Makes the key readable by other users while the server is stopped. The next start
            // has to restore the owner-only mode, keep the same key and write a warning to the
            // log.
            File.SetUnixFileMode(Path.Combine(folder, "push.key"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            await using (var again = await EmbeddedAccountServer.StartAsync(options))
            {
                Assert.Equal(key, ReadKey(folder));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "push.key")));
                using var http = new HttpClient { BaseAddress = again.BaseUrl };
                await using var device = await EventStream.OpenAsync(http, AppId);
                Assert.Equal("Guardada", (await device.NextAsync()).Title);

                // Stopping the server ends the open stream itself instead of waiting for the shutdown time-out.
                await again.DisposeAsync();
                // The server is disposed explicitly inside the await using block, so it is
                // disposed again on leaving it and has to tolerate that. A null here means the
                // stream ended without another event.
                Assert.Null(await device.TryNextAsync());
            }

            Assert.Contains(lines, l => l.Contains("el servidor se detiene", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("legible por otros", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(key, StringComparison.Ordinal) || l.Contains("antes de reiniciar", StringComparison.Ordinal));
        }
        finally
        {
            // Pooled SQLite connections can keep the database files open after the server has
            // stopped, so the pools are emptied before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Trimmed so that a line ending in the file does not become part of the header value.
    /// </summary>
    internal static string ReadKey(string dataFolder) => File.ReadAllText(Path.Combine(dataFolder, "push.key")).Trim();

    /// <summary>
    /// The serializer escapes quotes and line breaks, so callers may pass raw text; the tests for
    /// malformed bodies write their JSON by hand instead.
    /// </summary>
    internal static string Body(string title, string text, string? url = null, string appId = AppId) =>
        JsonSerializer.Serialize(new { appId, title, text, url });

    /// <summary>
    /// Adds one X-Push-Key value per entry in keys, so an empty array sends no header and two
    /// entries send it twice. It also checks that the answer is JSON, which holds the refusals to
    /// the same format as the successes.
    /// </summary>
    internal static async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(HttpClient http, string?[] keys, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send") { Content = content };
        foreach (var k in keys)
        {
            request.Headers.TryAddWithoutValidation("X-Push-Key", k);
        }

        using var response = await http.SendAsync(request);
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The element is cloned because its document is disposed on return, and reading it
        // afterwards would throw.
        return (response.StatusCode, doc.RootElement.Clone());
    }
}
