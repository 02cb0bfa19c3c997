/*
 * Turns the records of MenuContent into the scene objects of the menu's content panels. Frame runs
 * first: it builds an empty panel and returns its parts as a ContentPanel, whose Content the
 * matching Fill method then loads with cards. Each Fill ends in ArrowFor, usually finding the
 * target card by the record Id that named its node. The class keeps no state, so a second Fill on
 * the same panel would add the cards again. Links go through the OpenURL component passed in,
 * while FillVideos takes none and returns its buttons for the caller to bind.
 */
using Halvoren.App.Behaviours.Interface;
using Halvoren.App.Platform;
using Halvoren.App.Startup.Navigation;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;
using static Halvoren.App.Ui.UiBuilder;
using Halvoren.App.Ui;

namespace Halvoren.App.Screens;

/// <summary>
/// Builds the six content panels of the main menu. Each has a bar with its way back to the menu
/// and a scrolling column of cards. Addresses are worked out when a link is pressed, from the
/// settings of the run (the document host and the store).
/// </summary>
public static class MenuPanels
{
    /// <summary>
    /// Used twice in Frame, as the height of the bar and as the top inset of the scroll area, so
    /// the column starts exactly where the bar ends.
    /// </summary>
    public const float BarHeight = 150;

    /// <summary>What a content panel is made of, for the scene to wire.</summary>
    public sealed record ContentPanel(SceneObject Panel, Button Back, ScrollView Scroll, SceneObject Content, SceneObject Arrow);

    /// <summary>
    /// Builds the panel without any cards. The back action is already wired here to both the bar's
    /// button and Esc, so a caller that adds the same action to the returned Back button would run
    /// it twice on a press.
    /// </summary>
    public static ContentPanel Frame(SceneObject parent, string name, string title, Texture2D icon, Action back)
    {
        var panel = Node(parent, name);
        // The slide distance of 1100 exceeds the 1080 canvas width, so a panel that has slid out
        // lies 20 units clear of the edge instead of touching it.
        panel.AddComponent(new Engine.Animation.AnimationController { Graph = Slides.RightSide(MenuLayout.SlideDistance) });

        var bar = Node(panel, "Barra", b => b.TopBand(0, BarHeight));
        // Anchored at half the bar's height: 104 units in a bar of 150 leave 23 free above and
        // below.
        var backButton = IconButton(bar, "Volver", Icons.Of(bar).Atras, Palette.Primary, b => b.Place(V(0, 0.5f), V(Palette.Margin, 0), V(104, 104), V(0, 0.5f)), Palette.PrimaryLight);
        backButton.OnClick.Add(back);
        // The side insets keep the title clear of the back button on the left and the icon badge
        // on the right, leaving 1080 - 200 - 180 = 700 units. Wrapping is turned off below, so a
        // longer title has to fit that width on one line.
        var titleLabel = Text(bar, "Titulo", title, Palette.Heading, Palette.PrimaryDark, weight: FontWeight.Bold, place: b => b.Stretch(200, 0, 180, 0));
        titleLabel.Wrap = false;
        IconBadge(bar, "Icono", icon, Palette.PrimaryLight, Palette.Primary, 96, b => b.Place(V(1, 0.5f), V(-Palette.Margin, 0), V(96, 96), V(1, 0.5f)));

        var (scroll, content) = Scroll(panel, "Scroll", b => b.Stretch(0, BarHeight, 0, 0), spacing: 32, padY: 16);
        // Runs after Scroll, which sets the vertical padding to 16; only the bottom is then raised
        // to 40, to leave more room under the last card.
        content.GetComponent<StackLayout>()!.PaddingBottom = 40;
        var arrow = MoreContentArrow(panel, scroll);

        // Esc goes back to the menu, as the bar's button does.
        var esc = panel.AddComponent(new KeyShortcut { Key = Key.Escape });
        // Takes the same delegate as the button, so both ways out stay identical if the action
        // changes.
        esc.OnPressed.Add(back);
        return new ContentPanel(panel, backButton, scroll, content, arrow);
    }

