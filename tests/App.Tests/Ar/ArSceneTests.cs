/*
 * Checks the viewer scene in its layouts with and without cards. Open copies the packed files,
 * stores the layout and starts the scene; Dismiss closes the instructions, and the content is
 * revealed once ArScene.TimeToShowModel has passed. The card tests then report statuses on an
 * ImageTarget in the tracker's place and step the app, so that content moves from the card's
 * anchor to the loss anchor QRLost and is finally closed. One test gives the tracking engine a
 * synthetic camera instead and checks the screen layout.
 */
using Halvoren.App.Ar;
using Halvoren.App.Ar.Tracking;
using Halvoren.App.Scenes;
using Halvoren.App.Startup;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Ar;

/// <summary>The viewer scene as the application builds it, with its packed models, driven by hand-reported target statuses.</summary>
public sealed class ArSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so scenes, preferences and log are
    /// not shared between them.
    /// </summary>
    private readonly TestApp _app = TestApp.WithAppScenes();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// A null layout leaves the preference unset, which gives the view without cards; 1 and 2 both
    /// open a view with them. Call it once per test, because File.Copy throws when the target
    /// exists, and add extra services beforehand, because it starts the scene.
    /// </summary>
    private void Open(int? layout)
    {
        foreach (var folder in new[] { "models", "audio" })
        {
            var from = Path.Combine(AppContext.BaseDirectory, "packed", folder);
            var to = Path.Combine(_app.Folders.Packed, folder);
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        _app.Preferences.SetInt(StoredPreferences.Registrado, 1);
        if (layout is { } l) _app.Preferences.SetInt(StoredPreferences.ModoDeVisualizador, l);
        _app.Start(SceneNames.AR);
        _app.Step();
    }

    /// <summary>
    /// True only if the object and all its ancestors are active, so one check covers the whole
    /// path.
    /// </summary>
    private bool Active(string path) => _app.Find(path).ActiveInHierarchy;

    /// <summary>
    /// Clicks the button of whichever instructions are showing. Call it only while one of the two
    /// panels is open, since it falls back to InstruccionesSinMarcador without checking that one.
    /// </summary>
    private void Dismiss() => _app.Find("Canvas/Visor/" + (Active("Canvas/Visor/InstruccionesMarcador") ? "InstruccionesMarcador" : "InstruccionesSinMarcador") + "/Tarjeta/BtnEntendido")
        .GetComponent<Button>()!.Click();

    /// <summary>
    /// Counts on renderers that are live now, not merely present. Models arrive through background
    /// work, so callers poll this instead of reading it once.
    /// </summary>
    private List<MeshRenderer> LiveRenderersUnder(string path)
    {
        var all = new List<MeshRenderer>();
        _app.Find(path).GetComponentsInChildren(all);
        return all.Where(r => r.IsLive).ToList();
    }

    [Fact]
    public void Without_a_target_the_models_show_over_the_background_after_the_instructions()
    {
        Open(layout: null);
        Assert.True(Active("Fondo"));
        Assert.False(Active("RA"));
        Assert.False(Active("Marcadores"));
        Assert.True(Active("Canvas/Visor/InstruccionesSinMarcador"));
        Assert.False(Active("Canvas/Visor/InstruccionesMarcador"));
        // With RA switched off, the background's own camera has to be the main one.
        Assert.Same(_app.Find("Fondo/CamaraFondo"), Camera.MainOf(_app.Runtime)!.Object);

        Dismiss();
        Assert.False(Active("Canvas/Visor/InstruccionesSinMarcador"));
        // The extra tenth of a second steps past the reveal time instead of landing exactly on it.
        _app.StepFor(ArScene.TimeToShowModel + 0.1);
        Assert.True(Active("SinMarcador"));
        // A lower bound, not an exact count, so the test survives small changes to the models.
        Assert.True(_app.StepUntilWorkDone(() => LiveRenderersUnder("SinMarcador").Count > 10));

        // The examination lights hang on the periodontal pocket, which fades them in the periodontitis stage.
        var lights = _app.Find("SinMarcador").GetComponentInChildren<ControlLucesRA>();
        Assert.NotNull(lights);
        Assert.Equal("Bolsa_periodontal", lights.Object.GetComponent<Halvoren.Engine.Gltf.ModelPart>()!.NodeName);
        Assert.NotNull(lights.Object.GetComponent<Collider>());
        Assert.NotNull(lights.luz1);
        // One light assigned to both fields would pass the null check, so the two are compared
        // with each other.
        Assert.NotSame(lights.luz1, lights.luz2);
        Assert.Equal(0f, lights.luz1!.Intensity);
        // A problem inside a component may show only as a log line, so the log is searched for
        // exceptions and unset references.
        Assert.DoesNotContain(_app.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void F1_shows_the_instructions_again_and_Escape_goes_home_only_while_the_gate_offers_it()
    {
        Open(layout: 1);
        Dismiss();
        Press(Halvoren.Engine.Input.Key.F1);
        Assert.True(Active("Canvas/Visor/InstruccionesMarcador"));
        Press(Halvoren.Engine.Input.Key.F1);
        Assert.False(Active("Canvas/Visor/InstruccionesMarcador"));

        // The test switches the gate's home button by hand, as Escape is meant to work only while
        // that button is active.
        var home = _app.Runtime.FindLive<IrONoAHome>()!.botonHome!;
        home.SetActive(false);
        Press(Halvoren.Engine.Input.Key.Escape);
        // Press has already stepped once; another step gives a requested scene change time to take
        // effect, so the check below cannot pass too early.
        _app.Step();
        Assert.Equal(SceneNames.AR, _app.Runtime.Scenes.ActiveName);

        home.SetActive(true);
        Press(Halvoren.Engine.Input.Key.Escape);
        _app.Step();
        Assert.Equal(SceneNames.MainMenu, _app.Runtime.Scenes.ActiveName);
    }

    /// <summary>
    /// The key event waits in the input queue until the step that follows handles it.
    /// </summary>
    private void Press(Halvoren.Engine.Input.Key key)
    {
        _app.Runtime.Input.AddKey(new Halvoren.Engine.Input.KeyEvent(key, Halvoren.Engine.Input.KeyModifiers.None));
        _app.Step();
    }

    [Fact]
    public void With_a_target_found_lost_and_closed_the_content_follows_and_the_scanner_comes_back()
    {
        Open(layout: 1);
        Assert.False(Active("Fondo"));
        Assert.True(Active("Canvas/Visor/InstruccionesMarcador"));
        // No camera on the test machine: the engine says so on screen.
        Assert.True(Active("Canvas/Visor/AvisoCamara"));
        Assert.Equal(TrackingEngine.NoCameraText, _app.Find("Canvas/Visor/AvisoCamara").GetComponent<Label>()!.Text);

        Dismiss();
        _app.StepFor(ArScene.TimeToShowModel + 0.1);
        Assert.True(Active("Marcadores"));
        var frame = "Canvas/Visor/ScannerPanel/Escaner2/Escaner3/MarcoQR";
        Assert.True(Active(frame));

        var target = _app.Find("Marcadores/Marcador_Gingivitis");
        // Looked up while it still hangs under the card. The loss moves it, after which this path
        // no longer leads to it, so the reference is kept for the later checks.
        var padre = _app.Find("Marcadores/Marcador_Gingivitis/Anclaje/Padre_Gingivitis");
        target.GetComponent<ImageTarget>()!.ReportStatus(TargetStatus.Tracked);
        _app.Step();
        Assert.True(padre.ActiveInHierarchy);
        // The scanner frame gives way as soon as a card is found, before its model has finished
        // loading.
        Assert.False(Active(frame));
        Assert.True(_app.StepUntilWorkDone(() => LiveRenderersUnder("Marcadores/Marcador_Gingivitis").Count > 5));

        target.GetComponent<ImageTarget>()!.ReportStatus(TargetStatus.NoPose);
        _app.StepFor(0.5);
        // The same object changes parent; it is not a copy made for the loss anchor.
        Assert.Same(_app.Find("RA/CamaraAR/QRLost"), padre.Parent);
        var close = _app.Find("Canvas/Visor/BtnCerrar_Gingivitis");
        // The close button is judged by its components, since its image, its button and its label
        // must all be switched on for the user to see and tap it.
        Assert.True(close.GetComponent<Image>()!.Enabled);
        Assert.True(close.GetComponent<Button>()!.IsLive);
        Assert.True(_app.Find("Canvas/Visor/FondoTextoCerrar_Gingivitis/TextoCerrar_Gingivitis").GetComponent<Label>()!.Enabled);
        // Losing the card does not bring the scanner back while its content is on screen; only
        // closing that content does, as checked below.
        Assert.False(Active(frame));

        close.GetComponent<Button>()!.Click();
        _app.Step();
        // ActiveSelf shows that the content itself was switched off, not just hidden by an
        // inactive parent.
        Assert.False(padre.ActiveSelf);
        Assert.True(Active(frame));
        Assert.False(close.GetComponent<Button>()!.IsLive);
        Assert.DoesNotContain(_app.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_model_on_a_card_held_before_the_camera_is_lit_as_it_is_at_the_loss_anchor()
    {
        Open(layout: 1);
        Dismiss();
        _app.StepFor(ArScene.TimeToShowModel + 0.1);
        var target = _app.Find("Marcadores/Marcador_Periodontitis");
        var padre = _app.Find("Marcadores/Marcador_Periodontitis/Anclaje/Padre_Periodontitis");
        var camera = _app.Find("RA/CamaraAR").Transform;
        // The card as the simulated camera films it: held before the camera, its top turned away a quarter of a right angle.
        var (rotation, translation) = Halvoren.Tracking.SyntheticFrameSource.PoseAt(0);
        var sighting = new Halvoren.Tracking.TargetSighting(3, "Periodontitis", 50, new OpenCvSharp.Point2f[4], rotation, translation);
        // System.Numerics multiplies row vectors, so the product reads from left to right: card to
        // camera, then the camera's rotation, then its position. Another order would put the card
        // in the wrong place in the world.
        var world = TrackingEngine.TargetToCamera(sighting) * (System.Numerics.Matrix4x4.CreateFromQuaternion(camera.Rotation) * System.Numerics.Matrix4x4.CreateTranslation(camera.Position));
        // Decompose returns false when the matrix cannot be split into scale, rotation and
        // translation. The scale is dropped, as only the pose is needed.
        Assert.True(System.Numerics.Matrix4x4.Decompose(world, out _, out var onCard, out var at));
        // The card is placed before its status is reported, so the content appears at this pose
        // and not at the card's place in the scene.
        target.Transform.Position = at;
        target.Transform.Rotation = onCard;
        target.GetComponent<ImageTarget>()!.ReportStatus(TargetStatus.Tracked);
        _app.StepFor(3);
        // Two levels up, past Anclaje, is the card, which proves that the first measurement is
        // taken before any move to the loss anchor.
        Assert.Same(target, padre.Parent!.Parent);
        var tracked = FrontLight(padre.Transform, camera);

        target.GetComponent<ImageTarget>()!.ReportStatus(TargetStatus.NoPose);
        _app.StepFor(4);
        Assert.Same(_app.Find("RA/CamaraAR/QRLost"), padre.Parent);
        var lost = FrontLight(padre.Transform, camera);

        // The cross-section (the model's front) shows on the card as it does facing the camera, not
        // in the dark; only the sky-and-ground ambient, which keeps the world's up, differs a little.
        Assert.True(tracked >= 0.75 * lost, $"front of the model {tracked:0.000} on the card, {lost:0.000} at the loss anchor");
    }

    /// <summary>How bright the scene's lights make a pale surface facing the model's front (its +Z), in linear light.</summary>
    private float FrontLight(Transform content, Transform camera)
    {
        var lights = new List<Light>();
        _app.Runtime.FindAllLive(lights);
        var ambient = new List<SceneLighting>();
        _app.Runtime.FindAllLive(ambient);
        var set = new LightSet();
        // Find returns null when no ambient is live, and Gather then gets the lights alone.
        Shading.Gather(lights, ambient.Find(a => a.IsLive), set);
        // Turning +Z by the content's world rotation keeps the measured surface on the model's
        // front wherever its parent points.
        var normal = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, content.Rotation);
        var surface = new SurfacePoint(content.Position, normal, new System.Numerics.Vector3(0.8f, 0.75f, 0.65f), 0.8f, 0);
        var c = Shading.Shade(surface, camera.Position, set);
        // The Rec. 709 luminance weights add up to 1, so a grey of 0.5 in each channel gives 0.5.
        return 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
    }

    [Fact]
    public void Turning_to_another_card_closes_the_content_the_first_card_left_on_screen()
    {
        Open(layout: 2);
        Dismiss();
        _app.StepFor(ArScene.TimeToShowModel + 0.1);
        var sana = _app.Find("Marcadores/Marcador_EnciaSana").GetComponent<ImageTarget>()!;
        var perio = _app.Find("Marcadores/Marcador_Periodontitis").GetComponent<ImageTarget>()!;
        // Detected is enough to count as found here, just as Tracked is in the other tests.
        sana.ReportStatus(TargetStatus.Detected);
        _app.Step();
        // The loss moves the first card's content under QRLost, where it stays open until the
        // second card appears.
        sana.ReportStatus(TargetStatus.NoPose);
        _app.Step();
        perio.ReportStatus(TargetStatus.Detected);
        _app.StepFor(0.1);
        // Closed where the loss left it, under the loss anchor.
        Assert.False(_app.Find("RA/CamaraAR/QRLost/Padre_EnciaSana").ActiveSelf);
        Assert.True(_app.Find("Marcadores/Marcador_Periodontitis/Anclaje/Padre_Periodontitis").ActiveInHierarchy);
        // The close button has to go with its content, or it would stay on screen with nothing
        // left to close.
        Assert.False(_app.Find("Canvas/Visor/BtnCerrar_EnciaSana").GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void With_the_camera_showing_the_window_is_landscape_the_picture_clear_of_the_bar_and_a_hint_comes_above_the_scanner_frame()
    {
        Halvoren.App.Tests.Tracking.TrackingFixture.CopyPackedInto(_app.Folders.Packed);
        // The camera films a bare desk for 600 seconds, so no card is found and the hint gets its
        // chance. It must be registered before Open starts the scene.
        _app.Runtime.Services.Add(new DesktopCameraDevice("synthetic:-:600", _app.Folders.Packed, _app.Log));
        Open(layout: 1);
        var engine = _app.Runtime.FindLive<TrackingEngine>()!;
        // Waits for both a first picture and the end of the notice, because the picture's
        // rectangle is computed from that result.
        Assert.True(_app.StepUntilWorkDone(() => engine.LastResult != null && engine.Notice is null));
        Assert.Equal(Halvoren.Engine.Hosting.Orientation.Landscape, _app.Window.Orientation);
        _app.Step();
        var screen = _app.Runtime.ScreenSize;
        var picture = engine.PictureRectOn(engine.LastResult!, screen);
        var bar = _app.Find("Canvas/HomeGate/BarraNavegacion").GetComponent<RectBox>()!.ScreenRect;
        // A bar without height would make the comparison with its lower edge meaningless.
        Assert.True(bar.Height > 0);
        // Y grows downwards, and half a pixel is allowed for rounding: with the bar ending at 80,
        // the picture may begin at 79.5.
        Assert.True(picture.Y >= bar.Bottom - 0.5f && picture.Bottom <= screen.Y + 0.5f && picture.X >= -0.5f && picture.Right <= screen.X + 0.5f,
            $"the picture {picture} is not whole below the bar {bar} in {screen}");

        Dismiss();
        const string Guide = "Canvas/Visor/GuiaTarjeta";
        var frame = "Canvas/Visor/ScannerPanel/Escaner2/Escaner3/MarcoQR";
        // The hint's delay is measured from the moment the scanner frame shows, so that comes
        // first.
        Assert.True(_app.StepUntil(() => Active(frame), appSeconds: 5));
        // One second short of the delay the hint is still hidden; the next 1.2 seconds lead to 0.2
        // past it, when it must show.
        _app.StepFor(GuiaTarjeta.DelaySeconds - 1);
        Assert.False(Active(Guide));
        _app.StepFor(1.2);
        Assert.True(Active(Guide));
        Assert.False(_app.Find(Guide).GetComponent<RectBox>()!.ScreenRect.Overlaps(_app.Find(frame).GetComponent<RectBox>()!.ScreenRect));
    }
}
