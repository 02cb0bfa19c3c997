using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.ModelGen.Anatomy;
using Halvoren.ModelGen.Geometry;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>
/// A dental implant in the place of a lost lower first molar (46) beside the natural second premolar (45), in a
/// mesiodistal section through both long axes (the lingual half kept, cut faces on z = 0 looking towards +Z). The
/// natural tooth sits in its socket with a periodontal ligament; the titanium fixture is fused with the bone,
/// with no ligament, which is the difference a dentist points out. Stages: the healed gap, the fixture placed
/// (under the gum), the abutment screwed on and the crown on the abutment.
/// </summary>
public static class Implante
{
    public const double Scale = 0.1;
    private const double HalfLength = 11.0;
    private const double ImplantX = -4.0;
    private const double ToothX = 5.0;
    private const double Ligament = 0.35;
    private const double Platform = -1.6;       // top of the fixture, at the bone crest
    private const double FixtureLength = 10.0;
    private const double CoreRadius = 1.7;      // a 4.1 mm implant: core plus threads
    private const double ThreadDepth = 0.35;
    private const double Pitch = 0.8;
    private const double BoneBottom = -17.0;
    private const double GumBottom = -9.0;

    public static readonly string[] Stages = ["Sin_diente", "Implante", "Pilar", "Corona"];

    private static readonly ToothLayers Premolar = new(ToothCatalog.Get(false, 5), new Vec3(ToothX, 0, 0));
    private static readonly ToothShape Molar = ToothCatalog.Get(false, 6);

    private static double AxisRadius(Vec3 p) => Math.Sqrt((p.X - ImplantX) * (p.X - ImplantX) + p.Z * p.Z);

    /// <summary>The fixture: a threaded cylinder (a single-start thread of 0.8 mm pitch) with a rounded, tapered apex.</summary>
    public static double Fixture(Vec3 p)
    {
        var r = AxisRadius(p);
        var turn = Math.Atan2(p.Z, p.X - ImplantX) / (2 * Math.PI);
        var phase = p.Y / Pitch - turn;
        var tooth = Math.Abs(phase - Math.Floor(phase) - 0.5) * 2;
        var bottom = Platform - FixtureLength;
        var apex = Sdf.SmoothStep(bottom + 2.5, bottom, p.Y);
        var threads = Sdf.SmoothStep(Platform - 0.4, Platform - 1.2, p.Y);
        var radius = CoreRadius * (1 - 0.25 * apex) + ThreadDepth * tooth * threads;
        var side = r - radius;
        return Sdf.SMax(Math.Max(side, p.Y - Platform), bottom - p.Y, 0.8);
    }

    /// <summary>The abutment: a collar through the gum and a tapered post for the crown.</summary>
    public static double Abutment(Vec3 p)
    {
        var r = AxisRadius(p);
        var collar = Math.Max(r - 2.15, Math.Max(p.Y - 0.2, Platform - p.Y));
        var t = Sdf.Clamp01((p.Y - 0.2) / 4.0);
        var post = Math.Max(r - Sdf.Lerp(1.9, 1.4, t), Math.Max(p.Y - 4.2, -p.Y));
        return Sdf.SMin(collar, post, 0.4);
    }

    /// <summary>The implant's crown: the shape of a first molar's crown, hollowed to sit on the abutment.</summary>
    public static double Crown(Vec3 p)
    {
        var crown = Molar.Crown(p - new Vec3(ImplantX, 0, 0));
        return Math.Max(Math.Max(crown, -(Abutment(p) + 0.05)), -0.2 - p.Y);
    }

    private static double Prosthesis(Vec3 p) => Math.Min(Math.Min(Fixture(p), Abutment(p)), Crown(p));

    /// <summary>The body of the jaw, rounded below like the mandible's (see the periodontal segment).</summary>
    private static double Body(Vec3 p) => Sdf.SMax(Math.Abs(p.Z + 0.5) - 6.6, BoneBottom - p.Y, 8.0);

    /// <summary>The crest: two millimetres below the premolar's junction and level with the fixture's platform.</summary>
    private static double Crest(Vec3 p)
    {
        var nearTooth = Math.Max(Premolar.Outer(p) - 1.0, 0);
        return -2.0 - 0.3 * Math.Min(nearTooth, Math.Max(AxisRadius(p) - 2.5, 0)) + 0.4 * Sdf.Gauss(AxisRadius(p) - 2.1, 0.8);
    }

