using Halvoren.ModelGen.Geometry;

namespace Halvoren.ModelGen.Anatomy;

public enum ToothKind
{
    Incisor,
    Canine,
    Posterior,
}

/// <summary>A cusp of a posterior crown: position on the occlusal table, height above the central fossa, spread.</summary>
public readonly record struct Cusp(double X, double Z, double Height, double Sigma);

/// <summary>A fissure on the occlusal table, from (x0, z0) to (x1, z1).</summary>
public readonly record struct Groove(double X0, double Z0, double X1, double Z1, double Depth, double Width);

/// <summary>A root from its start inside the trunk to its apex, with cervical half widths (mesiodistal, buccolingual).</summary>
public readonly record struct RootDef(Vec3 Start, Vec3 Apex, double HalfMd, double HalfBl, double DistalCurve = 0.6);

/// <summary>
/// Parametric description of one tooth in its own frame, in millimetres: X points mesially, Y occlusally
/// (towards the cusps or the incisal edge), Z facially (buccal or labial); the origin is the centre of the
/// cervical line. <see cref="Field"/> is negative inside the tooth.
/// </summary>
public sealed class ToothShape
{
    public required int Position { get; init; } // 1 central incisor ... 8 third molar
    public required bool Upper { get; init; }
    public required ToothKind Kind { get; init; }
    public required double CrownHeight { get; init; }
    public required double RootLength { get; init; }
    public required double MdMax { get; init; }
    public required double BlMax { get; init; }
    public required double MdCervical { get; init; }
    public required double BlCervical { get; init; }
    public double Exponent { get; init; } = 2.3;
    public double CejRise { get; init; } = 1.0;
    public IReadOnlyList<Cusp> Cusps { get; init; } = [];
    public IReadOnlyList<Groove> Grooves { get; init; } = [];
    public required IReadOnlyList<RootDef> Roots { get; init; }

    /// <summary>Forward tilt of the crown towards the face (degrees) and mesial tip (degrees) in the arch.</summary>
    public double Torque { get; init; }
    public double Tip { get; init; }

    private double CuspMax => Cusps.Count == 0 ? 0 : Cusps.Max(c => c.Height);

    /// <summary>Crown outline at relative height u (0 cervical line, 1 occlusal): half width MD, facial and lingual face.</summary>
    public (double A, double ZFacial, double ZLingual) Section(double u)
    {
        u = Sdf.Clamp01(u);
        var am = MdMax / 2;
        var ac = MdCervical / 2;
        var bm = BlMax / 2;
        var bc = BlCervical / 2;
        switch (Kind)
        {
            case ToothKind.Incisor:
            {
                var a = ac + (am - ac) * Rise(u, 0.7);
                var zf = bc + (bm - bc) * Rise(u, 0.2) - bm * 0.22 * u * u + 0.18 * Math.Sin(Math.PI * u);
                var edge = Upper ? 1.1 : 0.9;
                var zl = -(bc + (bm - bc) * Rise(u, 0.18));
                var t = Sdf.SmoothStep(0.15, 1.0, u);
                zl = Sdf.Lerp(zl, zf - edge, Math.Pow(t, 0.75));
                return (a, zf, zl);
            }
            case ToothKind.Canine:
            {
                var a = ac + (am - ac) * Rise(u, 0.65) - am * 0.1 * Fall(u, 0.65);
                var zf = bc + (bm - bc) * Rise(u, 0.3) - bm * 0.35 * Fall(u, 0.3) + 0.15 * Math.Sin(Math.PI * u);
                var zl = -(bc + (bm - bc) * Rise(u, 0.25));
                var t = Sdf.SmoothStep(0.2, 1.0, u);
                zl = Sdf.Lerp(zl, zf - 2.2, Math.Pow(t, 0.9));
                return (a, zf, zl);
            }
            default:
            {
                var a = ac + (am - ac) * Rise(u, 0.72) - am * 0.1 * Fall(u, 0.72);
                var zf = bc + (bm - bc) * Rise(u, 0.3) - bm * 0.2 * Fall(u, 0.3);
                var zl = -(bc + (bm - bc) * Rise(u, 0.5) - bm * 0.16 * Fall(u, 0.5));
                // Lower posterior crowns lean lingually over their roots.
                var lean = Upper ? 0.0 : -0.7 * u;
                return (a, zf + lean, zl + lean);
            }
        }
    }

    private static double Rise(double u, double peak) => Math.Sin(Math.PI / 2 * Math.Min(u / peak, 1));

    private static double Fall(double u, double peak) => u <= peak ? 0 : Math.Pow((u - peak) / (1 - peak), 2);

    /// <summary>Height of the cervical line above y = 0 at a point of the outline: it climbs on the proximal faces.</summary>
    public double Cej(double x, double z)
    {
        var xr = Math.Min(Math.Abs(x) / (MdCervical / 2), 1.2);
        return CejRise * xr * xr;
    }

    /// <summary>
    /// Height of the cervical line seen from the tooth's axis towards (x, z): the same for every point on that
    /// side, whether on the crown's outline, deeper on the root or out in the gum, so levels measured from it
    /// (a pocket's bottom, a bone crest) stay parallel to the line all the way down.
    /// </summary>
    public double CejToward(double x, double z)
    {
        var a = MdCervical / 2;
        var norm = Sdf.SuperellipseNorm(x, z, a, BlCervical / 2, 2.2);
        var xr = norm < 1e-9 ? 0 : Math.Min(Math.Abs(x) / a / norm, 1);
        return CejRise * xr * xr;
    }

