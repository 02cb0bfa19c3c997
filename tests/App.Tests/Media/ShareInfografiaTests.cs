/*
 * Checks how ShareInfografia turns a selected infographic or a document name into a copy in the
 * cache folder and a request on the share sheet. Infographics are chosen by number and sent with
 * SharePDF, ending as sharedImg.png; documents are passed by relative name and keep it. The copy
 * is made over later frames, so tests that expect a result wait with Settle, and tests that expect
 * none step a short fixed time and then check that no sheet exists. Each test gets its own app
 * from Start and must dispose it.
 */
using Halvoren.App.Media;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Media;

public sealed class ShareInfografiaTests
{
    /// <summary>
    /// The caller owns the returned app. Clips are left out because nothing here plays a video,
    /// which spares copying them for each test.
    /// </summary>
    private static (TestApp App, ShareInfografia Share) Start()
    {
        var app = MediaRig.Create(MediaRig.SharingScene(), withClips: false).Start();
        app.Step();
        return (app, app.Find("Canvas/Compartir").GetComponent<ShareInfografia>()!);
    }

    private static bool Settle(TestApp app, Func<bool> until) => MediaRig.Settle(app, until);

    [Fact]
    public void Infographic_three_is_copied_as_sharedImg_and_offered_with_the_fixed_texts()
    {
        var (app, share) = Start();
        // Here the underscore is a real local variable, not a discard, so the app is disposed when
        // the test ends.
        using var _ = app;
        share.AssignInfografiaName(3);
        Assert.Equal("/Infografia3.jpg", share.infografiaName);
        share.SharePDF();
        Assert.True(Settle(app, () => MediaRig.Sheet(app)?.Current != null));

        var copy = Path.Combine(app.Folders.Cache, "sharedImg.png");
        // The JPEG bytes arrive unchanged under the fixed .png name: the share copies the file and
        // does not convert it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(app.Folders.Packed, "Infografia3.jpg")), File.ReadAllBytes(copy));
        var request = MediaRig.Sheet(app)!.Current!;
        Assert.Equal(copy, request.FilePath);
        Assert.Equal("Halvoren odontología", request.Subject);
        Assert.Equal("Te comparto esta información que estoy seguro te será de utilidad.", request.Text);
    }

    [Fact]
    public void SharePDF_before_any_selection_logs_the_download_error_and_shares_nothing()
    {
        var (app, share) = Start();
        using var _ = app;
        // Starting the app may already have logged lines that name the packed folder, so just the
        // lines added after this point count.
        var before = app.Log.Lines.Count;
        share.SharePDF();
        Assert.True(Settle(app, () => app.Log.Lines.Skip(before).Any(l => l.Contains(app.Folders.Packed, StringComparison.Ordinal))));
        // The extra time would let a sheet that opened after the error show itself.
        app.StepFor(0.2);
        Assert.Null(MediaRig.Sheet(app));
        Assert.False(File.Exists(Path.Combine(app.Folders.Cache, "sharedImg.png")));
    }

    /// <summary>
    /// The valid numbers are 1 to 4, so 0 and 5 sit just outside each end and -1 covers negatives.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Numbers_outside_one_to_four_leave_the_selection(int number)
    {
        var (app, share) = Start();
        using var _ = app;
        share.AssignInfografiaName(number);
        Assert.Equal("", share.infografiaName);
        // The number is tried from both states: with nothing chosen the name stays empty, and
        // after 2 it stays on the second infographic.
        share.AssignInfografiaName(2);
        share.AssignInfografiaName(number);
        Assert.Equal("/Infografia2.jpg", share.infografiaName);
    }

    [Theory]
    [InlineData(false, "docs/Paciente_Gingivitis.pdf")]
    [InlineData(true, "docs/Video_Periodontal.pdf")]
    public void A_document_share_keeps_the_documents_own_name(bool video, string name)
    {
        var (app, share) = Start();
        using var _ = app;
        if (video) share.ShareVideoPDF(name); else share.ShareInfoPacientePDF(name);
        Assert.Equal(name, share.infografiaName);
        Assert.True(Settle(app, () => MediaRig.Sheet(app)?.Current != null));

        // The subfolder is kept as well: docs/Video_Periodontal.pdf ends up in a docs folder
        // inside the cache.
        var copy = Path.Combine(app.Folders.Cache, name);
        Assert.Equal(copy, MediaRig.Sheet(app)!.Current!.FilePath);
        Assert.Equal(File.ReadAllBytes(Path.Combine(app.Folders.Packed, name)), File.ReadAllBytes(copy));
        Assert.Equal(Path.GetFileName(name), Path.GetFileName(copy));
    }

