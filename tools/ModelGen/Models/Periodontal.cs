using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.ModelGen.Anatomy;
using Halvoren.ModelGen.Geometry;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>
/// Lower right segment (46, 45, 44) in a mesiodistal section through the long axes of the teeth: the lingual
/// half is kept and every tissue is cut on the plane z = 0, so from the front the enamel, dentine, pulp,
/// cementum, periodontal ligament, alveolar bone and gingiva show in their places, with the sulcus or pocket
/// between the gum and the roots. From behind the whole lingual gum shows the swelling and recession.
/// Node animations move the gingival margin, the depth of the sulcus or pocket and the bone crest through the
/// stages healthy, gingivitis, periodontitis and after treatment; every clip drives every stage node, so any
/// clip leaves a complete stage.
/// </summary>
public static class Periodontal
{
    public const double Scale = 0.1;
    private const double HalfLength = 14.5;     // ends of the block (cut faces)
    private const double BoneBottom = -19.0;
    private const double GumBottom = -12.0;     // pivot of the gum: its margin moves, its base stays
    private const double Ligament = 0.35;       // ligament width, widened a little to be seen
    private const double PocketWidth = 0.6;
    private const double LostCrest = -7.5;      // crest level after the bone loss of periodontitis

    /// <summary>
    /// The levels of each stage, millimetres from the cemento-enamel junction (positive towards the crown):
    /// the gingival margin, the bottom of the sulcus or pocket (where the probe stops) and the bone crest.
    /// </summary>
    public sealed record StageLevels(string Name, double Margin, double Bottom, double Crest, bool Plaque, bool Calculus, bool Pocket, double Swelling);

    public static readonly StageLevels Sano = new("Sano", 0.0, -1.0, -2.0, false, false, false, 1.0);
    public static readonly StageLevels Gingivitis = new("Gingivitis", 1.5, -1.0, -2.0, true, false, false, 1.12);
    public static readonly StageLevels Periodontitis = new("Periodontitis", -1.0, -6.5, LostCrest, true, true, true, 1.06);
    public static readonly StageLevels Tratado = new("Tratado", -2.0, -5.0, LostCrest, false, false, false, 0.96);

    public static readonly IReadOnlyList<StageLevels> Stages = [Sano, Gingivitis, Periodontitis, Tratado];

    private static readonly (int Fdi, double X)[] Layout = [(46, -7.0), (45, 2.0), (44, 9.0)];

    public static readonly Vec3 BonePivot = new(0, BoneBottom, 0);
    public static readonly Vec3 CrestPivot = new(0, LostCrest, 0);
    public static readonly Vec3 GumPivot = new(0, GumBottom, -0.2);
    public static readonly Vec3 PlaquePivot = new(0, 0, 0);
    public static readonly Vec3 CalculusPivot = new(0, Periodontitis.Margin, 0);
    public static readonly Vec3 PocketPivot = new(0, Periodontitis.Margin, 0);

    private static ToothShape Shape(int fdi) => ToothCatalog.Get(false, fdi % 10);

    private static readonly ToothLayers[] Layers =
    [
        .. Layout.Select(t => new ToothLayers(Shape(t.Fdi), new Vec3(t.X, 0, 0), t.Fdi == 46 ? MolarCorte.Pulp : null)),
    ];

    public static double Teeth(Vec3 p)
    {
        var d = 1e3;
        foreach (var t in Layers)
        {
            if (Math.Abs(p.X - t.Offset.X) > 8) continue;
            d = Math.Min(d, t.Outer(p));
        }
        return d;
    }

    /// <summary>A level defined around each tooth, blended between neighbours by nearness (it climbs between them).</summary>
    private static double Blended(Vec3 p, Func<ToothShape, double, double, double> level)
    {
        double sw = 0, sc = 0;
        foreach (var t in Layers)
        {
            var local = p - t.Offset;
            var shape = t.Shape;
            var r = Sdf.Superellipse(local.X, local.Z, shape.MdCervical / 2, shape.BlCervical / 2, 2.2);
            var w = 1 / Math.Pow(Math.Max(r, 0.2), 2);
            sw += w;
            sc += w * level(shape, local.X, local.Z);
        }
        return sc / sw;
    }

    /// <summary>The cemento-enamel junction near p.</summary>
    public static double CervicalLine(Vec3 p) => Blended(p, (s, x, z) => s.CejToward(x, z));

    /// <summary>The healthy gingival margin near p: on the junction, rising into the papillae between the teeth.</summary>
    public static double MarginLine(Vec3 p) => Blended(p, (s, x, z) => Denticion.MarginLevel(s, x, z) - Denticion.MarginAboveCej);

