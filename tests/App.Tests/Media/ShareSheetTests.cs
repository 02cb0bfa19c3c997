/*
 * Exercises the share sheet that appears once ShareInfografia has a file ready, and the runner
 * that starts desktop programs for it. Open builds an app with a FakeRunner, starts a share and
 * returns when the sheet has a current request. A test then puts the wanted outcome in
 * runner.Answers, calls a sheet action, steps a frame and reads Status; the answer must be set
 * first, because FakeRunner looks it up at the moment a program is started.
 * ProcessCommandRunnerTests leaves the app out and runs real processes, polling until they are
 * done.
 */
using Halvoren.App.Ui;
using Halvoren.App.Media;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Input;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Media;

public sealed class ShareSheetTests
{
    /// <summary>
    /// A name with a leading slash takes the infographic route, so /Infografia2.jpg arrives as
    /// sharedImg.png; other names take the document route and keep their own. The runner is created
    /// in here, so a caller can only set answers for programs started after the sheet has opened.
    /// </summary>
    private static (TestApp App, ShareSheet Sheet, FakeRunner Runner) Open(string name = "docs/Paciente_Cepillado.pdf")
    {
        var runner = new FakeRunner();
        var app = MediaRig.Create(MediaRig.SharingScene(), withClips: false, runner: runner).Start();
        app.Step();
        var share = app.Find("Canvas/Compartir").GetComponent<ShareInfografia>()!;
        if (name.StartsWith('/')) { share.infografiaName = name; share.SharePDF(); }
        else share.ShareInfoPacientePDF(name);
        // There is no sheet until the first share is ready, hence the null-conditional access in
        // the wait.
        Assert.True(MediaRig.Settle(app, () => MediaRig.Sheet(app)?.Current != null));
        return (app, MediaRig.Sheet(app)!, runner);
    }