    private static double BoneEnvelope(Vec3 p) => Sdf.SMax(Body(p), p.Y - Crest(p), 1.2);

    public static double Bone(Vec3 p) => Math.Max(Math.Max(BoneEnvelope(p), -(Premolar.Outer(p) - Ligament)), -Fixture(p));

    /// <summary>The bone where the fixture will go, shown only while the gap is healed and empty.</summary>
    public static double Site(Vec3 p) => Math.Max(BoneEnvelope(p), Fixture(p));

    public static double Ligaments(Vec3 p)
    {
        var t = Premolar.Outer(p);
        return Math.Max(Math.Max(t - Ligament, -t), p.Y - Crest(p));
    }

    private static double Necks(Vec3 p) => Math.Min(Premolar.Outer(p), Math.Min(Abutment(p), Crown(p)));

    private static double GumShape(Vec3 p)
    {
        var sleeve = Sdf.SMax(Body(p) - 1.8, GumBottom - p.Y, 2.0);
        var top = 0.4 - 0.55 * Math.Max(Necks(p) - 0.25, 0);
        return Math.Max(Sdf.SMax(sleeve, p.Y - top, 0.8), -BoneEnvelope(p));
    }

    public static double Gum(Vec3 p) => Math.Max(GumShape(p), -(Necks(p) + 0.1));

    /// <summary>The gum over the fixture before the abutment opens it: the mucosa where the collar will pass.</summary>
    public static double GumOverImplant(Vec3 p) => Math.Max(GumShape(p), AxisRadius(p) - 2.3);

