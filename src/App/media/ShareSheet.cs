/*
 * Shows one share request at a time in a bottom sheet and carries out the chosen way of sharing
 * it. Ensure finds or creates the component and runs Build once, which makes the controls, binds
 * the buttons and leaves the sheet hidden; Show then fills the controls from the request and
 * reveals them, and Close hides them and frees the preview. The button handlers work on Current
 * and do nothing while it is null. Mail and opening start an outside command and wait for it in
 * the Await routine, while saving and copying finish within the click. All of them write their
 * outcome through Report.
 */
using System.Globalization;
using Halvoren.App.Platform;
using Halvoren.App.Screens;
using Halvoren.Engine;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Routines;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;

namespace Halvoren.App.Media;

/// <summary>
/// The desktop's share sheet: a bottom sheet over every scene (its canvas is kept across scene
/// loads, above the others) that shows the file (a preview for pictures), the subject and the
/// message, and offers the ways a desktop shares: e-mail with the file attached, a saved copy,
/// the default application, the message on the clipboard. Every way reports its outcome in the
/// sheet; none of them raises. Esc, the close button or a press outside closes it.
/// </summary>
public sealed class ShareSheet : Component
{
    public const int SortOrder = 100;
    /// <summary>
    /// Width and height are used twice in Build, for the card's placement and for SheetFit, so both
    /// take them from here and stay equal.
    /// </summary>
    public const float SheetWidth = 1080;
    public const float SheetHeight = 1400;
    private const float StatusHeight = 140;

    /// <summary>
    /// Compared with a lower-cased extension, so entries must be lower case with their dot.
    /// Describe names the same three in its own switch; a new picture type needs adding in both
    /// places.
    /// </summary>
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// Build fills this and the other control fields, hence the null-forgiving initialisers: before
    /// it has run, nearly every member here would hit a null.
    /// </summary>
    private SceneObject _sheet = null!;
    private Image _preview = null!;
    private Label _fileName = null!;
    private Label _fileDetails = null!;
    private Label _subject = null!;
    private Label _message = null!;
    private Label _status = null!;
    private InputField _folder = null!;
    /// <summary>
    /// The pending question to xdg-user-dir, non-null from Build until OnFrame has taken its
    /// answer.
    /// </summary>
    private CommandRun? _downloadFolderQuery;
    /// <summary>
    /// What Show puts into an empty folder field: the Downloads folder under the home at first,
    /// then the desktop's own download folder if the query gives a usable one.
    /// </summary>
    private string _suggestedFolder = "";

    /// <summary>The request on show, or null while the sheet is closed.</summary>
    public ShareRequest? Current { get; private set; }

    /// <summary>Every request shown in this run, oldest first.</summary>
    public List<ShareRequest> Shown { get; } = [];

    /// <summary>
    /// Read from the sheet's node, so there is no separate flag to keep in step with Show and
    /// Close.
    /// </summary>
    public bool IsOpen => _sheet.ActiveSelf;

    /// <summary>The last outcome shown in the sheet.</summary>
    public string Status => _status.Text;

    /// <summary>
    /// The raw text of the field, with "~" not yet expanded; SaveCopy trims and checks it only when
    /// it runs, so any value may be set here.
    /// </summary>
    public string Folder
    {
        get => _folder.Text;
        set => _folder.Text = value;
    }

    /// <summary>The live sheet, made (on a canvas kept across scenes) when there is none yet.</summary>
    public static ShareSheet Ensure(Runtime runtime)
    {
        // Looking for a live sheet first keeps repeated calls from stacking up several sheets.
        var existing = runtime.FindLive<ShareSheet>();
        if (existing != null) return existing;
        var root = runtime.Survivors.CreateObject("HojaCompartir");
        root.AddComponent(new RectBox());
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var sheet = root.AddComponent(new ShareSheet());
        // Build comes after AddComponent because it uses Object and Runtime, which the component
        // has through the object it is attached to.
        sheet.Build();
        return sheet;
    }

