using Halvoren.App.Account;
using Halvoren.App.Platform;
using Halvoren.App.Screens;
using Halvoren.App.Startup;
using Halvoren.Engine;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Media;

/// <summary>The parts of a built video panel, for the scene to wire and for tests.</summary>
public sealed record VideoPanel(SceneObject Panel, VideoPlayer Player, Image Screen, Button PlayButton, SeekBar Bar, Label Time, Label Message, Button Close, StepButtons Steps)
{
    /// <summary>Binds "Anterior", "Siguiente", PageUp and PageDown to the previous and next video of <paramref name="selector"/>.</summary>
    public void StepThrough(SeleccionarVideoAReproducir selector) => Steps.Bind(Panel, selector.Avanzar);
}

/// <summary>The parts of a built infographic screen.</summary>
public sealed record InfographicScreen(SceneObject Root, IReadOnlyList<Button> Thumbnails, Image Preview, Label Caption, Button Share);

/// <summary>A packed document with its title, as the patient-care and video sections list them.</summary>
public sealed record PackedDocument(string fileName, string title)
{
    /// <summary>Folder of the documents inside the packed files.</summary>
    public const string Folder = "docs";

    /// <summary>The name the share buttons pass: the document inside its folder of the packed files.</summary>
    public string ShareName => Folder + "/" + fileName;
}

/// <summary>
/// Builds the sharing and video parts of the menu's screens: the infographic screen, the share and
/// view buttons of documents, the video list and the video panel. Each builder adds its objects
/// under the parent it is given and wires them to the components they call.
/// </summary>
public static class MediaUi
{
    public static readonly IReadOnlyList<PackedDocument> PatientDocuments =
    [
        new("Paciente_Cepillado.pdf", "Técnica de cepillado"),
        new("Paciente_Gingivitis.pdf", "Gingivitis"),
        new("Paciente_PostOperatorio.pdf", "Cuidados después de un procedimiento"),
    ];

    public static readonly IReadOnlyList<VideoClip> Videos =
    [
        new("Tecnica_Cepillado.mp4", "Técnica de cepillado"),
        new("Enfermedad_Periodontal.mp4", "Enfermedad periodontal"),
    ];

    /// <summary>The document that goes with each video, in the order of <see cref="Videos"/>.</summary>
    public static readonly IReadOnlyList<PackedDocument> VideoDocuments =
    [
        new("Video_Cepillado.pdf", "Técnica de cepillado"),
        new("Video_Periodontal.pdf", "Enfermedad periodontal"),
    ];

    /// <summary>The web address of a document on the agency's document host.</summary>
    public static string DocumentUrl(Runtime runtime, string fileName) =>
        runtime.Services.Get<ServerAddress>().DocumentsBaseUrl.TrimEnd('/') + "/pdf/" + Uri.EscapeDataString(fileName);