    public static SceneDef Build()
    {
        var box = new Box(new Vec3(-HalfLength, BoneBottom - 1, -8.5), new Vec3(HalfLength, 1, 0));
        var toothBox = Premolar.Shape.Bounds(0.5);
        toothBox = new Box(toothBox.Min + Premolar.Offset, new Vec3(toothBox.Max.X + Premolar.Offset.X, toothBox.Max.Y, 0));
        var implantBox = new Box(new Vec3(ImplantX - 7, Platform - FixtureLength - 1, -6.5), new Vec3(ImplantX + 7, 9, 0));
        var gumBox = new Box(new Vec3(-HalfLength + 0.2, GumBottom - 2, -10), new Vec3(HalfLength - 0.2, 3, -0.2));
        var white = Vector4.One;
        var dentin = new Vector4(0.97f, 0.85f, 0.60f, 1);
        Func<PartMesh>[] jobs =
        [
            () => PartMesh.Merge(
            [
                (PartMesh.FromField(Premolar.Enamel, toothBox, 0.15, 1400, Scale, Premolar.Offset), white),
                (PartMesh.FromField(Premolar.Dentin, toothBox, 0.15, 1400, Scale, Premolar.Offset), dentin),
            ]),
            () => PartMesh.FromField(Premolar.Pulp, toothBox, 0.15, 600, Scale, Premolar.Offset),
            () => PartMesh.FromField(Premolar.Cementum, toothBox, 0.12, 1200, Scale, Vec3.Zero),
            () => PartMesh.FromField(Ligaments, toothBox, 0.12, 1200, Scale, Vec3.Zero),
            () => PartMesh.FromField(Bone, box, 0.2, 5000, Scale, Vec3.Zero),
            () => PartMesh.FromField(Site, implantBox, 0.15, 1500, Scale, Vec3.Zero),
            () => PartMesh.FromField(Gum, gumBox, 0.2, 5000, Scale, Vec3.Zero),
            () => PartMesh.FromField(GumOverImplant, gumBox, 0.15, 900, Scale, Vec3.Zero),
            () => PartMesh.FromField(Fixture, implantBox, 0.07, 6500, Scale, new Vec3(ImplantX, Platform, 0)),
            () => PartMesh.FromField(Abutment, implantBox, 0.1, 1500, Scale, new Vec3(ImplantX, Platform, 0)),
            () => PartMesh.FromField(Crown, implantBox, 0.15, 2600, Scale, new Vec3(ImplantX, 0, 0)),
        ];
        var meshes = new PartMesh[jobs.Length];
        Parallel.For(0, jobs.Length, i => meshes[i] = jobs[i]());

        var scene = new SceneDef("Implante_dental")
        {
            Extras = new JsonObject
            {
                ["nombre"] = "Implante junto a un diente natural",
                ["unidad"] = "cm",
                ["estados"] = new JsonArray([.. Stages.Select(s => (JsonNode)s)]),
            },
        };
        scene.Materials.AddRange(
        [
            Palette.Tooth(), Palette.Pulp, Palette.Cementum, Palette.Ligament, Palette.Bone, Palette.Gum(), Palette.Titanium, Palette.Ceramic,
            Palette.Highlight,
        ]);
        var root = new NodeDef("Implante_dental")
        {
            Extras = new JsonObject { ["nombre"] = "Implante junto a un diente natural" },
            Translation = new Vector3(0, 0.5f, 0),
        };
        scene.Roots.Add(root);
        var tooth = new NodeDef("Diente_45")
        {
            Extras = new JsonObject { ["nombre"] = "Segundo premolar inferior derecho", ["fdi"] = 45 },
            Mesh = meshes[0],
            Material = "Diente",
            Translation = Premolar.Offset.ToFloat(Scale),
        };
        tooth.Add(new NodeDef("Pulpa_45") { Extras = new JsonObject { ["nombre"] = "Pulpa", ["fdi"] = 45 }, Mesh = meshes[1], Material = "Pulpa" });
        root.Add(tooth);
        root.Add(Part("Cemento", "Cemento", meshes[2], "Cemento", Vec3.Zero));
        root.Add(Part("Ligamento_periodontal", "Ligamento periodontal", meshes[3], "Ligamento_periodontal", Vec3.Zero));
        root.Add(Part("Hueso_alveolar", "Hueso alveolar", meshes[4], "Hueso_alveolar", Vec3.Zero));
        root.Add(Part("Lecho_oseo", "Hueso del lecho del implante", meshes[5], "Hueso_alveolar", Vec3.Zero));
        root.Add(Part("Encia", "Encía", meshes[6], "Encia", Vec3.Zero));
        root.Add(Part("Encia_sobre_implante", "Encía sobre el implante", meshes[7], "Encia", Vec3.Zero));
        var fixture = Part("Implante", "Implante de titanio", meshes[8], "Titanio", new Vec3(ImplantX, Platform, 0), hidden: true);
        fixture.Extras!["fdi"] = 46;
        root.Add(fixture);
        root.Add(Part("Pilar", "Pilar", meshes[9], "Titanio", new Vec3(ImplantX, Platform, 0), hidden: true));
        var crown = Part("Corona", "Corona sobre implante", meshes[10], "Ceramica", new Vec3(ImplantX, 0, 0), hidden: true);
        crown.Extras!["fdi"] = 46;
        root.Add(crown);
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

    /// <summary>Which parts each stage shows: the site's bone, the gum over the fixture, the fixture, the abutment, the crown.</summary>
    private static readonly string[] StageParts = ["Lecho_oseo", "Encia_sobre_implante", "Implante", "Pilar", "Corona"];

    private static readonly bool[][] Shown =
    [
        [true, true, false, false, false],
        [false, true, true, false, false],
        [false, false, true, true, false],
        [false, false, true, true, true],
    ];

    private static IEnumerable<AnimationDef> Animations()
    {
        for (var s = 0; s < Stages.Length; s++)
        {
            yield return new AnimationDef(Stages[s], [.. StageParts.Select((p, i) => StageAnimation.Visibility(p, Shown[s][i], Shown[s][i], 0, 1))]);
        }
        const float length = 2.5f;
        for (var s = 0; s + 1 < Stages.Length; s++)
        {
            var from = Shown[s];
            var to = Shown[s + 1];
            // What goes, goes at once (the drill, the opened gum); what comes grows into place over the clip.
            yield return new AnimationDef($"{Stages[s]}_a_{Stages[s + 1]}",
                [.. StageParts.Select((p, i) => from[i] && !to[i]
                    ? StageAnimation.Visibility(p, true, false, 0, 0.1f, length)
                    : StageAnimation.Visibility(p, from[i], to[i], 0.1f, length, length))]);
        }
    }
}