    public void Show(ShareRequest request)
    {
        // A request shown while the sheet is already open simply replaces the one before; Close
        // does not need to come first.
        Current = request;
        Shown.Add(request);
        _fileName.Text = Path.GetFileName(request.FilePath);
        _fileDetails.Text = Describe(request.FilePath);
        _subject.Text = "Asunto: " + request.Subject;
        _message.Text = request.Text;
        // Clears the last outcome, so a new request does not open under the result of an earlier
        // one.
        _status.Text = "";
        ShowPreview(request.FilePath);
        // Only an empty field is filled, so a folder the user typed for one request is still there
        // for the next.
        if (_folder.Text.Length == 0) _folder.Text = _suggestedFolder;
        _sheet.SetActive(true);
        Log.Line($"Share sheet: {Path.GetFileName(request.FilePath)}");
    }

    public void Close()
    {
        // Makes a second Close harmless, for instance Esc on a sheet that is already hidden.
        if (!_sheet.ActiveSelf) return;
        _sheet.SetActive(false);
        Current = null;
        ReleasePreview();
    }

    /// <summary>Opens a new mail with the file attached, through xdg-email.</summary>
    public void SendByMail()
    {
        // The request is captured in a local here, so the command gets its values from one request
        // even if Current changes later.
        if (Current is not { } r) return;
        // The file was there to be shared earlier but may have gone since, so it is looked for
        // again at the click, before any program starts.
        if (!File.Exists(r.FilePath)) { Report($"El archivo {Path.GetFileName(r.FilePath)} ya no está en la carpeta temporal; vuelva a compartirlo.", error: true); return; }
        Report("Abriendo el correo…", error: false);
        var run = Runner.Start("xdg-email", ["--utf8", "--subject", r.Subject, "--body", r.Text, "--attach", r.FilePath, "mailto:"]).ReportTo(Runtime.HandOff);
        // The failure text has three cases: xdg-email ran and ended with 3 (no mail program), ran
        // and ended with another code (the code is shown), or could not be started at all. Started
        // must be tested first, as an exit code means something only for a program that ran.
        StartRoutine(nameof(SendByMail), Await(run, () => "Se abrió un correo nuevo con el archivo adjunto.", failed => failed.Started
            ? failed.ExitCode == 3
                ? "No hay un programa de correo configurado en este equipo. Puede guardar una copia del archivo y adjuntarla a mano."
                : $"No se pudo abrir el correo (xdg-email terminó con el código {failed.ExitCode.ToString(CultureInfo.InvariantCulture)}). Puede guardar una copia del archivo."
            : "No se encontró xdg-email (paquete xdg-utils), así que no se puede abrir el correo. Puede guardar una copia del archivo."));
    }

    /// <summary>Opens the file with the desktop's default application, through xdg-open.</summary>
    public void OpenWithDefault()
    {
        if (Current is not { } r) return;
        if (!File.Exists(r.FilePath)) { Report($"El archivo {Path.GetFileName(r.FilePath)} ya no está en la carpeta temporal; vuelva a compartirlo.", error: true); return; }
        var run = Runner.Start("xdg-open", [r.FilePath]).ReportTo(Runtime.HandOff);
        StartRoutine(nameof(OpenWithDefault), Await(run, () => "El archivo se abrió con la aplicación predeterminada.", failed => failed.Started
            ? $"Ninguna aplicación pudo abrir el archivo (xdg-open terminó con el código {failed.ExitCode.ToString(CultureInfo.InvariantCulture)})."
            : "No se encontró xdg-open (paquete xdg-utils). Puede guardar una copia del archivo."));
    }

