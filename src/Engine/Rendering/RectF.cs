/*
 * Rectangle arithmetic on immutable values: operations return a new rectangle, and the far edges
 * are derived from position plus size.
 */
using System.Numerics;

namespace Halvoren.Engine.Rendering;

/// <summary>An axis-aligned rectangle, top-left origin, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not, so a point on the edge two
    /// neighbours share belongs to one only.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>
    /// Size stops at 0 but the corner still moves: width 10 inset by 8 gives X + 8, width 0.
    /// </summary>
    public RectF Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));

    public RectF Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, Math.Max(0, Width - left - right), Math.Max(0, Height - top - bottom));

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        // Disjoint inputs give size 0, not negative: spans 0..10 and 20..30 yield x = 20, width 0.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public RectF Union(RectF o)
    {
        // A zero-size rectangle still stretches the result to its position.
        var x = Math.Min(X, o.X);
        var y = Math.Min(Y, o.Y);
        return new RectF(x, y, Math.Max(Right, o.Right) - x, Math.Max(Bottom, o.Bottom) - y);
    }

    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    /// <summary>
    /// Position scales too, so the rectangle moves relative to the origin.
    /// </summary>
    public RectF Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public RectF Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);
}
