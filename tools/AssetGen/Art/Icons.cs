/*
 * Draws dental care illustrations onto a canvas the caller supplies, from fixed coordinates in
 * which y grows downwards. Molar, Incisor and GumBand only build outlines, which the caller owns
 * and disposes; DrawTooth and DrawShape paint them. Brush and BrushHead draw around the origin of
 * the current transform, so a picture moves and turns the canvas before calling them, between Save
 * and Restore. Within a picture the order of the calls matters, because later shapes cover earlier
 * ones and many joints are hidden that way. The class keeps no state between calls.
 */
using SkiaSharp;
using static Halvoren.AssetGen.Art.Painter;

namespace Halvoren.AssetGen.Art;

/// <summary>
/// The illustrations, each drawn with paths in a 200 x 200 design space centred on the origin
/// (see <see cref="Painter.Icon"/>).
/// </summary>
internal static class Icons
{
    // ---- building blocks -------------------------------------------------------------------

    public static SKPath Molar(float x, float y, float w)
    {
        // Both axes are scaled by the width w, so the tooth keeps its proportions and its height
        // follows from the outline in Shapes. The returned path belongs to the caller.
        using var b = new SKPathBuilder();
        b.MoveTo(x + (Shapes.ToothStart.X * w), y + (Shapes.ToothStart.Y * w));
        foreach (var s in Shapes.Tooth)
        {
            // Each entry is one cubic curve, two control points and an end point, that starts
            // where the previous one ended; their order is therefore part of the shape.
            b.CubicTo(x + (s.X1 * w), y + (s.Y1 * w), x + (s.X2 * w), y + (s.Y2 * w), x + (s.X3 * w), y + (s.Y3 * w));
        }

        b.Close();
        return b.Detach();
    }

    /// <summary>A front tooth, crown up: a slightly flared crown over a single tapering root.</summary>
    public static SKPath Incisor(float x, float y, float w, float h)
    {
        // Points are fractions of the w by h box, and the left side mirrors the right: 0.92
        // answers 0.08, 0.76 answers 0.24. Change them in pairs to keep the tooth symmetrical. The
        // root ends in the middle of the bottom edge.
        using var b = new SKPathBuilder();
        b.MoveTo(x + (0.08f * w), y + (0.1f * h));
        b.CubicTo(x + (0.1f * w), y, x + (0.9f * w), y, x + (0.92f * w), y + (0.1f * h));
        b.CubicTo(x + w, y + (0.3f * h), x + (0.86f * w), y + (0.5f * h), x + (0.76f * w), y + (0.6f * h));
        b.CubicTo(x + (0.7f * w), y + (0.8f * h), x + (0.6f * w), y + h, x + (0.5f * w), y + h);
        b.CubicTo(x + (0.4f * w), y + h, x + (0.3f * w), y + (0.8f * h), x + (0.24f * w), y + (0.6f * h));
        b.CubicTo(x + (0.14f * w), y + (0.5f * h), x, y + (0.3f * h), x + (0.08f * w), y + (0.1f * h));
        b.Close();
        return b.Detach();
    }

    /// <summary>Fills a tooth outline with enamel white, a soft shade on its right and an outline.</summary>
    public static void DrawTooth(SKCanvas c, SKPath tooth, float line = 4f)
    {
        using (var fill = Fill(Ink.Tooth))
        {
            c.DrawPath(tooth, fill);
        }

        c.Save();
        // The clip confines the shade to the tooth, since the oval below runs far past its right
        // edge.
        c.ClipPath(tooth, SKClipOperation.Intersect, true);
        var b = tooth.Bounds;
        using (var shade = Fill(Ink.ToothShade))
        {
            // For a tooth 100 wide starting at x = 0, the oval spans 62 to 150, so its curved left
            // side forms the border of the shade.
            c.DrawOval(new SKRect(b.MidX + (b.Width * 0.12f), b.Top - (b.Height * 0.1f), b.Right + (b.Width * 0.5f), b.Bottom + (b.Height * 0.1f)), shade);
        }

        // The clip has to go before the outline is stroked, because half of the line's width lies
        // outside the path and would be cut off.
        c.Restore();
        using var stroke = Stroke(Ink.ToothLine, line);
        c.DrawPath(tooth, stroke);
    }

    /// <summary>
    /// A null line colour leaves the shape without an outline, and the width then has no effect.
    /// </summary>
    private static void DrawShape(SKCanvas c, SKPath path, SKColor fill, SKColor? line, float width = 4f)
    {
        using var f = Fill(fill);
        c.DrawPath(path, f);
        if (line is { } l)
        {
            using var s = Stroke(l, width);
            c.DrawPath(path, s);
        }
    }

