/*
 * Draws the pictures of the clips on a canvas the caller owns, with no state kept between calls:
 * whatever moves is passed in as a position, angle or fraction. The tooth is measured in units
 * from the top of its crown, and a scale turns them into pixels. ToothPath builds the outline that
 * Tooth and ToothInGum both fill and stroke. Later shapes cover earlier ones, so the order of the
 * draw calls is part of the picture. Brush changes the canvas transform and restores it before
 * returning.
 */
using SkiaSharp;

namespace Halvoren.VideoGen;

/// <summary>The drawings of the clips: a molar with its gum and bone, a toothbrush, a tongue, a clock.</summary>
internal static class Art
{
    public static readonly SKColor Gum = new(0xF3, 0xA9, 0xAC);
    public static readonly SKColor GumInflamed = new(0xE2, 0x5A, 0x61);
    public static readonly SKColor Bone = new(0xEF, 0xE4, 0xC8);
    public static readonly SKColor Plaque = new(0xE8, 0xC5, 0x4A);
    public static readonly SKColor ToothLine = new(0x7F, 0x9B, 0xA5);

    /// <summary>A molar seen from the side, crown up, centred on the top of its crown.</summary>
    public static SKPath ToothPath(SKPoint top, float scale)
    {
        using var p = new SKPathBuilder();
        // X and Y turn tooth units into canvas pixels. The outline is about 120 units across and
        // 195 down to the root tips.
        float X(float x) => top.X + x * scale;
        float Y(float y) => top.Y + y * scale;
        p.MoveTo(X(-60), Y(40));
        p.CubicTo(X(-70), Y(0), X(-50), Y(-10), X(-30), Y(0));
        p.CubicTo(X(-15), Y(8), X(-10), Y(-8), X(0), Y(-6));
        p.CubicTo(X(10), Y(-8), X(15), Y(8), X(30), Y(0));
        p.CubicTo(X(50), Y(-10), X(70), Y(0), X(60), Y(40));
        p.CubicTo(X(58), Y(90), X(50), Y(110), X(45), Y(180));
        p.CubicTo(X(42), Y(200), X(28), Y(200), X(25), Y(180));
        p.CubicTo(X(20), Y(140), X(8), Y(120), X(0), Y(120));
        p.CubicTo(X(-8), Y(120), X(-20), Y(140), X(-25), Y(180));
        p.CubicTo(X(-28), Y(200), X(-42), Y(200), X(-45), Y(180));
        p.CubicTo(X(-50), Y(110), X(-58), Y(90), X(-60), Y(40));
        p.Close();
        // The caller owns the detached path and must dispose it.
        return p.Detach();
    }

