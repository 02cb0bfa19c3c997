using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.App.Ui.Artwork;

/// <summary>
/// A shape as a signed distance field: negative inside, positive outside, in pixels. Edges are
/// anti-aliased from the distance alone, so the same description draws cleanly at any size.
/// </summary>
public sealed class Shape(RectF bounds, Func<Vector2, float> distance)
{
    public RectF Bounds { get; } = bounds;

    public float Distance(Vector2 p) => distance(p);

    public static Shape Circle(Vector2 centre, float radius) =>
        new(new RectF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), p => Vector2.Distance(p, centre) - radius);

    public static Shape Ring(Vector2 centre, float radius, float width) =>
        new(Grow(new RectF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), width / 2),
            p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2);

    public static Shape RoundRect(RectF r, float radius)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var half = new Vector2(r.Width / 2 - radius, r.Height / 2 - radius);
        return new Shape(r, p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            var outside = Vector2.Max(q, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        });
    }

    /// <summary>A stroke of the given width between two points, with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float width)
    {
        var half = width / 2;
        var box = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
        return new Shape(Grow(box, half), p => SegmentDistance(p, a, b) - half);
    }

    /// <summary>
    /// A stroke along a circle arc with round ends. Angles are in degrees, measured clockwise on
    /// screen from the right (y grows downwards), from <paramref name="startDegrees"/> over <paramref name="sweepDegrees"/>.
    /// </summary>
    public static Shape Arc(Vector2 centre, float radius, float startDegrees, float sweepDegrees, float width)
    {
        var half = width / 2;
        var start = startDegrees * MathF.PI / 180;
        var sweep = sweepDegrees * MathF.PI / 180;
        var a = centre + radius * new Vector2(MathF.Cos(start), MathF.Sin(start));
        var b = centre + radius * new Vector2(MathF.Cos(start + sweep), MathF.Sin(start + sweep));
        var box = Grow(new RectF(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), half);
        return new Shape(box, p =>
        {
            var d = p - centre;
            var angle = MathF.Atan2(d.Y, d.X) - start;
            angle %= MathF.Tau;
            if (angle < 0) angle += MathF.Tau;
            if (angle <= sweep) return MathF.Abs(d.Length() - radius) - half;
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - half;
        });
    }

    /// <summary>A filled closed outline (non-zero winding).</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        var pts = points.ToArray();
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        return new Shape(new RectF(x0, y0, x1 - x0, y1 - y0), p =>
        {
            var best = float.MaxValue;
            var winding = 0;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                best = MathF.Min(best, SegmentDistance(p, a, b));
                if (a.Y <= p.Y)
                {
                    if (b.Y > p.Y && Cross(a, b, p) > 0) winding++;
                }
                else if (b.Y <= p.Y && Cross(a, b, p) < 0) winding--;
            }
            return winding != 0 ? -best : best;
        });
    }

    public static Shape Union(params Shape[] parts)
    {
        if (parts.Length == 0) throw new ArgumentException("A union needs at least one shape.", nameof(parts));
        var box = parts[0].Bounds;
        foreach (var s in parts.Skip(1)) box = Enclose(box, s.Bounds);
        return new Shape(box, p =>
        {
            var d = float.MaxValue;
            foreach (var s in parts) d = MathF.Min(d, s.Distance(p));
            return d;
        });
    }

    /// <summary>This shape with <paramref name="hole"/> cut out of it.</summary>
    public Shape Minus(Shape hole) => new(Bounds, p => MathF.Max(Distance(p), -hole.Distance(p)));

    /// <summary>The same shape grown outwards (or shrunk, for a negative amount).</summary>
    public Shape Offset(float amount) => new(Grow(Bounds, MathF.Max(0, amount)), p => Distance(p) - amount);

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 <= 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    internal static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2, r.Height + by * 2);

    private static RectF Enclose(RectF a, RectF b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }
}

/// <summary>The colour a shape is filled with: one colour, or a vertical gradient.</summary>
public readonly record struct Paint(Color Top, Color Bottom, float FromY, float ToY)
{
    public static Paint Solid(Color c) => new(c, c, 0, 1);

    public static Paint Vertical(Color top, Color bottom, float fromY, float toY) => new(top, bottom, fromY, toY);

    public Color At(float y) => Top == Bottom || ToY <= FromY ? Top : Top.Lerp(Bottom, (y - FromY) / (ToY - FromY));
}

