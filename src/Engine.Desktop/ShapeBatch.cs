using System.Numerics;
using Halvoren.Engine.Rendering;
using Raylib_cs;
using Color = Halvoren.Engine.Rendering.Color;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Curved shapes as triangles with a one-pixel soft edge: the outline is drawn solid half a
/// pixel inside and fades to transparent half a pixel outside. Multisampling is not always there
/// (virtual displays, some drivers refuse it), and without it raylib's rounded rectangles and
/// circles show stair steps; the fringe keeps the edges smooth either way. Everything goes
/// into raylib's own batch (no shader, no state change), so it mixes freely with text and
/// pictures and costs no extra draw calls.
/// </summary>
internal sealed class ShapeBatch
{
    private readonly List<Vector2> _outer = new(256);
    private readonly List<Vector2> _outerNormals = new(256);
    private readonly List<Vector2> _inner = new(256);
    private readonly List<Vector2> _innerNormals = new(256);

    /// <summary>Framebuffer pixels per window pixel: the fringe is one framebuffer pixel wide.</summary>
    public float PixelRatio { get; set; } = 1;

    private float HalfFringe => 0.5f / PixelRatio;

    /// <summary>Segments of a quarter circle, growing with the radius on screen so large corners stay round.</summary>
    public int QuarterSegments(float radius) => Math.Clamp((int)MathF.Ceiling(radius * PixelRatio / 3f) + 4, 4, 64);

    // ------------------------------------------------------------------ outlines

    /// <summary>A rounded rectangle, clockwise on screen from the top-left corner, with exact normals.</summary>
    private static void RoundedRectPath(List<Vector2> points, List<Vector2> normals, RectF r, float radius, int segments)
    {
        points.Clear();
        normals.Clear();
        radius = Math.Max(0, Math.Min(radius, Math.Min(r.Width, r.Height) / 2));
        Corner(points, normals, new Vector2(r.X + radius, r.Y + radius), radius, MathF.PI, segments);
        Corner(points, normals, new Vector2(r.Right - radius, r.Y + radius), radius, MathF.PI * 1.5f, segments);
        Corner(points, normals, new Vector2(r.Right - radius, r.Bottom - radius), radius, 0, segments);
        Corner(points, normals, new Vector2(r.X + radius, r.Bottom - radius), radius, MathF.PI * 0.5f, segments);
    }

