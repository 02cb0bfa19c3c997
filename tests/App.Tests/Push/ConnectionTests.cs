/*
 * Exercises the push client's connection from the outside, by looking at the overlay and the log
 * after stepping the application. The client reaches the server through rig.Relay, while the rig's
 * sends go straight to the server, so taking the relay down cuts off the client alone and messages
 * can still be accepted meanwhile. The order in each rig test is start the application, set the
 * display option, call StartInit and EndInit, then step until connected. The two tests that expect
 * the client to turn itself off build it directly, with no server or relay.
 */
using System.Net;
using Halvoren.App.Platform;
using Halvoren.Engine.Diagnostics;
using Halvoren.App.Push;

namespace Halvoren.App.Tests.Push;

/// <summary>The client's connection to the push service: down at start, cut mid-way, restarted, refused sends.</summary>
[Collection(PushRig.Collection)]
public sealed class ConnectionTests
{
    [Fact]
    public async Task A_client_started_while_the_service_is_down_connects_once_it_is_up_and_gets_what_was_sent_meanwhile()
    {
        // With relayUp false the server is already running and only the path to it is closed,
        // which is why the send below succeeds before the client has connected once.
        await using var rig = await PushRig.StartAsync(withNotificaciones: false, permission: "granted", relayUp: false);
        rig.App.Start();
        rig.Client.InFocusDisplaying = PushDisplay.InAppAlert;
        rig.Client.StartInit(PushRig.AppId).EndInit();

        // Several refused attempts, spaced by the capped back-off (50 ms doubling to 300 ms).
        Assert.True(rig.StepUntil(() => rig.App.Log.Lines.Count(l => l.StartsWith("Push service unreachable", StringComparison.Ordinal)) >= 4));
        var sent = await rig.SendOkAsync("Enviada sin conexión", "llega al reconectar");

        // Bringing the relay up after the send means the message can only arrive by being stored
        // on the server and delivered on connection.
        rig.Relay.Up();
        rig.StepUntilConnected();
        Assert.True(rig.StepUntil(() => rig.Overlay.Alert != null));
        Assert.Equal(sent, rig.Overlay.Alert!.Id);
        // The pattern accepts waits from 0.02 to 0.30 s: 0.05 passes and so does the 0.30 cap,
        // while an uncapped doubling to 0.40 would fail.
        Assert.All(rig.App.Log.Lines.Where(l => l.StartsWith("Push service unreachable", StringComparison.Ordinal)),
            l => Assert.Matches(@"next attempt in 0\.(0[2-9]|[1-2][0-9]|30) s$", l));
    }

