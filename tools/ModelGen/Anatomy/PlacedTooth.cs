using Halvoren.ModelGen.Geometry;

namespace Halvoren.ModelGen.Anatomy;

/// <summary>
/// A tooth placed in a jaw: its spec, its frame (a proper rotation; the node transform) and whether its
/// mesh is the mirror image of the spec, which is the case when the frame's X axis points distally.
/// </summary>
public sealed class PlacedTooth(ToothSpec spec, Frame frame, bool mirrored, int fdi)
{
    public ToothSpec Spec { get; } = spec;
    public Frame Frame { get; } = frame;
    public bool Mirrored { get; } = mirrored;
    public int Fdi { get; } = fdi;

    private readonly Box bounds = spec.Bounds(0.5);

    /// <summary>The spec's point for a point of the node's own space.</summary>
    public Vec3 Anatomical(Vec3 local) => Mirrored ? local with { X = -local.X } : local;

    public double LocalField(Vec3 local) => Spec.Field(Anatomical(local));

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
            return $"{Spec.SpanishName} {side}";
        }
    }
}
