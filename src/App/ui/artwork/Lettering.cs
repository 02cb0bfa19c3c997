using System.Numerics;

namespace Halvoren.App.Ui.Artwork;

/// <summary>
/// The firm's wordmark lettering: geometric capitals drawn as strokes of one width with round
/// ends (lines and circle arcs on a grid whose cap height is 1, y downwards). Only the capitals
/// the artwork spells are defined; any other letter is refused, so a typo cannot pass unseen.
/// </summary>
public static class Lettering
{
    private abstract record Stroke;
    private sealed record Line(float X0, float Y0, float X1, float Y1) : Stroke;
    private sealed record Curve(float Cx, float Cy, float R, float Start, float Sweep) : Stroke;
    private sealed record Glyph(float Width, Stroke[] Strokes);

    private static readonly Dictionary<char, Glyph> Glyphs = new()
    {
        ['A'] = new(0.80f, [new Line(0, 1, 0.40f, 0), new Line(0.40f, 0, 0.80f, 1), new Line(0.14f, 0.66f, 0.66f, 0.66f)]),
        ['D'] = new(0.74f, [new Line(0, 0, 0, 1), new Line(0, 0, 0.24f, 0), new Curve(0.24f, 0.5f, 0.5f, -90, 180), new Line(0.24f, 1, 0, 1)]),
        ['E'] = new(0.54f, [new Line(0, 0, 0, 1), new Line(0, 0, 0.54f, 0), new Line(0, 0.5f, 0.46f, 0.5f), new Line(0, 1, 0.54f, 1)]),
        ['G'] = new(1.00f, [new Curve(0.5f, 0.5f, 0.5f, 0, 318), new Line(1.0f, 0.5f, 0.56f, 0.5f)]),
        ['H'] = new(0.70f, [new Line(0, 0, 0, 1), new Line(0.70f, 0, 0.70f, 1), new Line(0, 0.5f, 0.70f, 0.5f)]),
        ['I'] = new(0.00f, [new Line(0, 0, 0, 1)]),
        ['Í'] = new(0.00f, [new Line(0, 0, 0, 1), new Line(-0.02f, -0.16f, 0.16f, -0.36f)]),
        ['L'] = new(0.52f, [new Line(0, 0, 0, 1), new Line(0, 1, 0.52f, 1)]),
        ['N'] = new(0.72f, [new Line(0, 1, 0, 0), new Line(0, 0, 0.72f, 1), new Line(0.72f, 1, 0.72f, 0)]),
        ['O'] = new(1.00f, [new Curve(0.5f, 0.5f, 0.5f, 0, 360)]),
        ['R'] = new(0.62f, [new Line(0, 0, 0, 1), new Line(0, 0, 0.32f, 0), new Curve(0.32f, 0.27f, 0.27f, -90, 180), new Line(0.32f, 0.54f, 0, 0.54f), new Line(0.30f, 0.54f, 0.62f, 1)]),
        ['T'] = new(0.64f, [new Line(0, 0, 0.64f, 0), new Line(0.32f, 0, 0.32f, 1)]),
        ['V'] = new(0.80f, [new Line(0, 0, 0.40f, 1), new Line(0.40f, 1, 0.80f, 0)]),
        [' '] = new(0.30f, []),
    };

    /// <summary>Width of <paramref name="text"/> in pixels, stroke ends included.</summary>
    public static float Measure(string text, float capHeight, float strokeWidth, float tracking)
    {
        var glyphs = Resolve(text);
        if (glyphs.Length == 0) return 0;
        var sum = glyphs.Sum(g => g.Width * capHeight);
        return sum + (glyphs.Length - 1) * (tracking * capHeight + strokeWidth) + strokeWidth;
    }

    /// <summary>
    /// The text as one shape, its first stroke's outer edge at <paramref name="left"/> and its
    /// cap line at <paramref name="top"/>.
    /// </summary>
    public static Shape Shape(string text, float left, float top, float capHeight, float strokeWidth, float tracking)
    {
        var parts = new List<Shape>();
        var x = left + strokeWidth / 2;
        foreach (var g in Resolve(text))
        {
            foreach (var s in g.Strokes)
            {
                parts.Add(s switch
                {
                    Line l => Artwork.Shape.Segment(P(x, top, l.X0, l.Y0, capHeight), P(x, top, l.X1, l.Y1, capHeight), strokeWidth),
                    Curve c => Artwork.Shape.Arc(P(x, top, c.Cx, c.Cy, capHeight), c.R * capHeight, c.Start, c.Sweep, strokeWidth),
                    _ => throw new InvalidOperationException("Unknown stroke."),
                });
            }
            x += g.Width * capHeight + tracking * capHeight + strokeWidth;
        }
        if (parts.Count == 0) throw new ArgumentException("Nothing to letter.", nameof(text));
        return Artwork.Shape.Union([.. parts]);
    }

    /// <summary>Lettering centred on <paramref name="centreX"/>.</summary>
    public static Shape Centred(string text, float centreX, float top, float capHeight, float strokeWidth, float tracking) =>
        Shape(text, centreX - Measure(text, capHeight, strokeWidth, tracking) / 2, top, capHeight, strokeWidth, tracking);

    private static Vector2 P(float x, float top, float gx, float gy, float capHeight) => new(x + gx * capHeight, top + gy * capHeight);

    private static Glyph[] Resolve(string text)
    {
        var glyphs = new Glyph[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out var g))
                throw new ArgumentException($"The wordmark lettering has no '{text[i]}'.", nameof(text));
            glyphs[i] = g;
        }
        return glyphs;
    }
}
