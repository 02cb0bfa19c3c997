using System.Numerics;
using Halvoren.Engine.Rendering;
using Halvoren.App.Ui.Artwork;

namespace Halvoren.App.Ui;

/// <summary>
/// Paints small pictures from shapes given as signed distances on a 24-unit grid (the grid icon
/// sets use), with anti-aliased edges, into an RGBA texture. Shapes are painted one over the
/// other; a shape is a union of distance functions, optionally minus others.
/// </summary>
public sealed class IconPainter
{
    private const float Grid = 24f;
    private readonly int _size;
    private readonly float[] _premultiplied; // r, g, b, a per pixel, alpha-premultiplied

    public IconPainter(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "An icon needs at least 8 pixels a side.");
        _size = size;
        _premultiplied = new float[size * size * 4];
    }

    /// <summary>Grid units covered by one pixel.</summary>
    private float PixelUnits => Grid / _size;

    /// <summary>Paints the region where <paramref name="distance"/> is negative, in <paramref name="color"/>.</summary>
    public IconPainter Fill(Func<Vector2, float> distance, Color color) =>
        Paint(p => Coverage(distance(p)), color);

    /// <summary>Paints a band of <paramref name="width"/> grid units centred on the outline of a shape.</summary>
    public IconPainter Stroke(Func<Vector2, float> distance, float width, Color color) =>
        Fill(p => MathF.Abs(distance(p)) - width / 2, color);

    /// <summary>Paints with a coverage (0..1) computed per pixel centre, in grid units.</summary>
    public IconPainter Paint(Func<Vector2, float> coverage, Color color)
    {
        var k = PixelUnits;
        var cr = color.R / 255f;
        var cg = color.G / 255f;
        var cb = color.B / 255f;
        var ca = color.A / 255f;
        for (var y = 0; y < _size; y++)
        {
            for (var x = 0; x < _size; x++)
            {
                var a = Math.Clamp(coverage(new Vector2((x + 0.5f) * k, (y + 0.5f) * k)), 0, 1) * ca;
                if (a <= 0) continue;
                var i = (y * _size + x) * 4;
                var keep = 1 - a;
                _premultiplied[i] = cr * a + _premultiplied[i] * keep;
                _premultiplied[i + 1] = cg * a + _premultiplied[i + 1] * keep;
                _premultiplied[i + 2] = cb * a + _premultiplied[i + 2] * keep;
                _premultiplied[i + 3] = a + _premultiplied[i + 3] * keep;
            }
        }
        return this;
    }

    /// <summary>Coverage of a pixel whose centre lies <paramref name="d"/> grid units from an edge.</summary>
    public float Coverage(float d) => Math.Clamp(0.5f - d / PixelUnits, 0, 1);

    public Texture2D ToTexture(string name)
    {
        var rgba = new byte[_size * _size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = _premultiplied[i + 3];
            if (a <= 0) continue;
            rgba[i] = ToByte(_premultiplied[i] / a);
            rgba[i + 1] = ToByte(_premultiplied[i + 1] / a);
            rgba[i + 2] = ToByte(_premultiplied[i + 2] / a);
            rgba[i + 3] = ToByte(a);
        }
        return new Texture2D(_size, _size, "icon:" + name, rgba);
    }

    /// <summary>Alpha of one pixel (0..255), for tests of the painted shapes.</summary>
    public static byte AlphaAt(Texture2D texture, int x, int y) =>
        texture.Rgba is { } px ? px[(y * texture.Width + x) * 4 + 3] : (byte)0;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    // ---------------------------------------------------------------- distance functions (grid units)

    public static Func<Vector2, float> Circle(float cx, float cy, float r) =>
        p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>A straight stroke with round ends from (ax, ay) to (bx, by).</summary>
    public static Func<Vector2, float> Segment(float ax, float ay, float bx, float by, float width)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        var len2 = Math.Max(1e-6f, ab.LengthSquared());
        return p =>
        {
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            return Vector2.Distance(p, a + ab * t) - width / 2;
        };
    }

    /// <summary>A polyline of round-ended strokes through the given points (x0, y0, x1, y1, ...).</summary>
    public static Func<Vector2, float> Polyline(float width, params float[] xy)
    {
        var parts = new List<Func<Vector2, float>>();
        for (var i = 0; i + 3 < xy.Length; i += 2) parts.Add(Segment(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], width));
        return Union([.. parts]);
    }

    /// <summary>A box centred at (cx, cy) with half sizes (hx, hy) and rounded corners.</summary>
    public static Func<Vector2, float> Box(float cx, float cy, float hx, float hy, float radius = 0)
    {
        var c = new Vector2(cx, cy);
        var h = new Vector2(hx - radius, hy - radius);
        return p =>
        {
            var q = Vector2.Abs(p - c) - h;
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
        };
    }

    public static Func<Vector2, float> Triangle(float ax, float ay, float bx, float by, float cx, float cy)
    {
        var p0 = new Vector2(ax, ay);
        var p1 = new Vector2(bx, by);
        var p2 = new Vector2(cx, cy);
        return p =>
        {
            var e0 = p1 - p0; var e1 = p2 - p1; var e2 = p0 - p2;
            var v0 = p - p0; var v1 = p - p1; var v2 = p - p2;
            var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0, 1);
            var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0, 1);
            var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0, 1);
            var s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
            var d0 = new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X));
            var d1 = new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X));
            var d2 = new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X));
            var d = Vector2.Min(Vector2.Min(d0, d1), d2);
            return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
        };
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = Math.Min(d, s(p));
        return d;
    };

    public static Func<Vector2, float> Minus(Func<Vector2, float> shape, params Func<Vector2, float>[] cut) => p =>
    {
        var d = shape(p);
        foreach (var c in cut) d = Math.Max(d, -c(p));
        return d;
    };

    /// <summary>Keeps only the part of a shape that lies inside another.</summary>
    public static Func<Vector2, float> Within(Func<Vector2, float> shape, Func<Vector2, float> mask) => p => Math.Max(shape(p), mask(p));
}
