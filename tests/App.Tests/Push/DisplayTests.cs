/*
 * Checks where a received notification ends up: nowhere, in the alert dialog, on the banner or on
 * a desktop notification server. The client picks the place from InFocusDisplaying, which these
 * tests set after EndInit, and from whether its notifier gets an answer; the banner is the
 * fallback. The rig's default notifier points at a bus and a notify-send that do not exist, so
 * only the tests that pass a notifier for a private SessionBus can reach a server. Opening comes
 * back through the handler given to HandleNotificationOpened.
 */
using Halvoren.App.Platform;
using Halvoren.App.Push;

namespace Halvoren.App.Tests.Push;

/// <summary>How an allowed notification is shown under each in-focus display option, and how opening it comes back.</summary>
[Collection(PushRig.Collection)]
public sealed class DisplayTests
{
    [Fact]
    public async Task Option_none_shows_nothing_and_the_alert_dialog_opens_or_closes()
    {
        await using var rig = await PushRig.StartAsync(withNotificaciones: false, permission: "granted");
        var opened = new List<PushOpenedResult>();
        rig.App.Start();
        rig.Client.StartInit(PushRig.AppId).HandleNotificationOpened(opened.Add).EndInit();
        rig.StepUntilConnected();

        rig.Client.InFocusDisplaying = PushDisplay.None;
        var quiet = await rig.SendOkAsync("Silenciosa", "no se muestra");
        // The log line proves that the message arrived; without it the empty overlay could just
        // mean that nothing had come yet.
        rig.StepUntilLogged($"Push notification {quiet} received");
        rig.App.StepFor(0.3);
        Assert.Null(rig.Overlay.Banner);
        Assert.Null(rig.Overlay.Alert);

        rig.Client.InFocusDisplaying = PushDisplay.InAppAlert;
        var first = await rig.SendOkAsync("Primera", "se cierra");
        var second = await rig.SendOkAsync("Segunda", "se abre");
        Assert.True(rig.StepUntil(() => rig.Overlay.Alert?.Id == first));
        // The second message must have arrived before the next check, which then shows that it did
        // not replace the open dialog.
        rig.StepUntilLogged($"Push notification {second} received");
        Assert.Equal(first, rig.Overlay.Alert?.Id);
        // The open dialog holds a modal scope, and the scope has to be gone once the last dialog
        // closes.
        Assert.NotNull(rig.App.Runtime.Interface.TopModalScope());
        rig.Press(PushOverlay.AlertRoot, "Tarjeta/Botones/Cerrar");
        rig.App.Step();
        // The next one waits behind the open dialog and comes up when it closes.
        Assert.Equal(second, rig.Overlay.Alert?.Id);
        rig.Press(PushOverlay.AlertRoot, "Tarjeta/Botones/Ver");
        rig.App.Step();
        Assert.Null(rig.Overlay.Alert);
        Assert.Null(rig.App.Runtime.Interface.TopModalScope());
        // Only the second message is listed, so Cerrar closes without calling the handler, while
        // Ver reports the action as default.
        Assert.Equal([(second, "default")], opened.Select(o => (o.Notification.Id, o.ActionId)));
    }