    private static double AwayFromTeeth(Vec3 p, double start, double slope) => slope * Math.Max(Teeth(p) - start, 0);

    /// <summary>
    /// The body of the jaw without its crest: lingual plate and base blended by a wide radius, so that it is
    /// rounded below like the mandible's body; cut at both ends of the segment.
    /// </summary>
    private static double Body(Vec3 p) => Sdf.SMax(Math.Abs(p.Z + 0.5) - 7.2, BoneBottom - p.Y, 9.0);

    public static double HealthyCrest(Vec3 p) => CervicalLine(p) + Sano.Crest - AwayFromTeeth(p, 1.0, 0.35);

    /// <summary>The crest after the loss: the same distance below the junction all round, like horizontal bone loss.</summary>
    private static double LostTop(Vec3 p) => CervicalLine(p) + LostCrest - AwayFromTeeth(p, 1.0, 0.35);

    private static double BoneEnvelope(Vec3 p) => Sdf.SMax(Body(p), p.Y - HealthyCrest(p), 1.2);

    public static double Bone(Vec3 p) => Math.Max(BoneEnvelope(p), -(Teeth(p) - Ligament));

    private static double BoneBelowLoss(Vec3 p) => Math.Max(Bone(p), p.Y - LostTop(p));

    /// <summary>The crest reaches a little into the bone below, so no crack shows between their cut faces (same material).</summary>
    private const double Overlap = 0.15;

    private static double BoneCrest(Vec3 p) => Math.Max(Bone(p), LostTop(p) - Overlap - p.Y);

    private static double Ligaments(Vec3 p)
    {
        var teeth = Teeth(p);
        return Math.Max(Math.Max(teeth - Ligament, -teeth), p.Y - HealthyCrest(p));
    }

    /// <summary>
    /// Gum: a sleeve over the bone from the margin down to the mucosa, sloping down away from the necks, that also
    /// fills the space over the lost bone level: where bone is lost, the gum and the pocket are still there.
    /// Its cut face sits a little behind the bone's, so the bone's face wins wherever both reach.
    /// </summary>
    public static double Gum(Vec3 p)
    {
        var teeth = Teeth(p);
        var sleeve = Sdf.SMax(Body(p) - 1.8, GumBottom - p.Y, 2.0);
        var top = MarginLine(p) - AwayFromTeeth(p, 0.25, 0.55);
        var g = Sdf.SMax(sleeve, p.Y - top, 0.8);
        var lostBone = Sdf.SMax(Body(p), p.Y - LostTop(p), 1.2);
        return Math.Max(Math.Max(g, -lostBone), -(teeth + 0.12));
    }

    public static double Plaque(Vec3 p)
    {
        var teeth = Teeth(p);
        var film = Math.Max(teeth - 0.25, -(teeth + 0.1));
        var top = 2.3 + 0.45 * Math.Sin(p.X * 1.3) + 0.3 * Math.Sin(p.Z * 2.1 + p.X * 0.7);
        return Math.Max(film, Math.Max(p.Y - top, MarginLine(p) - 0.3 - p.Y));
    }

    /// <summary>Calculus: crusty nodules at the receded margin and a band down the roots inside the pocket.</summary>
    public static double Calculus(Vec3 p)
    {
        var teeth = Teeth(p);
        var crust = Math.Max(teeth - 0.4, -(teeth + 0.1));
        var cej = CervicalLine(p);
        var top = MarginLine(p) + Periodontitis.Margin + 0.7 + 0.3 * Math.Sin(p.X * 2.3 + p.Z);
        var bottom = cej - 4.2 - 0.6 * Math.Sin(p.X * 1.7) * Math.Sin(p.Z * 1.3);
        var band = Math.Max(crust, Math.Max(p.Y - top, bottom - p.Y));
        return band + 0.06 * Math.Sin(p.X * 7.1) * Math.Sin(p.Y * 5.3) * Math.Sin(p.Z * 6.7);
    }

    /// <summary>Pocket: the dark space between root and gum, from the margin of periodontitis down to its bottom.</summary>
    public static double Pocket(Vec3 p)
    {
        var teeth = Teeth(p);
        var sleeve = Math.Max(teeth - PocketWidth, -(teeth + 0.1));
        var top = MarginLine(p) + Periodontitis.Margin - 0.1;
        var bottom = CervicalLine(p) + Periodontitis.Bottom;
        return Math.Max(Math.Max(sleeve, p.Y - top), bottom - p.Y);
    }

