/*
 * Tests the generator's text handling from single characters up to whole documents: WinAnsi codes,
 * literal escaping, Helvetica widths and the flow over pages. The rendered document is read back
 * through PdfStructure, so layout, encoding and file structure are checked together. Text that
 * cannot be encoded or fitted must throw.
 */
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen.Tests;

public class PdfTextTests
{
    /// <summary>
    /// The dash, quote, bullet and euro have codes from 0x80 to 0x9F, where WinAnsi differs from
    /// Latin-1; a plain cast to byte would pass the accented letters but fail these.
    /// </summary>
    [Theory]
    [InlineData('á', 0xE1)]
    [InlineData('É', 0xC9)]
    [InlineData('ñ', 0xF1)]
    [InlineData('Ñ', 0xD1)]
    [InlineData('ü', 0xFC)]
    [InlineData('¿', 0xBF)]
    [InlineData('¡', 0xA1)]
    [InlineData('«', 0xAB)]
    [InlineData('–', 0x96)]
    [InlineData('“', 0x93)]
    [InlineData('•', 0x95)]
    [InlineData('€', 0x80)]
    public void Spanish_and_typographic_characters_map_to_their_WinAnsi_codes(char c, int code) =>
        Assert.Equal((byte)code, WinAnsi.Encode(c));

    /// <summary>
    /// The tab shows that a control character is refused too, not only symbols without a code.
    /// </summary>
    [Theory]
    [InlineData("≥ 5 mm")]
    [InlineData("\u2713 listo")]
    [InlineData("Tab\tseparado")]
    public void Text_outside_WinAnsi_is_refused_instead_of_printed_as_garbage(string text) =>
        Assert.Throws<ArgumentException>(() => WinAnsi.Encode(text));

    /// <summary>
    /// The code of í is 0xED, octal 355.
    /// </summary>
    [Fact]
    public void Literal_escapes_delimiters_and_writes_high_bytes_as_octal() =>
        Assert.Equal(@"(Encía \(sana\) \\ ok)".Replace("í", "\\355", StringComparison.Ordinal), WinAnsi.Literal(@"Encía (sana) \ ok"));

    /// <summary>
    /// Metrics are thousandths of the font size: 2056 × 10 / 1000 = 20.56, compared to three
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData("Hola", false, 10f, 20.56f)] // H 722 + o 556 + l 222 + a 556
    [InlineData("Hola", true, 10f, 21.67f)] // H 722 + o 611 + l 278 + a 556
    [InlineData("ñá", false, 12f, 13.344f)] // 556 + 556
    public void Widths_follow_the_Helvetica_metrics(string text, bool bold, float size, float expected) =>
        Assert.Equal(expected, HelveticaMetrics.Measure(text, bold ? PdfFont.Bold : PdfFont.Regular, size), 3);

    [Fact]
    public void Long_document_flows_over_pages_numbered_in_the_footer()
    {
        var paragraphs = Enumerable.Range(1, 40)
            .Select(i => (DocBlock)new Para($"Párrafo {i}: la placa bacteriana se forma todos los días sobre los dientes y, si no se retira, inflama la encía."))
            .ToList();
        var content = new DocumentContent("prueba.pdf", "Prueba", "Documento largo", "Subtítulo", "Prueba", paragraphs);

        var pdf = new PdfStructure(DocumentRenderer.Render(content));
        var pages = pdf.PageCount();
        var text = pdf.ShownText();

        Assert.True(pages >= 2);
        // The total must be right on the last page itself, and it is compared with the pages
        // counted in the file.
        Assert.Contains($"Página {pages} de {pages}", text, StringComparison.Ordinal);
        Assert.Contains("Párrafo 40:", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_word_wider_than_the_column_is_an_error_not_an_overflow()
    {
        // Without a space, 200 letters offer no place to break the line.
        var content = new DocumentContent("x.pdf", "Prueba", "Título", "Subtítulo", "Prueba", [new Para(new string('m', 200))]);

        Assert.Throws<InvalidOperationException>(() => DocumentRenderer.Render(content));
    }
}
