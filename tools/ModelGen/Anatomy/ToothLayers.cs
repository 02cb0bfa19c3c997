using Halvoren.ModelGen.Geometry;

namespace Halvoren.ModelGen.Anatomy;

/// <summary>
/// The hard tissues of one tooth as solids that share their boundaries exactly: enamel over the crown (thickest
/// over the cusps or the incisal edge), cementum over the root, dentine inside both, and the pulp inside the
/// dentine. The tooth sits at <paramref name="offset"/> in the model; fields are negative inside.
/// </summary>
public sealed class ToothLayers(ToothShape shape, Vec3 offset, Func<Vec3, double>? pulp = null)
{
    /// <summary>Cementum thickness, widened a little so that it can be seen in a section.</summary>
    public const double Cement = 0.3;

    public ToothShape Shape { get; } = shape;
    public Vec3 Offset { get; } = offset;

    private double Layer(Vec3 q)
    {
        var cej = Shape.Cej(q.X, q.Z);
        var enamel = Shape.Kind == ToothKind.Posterior ? 2.2 : 1.6;
        return q.Y > cej ? Sdf.Lerp(Cement, enamel, Sdf.SmoothStep(cej, cej + 5.0, q.Y)) : Cement;
    }

    public double Outer(Vec3 p) => Shape.Field(p - Offset);

    private double DentinOuter(Vec3 p)
    {
        var q = p - Offset;
        return Shape.Field(q) + Layer(q);
    }

    private double CejGap(Vec3 p)
    {
        var q = p - Offset;
        return Shape.Cej(q.X, q.Z) - q.Y;
    }

    public double Enamel(Vec3 p) => Math.Max(Math.Max(Outer(p), -DentinOuter(p)), CejGap(p));

    public double Cementum(Vec3 p) => Math.Max(Math.Max(Outer(p), -DentinOuter(p)), -CejGap(p));

    public double Dentin(Vec3 p) => Math.Max(DentinOuter(p), -Pulp(p));

    public double Pulp(Vec3 p)
    {
        var q = p - Offset;
        return pulp?.Invoke(q) ?? OwnPulp(q);
    }

    /// <summary>A chamber under the crown with a horn towards each cusp, and one tapering canal per root.</summary>
    private double OwnPulp(Vec3 q)
    {
        var chamber = Sdf.Ellipsoid(q, new Vec3(0, 1.6, 0), new Vec3(Shape.MdCervical * 0.2, 2.2, Shape.BlCervical * 0.22));
        foreach (var c in Shape.Cusps)
        {
            chamber = Sdf.SMin(chamber, Sdf.Ellipsoid(q, new Vec3(c.X * 0.5, 3.4, c.Z * 0.4), new Vec3(0.45, 1.0, 0.45)), 0.6);
        }
        foreach (var r in Shape.Roots.Where(r => r.HalfMd < 3))
        {
            var canal = new RootDef(new Vec3(r.Start.X * 0.9, 0.8, r.Start.Z * 0.9), r.Apex + new Vec3(0, 0.5, 0), 0.45, Math.Min(0.9, r.HalfBl * 0.3), r.DistalCurve);
            chamber = Sdf.SMin(chamber, ToothShape.RootField(q, canal, 2.0), 0.7);
        }
        return chamber;
    }
}
