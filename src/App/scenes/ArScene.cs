using System.Numerics;
using Halvoren.App.Ar;
using Halvoren.App.Ar.Tracking;
using Halvoren.App.Screens;
using Halvoren.App.Startup;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Gestures;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Scenes;

/// <summary>
/// Builds the AR viewer scene ("AR_Scene") with both layouts, as a scene file would; the
/// controller switches one of them off when the scene opens.
///
/// With a target: the tracking engine and the AR camera (the camera picture behind everything),
/// one object per printed target with its detection, its content parent on the target's anchor
/// and its close controls, the loss anchor in front of the camera, and the scanner frame.
/// Without a target: the background with its own camera and the content in front of it.
/// Both: lights, the instruction panel of each layout, the toolbar (instructions, torch,
/// information document, re-centre) and the home gate's bar on top.
/// </summary>
public static class ArScene
{
    /// <summary>The printed targets: number reported to the focus tracker, name in the tracking database.</summary>
    public static readonly IReadOnlyList<(int Number, string Name)> Targets = [(1, "EnciaSana"), (2, "Gingivitis"), (3, "Periodontitis")];

    public const string ScannerCaption = "Apunte la cámara a una tarjeta impresa de Halvoren";
    public const string CloseCaption = "Cerrar modelo";

    /// <summary>Seconds from the first dismissal of the instructions to the reveal of the content.</summary>
    public const float TimeToShowModel = 1f;

    /// <summary>
    /// World units (metres) per model unit (centimetres) on a target, with the model's own start scale:
    /// the periodontal segment, 3 cm wide, stands about 10 cm wide on a 14.8 cm card.
    /// </summary>
    private const float ModelStartScale = 1.5f;
    private const float ContentScale = 0.025f / ModelStartScale;

    /// <summary>
    /// Models on a card are a little smaller than in front of the background, so that they stand on
    /// the card's picture (the cross-section on its left, about 6 cm across) and leave its title clear.
    /// </summary>
    private const float CardContentScale = ContentScale * 0.7f;

    /// <summary>
    /// The centre of the card's picture on the card's object (x to the right of the print, z down
    /// it, metres from the card's centre): the cross-section's disc, left of the title.
    /// </summary>
    public static readonly Vector3 PictureAreaCentre = new(-0.034f, 0, 0.002f);

    /// <summary>Where content left by a lost target waits: in front of the AR camera, slightly low.</summary>
    private static readonly Vector3 LossAnchor = new(0, -0.015f, -0.32f);

    private static readonly Color Deep = Color.Hex("#0B3F4D");

