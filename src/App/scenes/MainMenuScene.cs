/*
 * Assembles the main menu scene and connects its buttons to navigation, usage counters and scene
 * changes. Build puts the shared components on a "Controlador" object, builds the menu, then
 * frames and fills six content panels and hands them to the AnimationHandler. Menu tiles call
 * VerPanel with a number from 1 to 6, and each panel's frame receives VerMenu as the way back.
 * BuildMenu, BuildArCard and Tile place things by fixed offsets that depend on one another. The
 * account panel and message panel come last, as they are wired to objects made earlier.
 */
using Halvoren.App.Account;
using Halvoren.App.Behaviours.Interface;
using Halvoren.App.Screens;
using Halvoren.App.Startup;
using Halvoren.App.Startup.Navigation;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;
using static Halvoren.App.Ui.UiBuilder;
using Halvoren.App.Ui;

namespace Halvoren.App.Scenes;

/// <summary>
/// Builds the "MenuPrincipal" scene: the home gate's bar as its header, the main menu with the AR options, the six
/// section tiles and the 3D models entry; the six content panels; the account panel (profile,
/// recommendation and contact forms) and the message panel the profile editor owns.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Taken from the gate's bar so that the panel column starts right where the bar ends, whatever
    /// its height.
    /// </summary>
    public const float HeaderHeight = HomeGateUi.BarHeight;
    /// <summary>
    /// Sizes the account button and also the space the greeting and question leave free beside it.
    /// </summary>
    public const float AccountButtonWidth = 300;

    /// <summary>
    /// The order matters: the handler exists before the menu and panels that bind its methods, the
    /// panels are filled before media is attached to them, and the account panel is built before it
    /// is wired to the messages.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = Canvas(scene, background: Palette.Background);
        var controller = scene.CreateObject("Controlador");
        var handler = controller.AddComponent(new AnimationHandler());
        var links = controller.AddComponent(new OpenURL());
        controller.AddComponent(new incrementoClics());

        // The home gate's bar is the scene's header: home or download button and the logo.
        var gate = HomeGateUi.Build(canvas, startupScene: false);
        gate.Object.Tag = LayoutTags.Layer;
        // The path must match the object names HomeGateUi.Build gives its children; a rename there
        // breaks this lookup.
        gate.Object.Find("BarraNavegacion/PanelFondo")!.Tag = LayoutTags.Layer;

        var panels = Column(canvas, "Paneles", HeaderHeight, 0, MenuLayout.Width);
        panels.AddComponent(new ReadableColumn());
        var menu = BuildMenu(panels, handler);
        handler.menuGral = menu;

        // Each section follows the same two steps: Frame makes the panel with its title, icon and
        // return action, then a Fill method adds the content. The result carries both the Panel,
        // which is shown or hidden, and the Content.
        var scientific = MenuPanels.Frame(panels, "PanelContenidoCientifico", "Contenido científico", Icons.Of(panels).Documento, handler.VerMenu);
        MenuPanels.FillScientific(scientific, links);
        var vademecum = MenuPanels.Frame(panels, "PanelVademecum", "Vademécum", Icons.Of(panels).Capsula, handler.VerMenu);
        MenuPanels.FillVademecum(vademecum);
        var videos = MenuPanels.Frame(panels, "PanelVideos", "Videos", Icons.Of(panels).Video, handler.VerMenu);
        // The entries are kept because the media set-up below needs them.
        var videoEntries = MenuPanels.FillVideos(videos);
        var about = MenuPanels.Frame(panels, "PanelAcercaDe", "Acerca de", Icons.Of(panels).Info, handler.VerMenu);
        MenuPanels.FillAbout(about, links);
        var patients = MenuPanels.Frame(panels, "PanelCuidaPaciente", "Cuidado del paciente", Icons.Of(panels).Corazon, handler.VerMenu);
        MenuPanels.FillPatientCare(patients, links);
        var purchases = MenuPanels.Frame(panels, "PanelCompras", "Compras", Icons.Of(panels).Carrito, handler.VerMenu);
        MenuPanels.FillPurchases(purchases, links);
        // Must follow the Fill calls, since it takes the video entries and the content of the
        // videos and patient care panels.
        Media.MediaUi.AttachToMainMenu(canvas, controller, videoEntries, videos.Content, patients.Content);

        // These six assignments run in the same order as the numbers the tiles pass to VerPanel: 1
        // is scientific content, 6 is purchases. A new section needs a field here, a tile, and a
        // number the handler knows.
        handler.panelContenidoCientifico = scientific.Panel;
        handler.panelVademecum = vademecum.Panel;
        handler.panelVideos = videos.Panel;
        handler.panelAcercaDe = about.Panel;
        handler.panelCuidaPaciente = patients.Panel;
        handler.panelCompras = purchases.Panel;
        // Leaves the menu as the one visible child of the column at the start.
        foreach (var p in new[] { scientific, vademecum, videos, about, patients, purchases }) p.Panel.SetActive(false);

        var account = AccountPanel.Build(canvas, controller);
        // Bound here because the account panel did not exist when BuildMenu made the button. The
        // button therefore has two callbacks, the visit counter and this one, and is found by the
        // name BuildMenu gave it.
        menu.Find("MiCuenta")!.GetComponent<Button>()!.OnClick.Add(() => account.SetActive(true));

        var messages = MessagePanelUi.Build(canvas);
        AccountPanel.Wire(controller, messages);
    }

    /// <summary>
    /// Stacks the menu from top to bottom by fixed offsets: greeting 36 to 108, question 112 to
    /// 168, AR card 196 to 646, hint 664 to 716, tiles 736 to 1546, models button 1576 to 1726.
    /// Making one part taller means moving those below it.
    /// </summary>
    private static SceneObject BuildMenu(SceneObject panels, AnimationHandler handler)
    {
        var menu = Node(panels, "MenuGral");
        menu.AddComponent(new AnimationController { Graph = Slides.LeftSide(MenuLayout.SlideDistance) });
        // A short window scrolls the menu rather than cutting its last entries.
        menu.AddComponent(new ScrollView { EndPadding = Palette.Margin });

        var hello = Text(menu, "Saludo", "Hola, doctor(a)", Palette.Heading, Palette.PrimaryDark, weight: FontWeight.Bold, place: b => b.TopBand(36, 72, Palette.Margin, Palette.Margin));
        hello.Wrap = false;
        var ask = Text(menu, "Pregunta", "¿Qué desea consultar hoy?", 38, Palette.TextMuted, place: b => b.TopBand(112, 56, Palette.Margin, Palette.Margin));
        ask.Wrap = false;
        // Pulls the right edge of both lines in so that they end 24 before the account button,
        // which is 300 wide and sits one margin from the edge. The offset is copied, changed and
        // assigned back to keep its Y value.
        hello.Box.OffsetMax = hello.Box.OffsetMax with { X = -(Palette.Margin + AccountButtonWidth + 24) };
        ask.Box.OffsetMax = ask.Box.OffsetMax with { X = -(Palette.Margin + AccountButtonWidth + 24) };

        // Spans 50 to 154, beside both text lines, which is why each of them has to be shortened.
        var profile = OutlineButton(menu, "MiCuenta", "Mi cuenta", b => b.Place(V(1, 0), V(-Palette.Margin, 50), V(AccountButtonWidth, 104), V(1, 0)));
        profile.Caption!.FontSize = 36;
        WithIcon(profile, Icons.Of(profile).Usuario, Palette.Primary, 46);
        var views = profile.Object.AddComponent(new incrementoClics { nombreVariable = StoredPreferences.VioPerfil });
        profile.OnClick.Add(views.IncrementoUno);

        BuildArCard(menu);

        var hint = Text(menu, "Pista", "Toque una sección para comenzar", Palette.Small, Palette.Primary, TextAlign.Center, FontWeight.Bold,
            b => b.TopBand(664, 52, Palette.Margin, Palette.Margin));
        hint.Wrap = false;
        // The hint pulses between 35% and full opacity, so it never disappears completely.
        hint.Object.AddComponent(new FadeInOutText { minAlpha = 0.35f, maxAlpha = 1f, timerAlpha = 55 });

        // The height is that of three tile rows and the spaces between them: 3 × 250 + 2 × 30 =
        // 810. It must follow the constants in Tile.
        var grid = Node(menu, "Secciones", b => b.TopBand(736, 810, Palette.Margin, Palette.Margin));
        // The three counters the statistics record carries beyond those with an obvious control
        // count the visits of the sections a dentist consults: articles, vademecum, videos.
        var scientific = Tile(grid, "BotonContenidoCientifico", "Contenido científico", Icons.Of(grid).Documento, 0, 0, Palette.PrimaryLight, Palette.Primary);
        // The counter is added before the navigation callback, and it sits on the button's own
        // object.
        Counts(scientific, StoredPreferences.VioCerebro);
        scientific.OnClick.Add(() => handler.VerPanel(1));
        var vademecum = Tile(grid, "BotonVademecum", "Vademécum", Icons.Of(grid).Capsula, 1, 0, Palette.AccentLight, Palette.AccentDark);
        Counts(vademecum, StoredPreferences.VioNeurona);
        vademecum.OnClick.Add(() => handler.VerPanel(2));
        var videos = Tile(grid, "BotonVideos", "Videos", Icons.Of(grid).Video, 0, 1, Palette.AccentLight, Palette.AccentDark);
        Counts(videos, StoredPreferences.VioResonancia);
        videos.OnClick.Add(() => handler.VerPanel(3));
        var about = Tile(grid, "BotonAcercaDe", "Acerca de", Icons.Of(grid).Info, 1, 1, Palette.PrimaryLight, Palette.Primary);
        Counts(about, StoredPreferences.VioAcercaDe);
        about.OnClick.Add(() => handler.VerPanel(4));
        // This tile and the next one open their panels without a counter.
        Tile(grid, "BotonCuidaPaciente", "Cuidado del paciente", Icons.Of(grid).Corazon, 0, 2, Palette.PrimaryLight, Palette.Primary).OnClick.Add(() => handler.VerPanel(5));
        Tile(grid, "BotonCompras", "Compras", Icons.Of(grid).Carrito, 1, 2, Palette.AccentLight, Palette.AccentDark).OnClick.Add(() => handler.VerPanel(6));

        // Starts 30 below the tiles (736 + 810 + 30 = 1576). It is created before the SectionGrid,
        // which needs its box as the element below the grid.
        var models = Button(menu, "BotonModelos3D", "", b => b.TopBand(1576, 150, Palette.Margin, Palette.Margin), Palette.Surface, Palette.Text, 36);
        var layout = grid.AddComponent(new SectionGrid { below = models.Box });
        // Collects the children in creation order, so it must run after the last Tile call; a tile
        // added later would be missing from the layout.
        foreach (var tile in grid.Children) layout.tiles.Add(tile.GetComponent<RectBox>()!);
        models.TargetImage!.ShadowSize = 10;
        models.PressedColor = Palette.SurfaceMuted;
        // The built-in caption is hidden because the button shows its own title and description
        // beside an icon.
        models.Caption!.Object.SetActive(false);
        IconBadge(models.Object, "Icono", Icons.Of(models.Object).Cubo, Palette.PrimaryLight, Palette.Primary, 96, b => b.Place(V(0, 0.5f), V(32, 0), V(96, 96), V(0, 0.5f)));
        // The title takes 24 to 72 and the description 78 to 126 of the button's 150. The left
        // inset of 148 clears the badge, which ends at 128, and the right inset of 92 clears the
        // arrow, which begins 88 from the edge.
        var modelsTitle = Text(models.Object, "Titulo", "Modelos 3D", 42, Palette.PrimaryDark, weight: FontWeight.Bold, place: b => b.Stretch(148, 24, 92, 78));
        modelsTitle.Wrap = false;
        var modelsText = Text(models.Object, "Texto", "La anatomía dental en tres dimensiones", Palette.Tiny, Palette.TextMuted, place: b => b.Stretch(148, 78, 92, 24));
        modelsText.Wrap = false;
        Icon(models.Object, "Ir", Icons.Of(models.Object).ChevronDerecha, Palette.Primary, b => b.Place(V(1, 0.5f), V(-36, 0), V(52, 52), V(1, 0.5f)));
        var modelsScene = models.Object.AddComponent(new CambiarEscena());
        // The target scene is set before ChangeScene is bound, so a press already has somewhere to
        // go.
        modelsScene.AssignSceneToLoad(SceneNames.Models);
        var modelsCounter = models.Object.AddComponent(new incrementoClics { nombreVariable = StoredPreferences.VioModelos });
        // Added ahead of the scene change, so that with callbacks run in the order they were added
        // the visit is counted before the scene is left.
        models.OnClick.Add(modelsCounter.IncrementoUno);
        models.OnClick.Add(modelsScene.ChangeScene);
        return menu;
    }

    /// <summary>
    /// Fills a card 450 high: the title row from 50 to 130, the text from 150 to 290 and the two
    /// buttons from 298 to 414. The text has only 8 to spare before the buttons.
    /// </summary>
    private static void BuildArCard(SceneObject menu)
    {
        var card = Panel(menu, "TarjetaRA", Palette.Primary, Palette.RadiusLarge, b => b.TopBand(196, 450, Palette.Margin, Palette.Margin));
        card.GetComponent<Image>()!.ShadowSize = 14;
        // White at 46 of 255, about 18% opacity, so the drawing stays a faint decoration on the
        // card.
        var art = Icon(card, "Ilustracion", Icons.Of(card).DienteLinea, new Color(255, 255, 255, 46), b => b.Place(V(1, 0), V(-40, 30), V(116, 116), V(1, 0)));
        art.Object.Tag = LayoutTags.Layer;
        Icon(card, "Icono", Icons.Of(card).Escanear, Palette.OnPrimary, b => b.Place(V(0, 0), V(48, 50), V(80, 80)));
        var title = Text(card, "Titulo", "Realidad aumentada", 50, Palette.OnPrimary, weight: FontWeight.Bold, place: b => b.Place(V(0, 0), V(152, 50), V(640, 80)));
        title.Wrap = false;
        var text = Text(card, "Texto", "Vea los modelos dentales en 3D sobre su material impreso Halvoren o directamente en pantalla.",
            Palette.Small, Palette.OnPrimaryMuted, place: b => b.TopBand(150, 140, 48, 48));
        text.VerticalAlign = VerticalAlign.Top;

        // The two buttons hang from opposite bottom corners. With 48 of margin and 420 of width
        // each they need a card at least 936 wide, or they overlap.
        var withTarget = Button(card, "ConMarcador", "Escanear impreso", b => b.Place(V(0, 1), V(48, -36), V(420, 116), V(0, 1)), Palette.Surface, Palette.PrimaryDark);
        withTarget.PressedColor = Palette.PrimarySoft;
        withTarget.Caption!.FontSize = 38;
        WithIcon(withTarget, Icons.Of(withTarget).Escanear, Palette.Primary, 46);
        var withoutTarget = Button(card, "SinMarcador", "Sin marcador", b => b.Place(V(1, 1), V(-48, -36), V(420, 116), V(1, 1)), Palette.PrimaryDark, Palette.OnPrimary);
        withoutTarget.Caption!.FontSize = 38;
        withoutTarget.TargetImage!.BorderColor = new Color(255, 255, 255, 150);
        withoutTarget.TargetImage.BorderThickness = 3;
        WithIcon(withoutTarget, Icons.Of(withoutTarget).Cubo, Palette.OnPrimary, 46);

        // 1: the viewer looks for the printed targets; 0: the models over a background, no target.
        foreach (var (button, option) in new[] { (withTarget, 1), (withoutTarget, 0) })
        {
            // Each button has its own scene changer, and both load the same AR scene; only the
            // option differs.
            var change = button.Object.AddComponent(new CambiarEscena());
            change.AssignSceneToLoad(SceneNames.AR);
            // The option is chosen before the scene change so that it is already set when the AR
            // scene loads.
            button.OnClick.Add(() => change.ElegirOpcionRA(option));
            button.OnClick.Add(change.ChangeScene);
        }
    }

    /// <summary>A usage counter on the button's object, raised by one on each press.</summary>
    private static void Counts(Button button, string counter)
    {
        // A separate component per button, told apart by the name of the stored counter it raises.
        var clicks = button.Object.AddComponent(new incrementoClics { nombreVariable = counter });
        button.OnClick.Add(clicks.IncrementoUno);
    }

    /// <summary>A section tile of the grid (two columns here; <see cref="SectionGrid"/> may make it three): an icon badge and the section's name.</summary>
    private static Button Tile(SceneObject grid, string name, string title, Texture2D icon, int column, int row, Color badge, Color tint)
    {
        const float gap = 32;
        const float height = 250;
        var b = Button(grid, name, "", box =>
        {
            // Each column spans half the grid, and the gap of 32 is shared, 16 on each side of the
            // middle. For column 1, row 2 the tile runs from the middle plus 16 to the right edge,
            // and from 560 to 810.
            box.AnchorMin = V(column * 0.5f, 0);
            box.AnchorMax = V(column * 0.5f + 0.5f, 0);
            box.OffsetMin = V(column == 0 ? 0 : gap / 2, row * (height + 30));
            box.OffsetMax = V(column == 0 ? -gap / 2 : 0, row * (height + 30) + height);
        }, Palette.Surface, Palette.Text, 36);
        b.TargetImage!.ShadowSize = 10;
        b.PressedColor = Palette.SurfaceMuted;
        // Hidden in favour of the separate title below, which can sit under the icon.
        b.Caption!.Object.SetActive(false);
        IconBadge(b.Object, "Icono", icon, badge, tint, 100, box => box.Place(V(0, 0), V(32, 32), V(100, 100)));
        Icon(b.Object, "Ir", Icons.Of(b.Object).ChevronDerecha, Palette.Border, box => box.Place(V(1, 0), V(-32, 56), V(48, 48), V(1, 0)));
        // Leaves the name a band 90 high, from 144 to 234, under the badge that ends at 132. Top
        // alignment makes short and wrapped names start level across a row.
        var label = Text(b.Object, "Titulo", title, 38, Palette.PrimaryDark, weight: FontWeight.Bold, place: box => box.Stretch(32, 144, 32, 16));
        label.VerticalAlign = VerticalAlign.Top;
        label.LineSpacing = 1.2f;
        return b;
    }
}