    [Fact]
    public void A_share_under_way_keeps_its_file_when_a_document_button_is_pressed_meanwhile()
    {
        var (app, share) = Start();
        using var _ = app;
        share.AssignInfografiaName(3);
        share.SharePDF();
        // This call overwrites infografiaName while the first share is still under way. A share
        // that read the name again later would offer the wrong file, so it has to hold on to its
        // own from the start.
        share.ShareInfoPacientePDF("docs/Paciente_Cepillado.pdf");
        Assert.True(Settle(app, () => MediaRig.Sheet(app)?.Shown.Count == 2));

        // The two copies may finish in either order, so the names are sorted first; ordinal order
        // puts the capital P before the small s.
        var shown = MediaRig.Sheet(app)!.Shown.Select(r => Path.GetFileName(r.FilePath)).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(["Paciente_Cepillado.pdf", "sharedImg.png"], shown);
        Assert.Equal(File.ReadAllBytes(Path.Combine(app.Folders.Packed, "Infografia3.jpg")), File.ReadAllBytes(Path.Combine(app.Folders.Cache, "sharedImg.png")));
    }

    /// <summary>
    /// The names climb out directly, climb out after entering docs, do the same with backslashes,
    /// or start at the root. In docs/../../secreto.pdf the first step up only cancels docs and the
    /// second leaves the packed folder.
    /// </summary>
    [Theory]
    [InlineData("../secreto.pdf")]
    [InlineData("docs/../../secreto.pdf")]
    [InlineData("docs\\..\\..\\secreto.pdf")]
    [InlineData("/secreto.pdf")]
    public void A_document_name_that_leaves_the_packed_files_is_refused_and_nothing_is_read_or_written(string name)
    {
        var (app, share) = Start();
        using var _ = app;
        File.WriteAllText(Path.Combine(app.Root, "secreto.pdf"), "no debe salir");
        // The cache folder may not exist yet, which counts as zero entries. Comparing the count
        // before and after catches a stray subfolder as well as a file.
        var cacheBefore = Directory.Exists(app.Folders.Cache) ? Directory.GetFileSystemEntries(app.Folders.Cache, "*", SearchOption.AllDirectories).Length : 0;

        share.ShareInfoPacientePDF(name);
        app.StepFor(0.3);

        Assert.Contains(app.Log.Lines, l => l.StartsWith($"Not sharing '{name}'", StringComparison.Ordinal));
        Assert.Null(MediaRig.Sheet(app));
        var cacheAfter = Directory.Exists(app.Folders.Cache) ? Directory.GetFileSystemEntries(app.Folders.Cache, "*", SearchOption.AllDirectories).Length : 0;
        Assert.Equal(cacheBefore, cacheAfter);
    }

    [Fact]
    public void An_infographic_name_set_to_climb_out_is_refused()
    {
        var (app, share) = Start();
        using var _ = app;
        // Setting the name directly bypasses AssignInfografiaName and its range check, so SharePDF
        // has to refuse the path itself.
        share.infografiaName = "/../secreto.pdf";
        share.SharePDF();
        app.StepFor(0.3);
        Assert.Contains(app.Log.Lines, l => l.StartsWith("Not sharing '/../secreto.pdf'", StringComparison.Ordinal));
        Assert.Null(MediaRig.Sheet(app));
    }

    [Fact]
    public void A_missing_document_logs_the_read_error_and_shares_nothing()
    {
        var (app, share) = Start();
        using var _ = app;
        share.ShareInfoPacientePDF("docs/No_Existe.pdf");
        Assert.True(Settle(app, () => app.Log.Lines.Any(l => l.StartsWith("File not found", StringComparison.Ordinal) && l.Contains("No_Existe.pdf", StringComparison.Ordinal))));
        app.StepFor(0.2);
        Assert.Null(MediaRig.Sheet(app));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_logged_and_no_sheet_opens()
    {
        var (app, share) = Start();
        using var _ = app;
        // A file where the cache folder should be: the copy has nowhere to go.
        Directory.CreateDirectory(Path.GetDirectoryName(app.Folders.Cache)!);
        // Writing a file does not create its folder, which is why the parent is made first. With a
        // file at that path, the cache folder cannot be created.
        File.WriteAllText(app.Folders.Cache, "");
        share.AssignInfografiaName(1);
        share.SharePDF();
        // The infographic itself can be read, so this message shows that the failure came from
        // writing the copy.
        Assert.True(Settle(app, () => app.Log.Contains("The copy to share could not be written")));
        app.StepFor(0.2);
        Assert.Null(MediaRig.Sheet(app));
    }

    [Fact]
    public void VerPDFInfoPaciente_hands_the_address_to_the_browser()
    {
        var (app, share) = Start();
        using var _ = app;
        share.VerPDFInfoPaciente("https://documentos.example/pdf/Paciente_Cepillado.pdf");
        // The fake device records the address instead of opening a browser, and it must arrive
        // unchanged.
        Assert.Equal(["https://documentos.example/pdf/Paciente_Cepillado.pdf"], app.Device.OpenedUrls);
    }
}
