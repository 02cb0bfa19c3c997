/*
 * Runs the whole application as a separate process, with a script acting as the user while the
 * test acts as the sender. The two sides run at the same time and meet through waits: the test
 * sends only after the log shows a connection and a granted permission, and the script waits for
 * the card to appear before it takes the screenshot and taps. The script's quit ends the process,
 * after which the test reads the full output and the saved picture.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Push;

/// <summary>The real application with its embedded server: a notification sent with the key reaches it and shows.</summary>
[Collection(PushRig.Collection)]
public sealed class EndToEndTests
{
    private const string AppId = "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17";

    [WindowFact]
    public async Task A_notification_sent_with_the_key_shows_on_the_banner_and_refused_sends_show_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-push-e2e-").FullName;
        try
        {
            var shot = Path.Combine(dir, "banner.png");
            var settings = Path.Combine(dir, "settings.json");
            // The low retry limit keeps the wait between connection attempts at half a second or
            // less, so an early failed attempt costs the test little time.
            File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "RetryMaxSeconds": 0.5 } }""");
            var script = Path.Combine(dir, "script.txt");
            // The first wait for AvisoPush covers the time the test needs for its three sends. The
            // screenshot has to come before the tap, because the tap opens the notification and
            // the card goes away.
            File.WriteAllText(script, $"""
                wait-active PermisoNotificaciones/Tarjeta/Botones/Permitir 30
                tap PermisoNotificaciones/Tarjeta/Botones/Permitir
                wait-log "promptForPushNotificationsResponse: True" 10
                wait-active AvisoPush/Tarjeta 60
                wait 1
                screenshot "{shot}"
                tap AvisoPush/Tarjeta
                wait-log " opened" 10
                wait 1
                expect-active AvisoPush/Tarjeta false
                quit
                """);
            // No session bus: the notification cannot go to a notification server and shows in the window.
            using var app = LiveApp.Start(["--data-dir", Path.Combine(dir, "data"), "--settings", settings, "--script", script],
                new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent/bus" });
            var server = await app.EmbeddedServerAsync();
            await app.WaitForLineAsync("Push service connected");
            // Sending before the answer would have the notification held behind the question
            // instead of shown.
            await app.WaitForLineAsync("promptForPushNotificationsResponse: True");

            // The key lies in the embedded server's folder inside the data folder, so it is read
            // only after that server has been reached.
            var key = File.ReadAllText(Path.Combine(dir, "data", "server", "push.key")).Trim();
            using var http = new HttpClient { BaseAddress = server };
            // Both refused sends go out before the good one, so if either were delivered the count
            // of received lines would exceed one.
            Assert.Equal(HttpStatusCode.Unauthorized, await SendAsync(http, null, "Sin clave", "no debe verse"));
            Assert.Equal(HttpStatusCode.Forbidden, await SendAsync(http, "clave-falsa", "Clave falsa", "no debe verse"));
            Assert.Equal(HttpStatusCode.OK, await SendAsync(http, key, "Nueva guía para pacientes", "Ya puede compartir la guía de cuidados después de una extracción."));

            Assert.True(await app.WaitForExitAsync() == 0, app.Errors + app.Output);
            var received = app.Output.Split('\n').Where(l => l.StartsWith("Push notification ", StringComparison.Ordinal) && l.Contains(" received (", StringComparison.Ordinal));
            Assert.True(received.Count() == 1, app.Output);
            Assert.Contains("shown in the window", app.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("no debe verse", app.Output, StringComparison.Ordinal);
            // The word comes from the text of the accepted notification: the message is shown to
            // the user, but its content must not be written to the log.
            Assert.DoesNotContain("extracción", app.Output, StringComparison.Ordinal);

            // The card is at the top of the window: its accent bar (the primary colour) is there.
            var (w, h, channels, pixels) = PngStatistics.Decode(File.ReadAllBytes(shot));
            // Counts the pixels near the accent colour in the top quarter and left sixth of the
            // picture; for 1280 by 720 that is y below 180 and x below 213. Each channel may
            // differ by up to 23, so red 0 to 23, green 89 to 135 and blue 115 to 161 count.
            var accent = 0;
            for (var y = 0; y < h / 4; y++)
                for (var x = 0; x < w / 6; x++)
                {
                    // Rows are stored one after the other: with a width of 1280 and 4 channels, x
                    // = 2 and y = 1 gives (1280 + 2) * 4 = 5128.
                    var i = (y * w + x) * channels;
                    if (Math.Abs(pixels[i] - 0x00) < 24 && Math.Abs(pixels[i + 1] - 0x70) < 24 && Math.Abs(pixels[i + 2] - 0x8A) < 24) accent++;
                }
            Assert.True(accent > 20, $"No accent bar of the banner in the top left of the screenshot ({accent} pixels).");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that cannot be deleted is left behind, so that clean-up does not hide the
            // result of the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A null key leaves the header out, which is how the 401 case is made. The address is
    /// relative, so the client passed in needs its BaseAddress set.
    /// </summary>
    private static async Task<HttpStatusCode> SendAsync(HttpClient http, string? key, string title, string text)
    {
        using var content = new StringContent(JsonSerializer.Serialize(new { appId = AppId, title, text }), Encoding.UTF8, "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send") { Content = content };
        if (key != null) request.Headers.Add("X-Push-Key", key);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }
}