    /// <summary>Shows the panel's scroll arrow when <paramref name="item"/> (an entry below the fold) is present.</summary>
    public static void ArrowFor(ContentPanel panel, SceneObject item)
    {
        // Two components share one arrow: this one ties it to the presence of the item, the next
        // one to the scroll position. Both sit on the scroll view's object, so call this once per
        // panel.
        panel.Scroll.Object.AddComponent(new MostrarFlechaDeMasContenido { flechaDeDesplazamiento = panel.Arrow, gOApartirDelQueSePoneFlecha = item });
        panel.Scroll.Object.AddComponent(new ScrollArrowAtEnd { scroll = panel.Scroll, arrow = panel.Arrow });
    }

    // ---------------------------------------------------------------- card parts

    private static Label Title(SceneObject card, string text, float size = 46) =>
        Paragraph(card, "Titulo", text, size, Palette.PrimaryDark, FontWeight.Bold);

    /// <summary>
    /// A horizontal row at the foot of a card. The height is set on the row itself, so it does not
    /// hang on the buttons put into it. Each call creates a new "Acciones" node, so call it once
    /// per card and add further buttons to the row it returns.
    /// </summary>
    private static SceneObject Actions(SceneObject card, float height = 112)
    {
        var row = Stack(card, "Acciones", 24, horizontal: true);
        row.GetComponent<RectBox>()!.PreferredHeight = height;
        return row;
    }

    /// <summary>
    /// The icon colour follows the style: OnPrimary on a filled button, Primary on an outlined one.
    /// The width is given by the caller to suit its caption, so a longer caption needs a larger
    /// number there.
    /// </summary>
    private static Button ActionButton(SceneObject row, string name, string caption, Texture2D icon, float width, bool outline = false)
    {
        var b = outline ? OutlineButton(row, name, caption) : Button(row, name, caption);
        b.Caption!.FontSize = 38;
        b.Box.PreferredWidth = width;
        return WithIcon(b, icon, outline ? Palette.Primary : Palette.OnPrimary, 48);
    }

    /// <summary>
    /// Call it before adding cards, since the column shows its entries in the order they were
    /// added.
    /// </summary>
    private static void Intro(SceneObject content, string text) =>
        Paragraph(content, "Introduccion", text, 38, Palette.TextMuted);

    /// <summary>
    /// Call this and Store inside the click handler, not while building: they read Addresses at
    /// that moment, so a call made at build time would freeze the address.
    /// </summary>
    private static string Pdf(Engine.Runtime runtime, string file) => DocumentLinks.Pdf(runtime.Services.Get<AppServices>().Addresses, file);

    private static string Store(Engine.Runtime runtime) => runtime.Services.Get<AppServices>().Addresses.StoreUrl;

    // ---------------------------------------------------------------- 1: scientific content

    public static void FillScientific(ContentPanel p, OpenURL links)
    {
        Intro(p.Content, "Revisiones breves para el cirujano dentista, con la bibliografía completa en cada documento.");
        foreach (var a in MenuContent.Articulos)
        {
            var card = Card(p.Content, a.Id);
            var tag = Line(card, "Area", a.Area + " · " + a.Lectura, 44, Palette.Small, Palette.AccentDark, FontWeight.Bold);
            tag.Wrap = true;
            Title(card, a.Titulo);
            Paragraph(card, "Resumen", a.Resumen, 36, Palette.Text);
            var read = ActionButton(Actions(card), "Leer", "Leer artículo", Icons.Of(card).Documento, 460);
            var file = a.Pdf;
            // The handler captures only the file name; the full address is put together on the
            // press.
            read.OnClick.Add(() => links.IrAURL(Pdf(links.Runtime, file)));
            // Both values are needed: an article with only a day or only a month gets no date
            // check and is shown at once.
            if (a.DiaDeSalida is int day && a.MesDeSalida is int month)
            {
                // Announced for its release day: the card stays hidden until then.
                p.Content.AddComponent(new RevisarFechaDePublicacion { gOAEsconderOMostrar = card, diaDeSalida = day, mesDeSalida = month });
            }
        }
        // The second article, not the last as in other panels: the last one has a release date, so
        // its card may be hidden and could not stand for content below the fold.
        ArrowFor(p, p.Content.Find(MenuContent.Articulos[1].Id)!);
    }