    /// <summary>A quarter arc from <paramref name="startAngle"/>, turning clockwise on screen (y down).</summary>
    private static void Corner(List<Vector2> points, List<Vector2> normals, Vector2 center, float radius, float startAngle, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var a = startAngle + MathF.PI / 2 * i / segments;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            points.Add(center + n * radius);
            normals.Add(n);
        }
    }

    private static void CirclePath(List<Vector2> points, List<Vector2> normals, Vector2 center, float radius, int segments)
    {
        points.Clear();
        normals.Clear();
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.PI * 2 * i / segments;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            points.Add(center + n * radius);
            normals.Add(n);
        }
    }

    /// <summary>A line with round ends: two half circles joined by straight sides.</summary>
    private static void CapsulePath(List<Vector2> points, List<Vector2> normals, Vector2 a, Vector2 b, float radius, int halfSegments)
    {
        points.Clear();
        normals.Clear();
        var d = b - a;
        var angle = MathF.Atan2(d.Y, d.X);
        for (var i = 0; i <= halfSegments; i++)
        {
            var t = angle - MathF.PI / 2 + MathF.PI * i / halfSegments;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            points.Add(b + n * radius);
            normals.Add(n);
        }
        for (var i = 0; i <= halfSegments; i++)
        {
            var t = angle + MathF.PI / 2 + MathF.PI * i / halfSegments;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            points.Add(a + n * radius);
            normals.Add(n);
        }
    }

    /// <summary>Outward mitred normals of a convex polygon given in either turning direction.</summary>
    private static void PolygonNormals(List<Vector2> points, List<Vector2> normals)
    {
        normals.Clear();
        var count = points.Count;
        float area = 0;
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % count];
            area += p.X * q.Y - q.X * p.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        for (var i = 0; i < count; i++)
        {
            var prev = points[(i + count - 1) % count];
            var p = points[i];
            var next = points[(i + 1) % count];
            var n0 = EdgeNormal(prev, p, sign);
            var n1 = EdgeNormal(p, next, sign);
            var m = (n0 + n1) / 2;
            var d2 = m.LengthSquared();
            // A mitre grows as the corner sharpens; past a point the fringe would spike out.
            normals.Add(d2 > 1e-6f ? m * Math.Min(1f / d2, 16f) : n0);
        }
    }

    private static Vector2 EdgeNormal(Vector2 from, Vector2 to, float sign)
    {
        var d = to - from;
        var len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) * (sign / len);
    }

    // ------------------------------------------------------------------ shapes

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        RoundedRectPath(_outer, _outerNormals, rect, radius, QuarterSegments(radius));
        Fill(color);
    }

    /// <summary>A ring inside the rectangle: its outer edge is the rectangle with the radius.</summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        var segments = QuarterSegments(radius);
        RoundedRectPath(_outer, _outerNormals, rect, radius, segments);
        RoundedRectPath(_inner, _innerNormals, rect.Inset(thickness), Math.Max(0, radius - thickness), segments);
        Stroke(thickness, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        CirclePath(_outer, _outerNormals, center, radius, 4 * QuarterSegments(radius));
        Fill(color);
    }

    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        var segments = 4 * QuarterSegments(radius);
        CirclePath(_outer, _outerNormals, center, radius, segments);
        CirclePath(_inner, _innerNormals, center, Math.Max(0, radius - thickness), segments);
        Stroke(thickness, color);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        _outer.Clear();
        _outer.Add(a);
        _outer.Add(b);
        _outer.Add(c);
        PolygonNormals(_outer, _outerNormals);
        Fill(color);
    }

    /// <summary>A thick line; round ends when <paramref name="roundCaps"/>, else square ends at the points.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Color color, bool roundCaps)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-4f)
        {
            if (roundCaps) FillCircle(from, thickness / 2, color);
            return;
        }
        var half = thickness / 2;
        if (roundCaps)
        {
            CapsulePath(_outer, _outerNormals, from, to, half, 2 * QuarterSegments(half));
        }
        else
        {
            var side = new Vector2(-d.Y, d.X) / len * Math.Max(half, HalfFringe);
            _outer.Clear();
            _outer.Add(from + side);
            _outer.Add(to + side);
            _outer.Add(to - side);
            _outer.Add(from - side);
            PolygonNormals(_outer, _outerNormals);
            // Sub-pixel lines fade rather than vanish.
            if (half < HalfFringe) color = color.WithAlpha(half / HalfFringe);
        }
        Fill(color);
    }

    // ------------------------------------------------------------------ emission

    private void Fill(Color color)
    {
        var count = _outer.Count;
        if (count < 3 || color.A == 0) return;
        var hw = HalfFringe;
        var clear = color with { A = 0 };
        Begin(3 * (count - 2) + 6 * count);
        var first = _outer[0] - _outerNormals[0] * hw;
        var prevInner = _outer[1] - _outerNormals[1] * hw;
        for (var i = 2; i < count; i++)
        {
            var inner = _outer[i] - _outerNormals[i] * hw;
            Triangle(first, color, prevInner, color, inner, color);
            prevInner = inner;
        }
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            Band(_outer[i] - _outerNormals[i] * hw, _outer[j] - _outerNormals[j] * hw, color,
                 _outer[i] + _outerNormals[i] * hw, _outer[j] + _outerNormals[j] * hw, clear);
        }
        End();
    }

    /// <summary>Fills between the outer and the inner outline (same point count), soft on both edges.</summary>
    private void Stroke(float thickness, Color color)
    {
        var count = _outer.Count;
        if (count < 3 || color.A == 0) return;
        var hw = HalfFringe;
        var thin = thickness < 2 * hw;
        if (thin) color = color.WithAlpha(thickness / (2 * hw));
        var clear = color with { A = 0 };
        Begin(18 * count);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            Vector2 oi, oj, ii, ij;
            if (thin)
            {
                oi = ii = (_outer[i] + _inner[i]) / 2;
                oj = ij = (_outer[j] + _inner[j]) / 2;
            }
            else
            {
                oi = _outer[i] - _outerNormals[i] * hw;
                oj = _outer[j] - _outerNormals[j] * hw;
                ii = _inner[i] + _innerNormals[i] * hw;
                ij = _inner[j] + _innerNormals[j] * hw;
                Band(oi, oj, color, ii, ij, color);
            }
            Band(oi, oj, color, oi + _outerNormals[i] * hw * (thin ? 1 : 2), oj + _outerNormals[j] * hw * (thin ? 1 : 2), clear);
            Band(ii, ij, color, ii - _innerNormals[i] * hw * (thin ? 1 : 2), ij - _innerNormals[j] * hw * (thin ? 1 : 2), clear);
        }
        End();
    }

    private static void Begin(int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad strip segment from edge a0-a1 (colour ca) to edge b0-b1 (colour cb).</summary>
    private static void Band(Vector2 a0, Vector2 a1, Color ca, Vector2 b0, Vector2 b1, Color cb)
    {
        Triangle(a0, ca, b0, cb, b1, cb);
        Triangle(a0, ca, b1, cb, a1, ca);
    }

    /// <summary>
    /// One triangle, turned counter-clockwise on screen as raylib's back-face culling wants
    /// (a negative cross product with y down); slivers of no area are skipped.
    /// </summary>
    private static void Triangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-7f) return;
        if (cross > 0)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
        }
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