    public static void Arrow(SKCanvas c, float x1, float y1, float x2, float y2, SKColor color, float width, bool both = false)
    {
        using var s = Stroke(color, width);
        c.DrawLine(x1, y1, x2, y2, s);
        // The head points away from its second point, so swapping the two ends, as is done for a
        // double arrow, turns it round.
        Head(x2, y2, x1, y1);
        if (both)
        {
            Head(x1, y1, x2, y2);
        }

        void Head(float tx, float ty, float fx, float fy)
        {
            // Atan2 gives the direction of travel in all four quadrants, upright lines included.
            var a = MathF.Atan2(ty - fy, tx - fx);
            // All sizes follow the line width. At width 7 the barbs are 22.4 long and open 0.55
            // radians, about 32 degrees, to either side.
            var len = width * 3.2f;
            using var b = new SKPathBuilder();
            // The tip lies 0.8 widths beyond the end point, 5.6 units at width 7, which covers the
            // end of the line. Leave that much room when placing an arrow against a shape.
            b.MoveTo(tx + (MathF.Cos(a) * width * 0.8f), ty + (MathF.Sin(a) * width * 0.8f));
            b.LineTo(tx - (MathF.Cos(a - 0.55f) * len), ty - (MathF.Sin(a - 0.55f) * len));
            b.LineTo(tx - (MathF.Cos(a + 0.55f) * len), ty - (MathF.Sin(a + 0.55f) * len));
            b.Close();
            using var p = b.Detach();
            using var f = Fill(color);
            c.DrawPath(p, f);
        }
    }

    /// <summary>
    /// A toothbrush in profile, bristles down, with the bristle tips' centre at the origin of the
    /// current transform; the handle runs along +x.
    /// </summary>
    public static void Brush(SKCanvas c, float handle = 150f)
    {
        // bristle tufts
        using (var tuft = Fill(Ink.White))
        using (var tuftLine = Stroke(Ink.TealMid, 3f))
        {
            // Left edges run from -34 to 28 in steps of 12.4, and each tuft is 9 wide. The tips
            // end at y = 0, the height by which callers place the brush.
            for (var i = 0; i < 6; i++)
            {
                var tx = -34f + (i * 12.4f);
                var r = new SKRect(tx, -28f, tx + 9f, 0f);
                c.DrawRoundRect(r, 3, 3, tuft);
                c.DrawRoundRect(r, 3, 3, tuftLine);
            }
        }

        // Drawn after the tufts: the head reaches down to -26 and hides the top two units of
        // bristles that start at -28.
        using var head = Fill(Ink.Teal);
        c.DrawRoundRect(new SKRect(-42f, -44f, 42f, -26f), 9, 9, head);
        using var neck = new SKPathBuilder();
        // The neck begins at x = 36 inside the head, which ends at 42, and runs to 84 under the
        // grip, which starts at 78. The overlaps leave no gap at either joint.
        neck.MoveTo(36f, -44f);
        neck.CubicTo(60f, -46f, 70f, -50f, 84f, -52f);
        neck.LineTo(84f, -36f);
        neck.CubicTo(70f, -34f, 60f, -27f, 36f, -26f);
        neck.Close();
        using (var neckPath = neck.Detach())
        {
            c.DrawPath(neckPath, head);
        }

        using var grip = Fill(Ink.Deep);
        // Only the grip's right end depends on the handle length: at 150 it reaches x = 234,
        // before any scaling by the caller.
        c.DrawRoundRect(new SKRect(78f, -57f, 84f + handle, -31f), 13, 13, grip);
        using var band = Fill(Ink.Accent);
        // The band takes 40 percent of the handle length, so at 150 it runs from 104 to 164. Below
        // a length of about 33 it would stick out of the grip.
        c.DrawRoundRect(new SKRect(104f, -53f, 104f + (handle * 0.4f), -35f), 9, 9, band);
    }

    /// <summary>Cross-section of a brush head: the head block with its tufts pointing along +y from the origin.</summary>
    public static void BrushHead(SKCanvas c)
    {
        using var tuft = Fill(Ink.White);
        using var tuftLine = Stroke(Ink.TealMid, 3f);
        for (var i = 0; i < 3; i++)
        {
            // Three tufts, 12 wide and 16 apart, fill -22 to 22, which keeps the head symmetrical
            // about x = 0 when it is rotated.
            var tx = -22f + (i * 16f);
            var r = new SKRect(tx, -36f, tx + 12f, 0f);
            c.DrawRoundRect(r, 4, 4, tuft);
            c.DrawRoundRect(r, 4, 4, tuftLine);
        }

        using var head = Fill(Ink.Teal);
        // Head and grip each overlap the part before them, by 2 and 4 units, so no seam shows.
        c.DrawRoundRect(new SKRect(-30f, -62f, 30f, -34f), 10, 10, head);
        using var grip = Fill(Ink.Deep);
        c.DrawRoundRect(new SKRect(-20f, -110f, 20f, -58f), 12, 12, grip);
    }