    /// <summary>Top surface height of the crown above point (x, z).</summary>
    private double Top(double x, double z, double a, double zc, double b)
    {
        var h = CrownHeight;
        switch (Kind)
        {
            case ToothKind.Incisor:
            {
                var xr = x / a;
                var corner = xr > 0 ? 0.6 : 1.3;
                var over = Math.Max(0, Math.Abs(xr) - 0.55);
                return h - corner * over * over / 0.2025;
            }
            case ToothKind.Canine:
            {
                var dx = x - 0.25;
                var slope = dx > 0 ? 0.5 : 0.68;
                const double r = 0.6;
                var zr = (z - zc) / Math.Max(b, 0.5);
                return h - (Math.Sqrt(slope * dx * slope * dx + r * r) - r) - 0.35 * zr * zr;
            }
            default:
            {
                var top = h - CuspMax;
                foreach (var c in Cusps)
                {
                    var dx = x - c.X;
                    var dz = z - c.Z;
                    top += c.Height * Math.Exp(-(dx * dx + dz * dz) / (c.Sigma * c.Sigma));
                }
                foreach (var g in Grooves)
                {
                    top -= g.Depth * Sdf.Gauss(SegmentDistance(x, z, g), g.Width);
                }
                return top;
            }
        }
    }

    private static double SegmentDistance(double x, double z, Groove g)
    {
        var vx = g.X1 - g.X0;
        var vz = g.Z1 - g.Z0;
        var t = Sdf.Clamp01(((x - g.X0) * vx + (z - g.Z0) * vz) / (vx * vx + vz * vz));
        var dx = x - (g.X0 + vx * t);
        var dz = z - (g.Z0 + vz * t);
        return Math.Sqrt(dx * dx + dz * dz);
    }

    public double Crown(Vec3 p)
    {
        var u = p.Y / CrownHeight;
        var (a, zf, zl) = Section(u);
        var b = Math.Max((zf - zl) / 2, 0.35);
        var zc = (zf + zl) / 2;
        var side = Sdf.Superellipse(p.X, p.Z - zc, a, b, Exponent);
        if (Kind != ToothKind.Posterior)
        {
            // Lingual fossa between the marginal ridges.
            var depth = Kind == ToothKind.Canine ? 0.25 : Upper ? 0.55 : 0.3;
            var band = Sdf.Gauss(u - 0.62, 0.22);
            var across = Math.Max(0, 1 - Math.Pow(p.X / (0.72 * a), 2));
            var lingual = Sdf.SmoothStep(zc, zc - b, p.Z);
            side += depth * band * across * lingual;
        }
        var top = p.Y - Top(p.X, p.Z, a, zc, b);
        var k = Kind == ToothKind.Posterior ? 0.9 : Kind == ToothKind.Canine ? 0.5 : 0.35;
        var crown = Sdf.SMax(side, top, k);
        return Sdf.SMax(crown, -(p.Y + 0.3), 0.8);
    }

    public double Root(Vec3 p)
    {
        var d = double.MaxValue;
        foreach (var r in Roots) d = Sdf.SMin(d, RootField(p, r, Exponent), Roots.Count > 1 ? 1.2 : 0);
        return d;
    }

    public static double RootField(Vec3 p, RootDef r, double crownExponent)
    {
        var axis = r.Apex - r.Start;
        var len = axis.Length;
        var dir = axis / len;
        var t = Vec3.Dot(p - r.Start, dir) / len;
        // Apical third bends distally (towards -X).
        var tc = Sdf.Clamp01(t);
        var q = p + Vec3.UnitX * (r.DistalCurve * tc * tc * tc);
        var ex = (Vec3.UnitX - dir * Vec3.Dot(Vec3.UnitX, dir)).Normalized();
        var ez = Vec3.Cross(ex, dir);
        var rel = q - r.Start;
        var rx = Vec3.Dot(rel, ex);
        var rz = Vec3.Dot(rel, ez);
        var taper = (1 - 0.45 * tc) * Math.Sqrt(Math.Max(0, 1 - tc * tc * tc * tc));
        var a = Math.Max(r.HalfMd * taper, 0.05);
        var b = Math.Max(r.HalfBl * taper, 0.05);
        // The cervical end matches the boxier crown outline and rounds off towards the apex.
        var n = Sdf.Lerp(crownExponent, 2.0, Sdf.SmoothStep(0, 0.35, tc));
        var side = Sdf.Superellipse(rx, rz, a, b, n);
        return Sdf.SMax(Math.Max(side, (t - 1) * len), -t * len - 0.3, 1.0);
    }

    public double Field(Vec3 p) => Sdf.SMin(Crown(p), Root(p), 0.8);

    /// <summary>Bounds of the tooth in its frame, with a margin for the mesher.</summary>
    public Box Bounds(double margin = 1.0)
    {
        var r = MdMax / 2 + margin + 1;
        var f = BlMax / 2 + margin + 1.5;
        var apex = Roots.Min(x => x.Apex.Y);
        return new Box(new Vec3(-r, apex - margin - 1, -f), new Vec3(r, CrownHeight + margin, f));
    }

    public string SpanishName
    {
        get
        {
            string[] names = ["Incisivo central", "Incisivo lateral", "Canino", "Primer premolar", "Segundo premolar", "Primer molar", "Segundo molar", "Tercer molar"];
            return names[Position - 1] + (Upper ? " superior" : " inferior");
        }
    }
}
