/*
 * Checks font coverage, text measuring, picture loading, key mapping and frame statistics by
 * calling the engine's classes directly, with no window opened. The font tests compare the shipped
 * files with the characters the interface needs and with raylib's own rasteriser. The others feed
 * small made-up inputs, some deliberately broken, and check the result or the error message. Each
 * test builds its own renderer, folder or record, so they can run in any order.
 */
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Raylib_cs;

namespace Halvoren.Engine.Desktop.Tests;

/// <summary>What the renderer and the shipped fonts promise without a window.</summary>
public sealed class FontAndRendererTests
{
    private const string SpanishMarks = "áéíóúüñÁÉÍÓÚÜÑ¿¡«»“”—–•…€°·";

    [Theory]
    [InlineData(FontWeight.Regular)]
    [InlineData(FontWeight.Bold)]
    public void ShippedFontHasARealGlyphForEverySpanishCharacter(FontWeight weight)
    {
        var font = InterfaceFonts.Open(weight);
        // Goes by runes, so a character stored as a surrogate pair would be looked up as one
        // codepoint. The plain space is left out because it needs no visible glyph.
        var missing = (WindowTests.Sentence + SpanishMarks).EnumerateRunes()
            .Where(r => r.Value != ' ' && !font.HasGlyph(r.Value)).Select(r => r.ToString()).ToList();
        Assert.Empty(missing);
        Assert.True(File.Exists(Path.Combine(InterfaceFonts.Folder, "OFL.txt")), "The font licence is not shipped with the fonts.");
    }

