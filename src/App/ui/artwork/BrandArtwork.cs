/*
 * Builds each picture on a fresh transparent PixelCanvas by describing shapes as distance fields
 * and filling them back to front, so a later fill covers an earlier one. The icon methods lay
 * their shapes out on a fixed design grid and scale by k, while the start-up picture uses plain
 * pixels and shares its badge with DrawEmblem through PaintEmblem. The finished canvas goes to
 * BrandPictures or FirstScreenArtwork, which turn it into a texture. FirstScreenArtwork.Paint runs
 * several of these methods at once on workers, so they must keep sharing nothing but read-only
 * values.
 */
using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.App.Ui.Artwork;

/// <summary>
/// The application's own pictures, drawn in code so they are the same on every build: the
/// start-up picture, the tooth emblem of the logos, and the icons of the home gate and the
/// camera prompt. The pictures a run shows are made from these by <see cref="BrandPictures"/>.
/// </summary>
public static class BrandArtwork
{
    /// <summary>
    /// Only the horizontal centre follows this width; the heights and letter sizes below are fixed
    /// pixels. "HALVOREN" measures about 315 pixels, which leaves some 22 free on each side.
    /// </summary>
    public const int StartupWidth = 360;
    public const int StartupHeight = 380;

    private static readonly Color EmblemTop = Color.Hex("#0C93AD");
    private static readonly Color Shadow = new(0, 46, 66, 70);

    public static PixelCanvas DrawStartupPicture()
    {
        var c = new PixelCanvas(StartupWidth, StartupHeight);
        const float cx = StartupWidth / 2f;
        var centre = new Vector2(cx, 116);
        const float radius = 96;
        // Filled before the badge, which hides all but its lower rim. Softness 22 fades the edge
        // to nothing 11 pixels beyond radius 90, so it ends at y = 126 + 101 = 227, against 212
        // for the disc.
        c.Fill(Shape.Circle(centre + new Vector2(0, 10), radius - 6), Paint.Solid(Shadow), softness: 22);
        PaintEmblem(c, centre, radius);

        c.Fill(Lettering.Centred("HALVOREN", cx, 250, 38, 7, 0.16f), Palette.PrimaryDark);
        c.Fill(Shape.Segment(new Vector2(cx - 24, 308), new Vector2(cx + 24, 308), 4), Palette.Accent);
        c.Fill(Lettering.Centred("ODONTOLOGÍA", cx, 330, 19, 3.2f, 0.42f), Palette.Primary);
        return c;
    }

    public static PixelCanvas DrawEmblem(int size)
    {
        var c = new PixelCanvas(size, size);
        // One pixel short of the border, so the anti-aliased edge is not cut off by the canvas.
        PaintEmblem(c, new Vector2(size / 2f, size / 2f), size / 2f - 1);
        return c;
    }

    /// <summary>The badge: a deep teal disc, a fine inner ring and a white molar with a small sparkle.</summary>
    private static void PaintEmblem(PixelCanvas c, Vector2 centre, float radius)
    {
        c.Fill(Shape.Circle(centre, radius), Paint.Vertical(EmblemTop, Palette.PrimaryDark, centre.Y - radius, centre.Y + radius));
        // The floor of 1.2 pixels takes over below a radius of about 67, keeping the ring visible
        // on small emblems.
        c.Fill(Shape.Ring(centre, radius * 0.88f, MathF.Max(1.2f, radius * 0.018f)), new Color(255, 255, 255, 80));
        var toothSize = radius * 1.08f;
        // An offset of 0.47 instead of half sets the tooth's box 3% of its size below centre,
        // about 3 pixels at radius 96.
        var tooth = Tooth(centre + new Vector2(-toothSize / 2, -toothSize * 0.47f), toothSize);
        c.Fill(tooth, Color.White);
        // A glint on the crown, in the disc's colour, so the tooth reads as clean enamel.
        var glint = Shape.Arc(centre + new Vector2(-toothSize * 0.06f, -toothSize * 0.10f), toothSize * 0.22f, 200, 55, MathF.Max(1.5f, toothSize * 0.045f));
        // These are EmblemTop's red, green and blue with alpha 150, so the two must be changed
        // together. The arc runs from 200 to 255 degrees, which is the upper left on screen.
        c.Fill(glint, new Color(12, 147, 173, 150));
        // The farthest tip lies at about 0.82 of the radius, inside the ring at 0.88.
        c.Fill(Sparkle(centre + new Vector2(radius * 0.50f, -radius * 0.50f), radius * 0.15f), Color.White);
    }

