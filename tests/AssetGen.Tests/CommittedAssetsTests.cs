using SkiaSharp;

namespace Halvoren.AssetGen.Tests;

/// <summary>
/// The committed pictures and documents are what the app packs and the document host serves, so
/// these tests read the files in the tree, and check that the generator still reproduces them.
/// </summary>
public class CommittedAssetsTests
{
    // Buttons, scenes and the document host refer to these exact names.
    public static TheoryData<string> RequiredFiles => new()
    {
        "src/App/packed/Infografia1.jpg",
        "src/App/packed/Infografia2.jpg",
        "src/App/packed/Infografia3.jpg",
        "src/App/packed/Infografia4.jpg",
        "src/AccountServer/documents/PoliticasPrivacidad.pdf",
        "src/AccountServer/documents/RA_info_halvoren_periodontales.pdf",
        "src/App/packed/docs/Paciente_Cepillado.pdf",
        "src/App/packed/docs/Video_Cepillado.pdf",
        "src/App/packed/docs/Video_Periodontal.pdf",
    };

    private static readonly Lazy<IReadOnlyList<GeneratedFile>> Regenerated = new(Generator.Build);

    public static TheoryData<string> Pdfs => new(Regenerated.Value.Select(f => f.RelativePath).Where(p => p.EndsWith(".pdf", StringComparison.Ordinal)));

    public static TheoryData<string> Jpegs => new(Regenerated.Value.Select(f => f.RelativePath).Where(p => p.EndsWith(".jpg", StringComparison.Ordinal)));

    [Theory]
    [MemberData(nameof(RequiredFiles))]
    public void Required_file_is_generated_and_committed(string relative)
    {
        Assert.Contains(Regenerated.Value, f => f.RelativePath == relative);
        Assert.True(File.Exists(RepoPaths.Of(relative)), $"{relative} is not in the tree; run the generator.");
    }

    [Theory]
    [MemberData(nameof(Pdfs))]
    public void Committed_pdf_parses_with_valid_xref_and_pages(string relative)
    {
        var pdf = new PdfStructure(File.ReadAllBytes(RepoPaths.Of(relative)));

        Assert.Equal("%PDF-1.4", pdf.Header);
        Assert.True(pdf.PageCount() > 0);
        Assert.Contains("Halvoren Odontología", pdf.ShownText(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Jpegs))]
    public void Committed_infographic_decodes_as_portrait_1080x1920_under_600_KB(string relative)
    {
        var bytes = File.ReadAllBytes(RepoPaths.Of(relative));
        using var bitmap = SKBitmap.Decode(bytes);

        Assert.NotNull(bitmap);
        Assert.Equal((1080, 1920), (bitmap.Width, bitmap.Height));
        Assert.True(bytes.Length < 600 * 1024, $"{relative} is {bytes.Length} bytes.");
    }

    [Fact]
    public void Privacy_policy_carries_the_registration_data_rights_and_sample_notice_with_accents()
    {
        var text = new PdfStructure(File.ReadAllBytes(RepoPaths.Of("src/AccountServer/documents/PoliticasPrivacidad.pdf"))).ShownText();

        foreach (var phrase in new[] { "Texto de muestra", "Cédula profesional", "Correo electrónico", "Estado de la República", "Especialidad", "derechos ARCO", "Acceso:", "Rectificación:", "Cancelación:", "Oposición:", "Términos de uso" })
        {
            Assert.Contains(phrase, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Regenerating_reproduces_every_committed_file()
    {
        var mismatches = new List<string>();
        foreach (var file in Regenerated.Value)
        {
            var committed = File.ReadAllBytes(RepoPaths.Of(file.RelativePath));
            if (committed.AsSpan().SequenceEqual(file.Content))
            {
                continue;
            }

            // A PDF is text the generator fully controls: it must match byte for byte. A JPEG may
            // only differ if the raster back end picked another code path on this processor, which
            // moves anti-aliased edges by a few levels and never changes what the picture shows.
            if (!file.RelativePath.EndsWith(".jpg", StringComparison.Ordinal) || !SamePicture(committed, file.Content))
            {
                mismatches.Add(file.RelativePath);
            }
        }

        Assert.True(mismatches.Count == 0, "Regenerated content differs from the tree (run the generator and commit): " + string.Join(", ", mismatches));
    }

    [Fact]
    public void Generation_is_deterministic_within_a_run()
    {
        var again = Generator.Build();

        Assert.Equal(Regenerated.Value.Select(f => f.RelativePath), again.Select(f => f.RelativePath));
        Assert.All(again.Zip(Regenerated.Value), pair => Assert.True(pair.First.Content.AsSpan().SequenceEqual(pair.Second.Content), pair.First.RelativePath));
    }

    private static bool SamePicture(byte[] a, byte[] b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        if (x is null || y is null || x.Width != y.Width || x.Height != y.Height)
        {
            return false;
        }

        var px = x.Pixels;
        var py = y.Pixels;
        long total = 0;
        var strong = 0;
        for (var i = 0; i < px.Length; i++)
        {
            var d = Math.Max(Math.Abs(px[i].Red - py[i].Red), Math.Max(Math.Abs(px[i].Green - py[i].Green), Math.Abs(px[i].Blue - py[i].Blue)));
            total += d;
            if (d > 24)
            {
                strong++;
            }
        }

        // A changed word or icon moves hundreds of pixels far; processor-level rounding does neither.
        return total / (double)px.Length < 0.5 && strong < px.Length / 10_000;
    }
}
