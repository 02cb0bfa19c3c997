using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.ModelGen.Anatomy;
using Halvoren.ModelGen.Geometry;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>
/// Lower right segment (44, 45, 46) with bone and gum cut away on the buccal side (the cut faces look towards
/// +Z), plaque, calculus and a periodontal pocket, and node animations between the stages healthy,
/// gingivitis and periodontitis. Every animation drives every stage node, so any clip leaves a complete state.
/// </summary>
public static class Periodontal
{
    public const double Scale = 0.1;
    private const double HalfLength = 14.5;      // ends of the bone block (cut faces)
    private const double Margin = 1.0;           // healthy gingival margin above the cervical line
    private const double HealthyCrest = -1.8;    // alveolar crest below the cervical line
    private const double BoneBottom = -19.0;
    private const double GumBottom = -7.8;
    private const double SocketGap = 0.25;
    private const double PocketWidth = 0.55;

    private static readonly (int Fdi, double X)[] Layout = [(46, -7.0), (45, 2.0), (44, 9.0)];
    private static readonly double[] Embrasures = [-1.5, 5.5];

    // Stage poses of the animated nodes (scale about each node's pivot).
    private static readonly Vector3 GumHealthy = Vector3.One;
    private static readonly Vector3 GumSwollen = new(1, 1.10f, 1.08f);
    private static readonly Vector3 GumReceded = new(1, 0.92f, 1.08f);
    private const double LostCrest = -6.6;       // bone level in periodontitis

    public static readonly Vec3 BonePivot = new(0, BoneBottom, 0);
    public static readonly Vec3 CrestPivot = new(0, LostCrest, 0);
    public static readonly Vec3 GumPivot = new(0, GumBottom, -0.2);
    public static readonly Vec3 DepositPivot = new(0, Margin, 0);
    public static readonly Vec3 PocketPivot = new(0, 0.6, 0);

    private static ToothShape Shape(int fdi) => ToothCatalog.Get(false, fdi % 10);

    private static double Tooth(int i, Vec3 p) => Shape(Layout[i].Fdi).Field(p - new Vec3(Layout[i].X, 0, 0));

    public static double Teeth(Vec3 p)
    {
        var d = 1e3;
        for (var i = 0; i < Layout.Length; i++)
        {
            var x = p.X - Layout[i].X;
            if (Math.Abs(x) > 8) continue;
            d = Math.Min(d, Tooth(i, p));
        }
        return d;
    }

    /// <summary>Cervical line height near p, blended between the nearest teeth (it climbs between them).</summary>
    private static double CervicalLine(Vec3 p)
    {
        double sw = 0, sc = 0;
        for (var i = 0; i < Layout.Length; i++)
        {
            var local = p - new Vec3(Layout[i].X, 0, 0);
            var shape = Shape(Layout[i].Fdi);
            var r = Sdf.Superellipse(local.X, local.Z, shape.MdCervical / 2, shape.BlCervical / 2, 2.2);
            var w = 1 / Math.Pow(Math.Max(r, 0.2), 2);
            sw += w;
            sc += w * shape.Cej(local.X, local.Z);
        }
        return sc / sw;
    }

    private static double Crest(double x)
    {
        var c = HealthyCrest;
        foreach (var e in Embrasures) c += 0.8 * Sdf.Gauss(x - e, 1.6);
        return c;
    }

    private static double BoneEnvelope(Vec3 p)
    {
        var block = Sdf.RoundBox(p, new Vec3(0, (BoneBottom + 2) / 2, -2.0), new Vec3(HalfLength + 5, (2 - BoneBottom) / 2, 4.5), 1.5);
        var top = Crest(p.X) - 0.35 * Math.Max(Teeth(p) - 1.0, 0);
        return Sdf.SMax(block, p.Y - top, 1.2);
    }

    public static double Bone(Vec3 p) => Math.Max(BoneEnvelope(p), -(Teeth(p) - SocketGap));