    /// <summary>
    /// The infographic screen: four thumbnails (pressing one selects it and shows it large), the
    /// preview and the share button. Sharing counts in "vioCompartir". With <paramref name="viewerParent"/>
    /// (the canvas) the chosen infographic also opens over the whole window, from its button or a tap on the preview.
    /// </summary>
    public static InfographicScreen BuildInfographicScreen(SceneObject parent, ShareInfografia share, SceneObject? viewerParent = null)
    {
        var runtime = parent.Runtime;
        // A stack of fixed heights, so the section fits a scrolling column as well as a whole screen.
        var root = UiBuilder.Node(parent, "Infografias");
        root.AddComponent(new StackLayout { Spacing = 24 });
        UiBuilder.Text(root, "Titulo", "Infografías", Palette.Title, Palette.PrimaryDark, TextAlign.Center, FontWeight.Bold, b => b.StackItem(90));
        var caption = UiBuilder.Text(root, "Indicacion", "Elija una infografía para verla y compartirla.", Palette.Small, Palette.TextMuted, TextAlign.Center, place: b => b.StackItem(56));

        var row = UiBuilder.Node(root, "Miniaturas", b => b.StackItem(300));
        row.AddComponent(new StackLayout { Horizontal = true, Spacing = Palette.Gap });
        var previewFrame = UiBuilder.Panel(root, "Vista", Palette.Surface, Palette.Radius, b => b.StackItem(1000));
        previewFrame.GetComponent<Image>()!.ShadowSize = 12;
        var preview = UiBuilder.Node(previewFrame, "Imagen", b => b.Stretch(16, 16, 16, 16)).AddComponent(new Image { Color = Color.Transparent });
        var hint = UiBuilder.Text(previewFrame, "SinSeleccion", "Ninguna infografía elegida", Palette.Body, Palette.TextMuted, TextAlign.Center);
        hint.Object.Tag = LayoutTags.Layer; // lies under the picture until one is chosen

        var shareButton = UiBuilder.Button(root, "Compartir", "Compartir infografía", b => b.StackItem(Palette.ControlHeight), fill: Palette.Accent);
        UiBuilder.WithIcon(shareButton, Icons.Of(shareButton).Compartir, Palette.OnPrimary, 52);
        shareButton.Interactable = false;

        Button? fullWindow = null;
        if (viewerParent != null)
        {
            fullWindow = UiBuilder.OutlineButton(root, "PantallaCompleta", "Ver a pantalla completa", b => b.StackItem(Palette.ControlHeight));
            fullWindow.Interactable = false;
        }

        var thumbnails = new List<Button>();
        var pictures = new Texture2D?[4];
        var selected = -1;
        void Select(int number)
        {
            selected = number - 1;
            share.AssignInfografiaName(number);
            preview.Texture = pictures[number - 1];
            preview.Color = Color.White;
            hint.Object.SetActive(preview.Texture is null);
            caption.Text = $"Infografía {number} de 4";
            shareButton.Interactable = true;
            if (fullWindow != null) fullWindow.Interactable = true;
            for (var i = 0; i < thumbnails.Count; i++)
            {
                var img = thumbnails[i].TargetImage!;
                img.BorderColor = i == number - 1 ? Palette.Accent : Palette.Border;
                img.BorderThickness = i == number - 1 ? 8 : 3;
            }
        }
        var thumbPictures = new Image[4];
        for (var n = 1; n <= 4; n++)
        {
            var number = n;
            var thumb = UiBuilder.Node(row, $"Infografia{n}");
            var frame = thumb.AddComponent(new Image { Color = Palette.Surface, CornerRadius = 18, BorderColor = Palette.Border, BorderThickness = 3 });
            thumbPictures[n - 1] = UiBuilder.Node(thumb, "Imagen", b => b.Stretch(8, 8, 8, 8)).AddComponent(new Image { Color = Color.White });
            var button = thumb.AddComponent(new Button { TargetImage = frame, NormalColor = Palette.Surface });
            button.OnClick.Add(() => Select(number));
            thumbnails.Add(button);
        }
        // Four full-size pictures (tens of megabytes once uploaded): read when the section is first
        // shown, not with the menu that holds it.
        root.AddComponent(new OnFirstShown
        {
            action = () =>
            {
                for (var n = 1; n <= 4; n++)
                {
                    var picture = thumbPictures[n - 1];
                    pictures[n - 1] = picture.Texture = LoadPicture(root.Scene, $"Infografia{n}.jpg");
                    if (picture.Texture != null) continue;
                    // A missing picture shows its number instead.
                    picture.Object.SetActive(false);
                    UiBuilder.Text(picture.Object.Parent!, "Numero", n.ToString(System.Globalization.CultureInfo.InvariantCulture), Palette.Heading, Palette.Primary, TextAlign.Center, FontWeight.Bold);
                }
                if (selected >= 0) Select(selected + 1);
            },
        });
        if (viewerParent != null && fullWindow != null)
        {
            // The viewer's previous and next move the section's own choice along, so closing it leaves that one chosen.
            var viewer = InfographicViewer.Build(viewerParent, pictures);
            viewer.moved = i => Select(i + 1);
            fullWindow.OnClick.Add(() => viewer.Open(selected));
            var open = previewFrame.AddComponent(new Button { TargetImage = previewFrame.GetComponent<Image>(), NormalColor = Palette.Surface, Focusable = false });
            open.OnClick.Add(() => { if (selected >= 0) viewer.Open(selected); });
        }
        CountsShares(shareButton);
        shareButton.OnClick.Add(share.SharePDF);
        return new InfographicScreen(root, thumbnails, preview, caption, shareButton);
    }

