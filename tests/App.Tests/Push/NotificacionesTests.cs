/*
 * Follows the permission question from the start-up scene to its effect on notifications. The rig
 * places the component in the scene and starts with the permission on ask, so the prompt appears
 * without the test setting up the client. One test refuses, then starts a second rig on a copy of
 * the client's folder to see the answer remembered; the other allows, and opens a notification
 * that carries an address. Results are read from the overlay, the log, the scenes and the device.
 */
using Halvoren.App.Platform;
using Halvoren.App.Push;

namespace Halvoren.App.Tests.Push;

/// <summary>The set-up component in its scene, against the real client and the reference server.</summary>
[Collection(PushRig.Collection)]
public sealed class NotificacionesTests
{
    /// <summary>
    /// The handler's log line is this prefix followed by True or False.
    /// </summary>
    private const string Answer = "promptForPushNotificationsResponse: ";

    [Fact]
    public async Task A_refusal_logs_False_and_the_application_goes_on_unchanged_with_notifications_dropped()
    {
        string clientData;
        await using (var rig = await PushRig.StartAsync())
        {
            rig.App.Start();
            rig.App.Step();
            Assert.True(rig.Overlay.PromptShowing);
            // The client connects while the question is still open, so messages can arrive before
            // there is an answer.
            rig.StepUntilConnected();

            // Sent while the question is open: kept until the answer, then dropped with it.
            await rig.SendOkAsync("Mientras pregunta", "texto retenido");
            rig.StepUntilLogged("held until the user answers");

            rig.Press(PushOverlay.PromptRoot, "Tarjeta/Botones/NoPermitir");
            rig.App.StepFor(0.5);
            // Comparing the whole list, not just looking for the line, also proves that the answer
            // was reported once.
            Assert.Equal([Answer + "False"], rig.App.Log.Lines.Where(l => l.StartsWith(Answer, StringComparison.Ordinal)));
            Assert.False(rig.Overlay.PromptShowing);
            Assert.Equal(PushRig.StartScene, rig.App.Runtime.Scenes.ActiveName);
            Assert.True(rig.App.Find("Canvas/Marca").ActiveInHierarchy);

            // The stream stays open after a refusal: the message is still received and logged, and
            // dropped only after that.
            var later = await rig.SendOkAsync("Después del rechazo", "tampoco se muestra");
            rig.StepUntilLogged($"Push notification {later} received");
            rig.App.StepFor(0.5);
            Assert.Null(rig.Overlay.Banner);
            Assert.Null(rig.Overlay.Alert);
            // The two are the message held during the question and the one sent after the refusal.
            Assert.Equal(2, rig.App.Log.Lines.Count(l => l.Contains("dropped: the user has not allowed notifications", StringComparison.Ordinal)));
            // One fragment comes from the first message's text and the other is the second one's
            // title, so neither part may reach the log.
            Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains("retenido", StringComparison.Ordinal) || l.Contains("Después del rechazo", StringComparison.Ordinal));
            Assert.Equal("denied", File.ReadAllText(Path.Combine(rig.ClientData, DesktopPushClient.PermissionFileName)).Trim());
            clientData = Path.Combine(Path.GetTempPath(), "halvoren-push-again-" + Guid.NewGuid().ToString("N"));
            // Copied while the rig is alive, since the folder belongs to its TestApp, which is
            // disposed at the end of this block.
            CopyFolder(rig.ClientData, clientData);
        }

        // The next run does not ask again: the remembered answer comes back to the handler.
        try
        {
            // Declared inside the try so that the rig is disposed, and the folder no longer in
            // use, before the finally block deletes it.
            await using var again = await PushRig.StartAsync(clientData: clientData);
            again.App.Start();
            // Nobody presses a button in this run, so the line can only come from the stored
            // answer.
            again.StepUntilLogged(Answer + "False", 2);
            Assert.False(again.Overlay.PromptShowing);
            Assert.Equal(PushRig.StartScene, again.App.Runtime.Scenes.ActiveName);
        }
        finally
        {
            Directory.Delete(clientData, recursive: true);
        }
    }

    [Fact]
    public async Task An_allowed_notification_is_shown_and_opening_it_changes_no_scene_and_shows_nothing_else()
    {
        await using var rig = await PushRig.StartAsync();
        rig.App.Start();
        rig.App.Step();
        rig.Press(PushOverlay.PromptRoot, "Tarjeta/Botones/Permitir");
        rig.App.Step();
        Assert.Single(rig.App.Log.Lines, Answer + "True");
        rig.StepUntilConnected();

        var id = await rig.SendOkAsync("Nuevo material", "Guía de cepillado para pacientes", "https://halvoren.example/guia");
        Assert.True(rig.StepUntil(() => rig.Overlay.Banner != null), string.Join("\n", rig.App.Log.Lines));
        Assert.Equal(id, rig.Overlay.Banner!.Id);
        // The card is looked up among the survivors, not in the scene, and kept so that it can be
        // checked again after the banner has left.
        var card = rig.App.Runtime.Survivors.Find(PushOverlay.BannerRoot + "/Tarjeta")!;
        Assert.True(card.ActiveInHierarchy);
        Assert.Equal("Nuevo material", card.Find("Contenido/Titulo")!.GetComponent<Halvoren.Engine.UI.Label>()!.Text);
        Assert.Equal("Guía de cepillado para pacientes", card.Find("Contenido/Texto")!.GetComponent<Halvoren.Engine.UI.Label>()!.Text);

        // Taken with the banner already up, so any canvas that opening the notification adds would
        // push the count above this.
        var canvases = rig.App.Runtime.Interface.Canvases.Count;
        var sceneChanges = 0;
        // Subscribed after the start-up scene is active, so only changes caused by opening the
        // notification are counted.
        rig.App.Runtime.Scenes.SceneActivated += _ => sceneChanges++;
        rig.Press(PushOverlay.BannerRoot, "Tarjeta");
        rig.App.StepFor(1);

        rig.StepUntilLogged($"Push notification {id} opened");
        Assert.Equal(0, sceneChanges);
        Assert.Equal(PushRig.StartScene, rig.App.Runtime.Scenes.ActiveName);
        // The notification was sent with an address; opening it must log that fact and leave the
        // device's browser alone.
        Assert.Empty(rig.App.Device.OpenedUrls);
        Assert.Contains($"Push notification {id} carries an address; it is not opened (launch addresses are off)", rig.App.Log.Lines);
        Assert.Null(rig.Overlay.Banner);
        Assert.False(card.ActiveSelf);
        Assert.True(rig.App.Runtime.Interface.Canvases.Count <= canvases);
        Assert.Null(rig.App.Runtime.Interface.TopModalScope());
    }

    /// <summary>
    /// Copies the files directly in the folder and no subfolders. File.Copy throws if a target file
    /// exists, so the destination should be new, as the GUID in its name makes it.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
