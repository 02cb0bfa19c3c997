/*
 * Sets up the 3D viewing scene and gives a ModelViewer every object it has to drive. Build first
 * creates the camera, lights, model holder and narration source, because the viewer takes some of
 * them when it is made. It then builds the interface from top to bottom, binding buttons to viewer
 * methods and storing the widgets the viewer updates in its fields. AddLight aims a light at the
 * origin, and IconButton makes the header and toolbar buttons. Bands on the canvas are positioned
 * against each other by plain numbers, so moving one affects its neighbours.
 */
using System.Numerics;
using Halvoren.App.Models3D;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Scenes;

/// <summary>
/// Builds the "Modelos3D" scene: a camera that orbits the model on view, three lights and a
/// backdrop, the holder the viewer opens its models into, and the interface: a header with the
/// back button and title, the model picker, the model's name and stage, the floating part label,
/// a hint and the bottom toolbar (home view, play or pause, restart, spread, section).
/// </summary>
public static class ModelsScene
{
    public const string Title = "Modelos 3D";

    /// <summary>
    /// Widgets are assigned to the viewer one after another below, so its fields are complete only
    /// when this method returns.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("Camara");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, 5);
        // Geometry nearer than 0.05 or farther than 100 from the camera is clipped, which bounds
        // how close or far the orbit can usefully go.
        cameraObject.AddComponent(new Camera { FieldOfView = 40, Near = 0.05f, Far = 100, Background = Color.Hex("#C9DCE3") });
        var orbit = cameraObject.AddComponent(new OrbitCamera());

        var lights = scene.CreateObject("Luces");
        // The strong main light is the one that casts shadows. The weaker fill comes from the
        // other side, and the third shines towards the camera's starting side, from behind the
        // model, to pick out its edges. Directions need not have unit length, since AddLight
        // normalises them.
        AddLight(lights, "Luz_principal", new Vector3(-0.45f, -0.75f, -0.5f), Color.Hex("#FFF4E6"), 1.15f, shadows: true);
        AddLight(lights, "Luz_relleno", new Vector3(0.7f, -0.25f, -0.45f), Color.Hex("#DDE8FF"), 0.45f, shadows: false);
        AddLight(lights, "Contraluz", new Vector3(0.1f, -0.35f, 0.95f), Color.Hex("#FFFFFF"), 0.55f, shadows: false);
        scene.CreateObject("Ambiente").AddComponent(new SceneLighting
        {
            SkyColor = Color.Hex("#D6E2F0"),
            GroundColor = Color.Hex("#8A7B74"),
            AmbientIntensity = 0.42f,
            BackdropTop = Color.Hex("#E8F1F4"),
            BackdropBottom = Color.Hex("#9DB6C1"),
        });

        // Empty at first; the viewer is given it as the parent for the models it opens.
        var models = scene.CreateObject("Modelos");
        // Kept silent when the object is switched on, so that narration waits for the viewer to
        // start it.
        var narration = scene.CreateObject("Narracion").AddComponent(new AudioSource { PlayWhenSwitchedOn = false, Volume = 0.9f });

        var canvas = UiBuilder.Canvas(scene, "Canvas");
        // The camera, holder, canvas and narration must exist by now. The viewer must also have
        // its catalogue ready as soon as it is added, because the picker reads it below.
        var viewer = scene.CreateObject("Visor").AddComponent(new ModelViewer
        {
            orbita = orbit,
            modelos = models,
            lienzo = canvas.GetComponent<Canvas>(),
            narracion = narration,
        });