    /// <summary>
    /// One "Compartir" button for a document, added to an existing row (a card's actions). It shares
    /// the packed copy and counts the share. <paramref name="video"/> picks the video section's operation.
    /// </summary>
    public static Button AddShareButton(SceneObject row, ShareInfografia share, PackedDocument document, bool video = false, float width = 0)
    {
        var button = UiBuilder.Button(row, "Compartir", "Compartir", b =>
        {
            b.PreferredWidth = width;
            b.PreferredHeight = 112;
        }, fill: Palette.Accent);
        button.Caption!.FontSize = 38;
        // An icon like its neighbours' in the card's row ("Ver documento", "Leer artículo").
        UiBuilder.WithIcon(button, Icons.Of(button).Compartir, Palette.OnPrimary, 48);
        CountsShares(button);
        button.OnClick.Add(() =>
        {
            if (video) share.ShareVideoPDF(document.ShareName);
            else share.ShareInfoPacientePDF(document.ShareName);
        });
        return button;
    }

    /// <summary>Binds each video entry (in clip order) to <see cref="SeleccionarVideoAReproducir.ElegirVideo"/> with its number.</summary>
    public static void WireVideoEntries(IReadOnlyList<Button> entries, SeleccionarVideoAReproducir selector)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var id = i;
            entries[i].OnClick.Add(() => selector.ElegirVideo(id));
        }
    }

    /// <summary>
    /// A row with "Ver" (opens the document's web address in the browser) and "Compartir" (shares
    /// the packed copy) for one document. <paramref name="video"/> picks the video section's share operation.
    /// </summary>
    public static SceneObject AddShareButtons(SceneObject parent, ShareInfografia share, PackedDocument document, bool video = false, Action<RectBox>? place = null)
    {
        var runtime = parent.Runtime;
        var row = UiBuilder.Node(parent, "Botones" + Path.GetFileNameWithoutExtension(document.fileName), place ?? (b => b.StackItem(Palette.ControlHeight - 20)));
        row.AddComponent(new StackLayout { Horizontal = true, Spacing = Palette.Gap });
        var url = DocumentUrl(runtime, document.fileName);
        UiBuilder.Button(row, "Ver", "Ver", fill: Palette.PrimaryLight, textColor: Palette.PrimaryDark).OnClick.Add(() => share.VerPDFInfoPaciente(url));
        AddShareButton(row, share, document, video);
        return row;
    }

    /// <summary>The patient documents, each a title with its view and share buttons, stacked under <paramref name="parent"/>.</summary>
    public static SceneObject BuildPatientDocuments(SceneObject parent, ShareInfografia share, Action<RectBox>? place = null)
    {
        var list = UiBuilder.Node(parent, "DocumentosPaciente", place);
        list.AddComponent(new StackLayout { Spacing = 20 }).Padding(Palette.Margin, Palette.Gap);
        foreach (var doc in PatientDocuments)
        {
            UiBuilder.Text(list, "Titulo" + Path.GetFileNameWithoutExtension(doc.fileName), doc.title, Palette.Body, Palette.Text, weight: FontWeight.Bold, place: b => b.StackItem(70));
            AddShareButtons(list, share, doc);
        }
        return list;
    }

    /// <summary>
    /// The list of videos: for each one a title, "Ver video" (through <paramref name="selector"/>)
    /// and the share button of its document.
    /// </summary>
    public static SceneObject BuildVideoList(SceneObject parent, SeleccionarVideoAReproducir selector, ShareInfografia share, Action<RectBox>? place = null)
    {
        var list = UiBuilder.Node(parent, "ListaVideos", place);
        list.AddComponent(new StackLayout { Spacing = 20 }).Padding(Palette.Margin, Palette.Gap);
        for (var i = 0; i < selector.clipsDeVideos.Count; i++)
        {
            var id = i;
            var clip = selector.clipsDeVideos[i];
            UiBuilder.Text(list, "Titulo" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), clip.title, Palette.Body, Palette.Text, weight: FontWeight.Bold, place: b => b.StackItem(70));
            var row = UiBuilder.Node(list, "Fila" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), b => b.StackItem(Palette.ControlHeight - 20));
            row.AddComponent(new StackLayout { Horizontal = true, Spacing = Palette.Gap });
            UiBuilder.Button(row, "VerVideo", "Ver video").OnClick.Add(() => selector.ElegirVideo(id));
            if (i < VideoDocuments.Count)
            {
                var doc = VideoDocuments[i];
                var shareButton = UiBuilder.Button(row, "CompartirDocumento", "Compartir resumen", fill: Palette.PrimaryLight, textColor: Palette.PrimaryDark);
                CountsShares(shareButton);
                shareButton.OnClick.Add(() => share.ShareVideoPDF(doc.ShareName));
            }
        }
        return list;
    }

    /// <summary>
    /// The video panel (inactive until a video is picked) over <paramref name="parent"/>: the
    /// picture, play/pause, the seek bar, the time and a close control; Esc closes, Space pauses.
    /// While it is shown the window is landscape (<see cref="VideoReSize"/>).
    /// </summary>
    public static VideoPanel BuildVideoPanel(SceneObject parent)
    {
        var panel = UiBuilder.Panel(parent, "PanelVideo", Color.Hex("#0B141C"));
        panel.SetActive(false);
        panel.AddComponent(new ModalScope());
        // The entry that opened the panel keeps the focus otherwise, and Space or Enter would restart its clip.
        panel.AddComponent(new ModalFocus());
        panel.AddComponent(new VideoReSize());

        var screen = UiBuilder.Node(panel, "Pantalla").AddComponent(new Image { Color = Color.Transparent });
        var message = UiBuilder.Text(panel, "Mensaje", "", Palette.Heading, Color.White, TextAlign.Center, FontWeight.Bold, b => b.Stretch(Palette.Margin * 2, 300, Palette.Margin * 2, 500));
        message.Object.SetActive(false);
        var player = panel.AddComponent(new VideoPlayer { targetImage = screen, messageLabel = message });

        // The panel is shown in landscape, where the portrait reference makes a canvas unit small: large controls,
        // in two lines so that the seek bar keeps its length beside the buttons: the bar and the time, then the buttons.
        const float band = 420, text = 72;
        screen.Box.Stretch(0, 0, 0, band);
        var bar = UiBuilder.Panel(panel, "Controles", new Color(0, 0, 0, 160), place: b => b.BottomBand(0, band));
        var line = UiBuilder.Node(bar, "Linea", b => b.Stretch(Palette.Margin, 24, Palette.Margin, 286));
        line.AddComponent(new StackLayout { Horizontal = true, Spacing = 64 });
        var seekNode = UiBuilder.Node(line, "Progreso");
        var seek = seekNode.AddComponent(new SeekBar());
        var time = UiBuilder.Text(line, "Tiempo", "0:00 / 0:00", text, Color.White, TextAlign.Center, place: b => b.PreferredWidth = 460);
        time.Wrap = false;
        var row = UiBuilder.Node(bar, "Fila", b => b.Stretch(Palette.Margin, 164, Palette.Margin, 40));
        row.AddComponent(new StackLayout { Horizontal = true, Spacing = 64 });
        var play = UiBuilder.Button(row, "Reproducir", "Reproducir", b => b.PreferredWidth = 520);
        play.Caption!.FontSize = text;
        play.OnClick.Add(player.TogglePlay);
        var steps = StepButtons.Build(row, b => b.PreferredWidth = 440, text);
        var close = UiBuilder.Button(row, "Cerrar", "Cerrar", b => b.PreferredWidth = 400, fill: Palette.Surface, textColor: Palette.PrimaryDark);
        close.Caption!.FontSize = text;
        close.OnClick.Add(() => panel.SetActive(false));
        row.AddComponent(new CentredRow());

        var controls = panel.AddComponent(new VideoPanelControls { player = player, playCaption = play.Caption, seekBar = seek, timeLabel = time });
        seek.OnSeek.Add(controls.SeekToFraction);
        panel.AddComponent(new KeyShortcut { Key = Key.Escape }).OnPressed.Add(() => panel.SetActive(false));
        panel.AddComponent(new KeyShortcut { Key = Key.Space }).OnPressed.Add(player.TogglePlay);
        return new VideoPanel(panel, player, screen, play, seek, time, message, close, steps);
    }

    /// <summary>
    /// The whole video section: the panel (over <paramref name="panelParent"/>, usually the canvas),
    /// the selector with the packed clips (on <paramref name="selectorHolder"/>, an object that stays
    /// active while the panel is shown) and the list (under <paramref name="listParent"/>).
    /// </summary>
    public static (SeleccionarVideoAReproducir Selector, VideoPanel Panel, SceneObject List) BuildVideoSection(
        SceneObject selectorHolder, SceneObject listParent, SceneObject panelParent, ShareInfografia share, Action<RectBox>? listPlace = null)
    {
        var panel = BuildVideoPanel(panelParent);
        var selector = selectorHolder.AddComponent(new SeleccionarVideoAReproducir
        {
            panelVideoReproduccion = panel.Panel,
            videoPlayer = panel.Player,
            clipsDeVideos = [.. Videos],
        });
        panel.StepThrough(selector);
        var list = BuildVideoList(listParent, selector, share, listPlace);
        WarmUpWhenShown(list);
        return (selector, panel, list);
    }

    /// <summary>
    /// Puts sharing and video into the main menu's panels: the sharing component and the video
    /// selector on <paramref name="controller"/> (it stays active while panels change), the video
    /// panel over <paramref name="canvas"/>, each video entry bound to its clip number, a share
    /// button in the actions row of each video and patient-document card, and the infographic
    /// section in the patient-care column.
    /// </summary>
    public static ShareInfografia AttachToMainMenu(SceneObject canvas, SceneObject controller, IReadOnlyList<Button> videoEntries,
        SceneObject videosContent, SceneObject patientsContent)
    {
        var share = controller.AddComponent(new ShareInfografia());
        var panel = BuildVideoPanel(canvas);
        var selector = controller.AddComponent(new SeleccionarVideoAReproducir
        {
            panelVideoReproduccion = panel.Panel,
            videoPlayer = panel.Player,
            clipsDeVideos = [.. Videos],
        });
        panel.StepThrough(selector);
        for (var i = 0; i < MenuContent.Videos.Count && i < videoEntries.Count; i++)
        {
            var entry = MenuContent.Videos[i];
            videoEntries[i].OnClick.Add(() => selector.ElegirVideo(entry.Numero));
            if (videosContent.Find(entry.Id + "/Acciones") is { } row)
                AddShareButton(row, share, new PackedDocument(entry.Documento, entry.Titulo), video: true, width: 420);
        }
        WarmUpWhenShown(videosContent);
        foreach (var doc in MenuContent.DocumentosPaciente)
            if (patientsContent.Find(doc.Id + "/Acciones") is { } row)
                AddShareButton(row, share, new PackedDocument(doc.Pdf, doc.Titulo), width: 380);
        if (patientsContent.Find("Infografias") is { } infographics) BuildInfographicScreen(infographics, share, canvas);
        return share;
    }

    /// <summary>The video route's self-test starts when a list of videos is first shown, so its outcome is known before a clip is picked.</summary>
    private static void WarmUpWhenShown(SceneObject videoList) =>
        videoList.AddComponent(new OnFirstShown { action = () => VideoPlayer.WarmUp(videoList.Runtime) });

    /// <summary>Wires a share button to a usage counter component that raises "vioCompartir" on each press.</summary>
    private static void CountsShares(Button button)
    {
        var counter = button.Object.AddComponent(new incrementoClics { nombreVariable = StoredPreferences.VioCompartir });
        button.OnClick.Add(counter.IncrementoUno);
    }

    /// <summary>A packed picture the scene owns (it is released when the scene closes).</summary>
    private static Texture2D? LoadPicture(Scene scene, string file)
    {
        var runtime = scene.Runtime;
        var path = Path.Combine(runtime.Services.Get<AppServices>().Files.PackedFolder, file);
        try
        {
            return File.Exists(path) ? scene.Content.LoadTexture(path) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            runtime.Log.Line($"The picture {file} could not be read: {e.Message}");
            return null;
        }
    }
}
