/*
 * Draws one toolbar symbol as vector shapes, picked by an enum value. The owner sets the glyph,
 * colour and fill share, and each draw reads them afresh, so a button can swap its symbol by
 * assigning another value. Draw first derives a square size, centre and stroke width from the
 * widget's screen box, then a switch issues the renderer calls for that glyph. Shape coordinates
 * are fractions of that square, so the symbols scale with the box.
 */
using System.Numerics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.UI;

namespace Halvoren.App.Models3D;

/// <summary>
/// A value added here needs its own case in ToolIcon.Draw: the switch has no default, so without
/// one nothing is drawn.
/// </summary>
public enum ToolGlyph { Back, Home, Play, Pause, Restart, Explode, Gather, Section }

/// <summary>
/// A toolbar pictogram drawn with lines and shapes (no picture files), centred in its box and
/// sized to its shorter side. It takes no presses itself; the button it sits in does.
/// </summary>
public sealed class ToolIcon : Widget
{
    public ToolIcon() => TakesPointer = false;

    public ToolGlyph Glyph { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Share of the box's shorter side that the pictogram fills.</summary>
    public float Fill { get; set; } = 0.8f;

    protected override void Draw(in DrawContext ctx)
    {
        var r = Box.ScreenRect;
        // With the default Fill, a 60 by 40 box gives s = 32; below 2 the glyph is skipped.
        var s = MathF.Min(r.Width, r.Height) * Fill;
        if (s < 2) return;
        var c = r.Center;
        var color = Color.WithAlpha(ctx.Opacity);
        // Strokes are 9% of the size but at least 1.5 thick: s = 40 gives 3.6, while s = 10 gives
        // 1.5 rather than 0.9.
        var w = MathF.Max(1.5f, s * 0.09f);
        var g = ctx.Renderer;
        // Maps glyph coordinates to the screen: (0, 0) is the centre, 0.5 is half the square, and
        // y grows downwards.
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;

        switch (Glyph)
        {
            case ToolGlyph.Back:
                g.Line(P(0.12f, -0.38f), P(-0.22f, 0), w * 1.3f, color);
                g.Line(P(-0.22f, 0), P(0.12f, 0.38f), w * 1.3f, color);
                // The radius is half the 1.3 w stroke, so the disc rounds off the corner where the
                // two lines meet.
                g.FillCircle(P(-0.22f, 0), w * 0.65f, color);
                break;
            case ToolGlyph.Home:
                g.FillTriangle(P(0, -0.45f), P(-0.46f, -0.05f), P(0.46f, -0.05f), color);
                // The walls start at -0.08, just above the roof's base at -0.05, so the overlap
                // leaves no seam.
                g.FillRect(new RectF(c.X - 0.32f * s, c.Y - 0.08f * s, 0.64f * s, 0.48f * s), color);
                break;
            case ToolGlyph.Play:
                g.FillTriangle(P(-0.28f, -0.4f), P(-0.28f, 0.4f), P(0.4f, 0), color);
                break;
            case ToolGlyph.Pause:
                g.FillRect(new RectF(c.X - 0.3f * s, c.Y - 0.38f * s, 0.2f * s, 0.76f * s), color, 0.04f * s);
                g.FillRect(new RectF(c.X + 0.1f * s, c.Y - 0.38f * s, 0.2f * s, 0.76f * s), color, 0.04f * s);
                break;
            case ToolGlyph.Restart:
                {
                    // Three quarters of a ring with an arrow head at its open end.
                    const int segments = 18;
                    var radius = 0.34f * s;
                    for (var i = 0; i < segments; i++)
                    {
                        // Starts at -63 degrees and sweeps 279 in 18 chords of 15.5 each, leaving
                        // a gap of 81.
                        var a0 = -MathF.PI * 0.35f + i * (MathF.PI * 1.55f / segments);
                        var a1 = a0 + MathF.PI * 1.55f / segments;
                        g.Line(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius, w, color);
                    }
                    var end = -MathF.PI * 0.35f;
                    var tip = c + new Vector2(MathF.Cos(end), MathF.Sin(end)) * radius;
                    g.FillTriangle(tip + new Vector2(-0.02f, -0.2f) * s, tip + new Vector2(0.2f, 0.06f) * s, tip + new Vector2(-0.14f, 0.12f) * s, color);
                    break;
                }
            case ToolGlyph.Explode:
            case ToolGlyph.Gather:
                {
                    var outward = Glyph == ToolGlyph.Explode;
                    g.FillRect(new RectF(c.X - 0.1f * s, c.Y - 0.1f * s, 0.2f * s, 0.2f * s), color, 0.03f * s);
                    foreach (var d in new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(1, -1), new Vector2(-1, -1) })
                    {
                        var n = Vector2.Normalize(d);
                        var from = c + n * 0.2f * s;
                        var to = c + n * 0.46f * s;
                        g.Line(from, to, w, color);
                        // The tip sits at the outer end for Explode and the inner end for Gather,
                        // with back pointing along the shaft away from it.
                        var head = outward ? to : from;
                        var back = outward ? -n : n;
                        var side = new Vector2(-n.Y, n.X);
                        // The 0.04 shift carries the tip past the shaft's end: to 0.5 s from the
                        // centre for Explode, and to 0.16 s for Gather, just clear of the square's
                        // corner at about 0.14 s.
                        g.FillTriangle(head + n * (outward ? 0.04f : -0.04f) * s, head + (back * 0.16f + side * 0.09f) * s, head + (back * 0.16f - side * 0.09f) * s, color);
                    }
                    break;
                }
            case ToolGlyph.Section:
                {
                    // A cube drawn in outline, cut by a diagonal plane whose cut face is filled.
                    var a = P(-0.34f, -0.14f); var b = P(0.14f, -0.14f); var cc = P(0.14f, 0.38f); var d = P(-0.34f, 0.38f);
                    var off = new Vector2(0.2f, -0.2f) * s;
                    // These two triangles share the edge from a to cc and together tint the front
                    // square.
                    g.FillTriangle(a, b + off * 0.0f, cc, color.WithAlpha(0.35f));
                    g.FillTriangle(a, cc, d, color.WithAlpha(0.35f));
                    // Nine edges only: the three meeting at the hidden corner, d + off, are left
                    // out so the cube looks solid.
                    foreach (var (p, q) in new[] { (a, b), (b, cc), (cc, d), (d, a), (a, a + off), (b, b + off), (cc, cc + off), (a + off, b + off), (b + off, cc + off) })
                        g.Line(p, q, w * 0.8f, color);
                    g.Line(P(-0.46f, 0.46f), P(0.46f, -0.46f), w * 1.2f, color);
                    break;
                }
        }
    }
}
