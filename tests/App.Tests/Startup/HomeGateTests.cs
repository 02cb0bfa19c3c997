/*
 * Checks how the gate switches its buttons and logos between full and viewer mode, in its AR form
 * and its start-up form. Open builds one gate in a small app against a loopback server, and Layout
 * turns the visible state and the stored preference into one string. The table test compares that
 * string twice, straight after the start and once the gate's routines have ended, because a
 * registered or offline device settles at once while others wait for the page. The last test uses
 * the application's real scenes instead.
 */
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.App.Startup;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.UI;
using static Halvoren.App.Tests.Startup.StartupHarness;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Startup;

public sealed class HomeGateTests
{
    /// <summary>
    /// These two are markers for the page column, not page bodies. Open turns them into a device
    /// state or a status 500.
    /// </summary>
    private const string Offline = "(offline)";
    private const string ErrorPage = "(error 500)";

    /// <summary>
    /// The caller disposes both the app and the server.
    /// </summary>
    private static (TestApp App, LoopbackServer Server, IrONoAHome Gate) Open(bool registered, string page, bool startupScene)
    {
        var server = Server(page == ErrorPage ? "0" : page);
        // The body stays "0", which would mean full mode, so only the status can push the gate
        // into viewer mode.
        if (page == ErrorPage) server.Text(PagePath, "0", status: 500);
        var app = TestApp.Empty(Settings(server, more: ("Download:Url", "https://descargas.halvoren.mx/odontologia")));
        // Has to be set before the start, since the offline layout is expected before the first
        // step.
        if (page == Offline) app.Device.Reachability = NetworkReachability.NotReachable;
        if (registered) app.Preferences.SetInt(StoredPreferences.Registrado, 1);
        // Filled by the scene callback below, so it holds a gate only once the scene has been
        // built.
        IrONoAHome? gate = null;
        app.AddScene(startupScene ? SceneNames.Startup : SceneNames.AR, startupScene ? 0 : 3, scene =>
            gate = HomeGateUi.Build(UiBuilder.Canvas(scene), startupScene));
        app.AddScene(SceneNames.MainMenu, 2, scene => UiBuilder.Canvas(scene));
        app.Start(startupScene ? SceneNames.Startup : SceneNames.AR);
        return (app, server, gate!);
    }

    private static string Layout(IrONoAHome g, IPreferenceStore prefs, bool startupScene)
    {
        // "absent" keeps a key that was never written apart from a stored 0.
        var pref = prefs.HasKey(StoredPreferences.ModoDeVisualizador) ? prefs.GetInt(StoredPreferences.ModoDeVisualizador).ToString(System.Globalization.CultureInfo.InvariantCulture) : "absent";
        // A missing object and a hidden one both give "-", and an inactive parent is not noticed
        // because only the object's own flag is read.
        static string On(Halvoren.Engine.Objects.SceneObject? o) => o is { ActiveSelf: true } ? "+" : "-";
        return startupScene
            ? $"logo{On(g.logoEscenaCero)} home{On(g.botonHome)} pref:{pref}"
            : $"home{On(g.botonHome)} download{On(g.btnDescarga)} complete{On(g.logoCompleto)} incomplete{On(g.logoIncompleto)} pref:{pref}";
    }

