using Halvoren.ModelGen.Geometry;

namespace Halvoren.ModelGen.Anatomy;

/// <summary>
/// A tooth placed in a jaw: its shape, its frame (a proper rotation; the node transform) and whether its
/// mesh is the mirror image of the shape, which is the case when the frame's X axis points distally.
/// </summary>
public sealed class PlacedTooth(ToothShape shape, Frame frame, bool mirrored, int fdi)
{
    public ToothShape Shape { get; } = shape;
    public Frame Frame { get; } = frame;
    public bool Mirrored { get; } = mirrored;
    public int Fdi { get; } = fdi;

    private readonly Box bounds = shape.Bounds(0.5);

    /// <summary>The shape's point for a point of the node's own space.</summary>
    public Vec3 Anatomical(Vec3 local) => Mirrored ? local with { X = -local.X } : local;

    public double LocalField(Vec3 local) => Shape.Field(Anatomical(local));

    public double WorldField(Vec3 world, double far = 10)
    {
        var local = Frame.ToLocal(world);
        if (!bounds.Contains(local, 0.5)) return far;
        return LocalField(local);
    }

    public Box LocalBounds => bounds;

    public string NodeName => $"Diente_{Fdi}";

    public string SpanishName
    {
        get
        {
            var quadrant = Fdi / 10;
            var side = quadrant is 1 or 4 ? "derecho" : "izquierdo";
            return $"{Shape.SpanishName} {side}";
        }
    }
}
