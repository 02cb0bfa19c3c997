using System.Numerics;

namespace Halvoren.Engine.Rendering3D;

/// <summary>An axis-aligned box; <see cref="Empty"/> has no extent and grows with the first point.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public Vector3 Center => (Min + Max) / 2;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public Vector3 Extents => Size / 2;
    public float Radius => Extents.Length();

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        var b = Empty;
        foreach (var p in points) b = b.Encapsulate(p);
        return b;
    }

    /// <summary>The box around this box carried through a matrix (its eight corners).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        if (IsEmpty) return this;
        // Arvo's method: the transformed box from the matrix's rows, without visiting eight corners.
        var t = new Vector3(m.M41, m.M42, m.M43);
        Vector3 min = t, max = t;
        Accumulate(new Vector3(m.M11, m.M12, m.M13), Min.X, Max.X, ref min, ref max);
        Accumulate(new Vector3(m.M21, m.M22, m.M23), Min.Y, Max.Y, ref min, ref max);
        Accumulate(new Vector3(m.M31, m.M32, m.M33), Min.Z, Max.Z, ref min, ref max);
        return new Bounds(min, max);
    }

    private static void Accumulate(Vector3 row, float lo, float hi, ref Vector3 min, ref Vector3 max)
    {
        var a = row * lo;
        var b = row * hi;
        min += Vector3.Min(a, b);
        max += Vector3.Max(a, b);
    }
}