    private static double Union(Vec3 p, Func<ToothLayers, Vec3, double> tissue)
    {
        var d = 1e3;
        foreach (var t in Layers)
        {
            if (Math.Abs(p.X - t.Offset.X) > 8) continue;
            d = Math.Min(d, tissue(t, p));
        }
        return d;
    }

    private static readonly Vector4 EnamelTint = Vector4.One;
    private static readonly Vector4 DentinTint = new(0.97f, 0.85f, 0.60f, 1);

    public static SceneDef Build()
    {
        var jobs = new List<Func<PartMesh>>();
        for (var i = 0; i < Layers.Length; i++)
        {
            var t = Layers[i];
            var box = t.Shape.Bounds(0.5);
            box = new Box(box.Min + t.Offset, new Vec3(box.Max.X + t.Offset.X, box.Max.Y, 0));
            var molar = t.Shape.Position == 6;
            jobs.Add(() => PartMesh.Merge(
            [
                (PartMesh.FromField(t.Enamel, box, 0.15, molar ? 1900 : 1400, Scale, t.Offset), EnamelTint),
                (PartMesh.FromField(t.Dentin, box, 0.15, molar ? 1900 : 1400, Scale, t.Offset), DentinTint),
            ]));
            jobs.Add(() => PartMesh.FromField(t.Pulp, box, 0.15, molar ? 900 : 500, Scale, t.Offset));
        }
        var all = new Box(new Vec3(-HalfLength, BoneBottom - 1, -8.5), new Vec3(HalfLength, 1, 0));
        var cut = new Box(new Vec3(-HalfLength, LostCrest - 1, -8.5), new Vec3(HalfLength, 1, 0));
        jobs.Add(() => PartMesh.FromField(p => Union(p, (t, q) => t.Cementum(q)), new Box(new Vec3(-13.5, -16, -6.5), new Vec3(13.5, 2, 0)), 0.12, 2400, Scale, Vec3.Zero));
        jobs.Add(() => PartMesh.FromField(p => Math.Max(Ligaments(p), p.Y - LostTop(p)), new Box(new Vec3(-13.5, -17, -6.5), new Vec3(13.5, LostCrest + 0.5, 0)), 0.12, 1600, Scale, BonePivot));
        jobs.Add(() => PartMesh.FromField(p => Math.Max(Ligaments(p), LostTop(p) - Overlap - p.Y), new Box(new Vec3(-13.5, LostCrest - 0.5, -6.5), new Vec3(13.5, 1, 0)), 0.12, 900, Scale, CrestPivot));
        jobs.Add(() => PartMesh.FromField(BoneBelowLoss, all, 0.25, 4200, Scale, BonePivot));
        jobs.Add(() => PartMesh.FromField(BoneCrest, cut, 0.2, 3200, Scale, CrestPivot));
        jobs.Add(() => PartMesh.FromField(Gum, new Box(new Vec3(-HalfLength + 0.2, GumBottom - 2, -11), new Vec3(HalfLength - 0.2, 4.5, -0.2)), 0.2, 6000, Scale, GumPivot));
        jobs.Add(() => PartMesh.FromField(Plaque, new Box(new Vec3(-13.5, -1.5, -6.5), new Vec3(13.5, 4.5, -0.05)), 0.12, 3000, Scale, PlaquePivot));
        jobs.Add(() => PartMesh.FromField(Calculus, new Box(new Vec3(-13.5, -6.5, -6.5), new Vec3(13.5, 2.5, -0.05)), 0.12, 2600, Scale, CalculusPivot));
        jobs.Add(() => PartMesh.FromField(Pocket, new Box(new Vec3(-13.5, -8.5, -6.8), new Vec3(13.5, 2.5, -0.1)), 0.12, 2600, Scale, PocketPivot));
        var meshes = new PartMesh[jobs.Count];
        Parallel.For(0, jobs.Count, i => meshes[i] = jobs[i]());

        var scene = new SceneDef("Segmento_periodontal")
        {
            Extras = new JsonObject
            {
                ["nombre"] = "Segmento periodontal",
                ["unidad"] = "cm",
                ["estados"] = new JsonArray([.. Stages.Select(s => (JsonNode)s.Name)]),
                ["materialesEncia"] = new JsonObject
                {
                    ["Sano"] = "Encia_sana", ["Gingivitis"] = "Encia_inflamada", ["Periodontitis"] = "Encia_inflamada", ["Tratado"] = "Encia_sana",
                },
                ["niveles"] = Levels(),
                ["sondaje"] = ProbingSites(),
            },
        };
        scene.Materials.AddRange(
        [
            Palette.Tooth(), Palette.Pulp, Palette.Cementum, Palette.Ligament, Palette.Bone, Palette.Gum("Encia_sana"), Palette.GumInflamed,
            Palette.Plaque, Palette.Calculus, Palette.Pocket, Palette.Highlight,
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
            var tooth = new NodeDef($"Diente_{fdi}")
            {
                Extras = new JsonObject { ["nombre"] = Shape(fdi).SpanishName + " derecho", ["fdi"] = fdi },
                Mesh = meshes[2 * i],
                Material = "Diente",
                Translation = new Vec3(x, 0, 0).ToFloat(Scale),
            };
            tooth.Add(new NodeDef($"Pulpa_{fdi}") { Extras = new JsonObject { ["nombre"] = "Pulpa", ["fdi"] = fdi }, Mesh = meshes[2 * i + 1], Material = "Pulpa" });
            root.Add(tooth);
        }
        var n = 2 * Layout.Length;
        root.Add(new NodeDef("Cemento") { Extras = new JsonObject { ["nombre"] = "Cemento" }, Mesh = meshes[n], Material = "Cemento" });
        var bone = Part("Hueso_alveolar", "Hueso alveolar", meshes[n + 3], "Hueso_alveolar", BonePivot);
        bone.Add(Part("Ligamento_periodontal", "Ligamento periodontal", meshes[n + 1], "Ligamento_periodontal", Vec3.Zero));
        var crest = Part("Cresta_alveolar", "Cresta alveolar", meshes[n + 4], "Hueso_alveolar", CrestPivot - BonePivot);
        crest.Add(Part("Ligamento_crestal", "Ligamento periodontal", meshes[n + 2], "Ligamento_periodontal", Vec3.Zero));
        root.Add(bone.Add(crest));
        root.Add(Part("Encia", "Encía", meshes[n + 5], "Encia_sana", GumPivot));
        root.Add(Part("Placa", "Placa", meshes[n + 6], "Placa", PlaquePivot, hidden: true));
        root.Add(Part("Calculo", "Cálculo", meshes[n + 7], "Calculo", CalculusPivot, hidden: true));
        root.Add(Part("Bolsa_periodontal", "Bolsa periodontal", meshes[n + 8], "Bolsa", PocketPivot, hidden: true));
        root.Add(new NodeDef(ProbeBottomNode)
        {
            Extras = new JsonObject { ["nombre"] = "Fondo del surco" },
            Translation = new Vec3(0, Sano.Bottom, 0).ToFloat(Scale),
        });
        scene.Animations.AddRange(Animations());
        return scene;
    }

    /// <summary>Node without a mesh whose height is the bottom of the sulcus or pocket in the current stage (from the junction).</summary>
    public const string ProbeBottomNode = "Fondo_surco";

    private static JsonObject Levels()
    {
        var o = new JsonObject();
        foreach (var s in Stages)
        {
            o[s.Name] = new JsonObject { ["margen"] = s.Margin, ["fondo"] = s.Bottom, ["cresta"] = s.Crest, ["sondaje"] = s.Margin - s.Bottom };
        }
        return o;
    }

    /// <summary>
    /// The places a probe goes in: mesial, lingual and distal of each tooth, each with its cemento-enamel junction
    /// and its healthy margin (model units, in the segment's own space), so that a viewer can read the depth of the
    /// sulcus or pocket there from the current pose of the gum and of <see cref="ProbeBottomNode"/>.
    /// </summary>
    private static JsonArray ProbingSites()
    {
        var sites = new JsonArray();
        foreach (var t in Layers)
        {
            var s = t.Shape;
            var (_, _, zl) = s.Section(0);
            // A molar's lingual site goes in over its mesial root, beside (not into) the furcation entrance.
            var lingualX = s.Roots.Count > 1 ? s.Roots[1].Start.X : 0.0;
            foreach (var (name, x, z) in new[] { ("mesial", s.MdCervical / 2 + 0.35, -0.6), ("lingual", lingualX, zl - 0.35), ("distal", -s.MdCervical / 2 - 0.35, -0.6) })
            {
                var p = new Vec3(t.Offset.X + x, 0, z);
                sites.Add(new JsonObject
                {
                    ["fdi"] = Layout.First(l => l.X == t.Offset.X).Fdi,
                    ["cara"] = name,
                    ["x"] = Math.Round(p.X * Scale, 4),
                    ["z"] = Math.Round(p.Z * Scale, 4),
                    ["lineaCementoEsmalte"] = Math.Round(CervicalLine(p) * Scale, 4),
                    ["margen"] = Math.Round(GumTop(p) * Scale, 4),
                });
            }
        }
        return sites;
    }

    /// <summary>
    /// The healthy gum's top on the vertical line through p: where a probe meets the margin. Beside the bulge of
    /// a crown it is lower than the papilla's own line, so it is found in the gum itself, not in its recipe.
    /// </summary>
    public static double GumTop(Vec3 p)
    {
        for (var y = 6.0; y > -6; y -= 0.02)
        {
            if (Gum(p with { Y = y }) < 0) return y;
        }
        throw new InvalidOperationException($"No gum under the probing site at x = {p.X}, z = {p.Z}.");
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

    /// <summary>Scale of the gum that puts its margin at a stage's level: the gum is scaled about its base.</summary>
    public static Vector3 GumScale(StageLevels s) => new(1, (float)((s.Margin - GumBottom) / (Sano.Margin - GumBottom)), (float)s.Swelling);

    /// <summary>The crest is there while the bone is at its healthy level; the loss takes it down to the level below.</summary>
    private static bool CrestKept(StageLevels s) => s.Crest > LostCrest;

    public static IEnumerable<AnimationDef> Animations()
    {
        foreach (var s in Stages) yield return Hold(s);
        yield return Transition("Sano_a_Gingivitis", Sano, Gingivitis, 2.5f);
        yield return Transition("Gingivitis_a_Periodontitis", Gingivitis, Periodontitis, 3.0f);
        yield return Transition("Periodontitis_a_Tratado", Periodontitis, Tratado, 3.0f);
        // The way back to health shown in the AR cards: deposits off, pocket closed, tissues restored.
        yield return Transition("Periodontitis_a_Sano", Periodontitis, Sano, 3.0f);
    }

    private static AnimationDef Hold(StageLevels s) => new(s.Name,
    [
        Linear("Encia", GumScale(s), GumScale(s), 0, 1),
        Visibility("Cresta_alveolar", CrestKept(s), CrestKept(s), 0, 1),
        Visibility("Placa", s.Plaque, s.Plaque, 0, 1),
        Visibility("Calculo", s.Calculus, s.Calculus, 0, 1),
        Visibility("Bolsa_periodontal", s.Pocket, s.Pocket, 0, 1),
        Bottom(s, s, 0, 1),
    ]);

    /// <summary>
    /// Deposits are scraped off first when healing, and build up while the tissues change when the disease
    /// advances; the bone follows the gum with a delay, and the probe's bottom goes with the pocket.
    /// </summary>
    private static AnimationDef Transition(string name, StageLevels from, StageLevels to, float length)
    {
        var healing = !to.Calculus && from.Calculus;
        var depositStart = healing ? 0 : 0.2f * length;
        var depositEnd = healing ? 0.3f * length : 0.8f * length;
        var tissueStart = healing ? 0.3f * length : 0;
        var boneStart = healing ? tissueStart : 0.3f * length;
        return new AnimationDef(name,
        [
            Linear("Encia", GumScale(from), GumScale(to), tissueStart, length, length),
            Visibility("Cresta_alveolar", CrestKept(from), CrestKept(to), boneStart, length, length),
            Visibility("Placa", from.Plaque, to.Plaque, depositStart, depositEnd, length),
            Visibility("Calculo", from.Calculus, to.Calculus, depositStart, depositEnd, length),
            Visibility("Bolsa_periodontal", from.Pocket, to.Pocket, healing ? tissueStart : boneStart, length, length),
            Bottom(from, to, healing ? tissueStart : boneStart, length, length),
        ]);
    }

    private static ChannelDef Bottom(StageLevels from, StageLevels to, float start, float end, float? length = null)
    {
        var a = new Vector4(new Vec3(0, from.Bottom, 0).ToFloat(Scale), 0);
        var b = new Vector4(new Vec3(0, to.Bottom, 0).ToFloat(Scale), 0);
        return Keys(ProbeBottomNode, ChannelPath.Translation, a, b, start, end, length);
    }

    private static ChannelDef Linear(string node, Vector3 from, Vector3 to, float start, float end, float? length = null) =>
        Keys(node, ChannelPath.Scale, new Vector4(from, 0), new Vector4(to, 0), start, end, length);

    private static ChannelDef Keys(string node, ChannelPath path, Vector4 from, Vector4 to, float start, float end, float? length)
    {
        var keys = new List<(float, Vector4)> { (0, from) };
        if (start > 0) keys.Add((start, from));
        keys.Add((end, to));
        if (length is { } l && l > end) keys.Add((l, to));
        return new ChannelDef(node, path, keys);
    }

    private static ChannelDef Visibility(string node, bool from, bool to, float start, float end, float? length = null) =>
        StageAnimation.Visibility(node, from, to, start, end, length);
}