    /// <summary>
    /// Only the exact body "0" gives full mode: "0\n" ends with the download button and preference
    /// 1. In the start-up form the rows expect just the logo to change and the preference to stay
    /// absent, so that gate leaves the recording to others.
    /// </summary>
    [Theory]
    // registered, page, start-up scene, layout at creation, layout once the page has answered, page requests
    [InlineData(true, "1", false, "home+ download- complete+ incomplete- pref:absent", "home+ download- complete+ incomplete- pref:absent", 0)]
    [InlineData(false, Offline, false, "home- download+ complete- incomplete+ pref:1", "home- download+ complete- incomplete+ pref:1", 0)]
    [InlineData(false, "0", false, "home- download- complete- incomplete- pref:absent", "home+ download- complete+ incomplete- pref:absent", 1)]
    [InlineData(false, "0\n", false, "home- download- complete- incomplete- pref:absent", "home- download+ complete- incomplete+ pref:1", 1)]
    [InlineData(false, ErrorPage, false, "home- download- complete- incomplete- pref:absent", "home- download+ complete- incomplete+ pref:1", 1)]
    [InlineData(false, "1", true, "logo- home- pref:absent", "logo- home- pref:absent", 1)]
    [InlineData(false, "0", true, "logo- home- pref:absent", "logo+ home- pref:absent", 1)]
    [InlineData(true, "1", true, "logo+ home- pref:absent", "logo+ home- pref:absent", 0)]
    [InlineData(false, Offline, true, "logo- home- pref:absent", "logo- home- pref:absent", 0)]
    public void The_gate_lays_out_full_or_viewer_mode(bool registered, string page, bool startupScene, string atCreation, string answered, int pageRequests)
    {
        var (app, server, gate) = Open(registered, page, startupScene);
        using (app)
        using (server)
        {
            Assert.Equal(atCreation, Layout(gate, app.Preferences, startupScene));
            // Settled once no routine of the gate is waiting on the page any more.
            Assert.True(app.StepUntilWorkDone(() => app.Runtime.Routines.Count == 0));
            Assert.Equal(answered, Layout(gate, app.Preferences, startupScene));
            Assert.Equal(pageRequests, server.CountFor(PagePath));
            // Stricter than the page count: not even the probe at "/" may be requested in these
            // cases.
            if (registered || page == Offline) Assert.Empty(server.Requests);
        }
    }

    [Fact]
    public void Home_goes_to_the_main_menu_and_download_opens_the_download_address()
    {
        var (app, server, gate) = Open(registered: true, "1", startupScene: false);
        using (app)
        using (server)
        {
            // A registered device hides the download button, so the test shows it by hand before
            // clicking.
            gate.btnDescarga!.SetActive(true);
            gate.btnDescarga.GetComponent<Button>()!.Click();
            Assert.Equal(["https://descargas.halvoren.mx/odontologia"], app.Device.OpenedUrls);
            gate.botonHome!.GetComponent<Button>()!.Click();
            app.Step();
            Assert.Equal(SceneNames.MainMenu, app.Runtime.Scenes.ActiveName);
        }
    }

    [Theory]
    [InlineData(SceneNames.AR)]
    [InlineData(SceneNames.MainMenu)]
    public void The_scenes_after_the_start_carry_a_complete_gate(string sceneName)
    {
        // Offline, the gate settles on viewer mode without needing a server, which is why the
        // download button is expected to be active below.
        using var app = TestApp.WithAppScenes();
        app.Device.Reachability = NetworkReachability.NotReachable;
        app.Start(sceneName);
        var gate = app.Runtime.FindLive<IrONoAHome>()!;
        // Reflection takes in public fields added later as well, so a new one must be filled in
        // both scenes or be excluded here. The excluded logo is the one Layout reads for the
        // start-up form.
        foreach (var field in typeof(IrONoAHome).GetFields().Where(f => f.Name != nameof(IrONoAHome.logoEscenaCero)))
            Assert.NotNull(field.GetValue(gate));
        // Real controls: the download button is a button in viewer mode, and both logos carry the emblem.
        Assert.True(gate.btnDescarga!.ActiveInHierarchy);
        Assert.NotNull(gate.btnDescarga.GetComponent<Button>());
        Assert.NotNull(gate.botonHome!.GetComponent<Button>());
        foreach (var logo in new[] { gate.logoCompleto!, gate.logoIncompleto! })
            Assert.Same(Halvoren.App.Ui.Artwork.BrandPictures.Of(app.Runtime).Emblem, logo.Find("Emblema")!.GetComponent<Image>()!.Texture);
        // The AR viewer's scanner panel holds the frame: it shows while no card's content does.
        if (sceneName == SceneNames.AR) Assert.Equal("Canvas/Visor/ScannerPanel/Escaner2/Escaner3/MarcoQR", gate.qr!.Path);
    }
}