    public static void Tooth(SKCanvas c, SKPoint top, float scale, SKColor fill, SKColor line)
    {
        using var path = ToothPath(top, scale);
        using var paint = new SKPaint { Color = fill, IsAntialias = true };
        // Fill first, then the same path stroked on top; the line width does not follow the scale
        // argument.
        c.DrawPath(path, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2.5f;
        paint.Color = line;
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// A tooth in its socket: bone up to <paramref name="boneLevel"/> and gum up to
    /// <paramref name="gumLevel"/> (both measured down from the crown top, in tooth units),
    /// with a pocket of <paramref name="pocket"/> units between gum and tooth.
    /// </summary>
    public static void ToothInGum(SKCanvas c, SKRect area, float gumLevel, float boneLevel, SKColor gum, float pocket, float plaque)
    {
        // The picture is 260 units tall with the crown 45 units below its top: an area 270 high
        // gives a scale of about 1.04 and puts the crown about 47 pixels down.
        var scale = area.Height / 260f;
        var top = new SKPoint(area.MidX, area.Top + 45 * scale);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = Bone;
        // The rectangle is as tall as the whole area and so runs past its bottom; Studio.DrawFrame
        // clips the drawing to its card.
        c.DrawRect(area.Left, top.Y + boneLevel * scale, area.Width, area.Height, paint);
        using var tooth = ToothPath(top, scale);
        paint.Color = SKColors.White;
        c.DrawPath(tooth, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2.5f;
        paint.Color = ToothLine;
        c.DrawPath(tooth, paint);
        paint.Style = SKPaintStyle.Fill;

        if (plaque > 0)
        {
            paint.Color = Plaque.WithAlpha((byte)(230 * Math.Clamp(plaque, 0, 1)));
            for (var side = -1; side <= 1; side += 2)
                for (var i = 0; i < 6; i++)
                {
                    // Six dots climb each side of the crown from 14 to 39 units above the gum
                    // line, leaning inwards by 0.4 units a step. Radii cycle through 3.5, 4.5 and
                    // 5.5 units and reach full size at a plaque of about 0.71.
                    var y = top.Y + (gumLevel - 14 - i * 5) * scale;
                    var x = top.X + side * (60 - i * 0.4f) * scale;
                    c.DrawCircle(x, y, (3.5f + (i % 3)) * scale * (float)Math.Clamp(plaque * 1.4, 0.2, 1), paint);
                }
        }

        // The gum goes on last and hides the bone beyond 62 units on either side, so bone shows
        // only next to the roots.
        paint.Color = gum;
        for (var side = -1; side <= 1; side += 2)
        {
            using var gb = new SKPathBuilder();
            var g = gb;
            var edge = top.X + side * 62 * scale;
            var outer = side < 0 ? area.Left : area.Right;
            var y0 = top.Y + gumLevel * scale;
            g.MoveTo(outer, y0 + 18 * scale);
            g.QuadTo(outer + (edge - outer) * 0.5f, y0 - 6 * scale, edge + side * pocket * 0.6f * scale, y0);
            g.LineTo(edge + side * pocket * 0.6f * scale, y0 + pocket * scale);
            g.LineTo(edge, y0 + (pocket + 4) * scale);
            g.LineTo(edge, area.Bottom);
            g.LineTo(outer, area.Bottom);
            g.Close();
            using var gp = gb.Detach();
            c.DrawPath(gp, paint);
        }
    }

    /// <summary>A toothbrush whose bristles end at <paramref name="tip"/>, turned by <paramref name="degrees"/>.</summary>
    public static void Brush(SKCanvas c, SKPoint tip, float degrees, float scale)
    {
        c.Save();
        // Translate comes first so that the turn and the scale both keep the bristle ends on tip.
        // At 0 degrees the bristles point down and the handle runs to the right; positive angles
        // turn clockwise.
        c.Translate(tip);
        c.RotateDegrees(degrees);
        c.Scale(scale);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xFF, 0xFF) };
        paint.Color = new SKColor(0x9F, 0xD8, 0xE0);
        for (var i = 0; i < 7; i++) c.DrawRoundRect(new SKRect(-34 + i * 10, -26, -28 + i * 10, 0), 2, 2, paint);
        paint.Color = Studio.Teal;
        c.DrawRoundRect(new SKRect(-40, -40, 40, -26), 6, 6, paint);
        c.DrawRoundRect(new SKRect(30, -38, 220, -28), 5, 5, paint);
        paint.Color = Studio.Accent;
        c.DrawRoundRect(new SKRect(120, -40, 220, -26), 7, 7, paint);
        c.Restore();
    }

    public static void Arrow(SKCanvas c, SKPoint from, SKPoint to, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color, StrokeWidth = 4, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(from, to, paint);
        var d = to - from;
        var len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        // A line with almost no length has no usable direction, and the division below would fail
        // for zero, so it gets no head.
        if (len < 1) return;
        var u = new SKPoint(d.X / len, d.Y / len);
        var n = new SKPoint(-u.Y, u.X);
        using var head = new SKPathBuilder();
        // The head starts 8 pixels before the end point and reaches 8 beyond it, so the arrow ends
        // past the point asked for.
        head.MoveTo(to + new SKPoint(u.X * 8, u.Y * 8));
        head.LineTo(to + new SKPoint(-u.X * 8 + n.X * 8, -u.Y * 8 + n.Y * 8));
        head.LineTo(to + new SKPoint(-u.X * 8 - n.X * 8, -u.Y * 8 - n.Y * 8));
        head.Close();
        paint.Style = SKPaintStyle.Fill;
        using var headPath = head.Detach();
        c.DrawPath(headPath, paint);
    }

    public static void Tongue(SKCanvas c, SKRect area)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xEE, 0x8A, 0x92) };
        using var p = new SKPathBuilder();
        p.MoveTo(area.MidX - 90, area.Top + 40);
        p.CubicTo(area.MidX - 110, area.Bottom - 20, area.MidX + 110, area.Bottom - 20, area.MidX + 90, area.Top + 40);
        p.Close();
        using (var tongue = p.Detach()) c.DrawPath(tongue, paint);
        paint.Color = new SKColor(0xD8, 0x6B, 0x75);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 3;
        c.DrawLine(area.MidX, area.Top + 50, area.MidX, area.Bottom - 60, paint);
    }

    public static void Clock(SKCanvas c, SKPoint centre, float radius, double turn)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(centre, radius, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6;
        paint.Color = Studio.Teal;
        c.DrawCircle(centre, radius, paint);
        using var arcBuilder = new SKPathBuilder();
        // Starts at -90 degrees, which is twelve o'clock, and sweeps clockwise, so a turn of 0.25
        // ends at three o'clock. The inset of 14 keeps the 12-wide arc clear of the ring.
        arcBuilder.AddArc(new SKRect(centre.X - radius + 14, centre.Y - radius + 14, centre.X + radius - 14, centre.Y + radius - 14), -90, (float)(360 * turn));
        paint.Color = Studio.Accent;
        paint.StrokeWidth = 12;
        using var arc = arcBuilder.Detach();
        c.DrawPath(arc, paint);
        paint.Color = Studio.Deep;
        paint.StrokeWidth = 5;
        paint.StrokeCap = SKStrokeCap.Round;
        // The same quarter-turn offset in radians, so the hand points at the end of the arc.
        var a = (float)(turn * Math.PI * 2 - Math.PI / 2);
        c.DrawLine(centre, centre + new SKPoint(MathF.Cos(a) * radius * 0.6f, MathF.Sin(a) * radius * 0.6f), paint);
    }
}