    public static void Build(Scene scene)
    {
        var controller = scene.CreateObject("ControladorAR").AddComponent(new Code_Tarnovel { timeToshowModel = TimeToShowModel });
        scene.CreateObject("MultiplesQRs").AddComponent(new MultiplesQRs());

        // Without a target: the background and its camera come first, so its backdrop is the one the scene uses.
        var fondo = scene.CreateObject("Fondo");
        fondo.AddComponent(new SceneLighting
        {
            SkyColor = Color.Hex("#D6E2F0"),
            GroundColor = Color.Hex("#8A7B74"),
            AmbientIntensity = 0.42f,
            BackdropTop = Color.Hex("#E6F1F4"),
            BackdropBottom = Color.Hex("#8FB0BD"),
        });
        var fondoCamera = fondo.AddChild("CamaraFondo");
        fondoCamera.AddComponent(new Camera { FieldOfView = 50, Near = 0.02f, Far = 20 });
        fondo.SetActive(false);

        var lights = scene.CreateObject("Luces");
        AddLight(lights, "Luz_principal", new Vector3(-0.45f, -0.75f, -0.5f), Color.Hex("#FFF4E6"), 1.1f);
        AddLight(lights, "Luz_relleno", new Vector3(0.7f, -0.25f, -0.45f), Color.Hex("#DDE8FF"), 0.45f);
        lights.AddComponent(new SceneLighting { SkyColor = Color.Hex("#E4ECF4"), GroundColor = Color.Hex("#8A7B74"), AmbientIntensity = 0.5f });

        // With a target: the engine, the AR camera and the loss anchor it carries.
        var ra = scene.CreateObject("RA");
        var arCamera = ra.AddChild("CamaraAR");
        arCamera.AddComponent(new Camera { FieldOfView = 45, Near = 0.01f, Far = 20, ClearBackground = false });
        arCamera.AddComponent(new FocusMode());
        var qrLost = arCamera.AddChild("QRLost");
        qrLost.Transform.LocalPosition = LossAnchor;
        var engine = ra.AddChild("MotorAR").AddComponent(new TrackingEngine { arCamera = arCamera });
        var targets = scene.CreateObject("Marcadores");
        targets.SetActive(false);

        var canvas = UiBuilder.Canvas(scene);
        // The viewer's interface comes before the gate, so the gate's bar draws on top of it.
        var ui = UiBuilder.Node(canvas, "Visor");
        var gate = HomeGateUi.Build(canvas, startupScene: false);

        engine.avisoCamara = CameraNotice(ui);
        engine.barraSuperior = gate.Object.Find("BarraNavegacion")?.GetComponent<RectBox>();
        var scanner = Scanner(ui, gate.qr!);
        var resetables = new List<StopDragPinch>();

        var lighting = lights.AddComponent(new CardLighting { arCamera = arCamera.Transform });
        for (var i = 0; i < Targets.Count; i++)
        {
            var (number, name) = Targets[i];
            lighting.contents.Add(BuildTarget(scene, targets, ui, scanner[i], qrLost, number, name, resetables));
        }

        // Without a target: the content over the background, in front of its camera.
        var sinMarcador = scene.CreateObject("SinMarcador");
        sinMarcador.Transform.LocalPosition = new Vector3(0, -0.01f, -0.42f);
        sinMarcador.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f);
        var escala = sinMarcador.AddChild("Escala");
        // Seen from a little further than a card, so a little larger.
        escala.Transform.LocalScale = new Vector3(ContentScale * 1.3f);
        var movable = Movable(escala, "Modelo_SinMarcador", Vector3.Zero, resetables);
        Content(movable, 0, scene);
        sinMarcador.SetActive(false);

        var calibration = CalibrationPanel(ui, engine);
        var (guide, _) = BesideScanner(ui, "GuiaTarjeta", new Color(4, 33, 42, 225), GuiaTarjeta.HintText, side: -1);
        ra.AddComponent(new GuiaTarjeta { engine = engine, panel = guide, scanner = scanner[^1], calibracion = calibration });

        var toolbar = Toolbar(ui, controller, resetables, calibration);
        KeyShortcuts(toolbar, gate);
        var instrMarcador = Instructions(ui, "InstruccionesMarcador", "Realidad aumentada con tarjetas",
        [
            "Tenga a la mano una tarjeta impresa de Halvoren Odontología: «Encía sana», «Gingivitis» o «Periodontitis».",
            "Apunte la cámara a la tarjeta, a unos 30 cm y con buena luz: el modelo aparece sobre ella.",
            "Toque las partes del modelo para ver su animación y escuchar su explicación. Pellizque para acercarlo y arrástrelo con un dedo.",
            "Si la tarjeta sale de la vista, el modelo se queda en pantalla; ciérrelo con el botón ×.",
        ], 860, controller);
        var instrSin = Instructions(ui, "InstruccionesSinMarcador", "Modelos sin tarjeta",
        [
            "Los modelos aparecen sobre un fondo, sin necesidad de la tarjeta impresa.",
            "Toque cada tejido para que se resalte y escuchar su explicación; toque la encía para ver cómo avanza la enfermedad.",
            "Pellizque para acercar y arrastre con un dedo para mover. «Centrar» los devuelve a su lugar.",
        ], 740, controller);
        instrMarcador.SetActive(false);
        instrSin.SetActive(false);
        toolbar.SetActive(true);