    // ---------------------------------------------------------------- 2: vademecum

    public static void FillVademecum(ContentPanel p)
    {
        // Added before the loop so that the notice stands above every monograph and its doses.
        var notice = Card(p.Content, "AvisoMuestra", Palette.AccentLight, Palette.RadiusSmall * 2, padding: 40, spacing: 12, shadow: 0);
        Line(notice, "Titulo", "Contenido de muestra", 52, Palette.Body, Palette.AccentDark, FontWeight.Bold);
        Paragraph(notice, "Texto", MenuContent.AvisoVademecum, Palette.Small, Palette.Text);

        foreach (var m in MenuContent.Monografias)
        {
            var card = Card(p.Content, m.Id, spacing: 18);
            Title(card, m.Nombre);
            Field(card, "PrincipioActivo", "Principio activo", m.PrincipioActivo);
            Field(card, "Presentacion", "Presentación", m.Presentacion);
            Field(card, "Indicaciones", "Indicaciones", m.Indicaciones);
            Field(card, "Dosis", "Dosis y administración", m.Dosis);
            Field(card, "Contraindicaciones", "Contraindicaciones y precauciones", m.Contraindicaciones);
        }
        ArrowFor(p, p.Content.Find(MenuContent.Monografias[1].Id)!);

        // Groups a label and its value with a gap of 4, tighter than the card's spacing of 18, so
        // each pair reads as one. The group carries the field's name, which lets "Etiqueta" and
        // "Valor" repeat inside every group.
        static void Field(SceneObject card, string name, string label, string value)
        {
            var group = Stack(card, name, 4);
            Line(group, "Etiqueta", label, 46, Palette.Small, Palette.Primary, FontWeight.Bold);
            Paragraph(group, "Valor", value, 36, Palette.Text);
        }
    }

    // ---------------------------------------------------------------- 3: videos

    /// <summary>The video entries, by clip; each entry's button is where the player binds the clip's number.</summary>
    public static IReadOnlyList<Button> FillVideos(ContentPanel p)
    {
        Intro(p.Content, "Videos para ver con sus pacientes en la consulta o para enviárselos después.");
        var entries = new List<Button>();
        foreach (var v in MenuContent.Videos)
        {
            var card = Card(p.Content, v.Id, spacing: 20);
            var image = card.GetComponent<Image>()!;
            // The whole card is the button. Its resting colour is read from the card's own image,
            // so the card looks the same as one that cannot be pressed until it is held down.
            var entry = card.AddComponent(new Button { TargetImage = image, NormalColor = image.Color, PressedColor = Palette.SurfaceMuted });

            var thumb = Panel(card, "Miniatura", Palette.PrimaryDark, 28, b => b.StackItem(470));
            var picture = v.Id == "Video_Cepillado" ? Icons.Of(thumb).Cepillo : Icons.Of(thumb).DienteEncia;
            // Alpha 52 of 255 is about 20 %, so the drawing stays a faint backdrop to the play
            // badge added after it.
            var art = Icon(thumb, "Ilustracion", picture, new Color(255, 255, 255, 52), b => b.Place(V(1, 0.5f), V(-40, 0), V(340, 340), V(1, 0.5f)));
            art.Object.Tag = LayoutTags.Layer;
            IconBadge(thumb, "Reproducir", Icons.Of(thumb).Play, Palette.Surface, Palette.Primary, 160, b => b.Place(V(0.5f, 0.5f), V(0, 0), V(160, 160)), 0.42f);
            // Black at alpha 140 of 255, about 55 %, keeps the white-on-dark time readable over
            // the drawing. Inside, the clock covers 16 to 50 and the text starts at 60.
            var pill = Panel(thumb, "Duracion", new Color(0, 0, 0, 140), 26, b => b.Place(V(0, 1), V(28, -28), V(210, 56), V(0, 1)));
            Icon(pill, "Reloj", Icons.Of(pill).Reloj, Palette.OnPrimary, b => b.Place(V(0, 0.5f), V(16, 0), V(34, 34), V(0, 0.5f)));
            var time = Text(pill, "Tiempo", v.Duracion, Palette.Tiny, Palette.OnPrimary, TextAlign.Left, FontWeight.Bold, b => b.Stretch(60, 0, 10, 0));
            time.Wrap = false;

            Title(card, v.Titulo);
            Paragraph(card, "Descripcion", v.Descripcion, 36, Palette.TextMuted);
            // The share button of the clip's document goes in this row.
            Stack(card, "Acciones", 24, horizontal: true);
            // Added in the order of MenuContent.Videos, so entry 0 belongs to the first clip; a
            // caller can pair the two lists by index.
            entries.Add(entry);
        }
        ArrowFor(p, p.Content.Find(MenuContent.Videos[^1].Id)!);
        return entries;
    }