/// <summary>
/// A small software painter for the application's own artwork: shapes are composited with
/// premultiplied alpha, then handed out as an RGBA picture whose transparent pixels carry the
/// colour of the drawing next to them, so scaled and mipmapped copies keep clean edges.
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _px;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(Shape shape, Color color) => Fill(shape, Paint.Solid(color));

    /// <summary>
    /// Fills a shape; a <paramref name="softness"/> above 1 spreads the edge over that many pixels
    /// (shadows and glows).
    /// </summary>
    public void Fill(Shape shape, Paint paint, float softness = 1)
    {
        softness = MathF.Max(1, softness);
        var b = Shape.Grow(shape.Bounds, softness);
        var x0 = Math.Max(0, (int)MathF.Floor(b.X));
        var y0 = Math.Max(0, (int)MathF.Floor(b.Y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(b.X + b.Width));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(b.Y + b.Height));
        for (var y = y0; y < y1; y++)
        {
            var cy = y + 0.5f;
            var c = paint.At(cy);
            for (var x = x0; x < x1; x++)
            {
                var coverage = Math.Clamp(0.5f - shape.Distance(new Vector2(x + 0.5f, cy)) / softness, 0, 1);
                if (coverage <= 0) continue;
                Blend(x, y, c, coverage);
            }
        }
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = c.A / 255f * coverage;
        var keep = 1 - a;
        _px[i] = c.R / 255f * a + _px[i] * keep;
        _px[i + 1] = c.G / 255f * a + _px[i + 1] * keep;
        _px[i + 2] = c.B / 255f * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>The straight-alpha RGBA pixel at (x, y), for tests and tools.</summary>
    public Color PixelAt(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        if (a <= 0) return Color.Transparent;
        return new Color(ToByte(_px[i] / a), ToByte(_px[i + 1] / a), ToByte(_px[i + 2] / a), ToByte(a));
    }

    public Texture2D ToTexture()
    {
        var rgba = new byte[Width * Height * 4];
        double sr = 0, sg = 0, sb = 0, sa = 0;
        for (var p = 0; p < Width * Height; p++)
        {
            var i = p * 4;
            var a = _px[i + 3];
            if (a <= 0) continue;
            rgba[i] = ToByte(_px[i] / a);
            rgba[i + 1] = ToByte(_px[i + 1] / a);
            rgba[i + 2] = ToByte(_px[i + 2] / a);
            rgba[i + 3] = ToByte(a);
            sr += _px[i]; sg += _px[i + 1]; sb += _px[i + 2]; sa += a;
        }
        BleedIntoTransparent(rgba, sa > 0 ? new Color(ToByte((float)(sr / sa)), ToByte((float)(sg / sa)), ToByte((float)(sb / sa)), 0) : Color.Transparent);
        return new Texture2D(Width, Height, rgba: rgba);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their drawn neighbours (a few rings out), and
    /// the drawing's average colour further away, so filtering never pulls black into an edge.
    /// </summary>
    private void BleedIntoTransparent(byte[] rgba, Color average)
    {
        var filled = new bool[Width * Height];
        for (var p = 0; p < filled.Length; p++) filled[p] = rgba[p * 4 + 3] > 0;
        var next = new List<(int P, byte R, byte G, byte B)>();
        for (var ring = 0; ring < 4; ring++)
        {
            next.Clear();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var p = y * Width + x;
                    if (filled[p]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                            var q = ny * Width + nx;
                            if (!filled[q]) continue;
                            r += rgba[q * 4]; g += rgba[q * 4 + 1]; b += rgba[q * 4 + 2]; n++;
                        }
                    }
                    if (n > 0) next.Add((p, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            }
            if (next.Count == 0) break;
            foreach (var (p, r, g, b) in next)
            {
                rgba[p * 4] = r; rgba[p * 4 + 1] = g; rgba[p * 4 + 2] = b;
                filled[p] = true;
            }
        }
        for (var p = 0; p < filled.Length; p++)
        {
            if (filled[p]) continue;
            rgba[p * 4] = average.R; rgba[p * 4 + 1] = average.G; rgba[p * 4 + 2] = average.B;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