    [Fact]
    public async Task Without_a_notification_server_a_notification_shows_on_the_banner_which_leaves_by_itself()
    {
        await using var rig = await PushRig.StartAsync(withNotificaciones: false, permission: "granted");
        var opened = 0;
        rig.App.Start();
        rig.Client.StartInit(PushRig.AppId).HandleNotificationOpened(_ => opened++).EndInit();
        rig.Client.InFocusDisplaying = PushDisplay.Notification;
        rig.StepUntilConnected();

        var id = await rig.SendOkAsync("Aviso", "en la ventana");
        Assert.True(rig.StepUntil(() => rig.Overlay.Banner != null));
        Assert.Contains(rig.App.Log.Lines, l => l.StartsWith("No desktop notification server answered", StringComparison.Ordinal));
        // The box is kept in a variable because Overlay.Banner becomes null when the banner
        // leaves, while the card object stays and is only deactivated.
        var box = rig.App.Runtime.Survivors.Find(PushOverlay.BannerRoot + "/Tarjeta")!.GetComponent<Halvoren.Engine.UI.RectBox>()!;
        Assert.True(box.Translation.Y < 0, "The banner should start above the window and slide in.");
        rig.App.StepFor(PushOverlay.SlideSeconds + 0.1);
        Assert.Equal(0, box.Translation.Y, 0.01);
        // The checks straddle the end of the stay: with the steps above, about SlideSeconds +
        // StaySeconds - 0.4 have passed here and the banner is still up; one second later, at +
        // 0.6, it must be gone.
        rig.App.StepFor(PushOverlay.StaySeconds - 0.5);
        Assert.Equal(id, rig.Overlay.Banner?.Id);
        rig.App.StepFor(1);
        Assert.Null(rig.Overlay.Banner);
        Assert.False(box.Object.ActiveSelf);
        // Leaving by itself does not count as opening.
        Assert.Equal(0, opened);
    }

    [SessionBusTheory]
    [InlineData(false, "<b>texto</b> & más")]
    [InlineData(true, "&lt;b&gt;texto&lt;/b&gt; &amp; más")]
    public async Task With_a_notification_server_it_shows_there_and_a_click_calls_the_opened_handler(bool markup, string body)
    {
        // The flag decides whether the server lists body-markup among its capabilities. With it
        // the client must send & as &amp;, without it the text goes out unchanged.
        await using var bus = await SessionBus.StartAsync(markup: markup);
        await using var rig = await PushRig.StartAsync(withNotificaciones: false, permission: "granted",
            notifier: new DesktopNotifier(new Halvoren.Engine.Diagnostics.NullLog(), busAddress: bus.Address, notifySend: "/nonexistent/notify-send"));
        var opened = new List<PushOpenedResult>();
        rig.App.Start();
        rig.Client.StartInit(PushRig.AppId).HandleNotificationOpened(opened.Add).EndInit();
        rig.Client.InFocusDisplaying = PushDisplay.Notification;
        rig.StepUntilConnected();

        var id = await rig.SendOkAsync("En el escritorio", "<b>texto</b> & más");
        // The server records the call before it replies, so once the client has logged the
        // notification as shown, the record is there to read.
        rig.StepUntilLogged($"Push notification {id} shown as a desktop notification");
        var shown = Assert.Single(bus.Shown);
        // A server that reads markup gets the text escaped, so it shows as written.
        Assert.Equal(("Halvoren Odontología", "En el escritorio", body), (shown.App, shown.Summary, shown.Body));
        // The first entry is the key of an action, and it has to be the same one that Click
        // reports below.
        Assert.Equal("default", shown.Actions[0]);
        Assert.Null(rig.Overlay.Banner);

        // The click travels as a signal over the bus and arrives some time later, hence the
        // stepping until the handler has run.
        bus.Click(shown.Id);
        Assert.True(rig.StepUntil(() => opened.Count == 1));
        Assert.Equal((id, "default"), (opened[0].Notification.Id, opened[0].ActionId));
    }

    [SessionBusFact]
    public async Task A_bus_without_a_notification_server_falls_back_to_the_banner()
    {
        // The daemon runs and accepts connections but nobody owns the notification name, a
        // different failure from the missing bus that the default notifier meets.
        await using var bus = await SessionBus.StartAsync(withNotificationServer: false);
        await using var rig = await PushRig.StartAsync(withNotificaciones: false, permission: "granted",
            notifier: new DesktopNotifier(new Halvoren.Engine.Diagnostics.NullLog(), busAddress: bus.Address, notifySend: "/nonexistent/notify-send"));
        rig.App.Start();
        rig.Client.StartInit(PushRig.AppId).EndInit();
        rig.Client.InFocusDisplaying = PushDisplay.Notification;
        rig.StepUntilConnected();
        var id = await rig.SendOkAsync("Sin servidor", "de notificaciones");
        Assert.True(rig.StepUntil(() => rig.Overlay.Banner?.Id == id), string.Join("\n", rig.App.Log.Lines));
    }
}
