namespace Halvoren.ModelGen.Geometry;

/// <summary>
/// Signed-distance style helpers (negative inside). Most anatomical fields are only approximately metric;
/// the mesher needs a continuous field with the right sign, and normals come from its gradient direction.
/// </summary>
public static class Sdf
{
    /// <summary>Polynomial smooth minimum (union) with blend radius k.</summary>
    public static double SMin(double a, double b, double k)
    {
        if (k <= 0) return Math.Min(a, b);
        var h = Math.Max(k - Math.Abs(a - b), 0) / k;
        return Math.Min(a, b) - h * h * k * 0.25;
    }

    /// <summary>Smooth maximum (intersection) with blend radius k.</summary>
    public static double SMax(double a, double b, double k) => -SMin(-a, -b, k);

    public static double Clamp01(double t) => t < 0 ? 0 : t > 1 ? 1 : t;

    public static double SmoothStep(double e0, double e1, double x)
    {
        var t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    public static double Gauss(double d, double sigma) => Math.Exp(-(d * d) / (sigma * sigma));

    public static double Ellipsoid(Vec3 p, Vec3 c, Vec3 r)
    {
        // Bounded approximation (Quilez): exact on the axes, good enough for blending.
        var q = p - c;
        var k0 = new Vec3(q.X / r.X, q.Y / r.Y, q.Z / r.Z).Length;
        var k1 = new Vec3(q.X / (r.X * r.X), q.Y / (r.Y * r.Y), q.Z / (r.Z * r.Z)).Length;
        return k1 > 1e-12 ? k0 * (k0 - 1) / k1 : -Math.Min(r.X, Math.Min(r.Y, r.Z));
    }

    /// <summary>Rounded box centred at c with half extents h and corner radius r.</summary>
    public static double RoundBox(Vec3 p, Vec3 c, Vec3 h, double r)
    {
        var q = p - c;
        var dx = Math.Abs(q.X) - h.X + r;
        var dy = Math.Abs(q.Y) - h.Y + r;
        var dz = Math.Abs(q.Z) - h.Z + r;
        var outside = new Vec3(Math.Max(dx, 0), Math.Max(dy, 0), Math.Max(dz, 0)).Length;
        return outside + Math.Min(Math.Max(dx, Math.Max(dy, dz)), 0) - r;
    }

    /// <summary>Normalised superellipse radius: 1 on the outline of half axes (a, b) with exponent n.</summary>
    public static double SuperellipseNorm(double x, double z, double a, double b, double n)
    {
        var ux = Math.Abs(x) / a;
        var uz = Math.Abs(z) / b;
        var m = Math.Max(ux, uz);
        if (m < 1e-12) return 0;
        // Factor out the larger term so the power does not overflow or lose precision.
        var s = Math.Pow(ux / m, n) + Math.Pow(uz / m, n);
        return m * Math.Pow(s, 1.0 / n);
    }

    /// <summary>Approximate signed distance to a superellipse outline (x, z plane).</summary>
    public static double Superellipse(double x, double z, double a, double b, double n) =>
        (SuperellipseNorm(x, z, a, b, n) - 1) * Math.Min(a, b);
}