    [Fact]
    public void A_picture_is_previewed_and_a_document_shows_its_kind()
    {
        var (app, sheet, _) = Open("/Infografia2.jpg");
        using var _ = app;
        var preview = sheet.Object.Find("Hoja/Panel/Desplazamiento/Contenido/Archivo/Vista")!.GetComponent<Image>()!;
        Assert.NotNull(preview.Texture);
        Assert.Equal((1080, 1920), (preview.Texture!.Width, preview.Texture.Height));
        Assert.Equal("sharedImg.png", sheet.Object.Find("Hoja/Panel/Desplazamiento/Contenido/Archivo/Datos/Nombre")!.GetComponent<Label>()!.Text);

        var share = app.Find("Canvas/Compartir").GetComponent<ShareInfografia>()!;
        // The second share arrives while the sheet is still open. The same sheet takes it over, so
        // the wait looks for the new file's extension, as Current was never null in between.
        share.ShareInfoPacientePDF("docs/Paciente_Gingivitis.pdf");
        Assert.True(MediaRig.Settle(app, () => sheet.Current?.FilePath.EndsWith(".pdf", StringComparison.Ordinal) == true));
        // The earlier picture has to be cleared, or it would stand beside the document's name.
        Assert.Null(preview.Texture);
        Assert.Equal("PDF", preview.Object.Find("Tipo")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Mail_goes_to_xdg_email_with_each_value_as_its_own_argument()
    {
        var (app, sheet, runner) = Open();
        using var _ = app;
        sheet.SendByMail();
        app.Step();
        // The sheet also starts xdg-user-dir to find the download folder, so the list is narrowed
        // to the mail program before a single run is demanded.
        var (program, args) = Assert.Single(runner.Started, s => s.Program == "xdg-email");
        // Each value is a separate list element, so spaces and accents need no quoting. The bare
        // mailto: names no recipient and leaves that to the user.
        Assert.Equal(["--utf8", "--subject", "Halvoren odontología", "--body", ShareInfografia.Message, "--attach", sheet.Current!.FilePath, "mailto:"], args);
        Assert.Equal("Se abrió un correo nuevo con el archivo adjunto.", sheet.Status);
    }

    /// <summary>
    /// The cases are a program that could not start, where the exit code plays no part, the code 3
    /// with its own explanation, and another code that is merely quoted in the message.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "No se encontró xdg-email (paquete xdg-utils)")]
    [InlineData(true, 3, "No hay un programa de correo configurado")]
    [InlineData(true, 4, "xdg-email terminó con el código 4")]
    public void A_mail_that_cannot_be_sent_says_why_and_offers_a_saved_copy(bool started, int code, string expected)
    {
        var (app, sheet, runner) = Open();
        using var _ = app;
        runner.Answers["xdg-email"] = (started, code, "");
        sheet.SendByMail();
        app.Step();
        Assert.Contains(expected, sheet.Status, StringComparison.Ordinal);
        Assert.Contains("guardar una copia", sheet.Status, StringComparison.Ordinal);
        // The sheet must stay open, because saving a copy, which the message suggests, is done
        // from it.
        Assert.True(sheet.IsOpen);
    }

    [Theory]
    [InlineData(450, 800, false)]
    [InlineData(320, 640, false)]
    [InlineData(1280, 720, false)]  // a wide window: the sheet stays a centred column of the portrait width
    [InlineData(800, 450, true)]    // shorter than the sheet at the application's smallest canvas scale: it fits and scrolls
    public void The_sheet_with_a_picture_and_its_longest_report_is_laid_out_cleanly(int width, int height, bool scaleFloor)
    {
        var (app, sheet, runner) = Open("/Infografia3.jpg");
        using var _ = app;
        if (scaleFloor) app.Runtime.Interface.MinimumScale = Palette.MinimumScale;
        // The size changes after the sheet has opened, so this also tests that an open sheet is
        // laid out again.
        app.Runtime.ScreenSize = new(width, height);
        // Exit code 3 brings up the long report about the missing mail program, which takes the
        // most room in the sheet.
        runner.Answers["xdg-email"] = (true, 3, "");
        sheet.SendByMail();
        app.Step();
        app.Step();
        var problems = Screens.LayoutTests.Problems(sheet.Object);
        // An empty list means a clean layout; otherwise the failure message prints each problem on
        // its own line.
        Assert.True(problems.Count == 0, string.Join('\n', problems));
        var card = sheet.Object.Find("Hoja/Panel")!.GetComponent<RectBox>()!.Rect;
        var canvas = sheet.Object.GetComponent<RectBox>()!.Rect;
        // Canvas units: the sheet is the portrait reference's width, centred, whatever the window's width.
        Assert.Equal(ShareSheet.SheetWidth, card.Width, 1);
        Assert.Equal(canvas.X + canvas.Width / 2, card.X + card.Width / 2, 1);
    }

    [Fact]
    public void Open_with_default_reports_a_missing_xdg_open()
    {
        var (app, sheet, runner) = Open();
        using var _ = app;
        runner.Answers["xdg-open"] = (false, 0, "");
        sheet.OpenWithDefault();
        app.Step();
        // Comparing the whole filtered list also checks that xdg-open was tried exactly once, with
        // no second attempt after the failure.
        Assert.Equal(["xdg-open"], runner.Started.Where(s => s.Program == "xdg-open").Select(s => s.Program));
        Assert.StartsWith("No se encontró xdg-open", sheet.Status, StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_copy_goes_to_the_folder_typed_and_never_replaces_a_file()
    {
        var (app, sheet, _) = Open();
        using var _ = app;
        var folder = Path.Combine(app.Root, "Descargas");
        sheet.Folder = folder;
        // The test does not create the folder, so the first save has to. The second finds
        // Paciente_Cepillado.pdf taken and puts (2) before the extension, leaving the first copy
        // as it was.
        sheet.SaveCopy();
        sheet.SaveCopy();
        Assert.Equal(File.ReadAllBytes(sheet.Current!.FilePath), File.ReadAllBytes(Path.Combine(folder, "Paciente_Cepillado.pdf")));
        Assert.True(File.Exists(Path.Combine(folder, "Paciente_Cepillado (2).pdf")));
        Assert.Equal($"Copia guardada en {Path.Combine(folder, "Paciente_Cepillado (2).pdf")}", sheet.Status);

        // A relative path would depend on the directory the app was started from, so the sheet
        // asks for a complete one.
        sheet.Folder = "carpeta/relativa";
        sheet.SaveCopy();
        Assert.StartsWith("Escriba la carpeta completa", sheet.Status, StringComparison.Ordinal);

        // A folder that cannot be made (a file stands in its way): said in Spanish, the system's detail only in the log.
        var blocker = Path.Combine(app.Root, "archivo");
        File.WriteAllText(blocker, "");
        sheet.Folder = Path.Combine(blocker, "copias");
        sheet.SaveCopy();
        Assert.Equal($"No se pudo guardar la copia en {Path.Combine(blocker, "copias")}: la carpeta no existe y no se pudo crear.", sheet.Status);
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Saving a shared copy to ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_download_folder_comes_from_xdg_user_dir()
    {
        // Open is not used here: the sheet asks for the folder as it opens, so the answer has to
        // be in place before the share.
        var runner = new FakeRunner();
        runner.Answers["xdg-user-dir"] = (true, 0, "/home/dentista/Descargas");
        using var app = MediaRig.Create(MediaRig.SharingScene(), withClips: false, runner: runner).Start();
        app.Step();
        var share = app.Find("Canvas/Compartir").GetComponent<ShareInfografia>()!;
        share.ShareInfoPacientePDF("docs/Paciente_Cepillado.pdf");
        Assert.True(MediaRig.Settle(app, () => MediaRig.Sheet(app)?.Current != null));
        app.Step();
        Assert.Equal("/home/dentista/Descargas", MediaRig.Sheet(app)!.Folder);
    }

    [Fact]
    public void Copy_message_puts_the_message_on_the_clipboard()
    {
        var (app, sheet, _) = Open();
        using var _ = app;
        sheet.CopyMessage();
        Assert.Equal(ShareInfografia.Message, app.Services.Clipboard.GetText());
    }

    [Fact]
    public void Escape_closes_the_sheet_and_it_stays_above_a_new_scene()
    {
        var (app, sheet, _) = Open();
        using var _ = app;
        // The modal scope sits on the Hoja node, and being the topmost one is what directs Escape
        // to the sheet.
        Assert.Same(sheet.Object.Find("Hoja")!.GetComponent<ModalScope>(), app.Runtime.Interface.TopModalScope());
        app.Runtime.Input.AddKey(new KeyEvent(Key.Escape, KeyModifiers.None));
        app.Step();
        Assert.False(sheet.IsOpen);
        Assert.Null(sheet.Current);

        // Loading a scene replaces the objects of the previous one. Finding the same sheet
        // instance afterwards shows that it does not belong to the scene.
        app.Runtime.Scenes.Load("Prueba");
        app.Step();
        Assert.Same(sheet, MediaRig.Sheet(app));
    }

    [Fact]
    public void The_share_buttons_of_the_screens_count_each_share_in_vioCompartir()
    {
        using var app = MediaRig.Create(MediaRig.SharingScene((canvas, share) =>
        {
            MediaUi.BuildInfographicScreen(canvas, share);
            MediaUi.BuildPatientDocuments(canvas, share);
        }), withClips: false).Start();
        app.Step();
        // Starting from 4 shows that shares are added to the stored count rather than restarting
        // it: 4 plus one infographic and one document gives 6.
        app.Preferences.SetInt("vioCompartir", 4);
        var screen = app.Find("Canvas/Infografias");
        // Nothing has been chosen yet, so the button stays disabled until a thumbnail is clicked.
        Assert.False(screen.Find("Compartir")!.GetComponent<Button>()!.Interactable);
        screen.Find("Miniaturas/Infografia4")!.GetComponent<Button>()!.Click();
        screen.Find("Compartir")!.GetComponent<Button>()!.Click();
        app.Find("Canvas/DocumentosPaciente/BotonesPaciente_Gingivitis/Compartir").GetComponent<Button>()!.Click();
        Assert.True(MediaRig.Settle(app, () => MediaRig.Sheet(app)?.Shown.Count == 2));
        Assert.Equal(6, app.Preferences.GetInt("vioCompartir"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(app.Folders.Packed, "Infografia4.jpg")), File.ReadAllBytes(Path.Combine(app.Folders.Cache, "sharedImg.png")));
    }
}

/// <summary>
/// These tests start real processes, which end on their own time. IsDone is therefore polled with a
/// limit of ten seconds before the other properties are read.
/// </summary>
public sealed class ProcessCommandRunnerTests
{
    [Fact]
    public void A_program_that_is_not_installed_is_reported_as_not_started()
    {
        // A missing program does not make Start throw; it comes back as a finished run with
        // Started false, which the sheet can turn into a message.
        var run = new ProcessCommandRunner().Start("halvoren-no-existe", ["x"]);
        Assert.True(SpinWait.SpinUntil(() => run.IsDone, TimeSpan.FromSeconds(10)));
        Assert.False(run.Started);
    }

    /// <summary>
    /// With sh -c, the argument after the script becomes $0 and the next one $1, so the second "sh"
    /// is a filler and the message is what printf prints. The format adds no newline, so the output
    /// can be compared exactly, and exit code 3 cannot be mistaken for an ordinary success.
    /// </summary>
    [Fact]
    public void Arguments_reach_the_program_unchanged_and_its_exit_code_comes_back()
    {
        // A message with quotes and a semicolon stays one argument: nothing goes through a shell.
        var run = new ProcessCommandRunner().Start("sh", ["-c", "printf '%s' \"$1\"; exit 3", "sh", "a \"b\"; rm -rf /nada"]);
        Assert.True(SpinWait.SpinUntil(() => run.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(run.Started);
        Assert.Equal(3, run.ExitCode);
        Assert.Equal("a \"b\"; rm -rf /nada", run.Output);
    }
}
