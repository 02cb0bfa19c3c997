using Halvoren.ModelGen.Geometry;

namespace Halvoren.ModelGen.Anatomy;

/// <summary>
/// A dental arch as an open curve in the occlusal (x, z) plane, millimetres, incisors towards +Z and the
/// patient's left towards +X. Sampled finely so points can be looked up by arc length from the midline.
/// </summary>
public sealed class Arch
{
    private readonly double[] s;
    private readonly double[] x;
    private readonly double[] z;

    private Arch(double[] s, double[] x, double[] z)
    {
        this.s = s;
        this.x = x;
        this.z = z;
    }

    /// <summary>
    /// Catenary arch z = front - a (cosh(x / c) - 1): parabolic around the incisors and opening into nearly
    /// straight, slightly diverging premolar-molar segments, which is how measured arches look.
    /// </summary>
    public static Arch Catenary(double front, double a, double c, double maxX)
    {
        const int n = 6000;
        var xs = new double[n + 1];
        var zs = new double[n + 1];
        for (var i = 0; i <= n; i++)
        {
            xs[i] = maxX * i / n;
            zs[i] = front - a * (Math.Cosh(xs[i] / c) - 1);
        }
        return FromPolyline(xs, zs);
    }

    /// <summary>This arch moved inwards by an offset that may vary with arc length.</summary>
    public Arch Offset(Func<double, double> inward)
    {
        var n = s.Length;
        var xs = new double[n];
        var zs = new double[n];
        for (var i = 0; i < n; i++)
        {
            var (_, _, nx, nz) = Normal(i);
            var d = inward(s[i]);
            xs[i] = x[i] - nx * d;
            zs[i] = z[i] - nz * d;
        }
        xs[0] = 0;
        return FromPolyline(xs, zs);
    }

    private static Arch FromPolyline(double[] xs, double[] zs)
    {
        var ss = new double[xs.Length];
        for (var i = 1; i < xs.Length; i++)
        {
            ss[i] = ss[i - 1] + Math.Sqrt((xs[i] - xs[i - 1]) * (xs[i] - xs[i - 1]) + (zs[i] - zs[i - 1]) * (zs[i] - zs[i - 1]));
        }
        return new Arch(ss, xs, zs);
    }

    private (double Tx, double Tz, double Nx, double Nz) Normal(int i)
    {
        var a = Math.Max(i - 1, 0);
        var b = Math.Min(i + 1, s.Length - 1);
        var tx = x[b] - x[a];
        var tz = z[b] - z[a];
        var l = Math.Sqrt(tx * tx + tz * tz);
        tx /= l;
        tz /= l;
        // Outward: to the right of the direction of travel away from the midline (towards +X, then -Z).
        return (tx, tz, -tz, tx);
    }

    public double Length => s[^1];

    /// <summary>Point, unit tangent (away from the midline) and unit outward normal at arc length t on the +X side.</summary>
    public (Vec3 Point, Vec3 Tangent, Vec3 Outward) At(double t)
    {
        var i = Array.BinarySearch(s, t);
        if (i < 0) i = Math.Min(~i, s.Length - 1);
        i = Math.Max(i, 1);
        var f = (t - s[i - 1]) / (s[i] - s[i - 1]);
        var px = x[i - 1] + (x[i] - x[i - 1]) * f;
        var pz = z[i - 1] + (z[i] - z[i - 1]) * f;
        var (tx, tz, nx, nz) = Normal(i);
        return (new Vec3(px, 0, pz), new Vec3(tx, 0, tz), new Vec3(nx, 0, nz));
    }

    /// <summary>Signed horizontal distance to the curve, both sides mirrored: positive outside (facial), negative inside.</summary>
    public double SignedDistance(double px, double pz)
    {
        px = Math.Abs(px);
        var best = double.MaxValue;
        var sign = 1.0;
        // Coarse scan then local refinement keeps the many gum samples cheap.
        const int step = 20;
        var bi = 0;
        for (var i = 0; i < s.Length; i += step)
        {
            var d = (px - x[i]) * (px - x[i]) + (pz - z[i]) * (pz - z[i]);
            if (d < best)
            {
                best = d;
                bi = i;
            }
        }
        best = double.MaxValue;
        for (var i = Math.Max(bi - step, 0); i < Math.Min(bi + step, s.Length - 1); i++)
        {
            var ax = x[i];
            var az = z[i];
            var vx = x[i + 1] - ax;
            var vz = z[i + 1] - az;
            var t = Sdf.Clamp01(((px - ax) * vx + (pz - az) * vz) / (vx * vx + vz * vz));
            var dx = px - (ax + vx * t);
            var dz = pz - (az + vz * t);
            var d = dx * dx + dz * dz;
            if (d < best)
            {
                best = d;
                var (_, _, nx, nz) = Normal(i);
                sign = dx * nx + dz * nz >= 0 ? 1 : -1;
            }
        }
        return Math.Sqrt(best) * sign;
    }
}
