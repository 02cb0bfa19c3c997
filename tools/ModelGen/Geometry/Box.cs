namespace Halvoren.ModelGen.Geometry;

/// <summary>Axis-aligned box; when it is the meshing box its faces are cut planes that the mesher caps.</summary>
public readonly record struct Box(Vec3 Min, Vec3 Max)
{
    public Vec3 Size => Max - Min;
    public Vec3 Center => (Min + Max) * 0.5;

    public static Box FromCenter(Vec3 c, Vec3 half) => new(c - half, c + half);

    public Box Expanded(double d) => new(Min - new Vec3(d, d, d), Max + new Vec3(d, d, d));

    public Box WithMin(int axis, double v) => new(Min.With(axis, v), Max);

    public Box WithMax(int axis, double v) => new(Min, Max.With(axis, v));

    public Box Union(Box o) => new(
        new Vec3(Math.Min(Min.X, o.Min.X), Math.Min(Min.Y, o.Min.Y), Math.Min(Min.Z, o.Min.Z)),
        new Vec3(Math.Max(Max.X, o.Max.X), Math.Max(Max.Y, o.Max.Y), Math.Max(Max.Z, o.Max.Z)));

    public bool Contains(Vec3 p, double margin = 0) =>
        p.X >= Min.X - margin && p.X <= Max.X + margin &&
        p.Y >= Min.Y - margin && p.Y <= Max.Y + margin &&
        p.Z >= Min.Z - margin && p.Z <= Max.Z + margin;
}
