/*
 * Draws text and simple shapes straight onto a canvas supplied by the caller, which this class
 * never disposes. Text, Paragraph and Pill take sizes from the same Font factory that Measure
 * uses, so measured and drawn widths agree. Paragraph and LineCount share Wrap, which turns markup
 * into measured words and then fills lines greedily. Later calls paint over earlier ones, so
 * callers must draw from back to front.
 */
using SkiaSharp;

namespace Halvoren.AssetGen.Art;

/// <summary>Drawing helpers over a Skia canvas: text with wrapping, cards, badges and paints.</summary>
internal sealed class Painter(SKCanvas canvas)
{
    public SKCanvas Canvas { get; } = canvas;

    /// <summary>
    /// Returns a new native-backed paint on each call; the caller owns it and should dispose it, as
    /// the methods here do with using.
    /// </summary>
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKFont Font(float size, bool bold) => new(bold ? Fonts.Bold : Fonts.Regular, size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    public static float Measure(string text, float size, bool bold)
    {
        using var font = Font(size, bold);
        return font.MeasureText(text);
    }

    public void Text(string text, float x, float baseline, float size, SKColor color, bool bold = false, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = Font(size, bold);
        using var paint = Fill(color);
        Canvas.DrawText(text, x, baseline, align, font, paint);
    }

    /// <summary>
    /// Sets wrapped text in a column whose top is <paramref name="top"/>; **double asterisks** mark
    /// bold runs. Returns the height used, so callers can measure first by passing draw = false.
    /// </summary>
    public float Paragraph(string markup, float x, float top, float width, float size, float lineHeight, SKColor color, bool draw = true, bool bold = false, SKTextAlign align = SKTextAlign.Left)
    {
        var lines = Wrap(markup, width, size, bold);
        if (draw)
        {
            using var regular = Font(size, false);
            using var heavy = Font(size, true);
            using var paint = Fill(color);
            // Centres the text size within the line height, then drops 0.86 of the size to reach
            // the baseline. With top 100, size 20 and lineHeight 30 that is 100 + 5 + 17.2 =
            // 122.2.
            var baseline = top + ((lineHeight - size) / 2f) + (size * 0.86f);
            foreach (var line in lines)
            {
                // Counts gaps only between words, so the space added after the last word while
                // drawing does not shift centred or right-aligned lines.
                var lineWidth = line.Sum(w => w.Width) + ((line.Count - 1) * SpaceWidth(size));
                var cx = align switch
                {
                    SKTextAlign.Center => x + ((width - lineWidth) / 2f),
                    SKTextAlign.Right => x + width - lineWidth,
                    _ => x,
                };
                foreach (var word in line)
                {
                    foreach (var (text, isBold) in word.Parts)
                    {
                        // Borrowed from the two fonts above, so it must not be disposed inside the
                        // loop.
                        var font = isBold ? heavy : regular;
                        Canvas.DrawText(text, cx, baseline, SKTextAlign.Left, font, paint);
                        cx += font.MeasureText(text);
                    }

                    cx += SpaceWidth(size);
                }

                baseline += lineHeight;
            }
        }

        // Depends on the line count alone, so it is the same whether or not anything was drawn;
        // blank markup gives 0.
        return lines.Count * lineHeight;
    }

    public static int LineCount(string markup, float width, float size, bool bold = false) => Wrap(markup, width, size, bold).Count;

    private sealed record Word(List<(string Text, bool Bold)> Parts, float Width);

    /// <summary>
    /// Measured in the regular weight even between bold words, so wrapping and drawing use the same
    /// gap.
    /// </summary>
    private static float SpaceWidth(float size) => Measure(" ", size, false);

    private static List<List<Word>> Wrap(string markup, float width, float size, bool bold)
    {
        var words = new List<Word>();
        var parts = new List<(string, bool)>();
        // Chunks at odd indexes lie between markers and are bold: "a **b** c" splits into "a ",
        // "b" and " c". An unclosed marker makes the rest bold.
        var chunks = markup.Split("**");
        for (var c = 0; c < chunks.Length; c++)
        {
            var isBold = bold || c % 2 == 1;
            var pieces = chunks[c].Split(' ');
            for (var k = 0; k < pieces.Length; k++)
            {
                // Only a space ends a word, not a change of weight, so "**bold**," stays one word
                // of two parts and its comma cannot wrap alone.
                if (k > 0)
                {
                    Flush();
                }

                if (pieces[k].Length > 0)
                {
                    parts.Add((pieces[k], isBold));
                }
            }
        }

        Flush();

        var lines = new List<List<Word>>();
        var current = new List<Word>();
        var used = 0f;
        var space = SpaceWidth(size);
        foreach (var word in words)
        {
            var needed = current.Count == 0 ? word.Width : used + space + word.Width;
            // With width 100, a space of 5 and words of 40, 50 and 30, the second brings the line
            // to 95 and the third would need 130, so it starts a new line. A word wider than the
            // column is not split; it gets a line to itself and overflows.
            if (needed > width && current.Count > 0)
            {
                lines.Add(current);
                current = [];
                needed = word.Width;
            }

            current.Add(word);
            used = needed;
        }

        if (current.Count > 0)
        {
            lines.Add(current);
        }

        return lines;

        void Flush()
        {
            if (parts.Count == 0)
            {
                return;
            }

            // Each part is measured in its own weight. The list is copied into the word because
            // parts is cleared and reused.
            var w = parts.Sum(p => Measure(p.Item1, size, p.Item2));
            words.Add(new Word([.. parts], w));
            parts.Clear();
        }
    }

    public void Card(SKRect rect, float radius, SKColor fill, SKColor? border = null, bool shadow = true)
    {
        if (shadow)
        {
            // Alpha 0x22 is 34 of 255, about 13 percent. The shadow goes down before the card,
            // inset 2 at each side and lowered by 8, so it shows mainly below.
            using var shade = Fill(new SKColor(0x0B, 0x4F, 0x6C, 0x22));
            shade.ImageFilter = SKImageFilter.CreateBlur(14, 14);
            Canvas.DrawRoundRect(new SKRect(rect.Left + 2, rect.Top + 8, rect.Right - 2, rect.Bottom + 8), radius, radius, shade);
        }

        using var paint = Fill(fill);
        Canvas.DrawRoundRect(rect, radius, radius, paint);
        if (border is { } b)
        {
            // The stroke is centred on the edge, so a width of 2 reaches 1 unit outside rect.
            using var line = Stroke(b, 2f);
            Canvas.DrawRoundRect(rect, radius, radius, line);
        }
    }

    public void Circle(float cx, float cy, float r, SKColor color)
    {
        using var paint = Fill(color);
        Canvas.DrawCircle(cx, cy, r, paint);
    }

    /// <summary>A numbered step badge: warm disc, white ring, white bold number.</summary>
    public void Badge(float cx, float cy, float r, string label, SKColor? color = null)
    {
        // The larger white disc must come first; the coloured one then covers all but a ring 5
        // wide.
        Circle(cx, cy, r + 5, Ink.White);
        Circle(cx, cy, r, color ?? Ink.Accent);
        // Scales the label with the disc and lowers its baseline to look centred: r = 40 gives
        // size 42 and a drop of about 15.1.
        var size = r * 1.05f;
        Text(label, cx, cy + (size * 0.36f), size, Ink.White, bold: true, align: SKTextAlign.Center);
    }

    /// <summary>A rounded label with text, its width fitted to the text; returns its width.</summary>
    public float Pill(string text, float x, float top, float size, SKColor fill, SKColor color, float padX = 22f, float height = 0f)
    {
        // A height of zero or less means automatic: size 20 gives 38. Half the height is the
        // corner radius, which makes the ends round.
        var h = height > 0 ? height : size * 1.9f;
        var w = Measure(text, size, true) + (2 * padX);
        using var paint = Fill(fill);
        Canvas.DrawRoundRect(new SKRect(x, top, x + w, top + h), h / 2, h / 2, paint);
        Text(text, x + padX, top + (h / 2) + (size * 0.36f), size, color, bold: true);
        return w;
    }

    /// <summary>Runs <paramref name="draw"/> in a 200 x 200 design space centred on (cx, cy) and scaled to <paramref name="size"/>.</summary>
    public void Icon(float cx, float cy, float size, Action<SKCanvas> draw)
    {
        // Translating before scaling keeps cx and cy in canvas units. The origin is then the
        // icon's centre, so draw works from -100 to 100 on both axes; size 50 scales by 0.25,
        // stroke widths included. Nothing clips drawing beyond that range.
        Canvas.Save();
        Canvas.Translate(cx, cy);
        Canvas.Scale(size / 200f);
        draw(Canvas);
        Canvas.Restore();
    }
}
