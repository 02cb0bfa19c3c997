using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.ModelGen.Geometry;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>
/// Occlusal (pit and fissure) caries of the lower first molar, in the same mesiodistal section as the molar
/// model, from the enamel to the pulp. As in fissure caries, the enamel lesion is a cone that widens towards the
/// enamel-dentine junction, the dentine lesion spreads along the junction and narrows towards the pulp, and the
/// deep lesion reaches the pulp horn. Each lesion grows down from its pivot when its stage comes; the lesions
/// lie over the tissues and their cut faces stand a hair in front of the section so that they always show.
/// </summary>
public static class Caries
{
    public const double Scale = 0.1;

    /// <summary>The lesions, in order of the stages they appear in: node, Spanish name, material.</summary>
    public static readonly (string Node, string Nombre, string Material)[] Lesions =
    [
        ("Caries_esmalte", "Caries del esmalte", "Caries"),
        ("Caries_dentina", "Caries de la dentina", "Caries"),
        ("Caries_profunda", "Caries profunda con afectación de la pulpa", "Caries_profunda"),
    ];

    public static readonly string[] Stages = ["Sano", "Esmalte", "Dentina", "Pulpa"];

    private const double FissureX = 0.5;
    private const double Front = 0.03;  // lesion faces stand this far in front of the section plane

    /// <summary>Highest y on the vertical line at the fissure where a field is inside.</summary>
    private static double Top(Func<Vec3, double> field)
    {
        for (var y = 10.0; y > -5; y -= 0.01)
        {
            if (field(new Vec3(FissureX, y, 0)) < 0) return y;
        }
        throw new InvalidOperationException("The fissure line misses the tissue.");
    }

    private static readonly double Surface = Top(MolarCorte.Outer);
    private static readonly double Junction = Top(MolarCorte.DentinOuter);
    private static readonly double PulpRoof = Top(MolarCorte.Pulp);

    /// <summary>Where the dentine lesion stops: short of the pulp, which only the deep lesion reaches.</summary>
    private static readonly double DentinBottom = Math.Max(Junction - 2.4, PulpRoof + 0.3);

    private static double Radial(Vec3 p) => Math.Sqrt((p.X - FissureX) * (p.X - FissureX) + p.Z * p.Z);

    /// <summary>A cone on the fissure's axis from level top (radius r0) down to bottom (radius r1).</summary>
    private static double Cone(Vec3 p, double top, double bottom, double r0, double r1)
    {
        var t = Sdf.Clamp01((top - p.Y) / (top - bottom));
        var side = Radial(p) - Sdf.Lerp(r0, r1, t);
        return Math.Max(side, Math.Max(p.Y - top, bottom - p.Y));
    }

    public static double EnamelLesion(Vec3 p) =>
        Math.Max(Math.Max(Cone(p, Surface + 0.2, Junction - 0.1, 0.45, 1.7), MolarCorte.Outer(p) - 0.03), -MolarCorte.DentinOuter(p) - 0.1);

    public static double DentinLesion(Vec3 p)
    {
        var spread = Cone(p, Junction + 0.1, DentinBottom, 2.4, 1.0);
        return Math.Max(Math.Max(spread, MolarCorte.DentinOuter(p) - 0.03), -MolarCorte.Pulp(p));
    }

    public static double DeepLesion(Vec3 p)
    {
        var column = Cone(p, DentinBottom + 0.1, PulpRoof - 0.6, 1.1, 0.7);
        return Math.Max(column, MolarCorte.DentinOuter(p) - 0.03);
    }

    public static readonly Vec3[] Pivots =
    [
        new(FissureX, Surface + 0.2, 0),
        new(FissureX, Junction + 0.1, 0),
        new(FissureX, DentinBottom + 0.1, 0),
    ];

    public static SceneDef Build()
    {
        int[] budgets = [3600, 3600, 1800, 1800, 1800, 2800, 2400];
        var tissues = MolarCorte.Tissues(cut: true).Select((t, i) => t with { Budget = budgets[i] }).ToList();
        Func<Vec3, double>[] lesions = [EnamelLesion, DentinLesion, DeepLesion];
        var box = new Box(new Vec3(-4.5, PulpRoof - 1.5, -3.5), new Vec3(5.5, Surface + 0.6, Front));
        var meshes = new PartMesh[tissues.Count + lesions.Length];
        Parallel.For(0, meshes.Length, i =>
        {
            if (i < tissues.Count)
            {
                var t = tissues[i];
                meshes[i] = PartMesh.FromField(t.Field, t.Box, t.Cell, t.Budget, Scale, Vec3.Zero);
            }
            else
            {
                var k = i - tissues.Count;
                meshes[i] = PartMesh.FromField(lesions[k], box, 0.08, 1300, Scale, Pivots[k]);
            }
        });

        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i].TriangleCount == 0) throw new InvalidOperationException($"Caries part {i} came out empty (surface {Surface:F2}, junction {Junction:F2}, pulp {PulpRoof:F2}).");
        }
        var scene = new SceneDef("Caries")
        {
            Extras = new JsonObject
            {
                ["nombre"] = "Caries dental",
                ["unidad"] = "cm",
                ["estados"] = new JsonArray([.. Stages.Select(s => (JsonNode)s)]),
            },
        };
        scene.Materials.AddRange(
        [
            Palette.Enamel, Palette.Dentin, Palette.Pulp, Palette.Cementum, Palette.Ligament, Palette.Bone, Palette.Gum(),
            Palette.Caries, Palette.CariesDeep, Palette.Highlight,
        ]);
        var root = new NodeDef("Caries") { Extras = new JsonObject { ["nombre"] = "Caries dental" }, Translation = new Vector3(0, 0.6f, 0) };
        var tooth = new NodeDef("Diente") { Extras = new JsonObject { ["nombre"] = "Primer molar inferior derecho", ["fdi"] = 46 } };
        root.Add(tooth);
        MolarCorte.AddTissues(root, tooth, tissues, meshes);
        for (var k = 0; k < Lesions.Length; k++)
        {
            var (name, nombre, material) = Lesions[k];
            tooth.Add(new NodeDef(name)
            {
                Extras = new JsonObject { ["nombre"] = nombre },
                Mesh = meshes[tissues.Count + k],
                Material = material,
                Translation = Pivots[k].ToFloat(Scale),
                Scale = Vector3.Zero,
            });
        }
        scene.Roots.Add(root);
        scene.Animations.AddRange(StageAnimation.Progression(Stages, [.. Lesions.Select(l => l.Node)], 2.5f));
        return scene;
    }
}