    /// <summary>A molar: a crown with two cusps over two roots, in a box of <paramref name="size"/> from <paramref name="topLeft"/>.</summary>
    public static Shape Tooth(Vector2 topLeft, float size)
    {
        var k = size / 100f;
        Vector2 P(float x, float y) => topLeft + new Vector2(x * k, y * k);
        var outline = new List<Vector2>();
        var start = P(50, 20);
        outline.Add(start);
        // Appends a cubic Bézier curve as 16 points, starting from the outline's last point, so
        // the calls must stay in order and the list must already hold one. Counting from 1 avoids
        // repeating the joint.
        void C(Vector2 a, Vector2 b, Vector2 end)
        {
            var from = outline[^1];
            for (var i = 1; i <= 16; i++)
            {
                var t = i / 16f;
                var u = 1 - t;
                outline.Add(u * u * u * from + 3 * u * u * t * a + 3 * u * t * t * b + t * t * t * end);
            }
        }
        C(P(60, 8), P(80, 5), P(88, 16));
        C(P(96, 28), P(93, 46), P(86, 58));
        C(P(82, 68), P(80, 82), P(76, 93));
        C(P(73, 100), P(65, 100), P(63, 91));
        C(P(60, 79), P(57, 68), P(50, 68));
        // From here the left half mirrors the right about x = 50 in reverse order: 88 becomes 12.
        // Move a point on one side and its partner must move too.
        C(P(43, 68), P(40, 79), P(37, 91));
        C(P(35, 100), P(27, 100), P(24, 93));
        C(P(20, 82), P(18, 68), P(14, 58));
        C(P(7, 46), P(4, 28), P(12, 16));
        C(P(20, 5), P(40, 8), start);
        // The last curve ends on the start point again. Polygon joins last to first itself, so the
        // copy goes, leaving 160 of 161 points.
        outline.RemoveAt(outline.Count - 1);
        return Shape.Polygon(outline);
    }