        // Header: back to the menu, title.
        var header = UiBuilder.Panel(canvas, "Cabecera", Palette.Primary, place: b => b.TopBand(0, 176));
        // Passing no caption gives the version with the icon alone, which fills the button's
        // height.
        var back = IconButton(header, "Volver", ToolGlyph.Back, null, b => b.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(132, 132), new Vector2(0, 0.5f)), Color.White);
        back.OnClick.Add(viewer.VolverAlMenu);
        UiBuilder.Text(header, "Titulo", Title, Palette.Title, Color.White, TextAlign.Center, FontWeight.Bold, b => b.Stretch(170, 0, 170, 0));

        // Model picker: one segment per model of the catalogue.
        var picker = UiBuilder.Panel(canvas, "Selector", Palette.Surface, Palette.Radius, b => b.TopBand(204, 112, 40, 40));
        var pickerImage = picker.GetComponent<Image>()!;
        pickerImage.BorderColor = Palette.Border;
        pickerImage.BorderThickness = 3;
        pickerImage.ShadowSize = 10;
        var catalogue = viewer.catalogo;
        // The segments share the picker's width, whatever the window's: the bar spans it.
        var share = 1f / catalogue.Count;
        // Every model gets an equal fraction of the bar. An empty catalogue leaves the bar without
        // segments, as the loop then does not run.
        for (var i = 0; i < catalogue.Count; i++)
        {
            // A copy for each turn of the loop. The lambdas capture variables, not values, so
            // using i directly would make every segment ask for the index after the last one.
            var index = i;
            var b = UiBuilder.Button(picker, "Modelo" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), catalogue[i].Caption,
                box =>
                {
                    // With four models the share is 0.25, so the second segment spans 0.25 to 0.5
                    // of the bar. Insets are 8 at the two ends and 4 elsewhere, which puts 8
                    // between neighbours too.
                    box.AnchorMin = new Vector2(index * share, 0.5f);
                    box.AnchorMax = new Vector2((index + 1) * share, 0.5f);
                    box.OffsetMin = new Vector2(index == 0 ? 8 : 4, -48);
                    box.OffsetMax = new Vector2(index == catalogue.Count - 1 ? -8 : -4, 48);
                },
                fill: Palette.Surface, textColor: Palette.PrimaryDark, radius: Palette.Radius - 6);
            b.Caption!.FontSize = Palette.Small;
            b.OnClick.Add(() => viewer.VerModelo(index));
            // Added in catalogue order, so a position in this list is also the model's index.
            viewer.selectores.Add(b);
        }

        // This label and the next start empty for the viewer to fill. They take 334 to 390 and 390
        // to 442, and the stage area begins at 442.
        viewer.nombreModelo = UiBuilder.Text(canvas, "NombreModelo", "", Palette.Small, Palette.PrimaryDark, TextAlign.Center, FontWeight.Bold, b => b.TopBand(334, 56, 40, 40));
        viewer.etapa = UiBuilder.Text(canvas, "Etapa", "", Palette.Small, Palette.Primary, TextAlign.Center, place: b => b.TopBand(390, 52, 40, 40));
        UiBuilder.Text(canvas, "Ayuda", "Toque una parte para ver su nombre; doble toque para acercarla", Palette.Tiny, Palette.PrimaryDark, TextAlign.Center,
            place: b => b.BottomBand(464, 50, 40, 40));

        // The room left to the model between the captions above and the hint over the slider below.
        var stage = UiBuilder.Node(canvas, "Escenario", b => b.Stretch(0, 442, 0, 514)).GetComponent<RectBox>()!;
        // The node covers the space where the model is seen, so it must let presses through to it.
        // Its insets follow the neighbours: 442 is where the stage caption ends, and 514 is the
        // top of the hint (464 + 50).
        stage.BlocksPointer = false;
        viewer.escenario = stage;
        // A roomier area that ignores the captions, hint and slider: it runs from the bottom of
        // the picker (204 + 112 = 316) to the top of the tools row (210 + 104 = 314).
        var wide = UiBuilder.Node(canvas, "EscenarioAmplio", b => b.Stretch(0, 316, 0, 314)).GetComponent<RectBox>()!;
        wide.BlocksPointer = false;
        viewer.escenarioAmplio = wide;
        // Added once both areas are set on the viewer it receives.
        viewer.Object.AddComponent(new StageFraming { viewer = viewer });

        // The stage slider (models with stages) and the row of viewing tools above the toolbar.
        var slider = UiBuilder.Node(canvas, "Etapas", b => b.BottomBand(320, 140, 40, 40));
        // Occupies 320 to 460 from the bottom, between the tools row, which ends at 314, and the
        // hint, which begins at 464.
        slider.AddComponent(new StageSlider { Viewer = viewer });
        viewer.deslizadorEtapas = slider;
        var tools = UiBuilder.Panel(canvas, "Herramientas", Palette.Surface, Palette.Radius, b => b.BottomBand(210, 104, 24, 24));
        var toolsImage = tools.GetComponent<Image>()!;
        toolsImage.BorderColor = Palette.Border;
        toolsImage.BorderThickness = 2;
        (string Name, string Caption, Action Act, float Width)[] tool =
        [
            ("Transparencia", "Transparencia", viewer.Transparencia, 0.22f),
            ("Ocultar", "Ocultar", viewer.OcultarParte, 0.16f),
            ("MostrarTodo", "Mostrar todo", viewer.MostrarTodo, 0.2f),
            ("Numeracion", "Numeración: FDI", viewer.CambiarNumeracion, 0.27f),
            ("Sonda", "Sonda", viewer.ModoSonda, 0.15f),
        ];
        // Running left edge of the next tool, as a fraction of the bar. The widths add up to 1
        // (0.22 + 0.16 + 0.2 + 0.27 + 0.15), so a new tool or a wider one must take its share from
        // the others.
        var left = 0f;
        var buttons = new List<Button>();
        foreach (var (name, caption, act, width) in tool)
        {
            // Freezes the edge for this button. The placement lambda captures the variable, and
            // left moves on at the end of each turn. For the second tool it is 0.22, giving a span
            // of 0.22 to 0.38.
            var start = left;
            var b = UiBuilder.Button(tools, name, caption, box =>
                {
                    box.AnchorMin = new Vector2(start, 0);
                    box.AnchorMax = new Vector2(start + width, 1);
                    box.OffsetMin = new Vector2(4, 8);
                    box.OffsetMax = new Vector2(-4, -8);
                },
                fill: Color.Transparent, textColor: Palette.PrimaryDark, radius: Palette.Radius - 8);
            b.Caption!.FontSize = Palette.Tiny;
            b.Caption.Wrap = false;
            b.OnClick.Add(act);
            buttons.Add(b);
            left += width;
        }
        // These indexes follow the order of the tool list above; reordering the list without
        // changing them would give the viewer the wrong buttons.
        viewer.botonTransparencia = buttons[0];
        viewer.botonOcultar = buttons[1];
        viewer.botonMostrarTodo = buttons[2];
        viewer.botonNumeracion = buttons[3];
        viewer.botonSonda = buttons[4];

        // The floating label of the selected part: stem, card, name and FDI number.
        var label = UiBuilder.Node(canvas, "Etiqueta", b => b.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero));
        // Keeps the label from catching presses meant for the model beneath it.
        label.GetComponent<RectBox>()!.BlocksPointer = false;
        viewer.etiquetaPuntero = label.AddComponent(new CalloutPointer { Color = Palette.Primary });
        label.AddComponent(new Image { Color = Palette.Surface, CornerRadius = 22, BorderColor = Palette.Primary, BorderThickness = 4, ShadowSize = 12 });
        viewer.etiquetaNombre = UiBuilder.Text(label, "Nombre", "", Palette.Small, Palette.PrimaryDark, TextAlign.Center, FontWeight.Bold, b => b.TopBand(14, 70, 12, 12));
        viewer.etiquetaNombre.Wrap = false;
        viewer.etiquetaNumero = UiBuilder.Text(label, "Numero", "", Palette.Tiny, Palette.TextMuted, TextAlign.Center, place: b => b.TopBand(84, 48, 12, 12));
        viewer.etiquetaNumero.Wrap = false;
        viewer.etiqueta = label.GetComponent<RectBox>();
        // Hidden until there is a selected part to name. The viewer already holds its box, name
        // and number, so it can fill and show it.
        label.SetActive(false);

        // Bottom toolbar.
        var bar = UiBuilder.Panel(canvas, "Barra", Palette.Surface, place: b => b.BottomBand(0, 196));
        var barImage = bar.GetComponent<Image>()!;
        barImage.ShadowSize = 14;
        UiBuilder.Panel(bar, "Borde", Palette.Border, place: b => b.TopBand(0, 3));
        // Returns a placement for one of five equal slots, counted from 0. A sixth button would
        // need the count changed here as well as a new index.
        Action<RectBox> Slot(int i) => b => UiBuilder.ToolbarSlot(b, i, 5, 176);
        IconButton(bar, "Inicio", ToolGlyph.Home, "Inicio", Slot(0)).OnClick.Add(viewer.VistaInicial);
        viewer.botonReproducir = IconButton(bar, "Reproducir", ToolGlyph.Play, "Reproducir", Slot(1));
        viewer.botonReproducir.OnClick.Add(viewer.ReproducirPausar);
        // The icon is found by the name IconButton gives it. The viewer holds the icon and the
        // caption separately so that both can follow the playing state; the spread button below is
        // handled alike.
        viewer.iconoReproducir = viewer.botonReproducir.Object.Find("Icono")!.GetComponent<ToolIcon>();
        viewer.textoReproducir = viewer.botonReproducir.Caption;
        viewer.botonReiniciar = IconButton(bar, "Reiniciar", ToolGlyph.Restart, "Reiniciar", Slot(2));
        viewer.botonReiniciar.OnClick.Add(viewer.Reiniciar);
        viewer.botonSeparar = IconButton(bar, "Separar", ToolGlyph.Explode, "Separar", Slot(3));
        viewer.botonSeparar.OnClick.Add(viewer.Separar);
        viewer.iconoSeparar = viewer.botonSeparar.Object.Find("Icono")!.GetComponent<ToolIcon>();
        viewer.textoSeparar = viewer.botonSeparar.Caption;
        viewer.botonCorte = IconButton(bar, "Corte", ToolGlyph.Section, "Corte", Slot(4));
        viewer.botonCorte.OnClick.Add(viewer.Corte);
    }

    private static void AddLight(SceneObject parent, string name, Vector3 direction, Color color, float intensity, bool shadows)
    {
        var o = parent.AddChild(name);
        // The direction must not be zero, since normalising a zero vector yields NaN and would
        // spoil the position and rotation.
        var d = Vector3.Normalize(direction);
        // Placed 10 units back along its own direction and then turned to the origin, so that it
        // faces along d.
        o.Transform.LocalPosition = -d * 10;
        // A light pointing almost straight up or down would be nearly parallel to the usual Y up
        // vector and leave its rotation ill-defined, so Z is used then. The main light has a Y of
        // about -0.74 after normalising and keeps Y.
        o.Transform.LookAt(Vector3.Zero, MathF.Abs(d.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        o.AddComponent(new Light { Type = LightType.Directional, Color = color, Intensity = intensity, Shadows = shadows });
    }

    /// <summary>A button drawn as a pictogram over a short caption, on a clear background that shows its pressed state.</summary>
    private static Button IconButton(SceneObject parent, string name, ToolGlyph glyph, string? caption, Action<RectBox> place, Color? tint = null)
    {
        var o = UiBuilder.Node(parent, name, place);
        // Invisible at rest but still required: it is the image the button colours when pressed.
        var image = o.AddComponent(new Image { Color = Color.Transparent, CornerRadius = Palette.Radius });
        var color = tint ?? Palette.PrimaryDark;
        // With a caption the icon stops 62 above the bottom, clear of the text band that reaches
        // 58. Without one it uses the height down to 8.
        var icon = UiBuilder.Node(o, "Icono", b => b.Stretch(0, 8, 0, caption is null ? 8 : 62));
        icon.AddComponent(new ToolIcon { Glyph = glyph, Color = color, Fill = caption is null ? 0.62f : 0.78f });
        // Stays null for a button without a caption, and so does the button's Caption; check it
        // before use.
        Label? text = null;
        if (caption != null)
        {
            text = UiBuilder.Text(o, "Texto", caption, Palette.Tiny, color, TextAlign.Center, FontWeight.Bold, b => b.BottomBand(6, 52));
            text.Wrap = false;
        }
        return o.AddComponent(new Button { TargetImage = image, NormalColor = Color.Transparent, PressedColor = Palette.PrimaryLight, Caption = text });
    }
}