    /// <summary>
    /// Gum: hugs the necks up to the margin (papillae fill the embrasures), slopes down lingually over the bone
    /// and also fills the space over the bone inside the block, so that when bone is lost the gum is still there.
    /// Its cut faces sit a little behind the bone's so the bone face wins where both reach.
    /// </summary>
    public static double Gum(Vec3 p)
    {
        var teeth = Teeth(p);
        var slab = Sdf.RoundBox(p, new Vec3(0, -3, -3.0), new Vec3(HalfLength + 5, 8, 5.1), 1.5);
        var top = CervicalLine(p) + Margin - 0.6 * Math.Max(teeth - 0.3, 0);
        var g = Sdf.SMax(slab, p.Y - top, 1.0);
        g = Sdf.SMax(g, GumBottom - p.Y, 1.5);
        return Math.Max(g, -(teeth + 0.15));
    }

    public static double Plaque(Vec3 p)
    {
        var teeth = Teeth(p);
        var film = Math.Max(teeth - 0.2, -(teeth + 0.2));
        var top = 2.1 + 0.45 * Math.Sin(p.X * 1.3) + 0.3 * Math.Sin(p.Z * 2.1 + p.X * 0.7);
        return Math.Max(film, Math.Max(p.Y - top, 0.4 - p.Y));
    }

    public static double Calculus(Vec3 p)
    {
        var teeth = Teeth(p);
        var d = 1e3;
        for (var i = 0; i < Layout.Length; i++)
        {
            var shape = Shape(Layout[i].Fdi);
            var u = 1.2 / shape.CrownHeight;
            var (a, zf, zl) = shape.Section(u);
            for (var k = 0; k < 5; k++)
            {
                var angle = (k * 72 + 17 + 23 * i) * Math.PI / 180;
                var zc = (zf + zl) / 2;
                var b = (zf - zl) / 2;
                var c = new Vec3(Layout[i].X + a * Math.Cos(angle), 1.1 + 0.25 * Math.Sin(k * 2.3), zc + b * Math.Sin(angle));
                d = Sdf.SMin(d, Sdf.Ellipsoid(p, c, new Vec3(0.8, 0.5, 0.8)), 0.4);
            }
        }
        // Subgingival calculus: a crusty band on the roots, deeper on the proximal faces.
        var band = Math.Max(Math.Max(teeth - 0.25, -(teeth + 0.1)), Math.Max(p.Y - 0.5, -2.2 - p.Y - 0.7 * Math.Sin(p.X * 1.7)));
        d = Sdf.SMin(d, band, 0.3);
        d += 0.06 * Math.Sin(p.X * 7.1) * Math.Sin(p.Y * 5.3) * Math.Sin(p.Z * 6.7);
        return Math.Max(d, Math.Max(-(teeth + 0.25), teeth - 0.55));
    }

    /// <summary>Pocket lining: a dark sleeve between root and gum from the margin down to the lost bone level.</summary>
    public static double Pocket(Vec3 p)
    {
        var teeth = Teeth(p);
        var sleeve = Math.Max(teeth - PocketWidth, -(teeth + 0.1));
        return Math.Max(sleeve, Math.Max(p.Y - 0.6, LostCrest - 0.3 - p.Y));
    }