    /// <summary>
    /// The middle of the upper edge passes exactly through top, while its ends lie at top -
    /// scallop. A positive scallop therefore makes the edge sag in the middle and a negative one
    /// makes it arch upwards. With top 30 and scallop -14 the ends are at 44 and the middle at 30.
    /// </summary>
    private static SKPath GumBand(float top, float scallop, float left = -110f, float right = 110f, float bottom = 110f)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(left, top - scallop);
        b.QuadTo((left + right) / 2f, top + scallop, right, top - scallop);
        b.LineTo(right, bottom);
        b.LineTo(left, bottom);
        b.Close();
        return b.Detach();
    }

    // ---- brushing ---------------------------------------------------------------------------

    /// <summary>Bass technique: the brush head at the gum line, bristles angled 45 degrees towards the gum.</summary>
    public static void BrushAngle(SKCanvas c)
    {
        // This outer Save covers the shift of the whole picture; the second one further down
        // covers only the tilted brush head.
        c.Save();
        c.Translate(14f, 22f);
        using var tooth = Molar(-92f, -62f, 92f);
        DrawTooth(c, tooth);
        using var gum = GumBand(10f, 12f);
        DrawShape(c, gum, Ink.Gum, Ink.GumLine);

        // tooth axis and the 45 degree opening between it and the bristles
        const float px = -6f;
        const float py = 6f;
        using var guide = Stroke(Ink.Accent, 4f);
        guide.PathEffect = SKPathEffect.CreateDash([8f, 7f], 0);
        // The line stands for the tooth's axis and rises from the point (px, py), which is also
        // the centre of the arc.
        c.DrawLine(px, py, px, -98f, guide);
        using var arcPaint = Stroke(Ink.Accent, 5f);
        // Skia measures angles clockwise from the right, so 270 is straight up and a sweep of 45
        // ends pointing up and to the right, the way the brush handle leans.
        c.DrawArc(new SKRect(px - 58f, py - 58f, px + 58f, py + 58f), 270f, 45f, false, arcPaint);
        using var font = Font(32f, true);
        using var label = Fill(Ink.AccentDark);
        c.DrawText("45°", px - 10f, -72f, SKTextAlign.Right, font, label);

        c.Save();
        // Moving before turning makes the bristle tips the pivot. They sit 4 units right of and
        // above the corner of the angle.
        c.Translate(px + 4f, py - 4f);
        // A positive turn is clockwise on the canvas: the head, above the origin until now, swings
        // to the upper right and the bristles point to the lower left.
        c.RotateDegrees(45f);
        BrushHead(c);
        c.Restore();
        c.Restore();
    }

    /// <summary>Short back-and-forth strokes over a row of teeth.</summary>
    public static void ShortStrokes(SKCanvas c)
    {
        for (var i = -1; i <= 1; i++)
        {
            // Teeth 56 wide are set 58 apart, which leaves a gap of 2 between them; their left
            // edges are at -86, -28 and 30.
            using var t = Incisor((i * 58f) - 28f, -6f, 56f, 92f);
            DrawTooth(c, t, 3.5f);
        }

        using var gum = GumBand(50f, 10f);
        DrawShape(c, gum, Ink.Gum, Ink.GumLine);
        c.Save();
        // The bristle tips land at y = -8, level with the tops of the crowns at about -6.
        c.Translate(-20f, -8f);
        Brush(c, 120f);
        c.Restore();
        Arrow(c, -70f, -86f, 30f, -86f, Ink.Accent, 7f, both: true);
    }

    /// <summary>Every face of the tooth: outer, inner and chewing surfaces.</summary>
    public static void AllSurfaces(SKCanvas c)
    {
        using var tooth = Molar(-56f, -50f, 112f);
        DrawTooth(c, tooth);
        using var gum = GumBand(44f, 10f);
        DrawShape(c, gum, Ink.Gum, Ink.GumLine);
        // The three arrows stop 8 to 10 units short of the tooth's box, because each head reaches
        // 5.6 units beyond the end point given.
        Arrow(c, 0f, -96f, 0f, -58f, Ink.Accent, 7f);
        Arrow(c, -98f, -12f, -66f, -12f, Ink.Teal, 7f);
        Arrow(c, 98f, -12f, 66f, -12f, Ink.Teal, 7f);
    }

    /// <summary>The inner face of the front teeth: brush held upright, strokes up and down.</summary>
    public static void InnerFront(SKCanvas c)
    {
        using var t = Incisor(-62f, -74f, 84f, 146f);
        DrawTooth(c, t);
        using var gum = GumBand(26f, 8f);
        DrawShape(c, gum, Ink.Gum, Ink.GumLine);
        c.Save();
        c.Translate(18f, -30f);
        // A quarter turn clockwise sends the handle downwards and the bristles to the left,
        // against the tooth, whose box ends at x = 22.
        c.RotateDegrees(90f);
        Brush(c, 120f);
        c.Restore();
        Arrow(c, -80f, -34f, -80f, 36f, Ink.Accent, 7f, both: true);
    }

    /// <summary>The tongue, brushed from the back towards the tip.</summary>
    public static void Tongue(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        // The sides start at -110, beyond the 100 of the design space, so the tongue's flat upper
        // edge lies outside the picture proper.
        b.MoveTo(-74f, -110f);
        b.LineTo(-74f, 0f);
        b.CubicTo(-74f, 60f, -40f, 88f, 0f, 88f);
        b.CubicTo(40f, 88f, 74f, 60f, 74f, 0f);
        b.LineTo(74f, -110f);
        b.Close();
        using var tongue = b.Detach();
        DrawShape(c, tongue, Ink.Gum, Ink.GumLine);
        using var groove = Stroke(Ink.GumLine, 4f);
        c.DrawLine(0f, -100f, 0f, 40f, groove);
        c.Save();
        c.Translate(-28f, -40f);
        c.RotateDegrees(100f);
        // Scaling comes last, so the brush shrinks about its bristle tips and the shift to (-28,
        // -40) keeps its full length. The turn of 100 degrees sends the handle down and slightly
        // to the left.
        c.Scale(0.8f);
        Brush(c, 110f);
        c.Restore();
        Arrow(c, 42f, -70f, 42f, 40f, Ink.Accent, 7f);
    }

    public static void Clock(SKCanvas c)
    {
        using var face = Fill(Ink.White);
        c.DrawCircle(0, 6, 70, face);
        using var rim = Stroke(Ink.Teal, 12f);
        c.DrawCircle(0, 6, 70, rim);
        using var knob = Fill(Ink.Teal);
        c.DrawRoundRect(new SKRect(-16, -84, 16, -70), 5, 5, knob);
        using var wedge = Fill(Ink.AccentLight);
        // The oval shares the face's centre (0, 6) with a radius of 56. The wedge starts at twelve
        // o'clock (-90) and sweeps 120 degrees to four o'clock.
        c.DrawArc(new SKRect(-56, -50, 56, 62), -90, 120, true, wedge);
        using var hand = Stroke(Ink.Deep, 9f);
        c.DrawLine(0, 6, 0, -40, hand);
        // This hand points about 29 degrees below the horizontal and so lies almost along the
        // wedge's edge at 30; move both together.
        c.DrawLine(0, 6, 40, 28, hand);
        // The hub goes on last to cover the point where the two hands meet.
        c.DrawCircle(0, 6, 8, knob);
    }

    public static void PasteTube(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(-78f, -30f);
        b.LineTo(50f, -44f);
        b.LineTo(50f, 44f);
        b.LineTo(-78f, 30f);
        b.Close();
        using var tube = b.Detach();
        DrawShape(c, tube, Ink.White, Ink.Teal, 6f);
        using var stripe = Fill(Ink.TealLight);
        c.DrawRect(new SKRect(-40f, -20f, 20f, 20f), stripe);
        using var cap = Fill(Ink.Deep);
        // The cap starts where the tube ends at x = 50, and being drawn later it covers the outer
        // half of the outline there.
        c.DrawRoundRect(new SKRect(50f, -26f, 84f, 26f), 6, 6, cap);
        using var crimp = Fill(Ink.Teal);
        // The crimp covers the tube's left edge at -78.
        c.DrawRoundRect(new SKRect(-92f, -34f, -74f, 34f), 4, 4, crimp);
        using var drop = new SKPathBuilder();
        // The drop mirrors itself about x = 0. Its lower end at -36 dips slightly over the tube's
        // slanting upper edge, which is near -38.5 there.
        drop.MoveTo(0f, -92f);
        drop.CubicTo(16f, -72f, 22f, -64f, 22f, -56f);
        drop.CubicTo(22f, -44f, 12f, -36f, 0f, -36f);
        drop.CubicTo(-12f, -36f, -22f, -44f, -22f, -56f);
        drop.CubicTo(-22f, -64f, -16f, -72f, 0f, -92f);
        drop.Close();
        using var dropPath = drop.Detach();
        using var accent = Fill(Ink.Accent);
        c.DrawPath(dropPath, accent);
    }

    public static void Calendar(SKCanvas c, string label)
    {
        using var page = Fill(Ink.White);
        using var rim = Stroke(Ink.Teal, 8f);
        var body = new SKRect(-70, -56, 70, 74);
        c.DrawRoundRect(body, 16, 16, page);
        using var top = Fill(Ink.Teal);
        c.Save();
        // Painting the page's own rounded rectangle again through this clip colours only the part
        // above -22. The header gets the page's upper corners without a shape of its own.
        c.ClipRect(new SKRect(-80, -70, 80, -22));
        c.DrawRoundRect(body, 16, 16, top);
        c.Restore();
        // The rim follows the Restore, otherwise only its upper part would appear.
        c.DrawRoundRect(body, 16, 16, rim);
        using var ring = Stroke(Ink.Deep, 10f);
        c.DrawLine(-36, -76, -36, -44, ring);
        c.DrawLine(36, -76, 36, -44, ring);
        // The size is fixed and the label is not measured, so it has to be short to fit a page 140
        // wide.
        using var font = Font(74, true);
        using var ink = Fill(Ink.Accent);
        c.DrawText(label, 0, 50, SKTextAlign.Center, font, ink);
    }

    // ---- interdental cleaning ---------------------------------------------------------------

    private static void TwoTeeth(SKCanvas c, float gap)
    {
        // The gap is split evenly about x = 0: with 8, the teeth span -82 to -4 and 4 to 82.
        using var left = Incisor(-gap / 2 - 78f, -80f, 78f, 150f);
        using var right = Incisor(gap / 2, -80f, 78f, 150f);
        DrawTooth(c, left);
        DrawTooth(c, right);
        // The negative scallop raises the gum between the teeth to y = 30 and lowers it to 44 at
        // the sides.
        using var gum = GumBand(30f, -14f);
        DrawShape(c, gum, Ink.Gum, Ink.GumLine);
    }

    /// <summary>Floss slid into the space between two teeth, down to the gum line.</summary>
    public static void Floss(SKCanvas c)
    {
        TwoTeeth(c, 8f);
        using var floss = Stroke(Ink.Accent, 6f);
        using var b = new SKPathBuilder();
        b.MoveTo(-104f, -100f);
        b.CubicTo(-40f, -100f, -6f, -70f, -2f, 28f);
        b.CubicTo(2f, -70f, 40f, -100f, 104f, -100f);
        using var p = b.Detach();
        c.DrawPath(p, floss);
    }

    /// <summary>An interdental brush pushed through the space between two teeth.</summary>
    public static void InterdentalBrush(SKCanvas c)
    {
        TwoTeeth(c, 22f);
        using var wire = Stroke(Ink.ToothLine, 4f);
        // The wire's right end runs on beneath the handle, which is drawn later from x = 70.
        c.DrawLine(-40f, 10f, 100f, 10f, wire);
        using var bristle = Stroke(Ink.TealMid, 3f);
        for (var x = -34f; x <= 34f; x += 6f)
        {
            // Bristles shorten away from the middle: about 13.8 to each side at x = 2 but 9.9 at x
            // = -34, which gives the brush its tapered outline.
            var spread = 14f - (MathF.Abs(x) * 0.12f);
            c.DrawLine(x, 10f - spread, x, 10f + spread, bristle);
        }

        using var handle = Fill(Ink.Deep);
        c.DrawRoundRect(new SKRect(70f, -2f, 150f, 22f), 12, 12, handle);
        using var cap = Fill(Ink.Accent);
        // Drawn last, the cap hides where the wire enters the handle.
        c.DrawRoundRect(new SKRect(60f, 0f, 82f, 20f), 6, 6, cap);
        Arrow(c, -54f, 50f, 40f, 50f, Ink.Accent, 6f, both: true);
    }

    public static void Spool(SKCanvas c)
    {
        using var box = Fill(Ink.Teal);
        c.DrawRoundRect(new SKRect(-60, -40, 60, 70), 22, 22, box);
        using var lid = Fill(Ink.Deep);
        // The lid reaches down to -20, over the box that begins at -40, and so covers the box's
        // rounded upper corners.
        c.DrawRoundRect(new SKRect(-60, -60, 60, -20), 18, 18, lid);
        using var floss = Stroke(Ink.Accent, 5f);
        c.DrawLine(0, -60, 0, -96, floss);
        using var dot = Fill(Ink.White);
        c.DrawCircle(0, 20, 22, dot);
    }

    public static void Moon(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.AddCircle(0, 0, 64, SKPathDirection.Clockwise);
        using var full = b.Detach();
        using var cut = new SKPathBuilder();
        cut.AddCircle(34, -26, 56, SKPathDirection.Clockwise);
        using var cutPath = cut.Detach();
        // Taking a smaller circle, shifted right and up, out of the full one leaves a crescent
        // that opens to the upper right. Op can return null when the operation fails; the moon is
        // then left out and the stars are still drawn.
        using var moon = full.Op(cutPath, SKPathOp.Difference);
        if (moon is not null)
        {
            using var f = Fill(Ink.Deep);
            c.DrawPath(moon, f);
        }

        using var star = Fill(Ink.Accent);
        c.DrawCircle(54, 40, 9, star);
        c.DrawCircle(74, -6, 6, star);
    }

    public static void Drop(SKCanvas c, SKColor color)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(0f, -80f);
        b.CubicTo(30f, -40f, 52f, -10f, 52f, 20f);
        b.CubicTo(52f, 50f, 28f, 72f, 0f, 72f);
        b.CubicTo(-28f, 72f, -52f, 50f, -52f, 20f);
        b.CubicTo(-52f, -10f, -30f, -40f, 0f, -80f);
        b.Close();
        using var p = b.Detach();
        using var f = Fill(color);
        c.DrawPath(p, f);
        // White at an alpha of 0xAA, two thirds opaque, lets the drop's own colour through, so the
        // shine suits any colour passed in.
        using var shine = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 0xAA), 8f);
        // The arc runs from 120 to 190 degrees, which is the lower left of the drop.
        c.DrawArc(new SKRect(-34, -4, 34, 56), 120, 70, false, shine);
    }

    // ---- periodontal stages -----------------------------------------------------------------

    /// <summary>The stage a cross-section shows.</summary>
    public enum GumStage
    {
        /// <summary>
        /// Periodontium compares stages one by one. A further member would get the gum height of
        /// the switch's last arm and the inflamed colours with plaque, but healthy bone and no
        /// pocket, so that method must be gone through as well.
        /// </summary>
        Healthy,
        Gingivitis,
        Periodontitis,
    }

    /// <summary>A tooth in its socket: bone, gum and, with disease, plaque, tartar, bleeding and bone loss.</summary>
    public static void Periodontium(SKCanvas c, GumStage stage)
    {
        c.Save();
        c.Translate(0f, stage == GumStage.Periodontitis ? -34f : -16f);
        // bone around the root, lower when the disease has destroyed it
        var boneTop = stage == GumStage.Periodontitis ? 58f : 8f;
        // The bone's upper edge hangs on boneTop while its lower edge stays at 110, so the
        // diseased stage, at 58 instead of 8, shows a layer 50 units thinner.
        using var bone = new SKPathBuilder();
        bone.MoveTo(-110f, boneTop + 6f);
        bone.QuadTo(-60f, boneTop - 8f, -30f, boneTop);
        bone.LineTo(30f, boneTop);
        bone.QuadTo(60f, boneTop - 8f, 110f, boneTop + 6f);
        bone.LineTo(110f, 110f);
        bone.LineTo(-110f, 110f);
        bone.Close();
        using var bonePath = bone.Detach();
        DrawShape(c, bonePath, Ink.Bone, Ink.BoneLine);
        using var dots = Fill(Ink.BoneLine);
        for (var i = 0; i < 9; i++)
        {
            var bx = -92f + (i * 23f);
            // Dots at -23, 0 and 23 would fall where the root stands and are skipped; six of the
            // nine remain, three on each side.
            if (MathF.Abs(bx) < 40f)
            {
                continue;
            }

            // The remainder staggers each group of three at depths of 30, 44 and 58 below the
            // bone's edge.
            c.DrawCircle(bx, boneTop + 30f + ((i % 3) * 14f), 4f, dots);
        }

        // gum: drawn under the tooth so its inner edge meets the tooth surface; swollen when
        // inflamed, receded (exposing root) in periodontitis
        var gumTop = stage switch
        {
            GumStage.Healthy => -28f,
            GumStage.Gingivitis => -36f,
            _ => 16f,
        };
        // Swelling lifts only the curves' control points, so the gum bulges beside the tooth while
        // its edge at the tooth stays at gumTop.
        var swell = stage == GumStage.Gingivitis ? 16f : 0f;
        var gumColor = stage == GumStage.Healthy ? Ink.Gum : Ink.GumInflamed;
        var gumLine = stage == GumStage.Healthy ? Ink.GumLine : Ink.GumInflamedLine;
        // Reaching 26 below the bone's top, the gum overlaps the bone drawn before it, and the
        // overlap moves along when the bone recedes.
        var gumBottom = boneTop + 26f;
        using (var g = new SKPathBuilder())
        {
            g.MoveTo(-110f, gumTop + 30f);
            g.CubicTo(-80f, gumTop + 24f - swell, -60f, gumTop - 4f - swell, -30f, gumTop);
            g.LineTo(30f, gumTop);
            g.CubicTo(60f, gumTop - 4f - swell, 80f, gumTop + 24f - swell, 110f, gumTop + 30f);
            g.LineTo(110f, gumBottom + 6f);
            g.QuadTo(0f, gumBottom - 10f, -110f, gumBottom + 6f);
            g.Close();
            using var gp = g.Detach();
            DrawShape(c, gp, gumColor, gumLine);
        }

        if (stage == GumStage.Periodontitis)
        {
            // the pocket: gum detached from the root down towards the bone
            using var pocket = Fill(new SKColor(0x8A, 0x1E, 0x2A));
            // The factor -1 or 1 mirrors one wedge onto both sides. It narrows from the gum's edge
            // to just below the bone's top.
            foreach (var side in new[] { -1f, 1f })
            {
                using var w = new SKPathBuilder();
                w.MoveTo(side * 22f, gumTop - 4f);
                w.LineTo(side * 54f, gumTop + 4f);
                w.LineTo(side * 20f, boneTop + 2f);
                w.Close();
                using var wp = w.Detach();
                c.DrawPath(wp, pocket);
            }
        }

        // Drawn over bone, gum and pocket, the tooth hides their inner parts; of each pocket only
        // the strip beside the root stays visible.
        using var tooth = Incisor(-44f, -92f, 88f, 200f);
        DrawTooth(c, tooth);

        if (stage != GumStage.Healthy)
        {
            // plaque along the gum margin
            using var plaque = Fill(Ink.Plaque);
            // Plaque is placed from gumTop, so it follows the gum's edge from stage to stage, and
            // it needs the tooth drawn first to lie on top of it.
            c.DrawOval(new SKRect(-46f, gumTop - 16f, -30f, gumTop + 6f), plaque);
            c.DrawOval(new SKRect(30f, gumTop - 16f, 46f, gumTop + 6f), plaque);
        }

        if (stage == GumStage.Gingivitis)
        {
            using var blood = Fill(Ink.Blood);
            // These positions are fixed numbers, not derived from gumTop, so they need adjusting
            // by hand if the height or swelling of the inflamed gum changes.
            foreach (var (x, y) in new[] { (-72f, -46f), (74f, -50f) })
            {
                using var d = new SKPathBuilder();
                d.MoveTo(x, y - 14f);
                d.CubicTo(x + 6f, y - 4f, x + 9f, y, x + 9f, y + 4f);
                d.CubicTo(x + 9f, y + 10f, x + 4f, y + 13f, x, y + 13f);
                d.CubicTo(x - 4f, y + 13f, x - 9f, y + 10f, x - 9f, y + 4f);
                d.CubicTo(x - 9f, y, x - 6f, y - 4f, x, y - 14f);
                d.Close();
                using var dp = d.Detach();
                c.DrawPath(dp, blood);
            }
        }

        if (stage == GumStage.Periodontitis)
        {
            // tartar on the exposed root; the old bone level and how far it has receded
            using var tartar = Fill(Ink.Tartar);
            // With gumTop at 16 the deposits run from 6 to 38, partly over the plaque painted just
            // before.
            c.DrawRoundRect(new SKRect(-40f, gumTop - 10f, -28f, gumTop + 22f), 6, 6, tartar);
            c.DrawRoundRect(new SKRect(28f, gumTop - 10f, 40f, gumTop + 22f), 6, 6, tartar);
        }

        c.Restore();
    }

    // ---- after a procedure ------------------------------------------------------------------

    public static void Gauze(SKCanvas c)
    {
        using var pad = Fill(Ink.White);
        using var line = Stroke(Ink.TealMid, 5f);
        var r = new SKRect(-70, -44, 70, 44);
        c.DrawRoundRect(r, 14, 14, pad);
        c.DrawRoundRect(r, 14, 14, line);
        using var weave = Stroke(Ink.TealLight, 4f);
        // The weave has six upright and four level threads. Each stops 8 units inside the pad's
        // edge, clear of its outline.
        for (var x = -50f; x <= 50f; x += 20f)
        {
            c.DrawLine(x, -36, x, 36, weave);
        }

        for (var y = -24f; y <= 24f; y += 16f)
        {
            c.DrawLine(-62, y, 62, y, weave);
        }

        // The heads end at about 50 above and below, just off the pad's edges at 44, and press
        // towards it from both sides.
        Arrow(c, 0, -96, 0, -56, Ink.Accent, 7f);
        Arrow(c, 0, 96, 0, 56, Ink.Accent, 7f);
    }

    public static void IcePack(SKCanvas c)
    {
        using var bag = Fill(Ink.TealLight);
        using var rim = Stroke(Ink.Teal, 6f);
        var r = new SKRect(-72, -50, 72, 62);
        c.DrawRoundRect(r, 30, 30, bag);
        c.DrawRoundRect(r, 30, 30, rim);
        using var flake = Stroke(Ink.Deep, 7f);
        for (var i = 0; i < 3; i++)
        {
            // Three lines through the centre at 0, 60 and 120 degrees make a flake with six arms
            // of 36 units. The 6 added to y moves it to the middle of the bag.
            var a = i * MathF.PI / 3f;
            c.DrawLine(-MathF.Cos(a) * 36f, 6 - (MathF.Sin(a) * 36f), MathF.Cos(a) * 36f, 6 + (MathF.Sin(a) * 36f), flake);
        }

        using var clip = Fill(Ink.Deep);
        c.DrawRoundRect(new SKRect(-40, -72, 40, -50), 8, 8, clip);
    }

    /// <summary>A red ring with a bar over the symbol drawn by <paramref name="inner"/>.</summary>
    public static void Forbidden(SKCanvas c, Action<SKCanvas> inner)
    {
        // The symbol comes first so that the ring and bar lie over it. It must undo any transform
        // or clip it sets, or the ring would be drawn under them.
        inner(c);
        using var ring = Stroke(Ink.Danger, 14f);
        c.DrawCircle(0, 0, 80, ring);
        // The bar's ends are about 79 from the centre, on the ring's radius of 80, so the two
        // join.
        c.DrawLine(-56, -56, 56, 56, ring);
    }

    public static void Straw(SKCanvas c)
    {
        using var glass = new SKPathBuilder();
        glass.MoveTo(-44, -30);
        glass.LineTo(44, -30);
        glass.LineTo(34, 64);
        glass.LineTo(-34, 64);
        glass.Close();
        using var g = glass.Detach();
        DrawShape(c, g, Ink.TealLight, Ink.Teal, 5f);
        using var straw = Stroke(Ink.Accent, 10f);
        // Flat ends replace the cap that Stroke sets. The two pieces meet at (22, -50) to form the
        // bend.
        straw.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(8, 40, 22, -50, straw);
        c.DrawLine(22, -50, 48, -64, straw);
    }

    public static void Cigarette(SKCanvas c)
    {
        using var body = Fill(Ink.White);
        using var line = Stroke(Ink.Muted, 4f);
        var r = new SKRect(-64, -12, 44, 14);
        c.DrawRect(r, body);
        c.DrawRect(r, line);
        using var filter = Fill(Ink.Accent);
        // The filter is painted over the outlined body, so it covers the outline at that end.
        c.DrawRect(new SKRect(-64, -12, -34, 14), filter);
        using var ember = Fill(Ink.Danger);
        c.DrawRect(new SKRect(44, -12, 58, 14), ember);
        using var smoke = Stroke(Ink.Muted, 4f);
        // Starting at the bottom (90) and sweeping 180 clockwise draws the left half of the oval.
        c.DrawArc(new SKRect(40, -60, 64, -20), 90, 180, false, smoke);
    }

    public static void SoftFood(SKCanvas c)
    {
        using var bowl = new SKPathBuilder();
        bowl.MoveTo(-80, -4);
        bowl.LineTo(80, -4);
        bowl.CubicTo(80, 50, 40, 70, 0, 70);
        bowl.CubicTo(-40, 70, -80, 50, -80, -4);
        bowl.Close();
        using var b = bowl.Detach();
        using var soup = Fill(Ink.AccentLight);
        // The soup's oval is centred on the bowl's rim at y = -4. The bowl, drawn next, covers its
        // lower half and leaves the far edge showing.
        c.DrawOval(new SKRect(-76, -16, 76, 8), soup);
        DrawShape(c, b, Ink.Teal, null);
        using var spoon = Stroke(Ink.Deep, 9f);
        c.DrawLine(20, -20, 70, -80, spoon);
        using var steam = Stroke(Ink.TealMid, 5f);
        c.DrawArc(new SKRect(-40, -70, -20, -30), 100, 160, false, steam);
        c.DrawArc(new SKRect(-14, -80, 6, -40), 100, 160, false, steam);
    }

    public static void SaltRinse(SKCanvas c)
    {
        using var glass = new SKPathBuilder();
        glass.MoveTo(-50, -70);
        glass.LineTo(50, -70);
        glass.LineTo(38, 74);
        glass.LineTo(-38, 74);
        glass.Close();
        using var g = glass.Detach();
        using var water = new SKPathBuilder();
        // The water's corners follow the slanting glass walls, about 45 from the centre at y = -20
        // and 38 at the bottom. If the glass changes, these must change too.
        water.MoveTo(-45, -20);
        water.LineTo(45, -20);
        water.LineTo(38, 74);
        water.LineTo(-38, 74);
        water.Close();
        using var w = water.Detach();
        DrawShape(c, g, Ink.White, null);
        DrawShape(c, w, Ink.TealLight, null);
        using var rim = Stroke(Ink.Teal, 6f);
        // The rim is stroked after the water so that it covers the edge where the two fills meet.
        c.DrawPath(g, rim);
        using var grain = Fill(Ink.Deep);
        foreach (var (x, y) in new[] { (-14f, 10f), (8f, 24f), (-4f, 44f), (18f, 52f), (-22f, 58f), (14f, 2f) })
        {
            // Each pair is a grain's upper left corner; the 8 unit squares all lie between the
            // water's surface at -20 and the bottom at 74.
            c.DrawRect(new SKRect(x, y, x + 8, y + 8), grain);
        }
    }

    public static void Pill(SKCanvas c)
    {
        c.Save();
        c.RotateDegrees(-35);
        using var left = Fill(Ink.Accent);
        using var right = Fill(Ink.White);
        using var rim = Stroke(Ink.Teal, 6f);
        var r = new SKRect(-80, -32, 80, 32);
        c.Save();
        // Both halves are the same rounded shape, cut at x = 0 by a clip, so they meet exactly.
        // The clip is set after the rotation and therefore turns with the pill.
        c.ClipRect(new SKRect(-90, -40, 0, 40));
        c.DrawRoundRect(r, 32, 32, left);
        c.Restore();
        c.Save();
        c.ClipRect(new SKRect(0, -40, 90, 40));
        c.DrawRoundRect(r, 32, 32, right);
        c.Restore();
        // With both clips undone, one rim goes round the whole pill and covers the ends of the
        // dividing line.
        c.DrawRoundRect(r, 32, 32, rim);
        c.Restore();
    }

    public static void SoftBrush(SKCanvas c)
    {
        c.Save();
        c.Translate(-62f, 34f);
        c.RotateDegrees(-24f);
        // The scale acts on the brush alone, about its bristle tips; the spark is drawn after the
        // Restore and keeps its full size.
        c.Scale(0.78f);
        Brush(c, 96f);
        c.Restore();
        using var spark = Stroke(Ink.Accent, 6f);
        c.DrawLine(-76f, -30f, -76f, -54f, spark);
        c.DrawLine(-88f, -42f, -64f, -42f, spark);
    }

    public static void Phone(SKCanvas c)
    {
        using var body = Fill(Ink.Deep);
        c.DrawRoundRect(new SKRect(-46, -84, 46, 84), 16, 16, body);
        using var screen = Fill(Ink.TealLight);
        c.DrawRoundRect(new SKRect(-36, -66, 36, 60), 6, 6, screen);
        using var cross = Fill(Ink.Danger);
        // The two bars, 16 by 52 and 52 by 16, share the centre (0, -4), which makes the cross
        // even.
        c.DrawRect(new SKRect(-8, -30, 8, 22), cross);
        c.DrawRect(new SKRect(-26, -12, 26, 4), cross);
    }

    public static void Alert(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(0, -86);
        b.LineTo(90, 72);
        b.LineTo(-90, 72);
        b.Close();
        using var p = b.Detach();
        using var f = Fill(Ink.Accent);
        using var s = Stroke(Ink.Accent, 18f);
        c.DrawPath(p, f);
        // A stroke in the fill's colour widens the sign by 9 units on each side, so its lower edge
        // reaches 81 rather than 72.
        c.DrawPath(p, s);
        using var mark = Stroke(Ink.White, 16f);
        c.DrawLine(0, -30, 0, 22, mark);
        using var dot = Fill(Ink.White);
        c.DrawCircle(0, 50, 9, dot);
    }

    public static void Check(SKCanvas c, SKColor color)
    {
        using var disc = Fill(color);
        c.DrawCircle(0, 0, 80, disc);
        using var tick = Stroke(Ink.White, 18f);
        using var b = new SKPathBuilder();
        // The path stays open: closing it would add a stroke from the last point back to the first
        // and turn the tick into a triangle.
        b.MoveTo(-38, 2);
        b.LineTo(-10, 30);
        b.LineTo(42, -28);
        using var p = b.Detach();
        c.DrawPath(p, tick);
    }
}