    private static Shape Sparkle(Vector2 centre, float radius)
    {
        var pts = new List<Vector2>();
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4 - MathF.PI / 2;
            // Eight points, 45 degrees apart from the top, alternate long and short to make four
            // tips.
            var r = i % 2 == 0 ? radius : radius * 0.28f;
            pts.Add(centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        return Shape.Polygon(pts);
    }

    public static PixelCanvas DrawHomeIcon(int size)
    {
        var c = new PixelCanvas(size, size);
        var k = size / 128f;
        var w = 10 * k;
        Vector2 P(float x, float y) => new(x * k, y * k);
        // One union covers each joint once, where separate fills would blend the soft edges twice.
        // The wall tops at y = 54 lie within the roof's stroke, so no ends stick out.
        c.Fill(Shape.Union(
            Shape.Segment(P(18, 62), P(64, 20), w),
            Shape.Segment(P(64, 20), P(110, 62), w),
            Shape.Segment(P(32, 54), P(32, 106), w),
            Shape.Segment(P(32, 106), P(96, 106), w),
            Shape.Segment(P(96, 106), P(96, 54), w),
            Shape.Segment(P(55, 106), P(55, 80), w),
            Shape.Segment(P(55, 80), P(73, 80), w),
            Shape.Segment(P(73, 80), P(73, 106), w)), Color.White);
        return c;
    }

    public static PixelCanvas DrawDownloadIcon(int size)
    {
        var c = new PixelCanvas(size, size);
        var k = size / 128f;
        var w = 10 * k;
        Vector2 P(float x, float y) => new(x * k, y * k);
        // The arrow's tip ends at 82 + 5 = 87 and the tray's stroke begins at 101, which keeps
        // them apart.
        c.Fill(Shape.Union(
            Shape.Segment(P(64, 16), P(64, 80), w),
            Shape.Segment(P(38, 56), P(64, 82), w),
            Shape.Segment(P(64, 82), P(90, 56), w),
            Shape.Segment(P(20, 84), P(20, 106), w),
            Shape.Segment(P(20, 106), P(108, 106), w),
            Shape.Segment(P(108, 106), P(108, 84), w)), Color.White);
        return c;
    }

    public static PixelCanvas DrawCameraBadge(int size)
    {
        var c = new PixelCanvas(size, size);
        var centre = new Vector2(size / 2f, size / 2f);
        var radius = size / 2f - 1;
        c.Fill(Shape.Circle(centre, radius), Paint.Vertical(EmblemTop, Palette.PrimaryDark, 0, size));
        var k = size / 256f;
        Vector2 P(float x, float y) => new(x * k, y * k);
        // The hump reaches 12 units into the body, more than its corner radius of 9, so its lower
        // corners are hidden.
        var body = Shape.Union(
            Shape.RoundRect(new RectF(P(60, 92).X, P(60, 92).Y, 136 * k, 92 * k), 18 * k),
            Shape.RoundRect(new RectF(P(100, 74).X, P(100, 74).Y, 56 * k, 30 * k), 9 * k));
        var lens = P(128, 138);
        // The holes are cut from the shape, not the canvas, so the gradient shows through.
        // Refilling the lens at 21 inside a hole of 33 leaves a ring 12 units wide.
        var camera = body.Minus(Shape.Circle(lens, 33 * k)).Minus(Shape.Circle(P(174, 112), 7 * k));
        c.Fill(camera, Color.White);
        c.Fill(Shape.Circle(lens, 21 * k), Color.White);
        return c;
    }

    public static PixelCanvas DrawBellBadge(int size)
    {
        var c = new PixelCanvas(size, size);
        var centre = new Vector2(size / 2f, size / 2f);
        c.Fill(Shape.Circle(centre, size / 2f - 1), Paint.Vertical(EmblemTop, Palette.PrimaryDark, 0, size));
        var k = size / 256f;
        Vector2 P(float x, float y) => new(x * k, y * k);
        // The dome is 84 units wide at y = 112, exactly the skirt's top edge, so the sides meet
        // without a step.
        var bell = Shape.Union(
            Shape.Circle(P(128, 112), 42 * k),
            Shape.Polygon([P(86, 112), P(170, 112), P(184, 168), P(72, 168)]),
            Shape.RoundRect(new RectF(P(60, 160).X, P(60, 160).Y, 136 * k, 18 * k), 9 * k),
            Shape.Circle(P(128, 64), 10 * k));
        c.Fill(bell, Color.White);
        c.Fill(Shape.Circle(P(128, 192), 13 * k), Color.White);
        return c;
    }

    public static PixelCanvas DrawScanFrame(int size)
    {
        var c = new PixelCanvas(size, size);
        var k = size / 512f;
        var w = 14 * k;
        var inset = 10 * k;
        var bend = 40 * k;
        var arm = 110 * k;
        // Half the stroke is 7 units against an inset of 10, so the brackets stay inside the
        // canvas.
        var far = size - inset;
        var parts = new List<Shape>();
        foreach (var (x, sx) in new[] { (inset, 1f), (far, -1f) })
        {
            foreach (var (y, sy) in new[] { (inset, 1f), (far, -1f) })
            {
                // sx and sy point inwards from each corner, letting one body serve all four.
                var centre = new Vector2(x + sx * bend, y + sy * bend);
                parts.Add(Shape.Segment(new Vector2(x, y + sy * bend), new Vector2(x, y + sy * arm), w));
                parts.Add(Shape.Segment(new Vector2(x + sx * bend, y), new Vector2(x + sx * arm, y), w));
                // The quarter arc that turns the corner, facing outwards.
                var start = (sx, sy) switch { (1, 1) => 180f, (-1, 1) => 270f, (1, -1) => 90f, _ => 0f };
                // The arc's ends meet the arms: at top left, 180 to 270 degrees runs from (10, 50)
                // to (50, 10) at size 512.
                parts.Add(Shape.Arc(centre, bend, start, 90, w));
            }
        }
        c.Fill(Shape.Union([.. parts]), Color.White);
        return c;
    }
}