    public static SceneDef Build()
    {
        var jobs = new List<Func<PartMesh>>();
        foreach (var (fdi, x) in Layout)
        {
            var shape = Shape(fdi);
            jobs.Add(() => PartMesh.FromField(shape.Field, shape.Bounds(0.5), 0.2, shape.Position == 6 ? 1600 : 1200, Scale, Vec3.Zero,
                q => Palette.ToothTint(q.Y - shape.Cej(q.X, q.Z))));
        }
        // The bone is split at the level it falls to in periodontitis: the crest above it can shrink away
        // while the sockets below keep fitting the roots.
        jobs.Add(() => PartMesh.FromField(Bone, new Box(new Vec3(-HalfLength, BoneBottom - 1, -8), new Vec3(HalfLength, LostCrest, 0)), 0.25, 4500, Scale, BonePivot));
        jobs.Add(() => PartMesh.FromField(Bone, new Box(new Vec3(-HalfLength, LostCrest, -8), new Vec3(HalfLength, 1, 0)), 0.2, 3500, Scale, CrestPivot));
        jobs.Add(() => PartMesh.FromField(Gum, new Box(new Vec3(-HalfLength + 0.2, GumBottom - 1.5, -9.5), new Vec3(HalfLength - 0.2, 4.5, -0.2)), 0.2, 6000, Scale, GumPivot));
        jobs.Add(() => PartMesh.FromField(Plaque, new Box(new Vec3(-13.5, -0.5, -6.5), new Vec3(13.5, 4.5, 6.5)), 0.12, 4000, Scale, DepositPivot));
        jobs.Add(() => PartMesh.FromField(Calculus, new Box(new Vec3(-13.5, -4.5, -6.5), new Vec3(13.5, 3.5, 6.5)), 0.13, 2800, Scale, DepositPivot));
        jobs.Add(() => PartMesh.FromField(Pocket, new Box(new Vec3(-13.5, -7.5, -6.5), new Vec3(13.5, 1.5, 0.1)), 0.12, 3000, Scale, PocketPivot));
        var meshes = new PartMesh[jobs.Count];
        Parallel.For(0, jobs.Count, i => meshes[i] = jobs[i]());

        var scene = new SceneDef("Segmento_periodontal")
        {
            Extras = new JsonObject
            {
                ["nombre"] = "Segmento periodontal",
                ["unidad"] = "cm",
                ["estados"] = new JsonArray("Sano", "Gingivitis", "Periodontitis"),
                ["materialesEncia"] = new JsonObject { ["Sano"] = "Encia_sana", ["Gingivitis"] = "Encia_inflamada", ["Periodontitis"] = "Encia_inflamada" },
            },
        };
        scene.Materials.AddRange(
        [
            Palette.Tooth(), Palette.Bone, Palette.Gum("Encia_sana"), Palette.GumInflamed, Palette.Plaque, Palette.Calculus,
            Palette.Pocket, Palette.Highlight,
        ]);
        var root = new NodeDef("Segmento_periodontal")
        {
            Extras = new JsonObject { ["nombre"] = "Segmento periodontal" },
            Translation = new Vector3(0, 0.5f, 0),
        };
        scene.Roots.Add(root);
        for (var i = 0; i < Layout.Length; i++)
        {
            var (fdi, x) = Layout[i];
            root.Add(new NodeDef($"Diente_{fdi}")
            {
                Extras = new JsonObject { ["nombre"] = Shape(fdi).SpanishName + " derecho", ["fdi"] = fdi },
                Mesh = meshes[i],
                Material = "Diente",
                Translation = new Vec3(x, 0, 0).ToFloat(Scale),
            });
        }
        var n = Layout.Length;
        var bone = Part("Hueso_alveolar", "Hueso alveolar", meshes[n], "Hueso_alveolar", BonePivot);
        var crest = Part("Cresta_alveolar", "Cresta alveolar", meshes[n + 1], "Hueso_alveolar", CrestPivot);
        crest.Translation = (CrestPivot - BonePivot).ToFloat(Scale);
        root.Add(bone.Add(crest));
        root.Add(Part("Encia", "Encía", meshes[n + 2], "Encia_sana", GumPivot));
        root.Add(Part("Placa", "Placa", meshes[n + 3], "Placa", DepositPivot, hidden: true));
        root.Add(Part("Calculo", "Cálculo", meshes[n + 4], "Calculo", DepositPivot, hidden: true));
        root.Add(Part("Bolsa_periodontal", "Bolsa periodontal", meshes[n + 5], "Bolsa", PocketPivot, hidden: true));
        scene.Animations.AddRange(Animations());
        return scene;
    }

    private static NodeDef Part(string name, string nombre, PartMesh mesh, string material, Vec3 pivot, bool hidden = false) =>
        new(name)
        {
            Extras = new JsonObject { ["nombre"] = nombre },
            Mesh = mesh,
            Material = material,
            Translation = pivot.ToFloat(Scale),
            Scale = hidden ? Vector3.Zero : Vector3.One,
        };

    private sealed record Pose(Vector3 Gum, bool Crest, bool Plaque, bool Calculus, bool Pocket);

