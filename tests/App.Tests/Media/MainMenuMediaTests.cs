/*
 * Drives the sharing and video features inside the app's full set of scenes instead of a scene
 * built by the test. The constructor starts a loopback server, prepares the app and opens
 * MenuPrincipal; xUnit creates a new instance per test, so no test inherits another's preferences
 * or shared files. The tests click buttons found by scene path, then read the outcome from the
 * video player, the share sheet, the window orientation and the preferences. File reads and the
 * video self-test finish off the main thread, so they are waited for with MediaRig.Settle, while
 * timed behaviour is reached by stepping app time.
 */
using Halvoren.App.Media;
using Halvoren.App.Tests.Screens;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Media;

/// <summary>The sharing and video parts as the main menu carries them.</summary>
[Collection(ScreenRig.Collection)]
public sealed class MainMenuMediaTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly TestApp _app;

    public MainMenuMediaTests()
    {
        // The root page must exist because Probe:Url below points at it, and the other two
        // addresses use the same loopback server.
        _server.Text("/", "<html>portal</html>");
        _app = TestApp.WithAppScenes(new Dictionary<string, string>
        {
            ["Server:BaseUrl"] = _server.BaseUrl,
            ["Probe:Url"] = _server.BaseUrl + "/",
            ["Documents:BaseUrl"] = _server.BaseUrl,
        });
        // Files, runner and preference go in before Start, so whatever the scene reads while
        // opening already finds them. The fake runner also keeps a share from launching real
        // desktop programs.
        MediaRig.CopyPacked(_app);
        _app.Runtime.Services.Add<ICommandRunner>(new FakeRunner());
        _app.Preferences.SetInt("Registrado", 1);
        _app.Start("MenuPrincipal");
        _app.Step();
        _app.Step();
    }

    [Fact]
    public void A_video_entry_opens_the_landscape_panel_and_plays_its_clip()
    {
        var player = _app.Runtime.Scenes.Active!.Find("Canvas/PanelVideo")!.GetComponent<VideoPlayer>()!;
        // Waiting here keeps the real time taken by the self-test out of the 0.55 seconds of app
        // time measured after the click.
        Assert.True(MediaRig.Settle(_app, () => player.SelfTestDone));
        _app.Find("Canvas/Paneles/PanelVideos/Scroll/Contenido/Video_Periodontal").GetComponent<Button>()!.Click();
        Assert.Equal("Enfermedad_Periodontal.mp4", player.clip!.fileName);
        Assert.Equal(Orientation.Landscape, _app.Window.Orientation);
        // Playback begins half a second after the choice, so 0.55 lands just past it.
        _app.StepFor(0.55);
        Assert.True(player.isPlaying);

        _app.Runtime.Input.AddKey(new KeyEvent(Key.Escape, KeyModifiers.None));
        _app.Step();
        Assert.False(player.Object.ActiveSelf);
        Assert.Equal(Orientation.Portrait, _app.Window.Orientation);
    }

    [Fact]
    public void Space_and_Enter_act_on_the_open_panel_not_on_the_button_that_opened_it()
    {
        var player = _app.Runtime.Scenes.Active!.Find("Canvas/PanelVideo")!.GetComponent<VideoPlayer>()!;
        Assert.True(MediaRig.Settle(_app, () => player.SelfTestDone));
        _app.Find("Canvas/Paneles/MenuGral/Secciones/BotonVideos").GetComponent<Button>()!.Click();
        _app.StepFor(1);
        // A press on an entry focuses it, as a pointer press does.
        var entry = _app.Find("Canvas/Paneles/PanelVideos/Scroll/Contenido/Video_Cepillado").GetComponent<Button>()!;
        _app.Runtime.Interface.Focus(entry);
        entry.Click();
        _app.StepFor(0.55);
        Assert.True(player.isPlaying);
        // The entry still has the focus. If Space reached it, the clip would be chosen again and
        // be playing after another 0.55 seconds; a stopped player shows that the key went to the
        // panel.
        _app.Runtime.Input.AddKey(new KeyEvent(Key.Space, KeyModifiers.None));
        _app.Step();
        _app.StepFor(0.55);
        Assert.False(player.isPlaying);
        player.Object.SetActive(false);
        _app.Find("Canvas/Paneles/PanelVideos/Barra/Volver").GetComponent<Button>()!.Click();
        _app.StepFor(1);
        _app.Find("Canvas/Paneles/MenuGral/Secciones/BotonCuidaPaciente").GetComponent<Button>()!.Click();
        _app.StepFor(1);

        var share = _app.Find("Canvas/Paneles/PanelCuidaPaciente/Scroll/Contenido/Paciente_Gingivitis/Acciones/Compartir").GetComponent<Button>()!;
        _app.Runtime.Interface.Focus(share);
        share.Click();
        Assert.True(MediaRig.Settle(_app, () => MediaRig.Sheet(_app)?.Current != null));
        // Enter on the focused share button would start a second share, which the single shown
        // request and the count of 1 rule out.
        _app.Runtime.Input.AddKey(new KeyEvent(Key.Enter, KeyModifiers.None));
        _app.Step();
        _app.StepFor(0.5);
        Assert.Single(MediaRig.Sheet(_app)!.Shown);
        Assert.Equal(1, _app.Preferences.GetInt("vioCompartir"));
    }

    [Fact]
    public void Patient_care_shares_its_documents_and_infographics_and_counts_each_share()
    {
        var content = _app.Find("Canvas/Paneles/PanelCuidaPaciente/Scroll/Contenido");
        content.Find("Paciente_Gingivitis/Acciones/Compartir")!.GetComponent<Button>()!.Click();
        Assert.True(MediaRig.Settle(_app, () => MediaRig.Sheet(_app)?.Current != null));
        Assert.Equal(Path.Combine(_app.Folders.Cache, "docs", "Paciente_Gingivitis.pdf"), MediaRig.Sheet(_app)!.Current!.FilePath);

        var infographics = content.Find("Infografias/Infografias")!;
        infographics.Find("Miniaturas/Infografia1")!.GetComponent<Button>()!.Click();
        infographics.Find("Compartir")!.GetComponent<Button>()!.Click();
        // Current is already set by the first share, so waiting for it would end at once. Shown
        // keeps earlier requests, and its count tells when the second one has arrived.
        Assert.True(MediaRig.Settle(_app, () => MediaRig.Sheet(_app)!.Shown.Count == 2));
        Assert.Equal("sharedImg.png", Path.GetFileName(MediaRig.Sheet(_app)!.Current!.FilePath));
        Assert.Equal(2, _app.Preferences.GetInt("vioCompartir"));

        var videoShare = _app.Find("Canvas/Paneles/PanelVideos/Scroll/Contenido/Video_Cepillado/Acciones/Compartir").GetComponent<Button>()!;
        videoShare.Click();
        Assert.True(MediaRig.Settle(_app, () => MediaRig.Sheet(_app)!.Shown.Count == 3));
        // Sharing a video entry offers its PDF, not the clip itself.
        Assert.Equal("Video_Cepillado.pdf", Path.GetFileName(MediaRig.Sheet(_app)!.Current!.FilePath));
    }

    [Fact]
    public void The_infographics_are_read_when_patient_care_is_first_shown_not_with_the_menu()
    {
        var panel = _app.Find("Canvas/Paneles/PanelCuidaPaciente");
        var thumbnail = panel.Find("Scroll/Contenido/Infografias/Infografias/Miniaturas/Infografia2/Imagen")!.GetComponent<Halvoren.Engine.UI.Image>()!;
        Assert.False(panel.ActiveInHierarchy);
        Assert.Null(thumbnail.Texture);

        // Showing the panel is what triggers the read, and a single frame must be enough for the
        // texture to appear.
        panel.SetActive(true);
        _app.Step();
        Assert.EndsWith("Infografia2.jpg", thumbnail.Texture?.Path);
        Assert.True(thumbnail.Object.ActiveSelf);
    }

    public void Dispose()
    {
        // The app goes first because its settings point at the server, which should outlive
        // anything still using it.
        _app.Dispose();
        _server.Dispose();
    }
}