        controller.instruccionesMarcador = instrMarcador;
        controller.instruccionesSinMarcador = instrSin;
        controller.fondo = fondo;
        controller.elementosMarcador = [ra, targets];
        controller.elementosSinMarcador = [sinMarcador];

        // The gate's home button leaves through the controller, like every scene button here.
        if (gate.botonHome?.GetComponent<Button>() is { } home)
        {
            home.OnClick.Clear();
            home.OnClick.Add(() => controller.ChangeScene(SceneNames.MainMenu));
        }
    }

    /// <summary>One printed target's object, its content and its close controls; returns the content parent.</summary>
    private static Transform BuildTarget(Scene scene, SceneObject targets, SceneObject ui, SceneObject scannerPanel, SceneObject qrLost,
        int number, string name, List<StopDragPinch> resetables)
    {
        var target = targets.AddChild("Marcador_" + name);
        target.AddComponent(new ImageTarget { targetName = name });
        var detected = target.AddComponent(new QRDetected { numeroMarcador = number });
        var anchor = target.AddChild("Anclaje");
        anchor.AddComponent(new AnclaImagenTarjeta { centro = PictureAreaCentre });
        anchor.Transform.LocalPosition = PictureAreaCentre;

        // The content parent moves between the target's anchor and the loss anchor; closing it stops its glide.
        var padre = anchor.AddChild("Padre_" + name);
        var escala = padre.AddChild("Escala");
        escala.Transform.LocalScale = new Vector3(CardContentScale);
        // Stood on the card: the segment's lowest point is 1.5 model units below its origin.
        var model = Movable(escala, "Modelo_" + name, new Vector3(0, 1.6f, 0), resetables);
        Content(model, number, scene);

        var (close, closeText) = CloseControls(ui, name);
        var cerrar = close.AddComponent(new BtnDesactivarPadreModelos { PadresObjetos = [padre], textoCerrar = closeText });
        var reset = close.AddComponent(new AllResetPosition { ResetModels = [model.Transform] });
        var button = close.GetComponent<Button>()!;
        button.OnClick.Add(reset.ResetPosition);
        button.OnClick.Add(cerrar.BtnCerrar);

        padre.AddComponent(new OnTrackingLost
        {
            qrDetectado = detected,
            QRLost = qrLost.Transform,
            StartPosition = anchor.Transform,
            btnDesactivarPadreModelos = [close],
            textoCerrar = closeText,
        });
        target.AddComponent(new ActivarPadreQR { padreQR = padre, BtnCerrar = close, scannerPanel = scannerPanel });
        padre.SetActive(false);
        return padre.Transform;
    }

    /// <summary>A model holder that pinches and drags, within the viewer's limits.</summary>
    private static SceneObject Movable(SceneObject parent, string name, Vector3 position, List<StopDragPinch> resetables)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = position;
        // Above the pinch floor, so that the model can be pinched from the start.
        o.Transform.LocalScale = new Vector3(ModelStartScale);
        // Zoomed in as far as four times the starting size: a wheel turned on for a while stays usable.
        var pinch = o.AddComponent(new QuickPinch { Sensitivity = 0.004f, MaximumScale = ModelStartScale * 4 });
        var drag = o.AddComponent(new QuickDrag());
        var limits = o.AddComponent(new StopDragPinch
        {
            quickPinch = pinch, quickDrag = drag, minX = 0.1f, minY = 0.14f, maxX = 0.9f, maxY = 0.82f,
            // "Centrar" gives the model back its starting size, above the floor, so the pinch keeps working.
            restScale = new Vector3(ModelStartScale),
        });
        var fix = o.AddComponent(new FixDrag());
        drag.OnDragStart.Add(fix.On_DragStart);
        drag.OnDrag.Add(_ => limits.OnDrag());
        pinch.OnPinchAction.Add(limits.RestainScale);
        pinch.OnPinchAction.Add(limits.zoom);
        resetables.Add(limits);
        return o;
    }

    /// <summary>
    /// The target's models with their behaviours, and the examination lights: a tap on the
    /// periodontal pocket while the segment shows periodontitis floods the segment with light that
    /// then dims slowly.
    /// </summary>
    private static void Content(SceneObject holder, int target, Scene scene)
    {
        var root = ArContent.Build(holder, target);
        var luz1 = ExamLight(holder, "LuzExamen1", new Vector3(-2.5f, 3, 3));
        var luz2 = ExamLight(holder, "LuzExamen2", new Vector3(2.5f, 3, 3));
        root.GetComponent<ContenidoAR>()?.AlListo(model =>
        {
            var parts = new List<Halvoren.Engine.Gltf.ModelPart>();
            model.GetComponentsInChildren(parts, includeInactive: true);
            var pocket = parts.FirstOrDefault(p => p.NodeName == "Bolsa_periodontal" && p.Object.GetComponent<Collider>() != null)?.Object;
            var animator = model.GetComponent<AnimationController>();
            if (pocket is null || animator is null) return;
            pocket.AddComponent(new ControlLucesRA
            {
                luz1 = luz1,
                luz2 = luz2,
                timeToStartChange = 0.4f,
                timeToWait = 0.04f,
                animator = animator,
                nombreAnimacion = "Base Layer.Periodontitis",
            });
        });
    }

    private static Light ExamLight(SceneObject holder, string name, Vector3 position)
    {
        var o = holder.AddChild(name);
        o.Transform.LocalPosition = position;
        // Dark until a fade lights it; its range is in world units, about the size of the content.
        return o.AddComponent(new Light { Type = LightType.Point, Color = Color.Hex("#FFF1DC"), Intensity = 0, Range = 0.25f });
    }

    private static void AddLight(SceneObject parent, string name, Vector3 direction, Color color, float intensity)
    {
        var o = parent.AddChild(name);
        var d = Vector3.Normalize(direction);
        o.Transform.LocalPosition = -d * 10;
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        o.AddComponent(new Light { Type = LightType.Directional, Color = color, Intensity = intensity });
    }

    // ---------------------------------------------------------------- interface

    /// <summary>The calibration's progress and outcome, beside the scanner frame so the card stays in view.</summary>
    private static CalibracionCamara CalibrationPanel(SceneObject ui, TrackingEngine engine)
    {
        var (o, label) = BesideScanner(ui, "Calibracion", new Color(11, 63, 77, 235), "", side: 1);
        return engine.Object.AddComponent(new CalibracionCamara { engine = engine, panel = o, texto = label });
    }

    /// <summary>
    /// A hidden panel of text beside the scanner frame, which it never covers, on the frame's left
    /// (<paramref name="side"/> -1) or right (1). It shows only with the camera picture, in the
    /// landscape window, where the frame fills the height between the bars and the sides are free.
    /// </summary>
    private static (SceneObject Panel, Label Text) BesideScanner(SceneObject ui, string name, Color ground, string text, int side)
    {
        const float gap = 40, width = 560;
        var o = UiBuilder.Node(ui, name, b => b.Place(new Vector2(0.5f, 0.46f), new Vector2(side * (HomeGateUi.ScanFrameSize / 2 + gap), 0), new Vector2(width, 500),
            new Vector2(side < 0 ? 1 : 0, 0.5f)));
        o.AddComponent(new Image { Color = ground, CornerRadius = Palette.RadiusLarge, TakesPointer = false });
        var label = o.AddComponent(new Label { Text = text, FontSize = Palette.Small, Color = Color.White, Align = TextAlign.Center, VerticalPadding = 28 });
        o.SetActive(false);
        return (o, label);
    }

    private static Label CameraNotice(SceneObject ui)
    {
        // Under the bar, clear of the scanner frame in the middle.
        var o = UiBuilder.Node(ui, "AvisoCamara", b => b.Place(new Vector2(0.5f, 0), new Vector2(0, HomeGateUi.BarHeight + 48), new Vector2(940, 250), new Vector2(0.5f, 0)));
        o.AddComponent(new Image { Color = new Color(4, 33, 42, 220), CornerRadius = Palette.RadiusLarge, TakesPointer = false });
        var label = o.AddComponent(new Label
        {
            Text = TrackingEngine.StartingText,
            // The label shares its object with the ground (the engine shows and hides that object): a smaller size keeps the text off the edges.
            FontSize = Palette.Small,
            Color = Color.White,
            Align = TextAlign.Center,
            VerticalPadding = 40,
        });
        o.SetActive(false);
        return label;
    }

    /// <summary>
    /// One scanner panel per target, each inside the previous one: the frame and its caption sit in
    /// the innermost, so they show only while no target's content is showing, whichever activator
    /// ran last in the frame.
    /// </summary>
    private static List<SceneObject> Scanner(SceneObject ui, SceneObject frame)
    {
        var panels = new List<SceneObject>();
        var parent = ui;
        for (var i = 0; i < Targets.Count; i++)
        {
            var panel = UiBuilder.Node(parent, i == 0 ? "ScannerPanel" : "Escaner" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            panel.GetComponent<RectBox>()!.BlocksPointer = false;
            panels.Add(panel);
            parent = panel;
        }
        frame.SetParent(parent, keepWorldPose: false);
        frame.SetActive(true);
        var caption = UiBuilder.Panel(parent, "Indicacion", new Color(4, 33, 42, 200), 40,
            b => b.Place(new Vector2(0.5f, 0.46f), new Vector2(0, 400), new Vector2(900, 110)));
        caption.GetComponent<Image>()!.TakesPointer = false;
        var text = UiBuilder.Text(caption, "Texto", ScannerCaption, Palette.Small, Color.White, TextAlign.Center, FontWeight.Bold);
        text.Wrap = false;
        panels[0].SetActive(false);
        return panels;
    }

    private static (SceneObject Button, Label Text) CloseControls(SceneObject ui, string name)
    {
        const float size = 150;
        // The caption on its own ground first, so the button draws over the ground's end.
        var ground = UiBuilder.Node(ui, "FondoTextoCerrar_" + name,
            b => b.Place(new Vector2(1, 1), new Vector2(-48 - size / 2, -300 - size / 2 + 38), new Vector2(400, 76), new Vector2(1, 1)));
        var groundImage = ground.AddComponent(new Image { Color = new Color(4, 33, 42, 215), CornerRadius = 38, TakesPointer = false });
        var text = UiBuilder.Text(ground, "TextoCerrar_" + name, CloseCaption, Palette.Small, Color.White, TextAlign.Left, FontWeight.Bold,
            b => b.Stretch(34, 0, size / 2 + 20, 0));
        text.Wrap = false;
        text.Enabled = false;
        groundImage.Enabled = false;

        var close = UiBuilder.Node(ui, "BtnCerrar_" + name,
            b => b.Place(new Vector2(1, 1), new Vector2(-48, -300), new Vector2(size, size), new Vector2(1, 1)));
        var image = close.AddComponent(new Image { Texture = ArArtwork.CloseBadge(ui.Scene), Color = Color.White });
        var button = close.AddComponent(new Button { TargetImage = image, NormalColor = Color.White, PressedColor = Palette.PrimarySoft, FocusRingRadius = 999 });
        close.AddComponent(new CloseButtonPresence { image = image, button = button, caption = text, captionGround = groundImage });
        image.Enabled = false;
        button.Enabled = false;
        return (close, text);
    }

    private static SceneObject Instructions(SceneObject ui, string name, string title, string[] steps, float height, Code_Tarnovel controller)
    {
        var overlay = UiBuilder.Panel(ui, name, Palette.Overlay);
        var card = UiBuilder.Card(overlay, "Tarjeta", place: b => b.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(940, height)));
        UiBuilder.Line(card, "Titulo", title, 80, Palette.Heading, Palette.PrimaryDark, FontWeight.Bold);
        for (var i = 0; i < steps.Length; i++)
        {
            var n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiBuilder.Paragraph(card, "Paso" + n, n + ". " + steps[i], Palette.Small, Palette.Text);
        }
        UiBuilder.Gap(card, 12);
        var ok = UiBuilder.Button(card, "BtnEntendido", "Entendido", b => b.StackItem(120));
        ok.OnClick.Add(controller.Instrucctions);
        return overlay;
    }

    private static SceneObject Toolbar(SceneObject ui, Code_Tarnovel controller, List<StopDragPinch> resetables, CalibracionCamara calibration)
    {
        var bar = UiBuilder.Panel(ui, "BarraAR", new Color(4, 33, 42, 210), place: b => b.BottomBand(0, 200));
        // Centred, so that in a landscape window the buttons stay together in the middle of the bar.
        Action<RectBox> Slot(int i) => b => UiBuilder.ToolbarSlot(b, i, 5, 184);
        ToolButton(bar, "BtnInstrucciones", Icons.Of(bar).Info, "Instrucciones", Slot(0)).OnClick.Add(controller.Instrucctions);
        ToolButton(bar, "BtnLinterna", ArArtwork.TorchIcon(bar.Scene), "Linterna", Slot(1)).OnClick.Add(controller.BtnFlash);
        ToolButton(bar, "BtnInformacion", Icons.Of(bar).Documento, "Información", Slot(2)).OnClick.Add(controller.BtnDownload_);
        ToolButton(bar, "BtnCentrar", Icons.Of(bar).Cubo, "Centrar", Slot(3)).OnClick.Add(() =>
        {
            foreach (var r in resetables) if (r.IsLive) r.ResetScale();
        });
        ToolButton(bar, "BtnCalibrar", Icons.Of(bar).Escanear, "Calibrar", Slot(4)).OnClick.Add(calibration.Calibrar);
        return bar;
    }

    /// <summary>
    /// F1 for the instructions, C to centre the models, F2 to calibrate the camera, and Escape for the home button, which only
    /// acts while the gate shows it: in viewer mode there is no way back to the menu.
    /// </summary>
    private static void KeyShortcuts(SceneObject toolbar, IrONoAHome gate)
    {
        void Bind(Key key, Action action) => toolbar.AddComponent(new KeyShortcut { Key = key }).OnPressed.Add(action);
        Button Tool(string name) => toolbar.Find(name)!.GetComponent<Button>()!;
        Bind(Key.F1, Tool("BtnInstrucciones").Click);
        Bind(Key.C, Tool("BtnCentrar").Click);
        Bind(Key.F2, Tool("BtnCalibrar").Click);
        Bind(Key.Escape, () =>
        {
            if (gate.botonHome is { ActiveInHierarchy: true } home) home.GetComponent<Button>()?.Click();
        });
    }

    private static Button ToolButton(SceneObject parent, string name, Texture2D icon, string caption, Action<RectBox> place)
    {
        var o = UiBuilder.Node(parent, name, place);
        var image = o.AddComponent(new Image { Color = Color.Transparent, CornerRadius = Palette.Radius });
        var glyph = UiBuilder.Icon(o, "Icono", icon, Color.White, b => b.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(84, 84), new Vector2(0.5f, 0)));
        glyph.TakesPointer = false;
        var text = UiBuilder.Text(o, "Texto", caption, Palette.Tiny, Color.White, TextAlign.Center, FontWeight.Bold, b => b.BottomBand(14, 52));
        text.Wrap = false;
        return o.AddComponent(new Button { TargetImage = image, NormalColor = Color.Transparent, PressedColor = new Color(255, 255, 255, 50), Caption = text });
    }
}