    /// <summary>Copies the file into the folder in the sheet's field (the download folder unless changed); never replaces a file.</summary>
    public void SaveCopy()
    {
        if (Current is not { } r) return;
        // Trimming and expanding come before the check, so " ~/Descargas " passes as a full path
        // under the home folder.
        var folder = ExpandHome(_folder.Text.Trim());
        // A relative path is refused because it would resolve against the process's working
        // directory, which the user cannot see.
        if (folder.Length == 0 || !Path.IsPathRooted(folder))
        {
            Report("Escriba la carpeta completa donde guardar la copia (por ejemplo ~/Descargas).", error: true);
            return;
        }
        try
        {
            // Creates missing parent folders too, and does nothing when the folder exists.
            Directory.CreateDirectory(folder);
            var target = FreeName(folder, Path.GetFileName(r.FilePath));
            // If a file takes the chosen name between FreeName's check and this copy, the copy
            // throws an IOException and the failure is reported, rather than that file being
            // replaced.
            File.Copy(r.FilePath, target, overwrite: false);
            Report($"Copia guardada en {target}", error: false);
            Log.Line($"Shared file saved to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The system's own wording is English; the sheet says what happened in the user's words, the log keeps the detail.
            Log.Line($"Saving a shared copy to {folder} failed: {e.Message}");
            Report($"No se pudo guardar la copia en {folder}: {WhySaveFailed(e)}.", error: true);
        }
    }

    public void CopyMessage()
    {
        if (Current is not { } r) return;
        // Only the message text goes to the clipboard, without the subject or the file.
        this.Platform().Clipboard.SetText(r.Text);
        Report("Mensaje copiado al portapapeles.", error: false);
    }

    /// <summary>
    /// Looked up at each use, so a registered runner wins over the default from the moment it is
    /// registered. Build already starts a command through it, so a replacement meant to answer that
    /// query must be registered before Ensure.
    /// </summary>
    private ICommandRunner Runner => Runtime.Services.Find<ICommandRunner>() ?? DefaultRunner;

    private static readonly ProcessCommandRunner DefaultRunner = new();

    /// <summary>
    /// Success means the program started and ended with 0. Otherwise the failure function receives
    /// the whole run, so that it can tell "not found" from a bad exit code. The texts are passed as
    /// functions and built only when their outcome occurs.
    /// </summary>
    private IEnumerator<Wait> Await(CommandRun run, Func<string> success, Func<CommandRun, string> failure)
    {
        yield return Wait.Until(() => run.IsDone);
        if (run.Started && run.ExitCode == 0)
        {
            Report(success(), error: false);
            yield break;
        }
        // The program's own error output goes to the log only; the sheet shows the caller's
        // Spanish text.
        Log.Line($"{run.Program} failed ({(run.Started ? "exit code " + run.ExitCode.ToString(CultureInfo.InvariantCulture) : "not started")}): {run.Error}");
        Report(failure(run), error: true);
    }

    protected override void OnFrame()
    {
        // The answer is collected here, so Build never waits for xdg-user-dir. The component sits
        // on the root and only its child node is hidden, so the answer does not depend on the
        // sheet being open.
        if (_downloadFolderQuery is { IsDone: true } q)
        {
            // Cleared first, so the answer is handled once and later frames skip the block.
            _downloadFolderQuery = null;
            // xdg-user-dir answers the home folder itself when no download folder is configured.
            if (q.Started && q.ExitCode == 0 && Path.IsPathRooted(q.Output) && Path.TrimEndingDirectorySeparator(q.Output) != Path.TrimEndingDirectorySeparator(Home))
                _suggestedFolder = q.Output;
            // Replaces only an empty field or the built-in default, never another folder the user
            // has typed meanwhile. When the query failed, the suggestion is still the default, so
            // the field ends up with that.
            if (_folder.Text.Length == 0 || _folder.Text == DefaultDownloads()) _folder.Text = _suggestedFolder;
        }
    }

    private void Report(string text, bool error)
    {
        _status.Text = text;
        _status.Color = error ? Palette.Error : Palette.Success;
    }

    private void ShowPreview(string path)
    {
        // The old texture must be released before the new one is loaded into the same image, or
        // its reference would be lost.
        ReleasePreview();
        _preview.Texture = null;
        var isPicture = PictureExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());
        if (isPicture && File.Exists(path))
        {
            try
            {
                // A picture that cannot be read is no error for the user: the texture stays null
                // and the lines below show the file type in its place.
                _preview.Texture = Object.Scene.Content.LoadTexture(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Line($"No preview of {path}: {e.Message}");
            }
        }
        _preview.Color = _preview.Texture is null ? Palette.PrimaryLight : Color.White;
        // The type label stands in for a missing picture: "informe.pdf" shows "PDF". It is found
        // by the name Build gives it, so both must change together.
        _preview.Object.Find("Tipo")!.SetActive(_preview.Texture is null);
        _preview.Object.Find("Tipo")!.GetComponent<Label>()!.Text = Path.GetExtension(path).TrimStart('.').ToUpperInvariant();
    }

    private void ReleasePreview()
    {
        // Goes to the same scene content that loaded the texture. Setting the image to null
        // afterwards keeps a second call from releasing it twice.
        if (_preview.Texture is { } old) Object.Scene.Content.Release(old);
        _preview.Texture = null;
    }

    private static string Describe(string path)
    {
        try
        {
            var bytes = new FileInfo(path).Length;
            // From 1,048,576 bytes up the size is in MB with one decimal, so 1,572,864 gives "1.5
            // MB". Below that, KB are cut to whole numbers with a floor of 1: 2,047 bytes and 500
            // bytes both give "1 KB".
            var size = bytes >= 1024 * 1024
                ? (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
                : Math.Max(1, bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB";
            var kind = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".pdf" => "Documento PDF",
                ".png" or ".jpg" or ".jpeg" => "Imagen",
                _ => "Archivo",
            };
            return $"{kind} · {size}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading the length of a missing file throws, so the details fall back to this plain
            // word and Show carries on.
            return "Archivo";
        }
    }

    /// <summary>
    /// Covers the exception types that SaveCopy catches. The path and folder cases are subclasses
    /// of IOException, so they are named before the last arm, which takes the remaining ones, such
    /// as a full disk.
    /// </summary>
    private static string WhySaveFailed(Exception e) => e switch
    {
        UnauthorizedAccessException => "no tiene permiso para escribir en esa carpeta",
        PathTooLongException => "la ruta es demasiado larga",
        DirectoryNotFoundException or FileNotFoundException => "la carpeta no existe y no se pudo crear",
        NotSupportedException or ArgumentException => "la ruta no es válida",
        _ => "no se pudo escribir el archivo (revise que haya espacio y que la carpeta exista)",
    };

    private static string FreeName(string folder, string fileName)
    {
        var candidate = Path.Combine(folder, fileName);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var ext = Path.GetExtension(fileName);
        // Numbering starts at 2, the first copy being the plain name: with "foto.png" and "foto
        // (2).png" present, the result is "foto (3).png".
        for (var i = 2; File.Exists(candidate); i++)
            candidate = Path.Combine(folder, $"{stem} ({i.ToString(CultureInfo.InvariantCulture)}){ext}");
        return candidate;
    }

    private static string ExpandHome(string path)
    {
        if (path == "~") return Home;
        // Only the user's own home is expanded. A form such as "~otro/x" comes back unchanged and
        // then fails SaveCopy's full-path check.
        return path.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(Home, path[2..]) : path;
    }

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string DefaultDownloads() => Path.Combine(Home, "Downloads");

    private void Build()
    {
        // Set before the query starts, so there is a usable suggestion while the answer is pending
        // or if it never comes.
        _suggestedFolder = DefaultDownloads();
        _downloadFolderQuery = Runner.Start("xdg-user-dir", ["DOWNLOAD"]).ReportTo(Runtime.HandOff);

        _sheet = UiBuilder.Node(Object, "Hoja");
        _sheet.AddComponent(new ModalScope());
        // The share button behind keeps the focus otherwise, and Enter would share (and count) again.
        _sheet.AddComponent(new ModalFocus());
        var esc = _sheet.AddComponent(new KeyShortcut { Key = Key.Escape });
        esc.OnPressed.Add(Close);

        var veil = UiBuilder.Panel(_sheet, "Velo", Palette.Overlay);
        veil.Tag = LayoutTags.Layer;
        // The veil is itself a button bound to Close, which is how a press outside the card closes
        // the sheet; it takes no keyboard focus.
        veil.AddComponent(new Button { Focusable = false }).OnClick.Add(Close);

        // A column as wide as the portrait reference, centred: in a wide window the sheet does not stretch its rows across it.
        var card = UiBuilder.Panel(_sheet, "Panel", Palette.Surface, 44, b => b.Place(new(0.5f, 1), new(0, 0), new(SheetWidth, SheetHeight), new(0.5f, 1)));
        card.GetComponent<Image>()!.ShadowSize = 24;
        // A short window (a landscape one) holds less than the sheet: it keeps a strip of the screen above it and scrolls.
        card.AddComponent(new SheetFit { size = new(SheetWidth, SheetHeight), top = Palette.Margin });
        var (_, content) = UiBuilder.Scroll(card, "Desplazamiento", b => b.Stretch(), spacing: 26, padX: Palette.Margin, padY: 48);

        UiBuilder.Text(content, "Titulo", "Compartir", Palette.Heading, Palette.PrimaryDark, weight: FontWeight.Bold, place: b => b.StackItem(80));

        var fileRow = UiBuilder.Node(content, "Archivo", b => b.StackItem(300));
        fileRow.AddComponent(new StackLayout { Horizontal = true, Spacing = 36 });
        var previewNode = UiBuilder.Node(fileRow, "Vista", b => b.PreferredWidth = 300);
        _preview = previewNode.AddComponent(new Image { Color = Palette.PrimaryLight, CornerRadius = 20, BorderColor = Palette.Border, BorderThickness = 2 });
        UiBuilder.Text(previewNode, "Tipo", "", Palette.Heading, Palette.Primary, TextAlign.Center, FontWeight.Bold);
        var info = UiBuilder.Node(fileRow, "Datos");
        info.AddComponent(new StackLayout { Spacing = 12 }).Padding(0, 60);
        _fileName = UiBuilder.Text(info, "Nombre", "", Palette.Body, Palette.Text, weight: FontWeight.Bold, place: b => b.StackItem(70));
        _fileDetails = UiBuilder.Text(info, "Detalle", "", Palette.Small, Palette.TextMuted, place: b => b.StackItem(56));

        _subject = UiBuilder.Text(content, "Asunto", "", Palette.Small, Palette.Text, weight: FontWeight.Bold, place: b => b.StackItem(56));
        _message = UiBuilder.Text(content, "Mensaje", "", Palette.Small, Palette.TextMuted);
        // The message has no fixed row height, unlike the other texts, because its length varies;
        // the scroll around the column takes up what does not fit.
        _message.AutoHeight = true;

        var row1 = UiBuilder.Node(content, "Formas1", b => b.StackItem(Palette.ControlHeight - 12));
        row1.AddComponent(new StackLayout { Horizontal = true, Spacing = Palette.Gap });
        UiBuilder.Button(row1, "Correo", "Enviar por correo").OnClick.Add(SendByMail);
        UiBuilder.Button(row1, "Abrir", "Abrir", fill: Palette.PrimaryDark).OnClick.Add(OpenWithDefault);

        var folderRow = UiBuilder.Node(content, "Carpeta", b => b.StackItem(110));
        folderRow.AddComponent(new StackLayout { Horizontal = true, Spacing = 20 });
        UiBuilder.Text(folderRow, "Etiqueta", "Guardar en", Palette.Small, Palette.TextMuted, place: b => b.PreferredWidth = 190);
        _folder = UiBuilder.Field(folderRow, "Ruta", "Carpeta donde guardar la copia");
        _folder.FontSize = Palette.Small;

        var row2 = UiBuilder.Node(content, "Formas2", b => b.StackItem(Palette.ControlHeight - 12));
        row2.AddComponent(new StackLayout { Horizontal = true, Spacing = Palette.Gap });
        UiBuilder.Button(row2, "Guardar", "Guardar una copia", fill: Palette.Accent).OnClick.Add(SaveCopy);
        UiBuilder.Button(row2, "Copiar", "Copiar mensaje", fill: Palette.PrimaryLight, textColor: Palette.PrimaryDark).OnClick.Add(CopyMessage);

        // Room for three lines, so a long report never pushes the close button off the sheet.
        _status = UiBuilder.Text(content, "Estado", "", Palette.Small, Palette.Success, place: b => b.StackItem(StatusHeight));
        _status.VerticalAlign = VerticalAlign.Top;

        // This chain ends in the border setting and does not keep the button, so the next two
        // steps find it again by the name "Cerrar".
        UiBuilder.Button(content, "Cerrar", "Cerrar", b => b.StackItem(110), fill: Palette.Surface, textColor: Palette.Primary).TargetImage!.BorderThickness = 3;
        content.Find("Cerrar")!.GetComponent<Image>()!.BorderColor = Palette.Primary;
        content.Find("Cerrar")!.GetComponent<Button>()!.OnClick.Add(Close);

        // The sheet starts hidden, so IsOpen is false until the first Show.
        _sheet.SetActive(false);
    }
}