    // ---------------------------------------------------------------- 4: about

    public static void FillAbout(ContentPanel p, OpenURL links)
    {
        var app = Card(p.Content, "Aplicacion", spacing: 20);
        var head = Node(app, "Marca", b => b.StackItem(132));
        IconBadge(head, "Logo", Icons.Of(head).Diente, Palette.Primary, Palette.OnPrimary, 124, b => b.Place(V(0, 0.5f), V(0, 0), V(124, 124), V(0, 0.5f)), 0.58f);
        // Name and version share the 132 units of the row: the name takes 8 to 66 and the version
        // 70 to 124. Both start at 156, which is 32 past the logo's 124.
        var name = Text(head, "Nombre", "Halvoren Odontología", 48, Palette.PrimaryDark, weight: FontWeight.Bold, place: b => b.Stretch(156, 8, 0, 66));
        name.Wrap = false;
        var version = Text(head, "Version", "Versión " + Version, Palette.Small, Palette.TextMuted, place: b => b.Stretch(156, 70, 0, 8));
        version.Wrap = false;
        Paragraph(app, "Descripcion", MenuContent.AcercaDe, 38, Palette.Text);
        Paragraph(app, "Derechos", "© Halvoren. Uso exclusivo de profesionales de la salud bucal.", Palette.Small, Palette.TextMuted);
        var privacy = ActionButton(Actions(app), "AvisoPrivacidad", "Aviso de privacidad", Icons.Of(app).Escudo, 560, outline: true);
        privacy.OnClick.Add(() => links.IrAURL(Pdf(links.Runtime, DocumentLinks.Privacy)));

        var licences = Card(p.Content, "Licencias", spacing: 26);
        Title(licences, "Licencias de terceros", 48);
        Paragraph(licences, "Introduccion", "Esta aplicación se construye con los siguientes componentes; cada uno se distribuye con su licencia.", Palette.Small, Palette.TextMuted);
        var i = 0;
        foreach (var l in MenuContent.Licencias)
        {
            // The counter is raised before use, so names start at Licencia1; the records have no
            // Id to name a node by.
            var entry = Stack(licences, "Licencia" + (++i).ToString(System.Globalization.CultureInfo.InvariantCulture), 4);
            Paragraph(entry, "Componente", l.Componente, 40, Palette.Text, FontWeight.Bold);
            Paragraph(entry, "Tipo", l.Tipo, Palette.Small, Palette.Primary, FontWeight.Bold);
            Paragraph(entry, "Uso", l.Uso, Palette.Small, Palette.TextMuted);
        }
        // The LGPL asks for the notices and licence texts to travel with the program, where the user can read them.
        var notices = ActionButton(Actions(licences), "VerAvisos", "Ver avisos y licencias", Icons.Of(licences).Documento, 640, outline: true);
        // The address is a file URI built from the packed folder. That folder must be an absolute
        // path, since the Uri constructor throws on a relative one, and it would do so on the
        // press, not while the panel is built.
        notices.OnClick.Add(() => links.IrAURL(LicenceNoticesUrl(links.Runtime)));
        ArrowFor(p, licences);
    }