    [Fact]
    public async Task A_cut_connection_resumes_after_the_last_event_and_a_restart_does_not_repeat_anything()
    {
        // Both folders are named here and handed to both rigs, because the defaults come from each
        // rig's own TestApp and the second run has to find what the first one stored.
        string clientData = Path.Combine(Path.GetTempPath(), "halvoren-push-resume-" + Guid.NewGuid().ToString("N"));
        var serverFolder = Path.Combine(Path.GetTempPath(), "halvoren-push-server-" + Guid.NewGuid().ToString("N"));
        var opened = new List<string>();
        try
        {
            await using (var rig = await PushRig.StartAsync(withNotificaciones: false, permission: "granted", clientData: clientData, serverFolder: serverFolder))
            {
                rig.App.Start();
                rig.Client.InFocusDisplaying = PushDisplay.InAppAlert;
                rig.Client.StartInit(PushRig.AppId).HandleNotificationOpened(r => opened.Add(r.Notification.Title)).EndInit();
                rig.StepUntilConnected();
                await rig.SendOkAsync("Uno", "antes del corte");
                Assert.True(rig.StepUntil(() => rig.Overlay.Alert?.Title == "Uno"));
                // Ver opens the notification, so the handler adds its title to the list and the
                // dialog is gone before the next message comes.
                rig.Press(PushOverlay.AlertRoot, "Tarjeta/Botones/Ver");

                rig.Relay.Down();
                // Waiting for the loss to be logged makes sure that Dos is sent while the client
                // has no open stream.
                rig.StepUntilLogged("Push service connection lost");
                await rig.SendOkAsync("Dos", "durante el corte");
                rig.Relay.Up();
                Assert.True(rig.StepUntil(() => rig.Overlay.Alert?.Title == "Dos"), string.Join("\n", rig.App.Log.Lines));
                rig.Press(PushOverlay.AlertRoot, "Tarjeta/Botones/Ver");
                // Half a second of frames gives a wrongly repeated Uno or Dos time to come up
                // before the overlay is checked.
                rig.App.StepFor(0.5);
                Assert.Null(rig.Overlay.Alert);
                Assert.Contains(rig.App.Log.Lines, l => l.StartsWith("Push service connected", StringComparison.Ordinal) && l.Contains("resuming after", StringComparison.Ordinal));
            }

            // A new client, server and relay on the same two folders. The handler adds to the same
            // list as before, so a repeat from the first run would show in the final comparison.
            await using (var again = await PushRig.StartAsync(withNotificaciones: false, permission: "granted", clientData: clientData, serverFolder: serverFolder))
            {
                again.App.Start();
                again.Client.InFocusDisplaying = PushDisplay.InAppAlert;
                again.Client.StartInit(PushRig.AppId).HandleNotificationOpened(r => opened.Add(r.Notification.Title)).EndInit();
                again.StepUntilConnected();
                await again.SendOkAsync("Tres", "después de reiniciar");
                // Waits for any alert, not for Tres by name: a replayed Uno would be shown and
                // opened here, and the exact list below would then differ.
                Assert.True(again.StepUntil(() => again.Overlay.Alert != null));
                again.Press(PushOverlay.AlertRoot, "Tarjeta/Botones/Ver");
                again.App.StepFor(0.3);
            }

            Assert.Equal(["Uno", "Dos", "Tres"], opened);
        }
        finally
        {
            // Pooled SQLite connections can keep database files open, so they are released before
            // the folders are deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var d in new[] { clientData, serverFolder })
                if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }

    [Fact]
    public async Task A_send_without_the_key_or_with_a_wrong_one_is_refused_and_reaches_no_running_client()
    {
        await using var rig = await PushRig.StartAsync(withNotificaciones: false, permission: "granted");
        rig.App.Start();
        rig.Client.InFocusDisplaying = PushDisplay.InAppAlert;
        rig.Client.StartInit(PushRig.AppId).EndInit();
        rig.StepUntilConnected();

        // A null key sends no header and gives 401; a key that is present but wrong gives 403. The
        // last case is the real key with one character added, so matching only its beginning is
        // not enough.
        foreach (var (key, status) in new[] { ((string?)null, HttpStatusCode.Unauthorized), ("no-es-la-clave", HttpStatusCode.Forbidden), (rig.Key + "0", HttpStatusCode.Forbidden) })
        {
            var (got, body) = await rig.SendAsync("Falsa", "no debe llegar", key: key);
            Assert.Equal(status, got);
            Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
        }
        // Sent last on the same open stream, so it marks the end: a refused message that got
        // through would appear before it or raise the count of received lines.
        var real = await rig.SendOkAsync("Auténtica", "sí llega");

        // The first (and only) thing the client gets is the authentic send.
        Assert.True(rig.StepUntil(() => rig.Overlay.Alert != null));
        Assert.Equal(real, rig.Overlay.Alert!.Id);
        Assert.Single(rig.App.Log.Lines, l => l.StartsWith("Push notification ", StringComparison.Ordinal) && l.Contains(" received", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each address must be turned down for its own reason, which is looked for in the log line.
    /// </summary>
    [Theory]
    [InlineData("http://halvoren.example", "plain http to a host that is not loopback")]
    [InlineData("ftp://127.0.0.1", "not an http or https address")]
    [InlineData("", "there is no push service address")]
    public void Addresses_that_cannot_carry_the_stream_turn_the_client_off_without_trying(string service, string reason)
    {
        using var app = Support.TestApp.Empty();
        var client = new DesktopPushClient(app.Runtime.HandOff, new DesktopPushClientOptions
        {
            DataFolder = app.Folders.Data,
            ServiceBase = () => service,
            Permission = "granted",
            Connection = PushRig.Fast,
        }, app.Log, app.Device);
        client.StartInit(PushRig.AppId).EndInit();
        // No frame is stepped after EndInit, so the refusal has to be logged by the time that call
        // returns.
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Push notifications are off", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(client.IsConnected);
        client.Dispose();
    }

    [Fact]
    public void An_identifier_that_is_not_a_GUID_turns_the_client_off()
    {
        using var app = Support.TestApp.Empty();
        var log = new MemoryLog();
        var client = new DesktopPushClient(app.Runtime.HandOff, new DesktopPushClientOptions { DataFolder = app.Folders.Data, ServiceBase = () => "http://127.0.0.1:9" }, log, app.Device);
        // These are the digits of PushRig.AppId without the hyphens. Guid.TryParse would accept
        // that form, so the client's check has to be stricter. The service address is a loopback
        // one, which leaves the identifier as the only reason to turn off.
        client.StartInit("7d5e3c1a4b2f4e8a9c612f0b8d4a6e17").EndInit();
        Assert.Contains("Push notifications are off: the application identifier '7d5e3c1a4b2f4e8a9c612f0b8d4a6e17' is not a GUID.", log.Lines);
        client.Dispose();
    }
}
