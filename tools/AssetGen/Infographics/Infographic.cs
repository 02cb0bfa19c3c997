/*
 * Renders one 1080 x 1920 picture and encodes it as JPEG. Render draws the header first, because
 * its height depends on the title and subtitle and decides where the body begins; the subclass
 * then fills the body, and the footer goes on last. The protected helpers are building blocks for
 * those bodies; several measure their text with draw: false before placing it, so both passes must
 * use the same width, size and leading. All coordinates are absolute pixels on the one canvas
 * shared through the Painter.
 */
using Halvoren.AssetGen.Art;
using SkiaSharp;

namespace Halvoren.AssetGen.Infographics;

/// <summary>
/// A portrait patient infographic: a gradient header with the firm's mark and the title, a body
/// that each infographic lays out, and a footer with the standard reminder.
/// </summary>
internal abstract class Infographic
{
    public const int Width = 1080;
    public const int Height = 1920;
    public const int JpegQuality = 88;

    protected const float Margin = 56f;
    /// <summary>
    /// 1080 - 2 x 56 = 968, so content spans x from 56 to 1024.
    /// </summary>
    protected const float ContentWidth = Width - (2 * Margin);
    /// <summary>
    /// Keeps the band from getting shorter than this when title and subtitle are brief; the body
    /// therefore starts at 474 or lower on the page.
    /// </summary>
    private const float MinHeaderHeight = 450f;
    /// <summary>
    /// Fixed top of the 120-pixel footer. Bodies must end above it, since the footer is painted
    /// over whatever reaches it.
    /// </summary>
    protected const float FooterTop = 1800f;

    /// <summary>Name of the packed file, as the share buttons name it (without the leading "/").</summary>
    public abstract string FileName { get; }

    /// <summary>What the picture is for, as listed in the tool's README.</summary>
    public abstract string Purpose { get; }

    protected abstract string Title { get; }

    protected abstract string Subtitle { get; }

    /// <summary>
    /// Position in the series, printed in the header as "INFOGRAFÍA n DE 4". The total is literal
    /// text there, so adding a picture to the series means changing that label too.
    /// </summary>
    protected abstract int Number { get; }