    private static readonly Pose Sano = new(GumHealthy, true, false, false, false);
    private static readonly Pose Gingivitis = new(GumSwollen, true, true, false, false);
    private static readonly Pose Periodontitis = new(GumReceded, false, true, true, true);

    public static IEnumerable<AnimationDef> Animations()
    {
        yield return Hold("Sano", Sano);
        yield return Hold("Gingivitis", Gingivitis);
        yield return Hold("Periodontitis", Periodontitis);
        yield return Transition("Sano_a_Gingivitis", Sano, Gingivitis, 2.5f);
        yield return Transition("Gingivitis_a_Periodontitis", Gingivitis, Periodontitis, 3.0f);
        yield return Transition("Periodontitis_a_Sano", Periodontitis, Sano, 3.0f);
    }

    private static AnimationDef Hold(string name, Pose pose) => new(name,
    [
        Linear("Encia", pose.Gum, pose.Gum, 0, 1),
        Visibility("Cresta_alveolar", pose.Crest, pose.Crest, 0, 1),
        Visibility("Placa", pose.Plaque, pose.Plaque, 0, 1),
        Visibility("Calculo", pose.Calculus, pose.Calculus, 0, 1),
        Visibility("Bolsa_periodontal", pose.Pocket, pose.Pocket, 0, 1),
    ]);

    /// <summary>
    /// Deposits are scraped off first when healing, and build up while the tissues change when the disease
    /// advances; bone follows the gum with a delay.
    /// </summary>
    private static AnimationDef Transition(string name, Pose from, Pose to, float length)
    {
        var healing = to == Sano;
        var depositStart = healing ? 0 : 0.2f * length;
        var depositEnd = healing ? 0.3f * length : 0.8f * length;
        var tissueStart = healing ? 0.3f * length : 0;
        return new AnimationDef(name,
        [
            Linear("Encia", from.Gum, to.Gum, tissueStart, length, length),
            Visibility("Cresta_alveolar", from.Crest, to.Crest, healing ? tissueStart : 0.3f * length, length, length),
            Visibility("Placa", from.Plaque, to.Plaque, depositStart, depositEnd, length),
            Visibility("Calculo", from.Calculus, to.Calculus, depositStart, depositEnd, length),
            Visibility("Bolsa_periodontal", from.Pocket, to.Pocket, healing ? depositEnd : 0.3f * length, length, length),
        ]);
    }

    private static ChannelDef Linear(string node, Vector3 from, Vector3 to, float start, float end, float? length = null)
    {
        var keys = new List<(float, Vector4)> { (0, new Vector4(from, 0)) };
        if (start > 0) keys.Add((start, new Vector4(from, 0)));
        keys.Add((end, new Vector4(to, 0)));
        if (length is { } l && l > end) keys.Add((l, new Vector4(to, 0)));
        return new ChannelDef(node, ChannelPath.Scale, keys);
    }

    /// <summary>
    /// Shows or hides a deposit by scale: hidden is a zero scale (nothing to draw), and the part grows out of
    /// (or shrinks back into) the gum line by its height while it appears or disappears.
    /// </summary>
    private static ChannelDef Visibility(string node, bool from, bool to, float start, float end, float? length = null)
    {
        var shown = Vector3.One;
        var flat = new Vector3(1, 0.02f, 1);
        var keys = new List<(float, Vector4)>();
        void Add(float t, Vector3 v) => keys.Add((t, new Vector4(v, 0)));
        if (from == to)
        {
            Add(0, from ? shown : Vector3.Zero);
            Add(length ?? end, from ? shown : Vector3.Zero);
            return new ChannelDef(node, ChannelPath.Scale, keys);
        }
        Add(0, from ? shown : Vector3.Zero);
        if (to)
        {
            if (start > 0) Add(start, Vector3.Zero);
            Add(start + 0.02f, flat);
            Add(end, shown);
        }
        else
        {
            if (start > 0) Add(start, shown);
            Add(end - 0.02f, flat);
            Add(end, Vector3.Zero);
        }
        if (length is { } l && l > end) Add(l, to ? shown : Vector3.Zero);
        return new ChannelDef(node, ChannelPath.Scale, keys);
    }
}
