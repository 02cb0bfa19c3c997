/*
 * Runs the start-up scene with a desktop camera permission swapped in for the test app's own, and
 * follows the prompt by stepping frames and pressing its buttons. Open has to register the
 * services and install the prompt before it starts the app, because the loader asks for the camera
 * from the start-up scene on. The last test leaves Open out and hands the installer the test app's
 * own camera instead.
 */
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.App.Startup;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Startup;

/// <summary>The desktop's camera permission as the start-up loader meets it: the prompt in the window.</summary>
public sealed class CameraPromptTests
{
    /// <summary>
    /// The caller owns the returned app and disposes it.
    /// </summary>
    private static (TestApp App, DesktopCameraPermission Permission, CameraPermissionPrompt? Prompt) Open(string mode, string? grantFile = null)
    {
        var app = TestApp.WithAppScenes();
        // With this key present the loader goes to the main menu without asking a server, so the
        // camera is the only thing that can hold the start back.
        app.Preferences.SetInt(StoredPreferences.Registrado, 1);
        var permission = new DesktopCameraPermission(mode, grantFile ?? Path.Combine(app.Folders.Data, "camera-permission"), app.Log);
        new AppServices
        {
            Settings = app.Settings, Log = app.Log, Preferences = app.Preferences, Web = app.Services.Web, Files = app.Services.Files,
            Device = app.Device, Camera = permission, Window = app.Window, Clipboard = app.Services.Clipboard,
        }.RegisterWith(app.Runtime);
        var prompt = CameraPermissionPrompt.Install(app.Runtime, permission);
        app.Start();
        return (app, permission, prompt);
    }

    /// <summary>
    /// Finds the button by its path below the prompt's root, so renaming an object on that path
    /// breaks these tests with a null reference.
    /// </summary>
    private static void Press(CameraPermissionPrompt prompt, string button) =>
        prompt.Object.Find("Tarjeta/Botones/" + button)!.GetComponent<Button>()!.Click();

    [Fact]
    public void A_refusal_asks_again_with_the_reason_and_a_grant_starts_the_application_and_is_remembered()
    {
        var (app, permission, prompt) = Open("ask");
        using (app)
        {
            app.StepFor(1);
            Assert.True(prompt!.IsShowing);
            Assert.False(prompt.explicacion.ActiveSelf);
            // The start-up screen steps back while the question is open, or it would cover it.
            Assert.Empty(app.Runtime.Gui.DrawnPictures);

            Press(prompt, "NoPermitir");
            // Five seconds is longer than the three-second start-up screen, so still being there
            // means the refusal holds the start.
            app.StepFor(5);
            Assert.Equal(SceneNames.Startup, app.Runtime.Scenes.ActiveName);
            Assert.True(prompt.IsShowing);
            Assert.True(prompt.explicacion.ActiveSelf);
            Assert.Equal(1, prompt.Refusals);

            Press(prompt, "Permitir");
            app.Step();
            Assert.False(prompt.IsShowing);
            Assert.NotEmpty(app.Runtime.Gui.DrawnPictures);
            Assert.True(app.StepUntilWorkDone(() => app.Runtime.Scenes.ActiveName == SceneNames.MainMenu));
            Assert.False(prompt.IsShowing);

            // A second permission object on the same path shares nothing in memory with the first,
            // so its grant can only come from the file.
            var later = new DesktopCameraPermission("ask", Path.Combine(app.Folders.Data, "camera-permission"), app.Log);
            Assert.True(later.IsGranted);
        }
    }

    [Theory]
    [InlineData("granted", true)]
    [InlineData("denied", false)]
    public void The_setting_answers_without_a_prompt(string mode, bool starts)
    {
        var (app, _, prompt) = Open(mode);
        using (app)
        {
            // Twice the three-second minimum of the start-up screen: a granted start has reached
            // the menu by now.
            app.StepFor(6);
            Assert.False(prompt!.IsShowing);
            Assert.Equal(starts ? SceneNames.MainMenu : SceneNames.Startup, app.Runtime.Scenes.ActiveName);
            // A refusal by the setting is said once, not once a frame.
            Assert.Equal(starts ? 0 : 1, app.Log.Lines.Count(l => l.Contains("Camera:Permission", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Only_the_desktop_permission_gets_a_prompt_in_the_window()
    {
        using var app = TestApp.WithAppScenes();
        Assert.Null(CameraPermissionPrompt.Install(app.Runtime, app.Camera));
        Assert.Empty(app.Runtime.Survivors.Roots);
    }
}