    /// <summary>The packed file with the video decoder's notices and the full LGPL texts, as an address the desktop opens.</summary>
    public static string LicenceNoticesUrl(Engine.Runtime runtime) =>
        new Uri(Path.Combine(runtime.Services.Get<AppServices>().Files.PackedFolder, "licenses", "FFmpeg-LGPL.txt")).AbsoluteUri;

    /// <summary>The application's version as released (major.minor.patch).</summary>
    public static string Version => (typeof(MenuPanels).Assembly.GetName().Version ?? new Version(1, 0, 0)).ToString(3);

    // ---------------------------------------------------------------- 5: patient care

    public static void FillPatientCare(ContentPanel p, OpenURL links)
    {
        Intro(p.Content, "Material para entregar a sus pacientes: ábralo para revisarlo con ellos o compártalo al terminar la consulta.");
        foreach (var d in MenuContent.DocumentosPaciente)
        {
            var card = Card(p.Content, d.Id, spacing: 20);
            var tag = Line(card, "Tipo", "Documento para pacientes · PDF", 44, Palette.Small, Palette.AccentDark, FontWeight.Bold);
            tag.Wrap = false;
            Title(card, d.Titulo);
            Paragraph(card, "Descripcion", d.Descripcion, 36, Palette.TextMuted);
            // The document's share button goes in this row, after its view button.
            var view = ActionButton(Actions(card), "Ver", "Ver documento", Icons.Of(card).Documento, 460);
            var file = d.Pdf;
            view.OnClick.Add(() => links.IrAURL(Pdf(links.Runtime, file)));
        }
        // The infographics section of the patient material goes here.
        Stack(p.Content, "Infografias", 24);
        // Targets the last document's card, not the "Infografias" stack added after it, which is
        // still empty here.
        ArrowFor(p, p.Content.Find(MenuContent.DocumentosPaciente[^1].Id)!);
    }

    // ---------------------------------------------------------------- 6: purchases

    public static void FillPurchases(ContentPanel p, OpenURL links)
    {
        Intro(p.Content, MenuContent.IntroCompras);
        var store = Button(p.Content, "IrATienda", "Ir a la tienda Halvoren", b => b.StackItem(Palette.ControlHeight), Palette.Accent);
        // The button is filled with Accent instead of the default colour, so its pressed colour is
        // set to the matching darker shade.
        store.PressedColor = Palette.AccentDark;
        WithIcon(store, Icons.Of(store).Bolsa, Palette.OnPrimary, 52);
        store.OnClick.Add(() => links.IrAURL(Store(links.Runtime)));

        foreach (var product in MenuContent.Productos)
        {
            var card = Card(p.Content, product.Id, spacing: 16);
            Title(card, product.Nombre);
            Line(card, "Presentacion", product.Presentacion, 46, Palette.Small, Palette.Primary, FontWeight.Bold);
            Paragraph(card, "Descripcion", product.Descripcion, 36, Palette.TextMuted);
            var buy = ActionButton(Actions(card), "Comprar", "Comprar", Icons.Of(card).Carrito, 340, outline: true);
            // Opens the same store address as the button at the top; the product is not part of
            // the link.
            buy.OnClick.Add(() => links.IrAURL(Store(links.Runtime)));
        }
        ArrowFor(p, p.Content.Find(MenuContent.Productos[^1].Id)!);
    }
}