    /// <summary>
    /// Text is measured from the font file and drawn from raylib's rasterised atlas: both must
    /// agree on every advance, or measured text and drawn text drift apart.
    /// </summary>
    [Theory]
    [InlineData(FontWeight.Regular, 64)]
    [InlineData(FontWeight.Bold, 40)]
    public unsafe void MeasuredAdvancesAgreeWithTheRasteriser(FontWeight weight, int size)
    {
        var font = InterfaceFonts.Open(weight);
        var codepoints = new CodepointSet().ToArray();
        GlyphInfo* glyphs;
        // Both arrays are pinned because raylib reads them through raw pointers. The glyphs it
        // returns are native memory in the order of the codepoints, so glyphs[i] belongs to
        // codepoints[i]; the finally block frees them with the same count.
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, font.Data.Length, size, cps, codepoints.Length, FontType.Default);
        Assert.True(glyphs != null);
        try
        {
            using var face = new FontFace(font, new CodepointSet());
            var worst = 0f;
            for (var i = 0; i < codepoints.Length; i++)
            {
                // Blank glyphs (the no-break space) get no advance from raylib; they are laid out
                // from the font's advance and never drawn.
                if (!font.HasGlyph(codepoints[i]) || System.Text.Rune.IsWhiteSpace(new System.Text.Rune(codepoints[i]))) continue;
                // raylib truncates its advances to whole atlas pixels.
                var ours = face.Advance(codepoints[i], size);
                // The small addition stops float error from costing a pixel: an advance computed
                // as 11.9996 floors to 12, not 11.
                worst = Math.Max(worst, Math.Abs(MathF.Floor(ours + 1e-3f) - glyphs[i].AdvanceX));
            }
            Assert.True(worst <= 1, $"An advance differs from the rasteriser's by {worst} px at {size} px.");
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    [Fact]
    public void MeasuringFollowsTheTextItsLinesAndItsWeight()
    {
        using var renderer = new RaylibRenderer();
        var line = renderer.MeasureText("Señal, acción", 20);
        Assert.True(line > 60 && line < 200, $"\"Señal, acción\" measures {line} px at 20 px.");
        // Width grows in proportion to size, so doubling 20 to 40 doubles it, compared to three
        // decimals.
        Assert.Equal(2 * line, renderer.MeasureText("Señal, acción", 40), 3);
        // Text of several lines measures as wide as its widest line; the second line here is the
        // shorter one.
        Assert.Equal(line, renderer.MeasureText("Señal, acción\nSeñal", 20), 3);
        Assert.True(renderer.MeasureText("Señal, acción", 20, FontWeight.Bold) > line);
        Assert.Equal(0, renderer.MeasureText("", 20));

        // A codepoint outside the first set joins it, so the atlases are rebuilt with it.
        var generation = renderer.Codepoints.Generation;
        // Measuring also has a side effect: characters not yet in the renderer's codepoint set are
        // added and its generation rises. Measuring text whose characters are all present leaves
        // the generation alone, as the last assertion checks.
        Assert.True(renderer.MeasureText("Łódź", 20) > 0);
        Assert.True(renderer.Codepoints.Contains('Ł'));
        Assert.True(renderer.Codepoints.Generation > generation);
        generation = renderer.Codepoints.Generation;
        renderer.MeasureText("Señal Łódź", 20);
        Assert.Equal(generation, renderer.Codepoints.Generation);
    }

    [Fact]
    public void PicturesThatAreNotPngOrJpegGetAClearError()
    {
        using var renderer = new RaylibRenderer();
        var folder = Directory.CreateTempSubdirectory("halvoren-pictures-").FullName;
        try
        {
            // The name ends in .png but the content is plain text, so the refusal has to come from
            // the bytes and not the extension.
            var text = Path.Combine(folder, "nota.png");
            File.WriteAllText(text, "no soy una imagen");
            Assert.Contains("neither a PNG nor a JPEG", Assert.Throws<InvalidDataException>(() => renderer.LoadTexture(text)).Message);

            var broken = Path.Combine(folder, "rota.png");
            // The first eight bytes are the real PNG signature and the rest is junk, so the file
            // is recognised as PNG and fails only when decoded.
            File.WriteAllBytes(broken, [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8]);
            Assert.Contains("could not be decoded as PNG", Assert.Throws<InvalidDataException>(() => renderer.LoadTexture(broken)).Message);

            Assert.Throws<FileNotFoundException>(() => renderer.LoadTexture(Path.Combine(folder, "falta.jpg")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [NoDisplayFact]
    public void WithoutADisplayTheWindowIsRefusedWithTheReason()
    {
        var e = Assert.Throws<WindowUnavailableException>(() => new DesktopHost());
        Assert.Contains("DISPLAY", e.Message);
    }

    [Fact]
    public void AFileThatIsNoFontIsRefusedWithItsName()
    {
        // The name is passed only to identify the font in the error; the bytes come from the
        // array.
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFile(new byte[64], "rota.ttf"));
        Assert.Contains("rota.ttf", e.Message);
    }

    [Fact]
    public void EveryKeyTheInterfaceKnowsComesFromSomeKeyboardKey()
    {
        // Collects the interface keys that the map can produce; several keyboard keys may share
        // one, and the set folds them together. A value newly added to Key fails here until some
        // keyboard key maps to it.
        var mapped = DesktopInput.KeyMap.Select(k => k.Key).ToHashSet();
        var unmapped = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(unmapped);
        Assert.Equal(Key.Plus, DesktopInput.Translate(KeyboardKey.KpAdd));
        Assert.Equal(Key.None, DesktopInput.Translate(KeyboardKey.F12));
    }

    [Fact]
    public void FrameRecordKeepsTheLastFramesInOrder()
    {
        var record = new FrameTimeRecord(capacity: 3);
        Assert.Equal(0, record.MedianWork);
        // With room for three, 5 and 1 drop out and 4, 2, 3 stay in order of arrival. Sorted, they
        // give a median of 3, while Total still counts all five. The 0.9 percentile is 4, a
        // recorded value, where interpolating would give 3.8.
        foreach (var t in new[] { 5.0, 1.0, 4.0, 2.0, 3.0 }) record.Add(t, t * 2);
        Assert.Equal([4.0, 2.0, 3.0], record.Work);
        Assert.Equal([8.0, 4.0, 6.0], record.Frame);
        Assert.Equal(3.0, record.MedianWork);
        Assert.Equal(5, record.Total);
        Assert.Equal(4.0, FrameTimeRecord.Percentile(record.Work, 0.9));
    }
}
