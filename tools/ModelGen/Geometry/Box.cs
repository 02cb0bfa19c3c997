namespace Halvoren.ModelGen.Geometry;

/// <summary>Axis-aligned box; when it is the meshing box its faces are cut planes that the mesher caps.</summary>
public readonly record struct Box(Vec3 Min, Vec3 Max)
{
    public Vec3 Size => Max - Min;

    public bool Contains(Vec3 p, double margin = 0) =>
        p.X >= Min.X - margin && p.X <= Max.X + margin &&
        p.Y >= Min.Y - margin && p.Y <= Max.Y + margin &&
        p.Z >= Min.Z - margin && p.Z <= Max.Z + margin;
}