    /// <summary>Draws the body between <paramref name="top"/> (under the header) and <see cref="FooterTop"/>.</summary>
    protected abstract void DrawBody(Painter p, float top);

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it, as RenderJpeg does.
    /// </summary>
    public SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Ink.White);
        var p = new Painter(canvas);
        var top = DrawHeader(p);
        DrawBody(p, top);
        DrawFooter(p);
        canvas.Flush();
        return bitmap;
    }

    public byte[] RenderJpeg()
    {
        using var bitmap = Render();
        // PeekPixels gives a view of the bitmap's own memory, so the bitmap has to outlive it; the
        // using declarations release them in reverse order.
        using var pixels = bitmap.PeekPixels() ?? throw new InvalidOperationException("The rendered picture has no pixels.");
        // 4:2:0 stores colour at half resolution in both directions, which shrinks the file at
        // some cost to sharp coloured edges. A null result becomes an exception, so no empty asset
        // is returned.
        using var data = pixels.Encode(new SKJpegEncoderOptions(JpegQuality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))
            ?? throw new InvalidOperationException($"JPEG encoding of {FileName} failed.");
        // Copies the bytes into a managed array that stays valid after the native data is
        // released.
        return data.ToArray();
    }

    /// <summary>Draws the header band, sized to its title and subtitle; returns where the body starts.</summary>
    private float DrawHeader(Painter p)
    {
        const float titleTop = 184f;
        var titleWidth = ContentWidth - 20f;
        // A title that needs more than one line at 72 drops to 64. The lines are counted again
        // below at the chosen size, because the smaller type may fit on fewer lines.
        var titleSize = Painter.LineCount(Title, titleWidth, 72f, true) == 1 ? 72f : 64f;
        var titleLeading = titleSize * 1.16f;
        var titleHeight = Painter.LineCount(Title, titleWidth, titleSize, true) * titleLeading;
        var subtitleTop = titleTop + titleHeight + 36f;
        // Measured without drawing, because the gradient and band need the final height before any
        // text can go on top.
        var subtitleHeight = p.Paragraph(Subtitle, Margin, subtitleTop, ContentWidth - 60, 32, 44, Ink.White, draw: false);
        // For a one-line title the subtitle starts at 184 + 83.52 + 36 = 303.52, so the band
        // outgrows 450 once the subtitle is taller than 82.48.
        var header = Math.Max(MinHeaderHeight, subtitleTop + subtitleHeight + 64f);

        var c = p.Canvas;
        using (var band = new SKPaint { IsAntialias = true })
        {
            band.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, header), [Ink.Deep, Ink.Teal], SKShaderTileMode.Clamp);
            // Painted 40 past the nominal edge so that colour lies behind the whole wave, whose
            // lowest control point is header + 36.
            c.DrawRect(new SKRect(0, 0, Width, header + 40), band);
        }

        // soft rings in the corner keep the band from looking flat
        using (var ring = Painter.Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0x14), 36f))
        {
            c.DrawCircle(Width - 70, 90, 170, ring);
            c.DrawCircle(Width - 70, 90, 290, ring);
        }

        // wave that opens the white page
        using (var wave = new SKPathBuilder())
        {
            wave.MoveTo(0, header - 10);
            wave.CubicTo(300, header + 36, 720, header - 70, Width, header - 14);
            wave.LineTo(Width, header + 60);
            // The white shape reaches below the band's end at header + 40, hiding its straight
            // edge and leaving only the curve visible.
            wave.LineTo(0, header + 60);
            wave.Close();
            using var path = wave.Detach();
            using var white = Painter.Fill(Ink.White);
            c.DrawPath(path, white);
        }

        // brand row
        p.Circle(Margin + 34, 96, 34, Ink.White);
        // The 40-wide molar starts 20 left of the disc's centre, which centres it horizontally.
        using (var tooth = Icons.Molar(Margin + 34 - 20, 96 - 23, 40))
        using (var fill = Painter.Fill(Ink.Deep))
        {
            c.DrawPath(tooth, fill);
        }

        p.Text("Halvoren Odontología", Margin + 84, 110, 38, Ink.White, bold: true);
        var label = $"INFOGRAFÍA {Number} DE 4";
        // Text width plus 20 of padding on each side; subtracting it from the right margin keeps
        // the pill's right edge at 1024 for any label.
        var w = Painter.Measure(label, 20, true) + 40;
        p.Pill(label, Width - Margin - w, 74, 20, new SKColor(0xFF, 0xFF, 0xFF, 0x2A), Ink.White, 20f, 44f);

        p.Paragraph(Title, Margin, titleTop, titleWidth, titleSize, titleLeading, Ink.White, bold: true);
        using (var accent = Painter.Fill(Ink.Accent))
        {
            // Fits in the 36-pixel gap between title and subtitle: 10 above the bar, 8 for the
            // bar, 18 below.
            c.DrawRoundRect(new SKRect(Margin, titleTop + titleHeight + 10, Margin + 90, titleTop + titleHeight + 18), 4, 4, accent);
        }

        p.Paragraph(Subtitle, Margin, subtitleTop, ContentWidth - 60, 32, 44, new SKColor(0xFF, 0xFF, 0xFF, 0xE6));
        // Starts the body clear of the wave, at 450 + 24 = 474 for the smallest header.
        return header + 24f;
    }

    private static void DrawFooter(Painter p)
    {
        using (var band = Painter.Fill(Ink.Deep))
        {
            p.Canvas.DrawRect(new SKRect(0, FooterTop, Width, Height), band);
        }

        using (var accent = Painter.Fill(Ink.Accent))
        {
            p.Canvas.DrawRect(new SKRect(0, FooterTop, Width, FooterTop + 6), accent);
        }

        p.Text("Información general para pacientes: no sustituye la consulta con tu dentista.", Width / 2f, FooterTop + 58, 25, new SKColor(0xFF, 0xFF, 0xFF, 0xE0), align: SKTextAlign.Center);
        p.Text("Halvoren Odontología", Width / 2f, FooterTop + 96, 25, Ink.AccentLight, bold: true, align: SKTextAlign.Center);
    }

    // ---- shared body pieces -----------------------------------------------------------------

    /// <summary>A numbered step: card, illustration disc with its badge, title and text.</summary>
    protected static void StepCard(Painter p, SKRect rect, int number, string title, string text, Action<SKCanvas> icon, float titleSize = 38f, float textSize = 29f)
    {
        p.Card(rect, 30f, Ink.White, Ink.Line);
        // At most 84, and less in low cards so that 14 stays free above and below: a 176-high card
        // gives min(84, 88 - 14) = 74.
        var discR = Math.Min(84f, (rect.Height / 2f) - 14f);
        var cx = rect.Left + 26f + discR;
        var cy = rect.MidY;
        p.Circle(cx, cy, discR, Ink.TealLight);
        // The clip would apply to all later drawing on the canvas, so it is bracketed by Save and
        // Restore; the badge comes after Restore because it may extend outside the disc.
        p.Canvas.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(cx, cy, discR, SKPathDirection.Clockwise);
            using var clipPath = clip.Detach();
            p.Canvas.ClipPath(clipPath, SKClipOperation.Intersect, true);
            p.Icon(cx, cy, discR * 2f, icon);
        }

        p.Canvas.Restore();
        p.Badge(rect.Left + 34f, rect.Top + 34f, 24f, number.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var tx = cx + discR + 32f;
        var tw = rect.Right - 30f - tx;
        // Title and text are measured first, so the pair, with 8 between them, can be centred on
        // the card's middle. Text taller than the card would spill equally above and below.
        var titleH = Painter.LineCount(title, tw, titleSize, true) * (titleSize * 1.2f);
        var textH = p.Paragraph(text, tx, 0, tw, textSize, textSize * 1.36f, Ink.Body, draw: false);
        var top = rect.MidY - ((titleH + 8f + textH) / 2f);
        p.Paragraph(title, tx, top, tw, titleSize, titleSize * 1.2f, Ink.Deep, bold: true);
        p.Paragraph(text, tx, top + titleH + 8f, tw, textSize, textSize * 1.36f, Ink.Body);
    }

    /// <summary>
    /// Draws only and returns no height; callers move their own top, by 70 to 74 in the current
    /// bodies.
    /// </summary>
    protected static void SectionTitle(Painter p, string text, float top, SKColor? color = null)
    {
        using (var bar = Painter.Fill(Ink.Accent))
        {
            p.Canvas.DrawRoundRect(new SKRect(Margin, top + 6, Margin + 10, top + 46), 5, 5, bar);
        }

        p.Text(text, Margin + 26, top + 40, 40, color ?? Ink.Deep, bold: true);
    }

    /// <summary>Draws <paramref name="icon"/> in a light disc of radius <paramref name="r"/>, clipped to it.</summary>
    protected static void IconDisc(Painter p, float cx, float cy, float r, Action<SKCanvas> icon, SKColor? background = null)
    {
        p.Circle(cx, cy, r, background ?? Ink.TealLight);
        p.Canvas.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(cx, cy, r, SKPathDirection.Clockwise);
            using var clipPath = clip.Detach();
            p.Canvas.ClipPath(clipPath, SKClipOperation.Intersect, true);
            p.Icon(cx, cy, r * 2f, icon);
        }

        p.Canvas.Restore();
    }

    /// <summary>
    /// A card with a large illustration at the left and numbered items at the right; its height
    /// follows the items. Returns the bottom of the card.
    /// </summary>
    protected static float IllustratedListCard(Painter p, float top, Action<SKCanvas> icon, IReadOnlyList<string> items, float textSize = 28f)
    {
        const float pad = 30f;
        const float discR = 112f;
        const float badgeR = 20f;
        // Adds up from the left: padding, disc, a 40 gap, badge and an 18 gap, which gives 56 + 30
        // + 224 + 40 + 40 + 18 = 408 and leaves 586 for the text.
        var textLeft = Margin + pad + (2 * discR) + 40f + (2 * badgeR) + 18f;
        var textWidth = Margin + ContentWidth - pad - textLeft;
        var lead = textSize * 1.34f;
        const float itemGap = 18f;
        // Measured up front because the card must be drawn before its text, and the loop reuses
        // these heights to advance.
        var heights = items.Select(t => p.Paragraph(t, textLeft, 0, textWidth, textSize, lead, Ink.Body, draw: false)).ToList();
        var contentH = heights.Sum() + (itemGap * (items.Count - 1));
        // The disc sets a floor: short lists still get 224 + 60 = 284, while longer ones grow the
        // card.
        var height = Math.Max(contentH, 2 * discR) + (2 * pad);
        var rect = new SKRect(Margin, top, Margin + ContentWidth, top + height);
        p.Card(rect, 30f, Ink.White, Ink.Line);
        IconDisc(p, Margin + pad + discR, rect.MidY, discR, icon);

        // Centres the list vertically when the disc, not the text, decides the height.
        var y = top + ((height - contentH) / 2f);
        for (var i = 0; i < items.Count; i++)
        {
            var badgeX = textLeft - 18f - badgeR;
            // Centred on the item's first line rather than on its whole block, so numbers stay
            // level with where the reading starts.
            p.Circle(badgeX, y + (lead / 2f), badgeR, Ink.Teal);
            p.Text((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), badgeX, y + (lead / 2f) + 8f, 23f, Ink.White, bold: true, align: SKTextAlign.Center);
            p.Paragraph(items[i], textLeft, y, textWidth, textSize, lead, Ink.Body);
            y += heights[i] + itemGap;
        }

        return rect.Bottom;
    }

    /// <summary>A tile with an illustration disc at the left and a short text beside it.</summary>
    protected static void IconTile(Painter p, SKRect rect, Action<SKCanvas> icon, string text, float textSize, SKColor fill, SKColor? discColor = null)
    {
        p.Card(rect, 26f, fill, null, shadow: false);
        // Shrinks with the tile: a height of 128 gives 52 and 112 gives 44, while 144 or more
        // reaches the cap of 60.
        var r = Math.Min(60f, (rect.Height / 2f) - 12f);
        var cx = rect.Left + 20f + r;
        IconDisc(p, cx, rect.MidY, r, icon, discColor ?? Ink.White);
        var tx = cx + r + 22f;
        var tw = rect.Right - 22f - tx;
        var lead = textSize * 1.3f;
        var h = p.Paragraph(text, tx, 0, tw, textSize, lead, Ink.Text, draw: false);
        p.Paragraph(text, tx, rect.MidY - (h / 2f), tw, textSize, lead, Ink.Text);
    }

    /// <summary>Lays out rounded chips left to right, wrapping; returns the bottom of the last row.</summary>
    protected static float Chips(Painter p, float top, IReadOnlyList<string> labels, float size, SKColor fill, SKColor color)
    {
        const float gap = 16f;
        var h = size * 2.1f;
        var x = Margin;
        var y = top;
        foreach (var label in labels)
        {
            // The 48 matches the 24 of padding passed to Pill on each side; change both together
            // or wrapping will no longer match the drawn width.
            var w = Painter.Measure(label, size, true) + 48f;
            // Wraps before drawing when the chip would pass x = 1024; one ending exactly there
            // stays on the row.
            if (x + w > Margin + ContentWidth)
            {
                x = Margin;
                y += h + gap;
            }

            p.Pill(label, x, y, size, fill, color, 24f, h);
            x += w + gap;
        }

        // y is the top of the current row, so one chip height is added; an empty list still takes
        // up one row.
        return y + h;
    }
}
