using System.Text.Json.Nodes;
using Halvoren.ModelGen.Anatomy;
using Halvoren.ModelGen.Geometry;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>
/// Lower first molar with its supporting tissues, as layered solids that share their boundary surfaces
/// exactly (no two tissues overlap, so their cut faces never fight for the same pixels). The section
/// version keeps the lingual half (z &lt;= 0) of a mesiodistal cut through the long axis; its cut faces look
/// towards +Z. The whole version is the same set of tissues uncut, for a section-plane effect.
/// </summary>
public static class MolarCorte
{
    public const double Scale = 0.1;
    private const double Ligament = 0.45;   // periodontal ligament width, widened to be visible
    private const double Cement = 0.4;      // cementum thickness, widened likewise
    private const double Crest = -1.6;      // alveolar crest below the cervical line

    private static readonly ToothShape Molar = ToothCatalog.Get(upper: false, position: 6);

    public sealed record Tissue(string Node, string Nombre, string Material, Func<Vec3, double> Field, Box Box, double Cell, int Budget);

    public static double Outer(Vec3 p) => Molar.Field(p);

    /// <summary>Thickness of the hard outer layer: enamel on the crown (thickest over the cusps), cementum on the root.</summary>
    private static double Layer(Vec3 p)
    {
        var cej = Molar.Cej(p.X, p.Z);
        return p.Y > cej ? Sdf.Lerp(Cement, 2.3, Sdf.SmoothStep(cej, cej + 5.0, p.Y)) : Cement;
    }

    public static double DentinOuter(Vec3 p) => Outer(p) + Layer(p);

    public static double Pulp(Vec3 p)
    {
        var d = Sdf.RoundBox(p, new Vec3(-0.2, 1.1, 0), new Vec3(2.7, 0.85, 2.0), 0.8);
        foreach (var c in Molar.Cusps)
        {
            d = Sdf.SMin(d, Sdf.Ellipsoid(p, new Vec3(c.X * 0.7, 2.6, c.Z * 0.48), new Vec3(0.6, 1.1, 0.6)), 0.7);
        }
        // One ribbon-shaped canal per root, flattened buccolingually like the roots that carry them.
        foreach (var r in Molar.Roots.Skip(1))
        {
            var canal = new RootDef(new Vec3(r.Start.X * 0.9, 0.6, 0), r.Apex + new Vec3(0, 0.35, 0), 0.36, 1.0, r.DistalCurve);
            d = Sdf.SMin(d, ToothShape.RootField(p, canal, 2.0), 0.7);
        }
        return d;
    }

    /// <summary>
    /// The jaw around the tooth before the socket is hollowed out: the alveolar process, narrow under the crest
    /// and widening into the body below, rounded at the base and at both ends.
    /// </summary>
    private static double Body(Vec3 p)
    {
        var t = Sdf.SmoothStep(Crest, -19.0, p.Y);
        var side = Sdf.Superellipse(p.X, p.Z + 0.3, Sdf.Lerp(7.0, 8.2, t), Sdf.Lerp(5.2, 6.8, t), 3.0);
        return Sdf.SMax(side, -19.5 - p.Y, 5.0);
    }

    private static double BoneEnvelope(Vec3 p)
    {
        var top = Crest - 0.6 * Math.Pow(p.X / 8.5, 2);
        return Sdf.SMax(Body(p), p.Y - top, 1.2);
    }

    /// <summary>The gum: a thin layer over the crest and the upper part of the bone, tapering down to the mucosa.</summary>
    private static double GumEnvelope(Vec3 p)
    {
        var sleeve = Body(p) - 1.1;
        var cej = Molar.Cej(p.X, p.Z);
        var margin = p.Y - (cej + 1.1 - 0.9 * Math.Pow(p.X / 8.5, 2) - 0.5 * Math.Max(Outer(p) - 0.5, 0));
        var lower = (Crest - 7.0) - p.Y;
        return Sdf.SMax(Sdf.SMax(sleeve, margin, 1.0), lower, 3.0);
    }

    public static IReadOnlyList<Tissue> Tissues(bool cut)
    {
        var zMax = cut ? 0.0 : 8.5;
        var toothBox = new Box(new Vec3(-6.8, -15.5, -6.5), new Vec3(6.8, 8.5, cut ? 0 : 6.5));
        var boneBox = new Box(new Vec3(-9.2, -21.5, -8.0), new Vec3(9.2, 0.5, cut ? 0 : 7.5));
        var gumBox = new Box(new Vec3(-10.5, -10.5, -9.5), new Vec3(10.5, 2.5, zMax));
        return
        [
            new("Esmalte", "Esmalte", "Esmalte", p => Math.Max(Math.Max(Outer(p), -DentinOuter(p)), Molar.Cej(p.X, p.Z) - p.Y), toothBox, 0.15, 5000),
            new("Dentina", "Dentina", "Dentina", p => Math.Max(DentinOuter(p), -Pulp(p)), toothBox, 0.15, 5500),
            new("Pulpa", "Pulpa", "Pulpa", Pulp, toothBox, 0.15, 2800),
            new("Cemento", "Cemento", "Cemento", p => Math.Max(Math.Max(Outer(p), -DentinOuter(p)), p.Y - Molar.Cej(p.X, p.Z)), toothBox, 0.15, 3200),
            new("Ligamento_periodontal", "Ligamento periodontal", "Ligamento_periodontal",
                p => Math.Max(Math.Max(Outer(p) - Ligament, -Outer(p)), p.Y - Crest), toothBox, 0.15, 3500),
            new("Hueso_alveolar", "Hueso alveolar", "Hueso_alveolar", p => Math.Max(BoneEnvelope(p), -(Outer(p) - Ligament)), boneBox, 0.22, 5000),
            new("Encia", "Encía", "Encia", p => Math.Max(Math.Max(GumEnvelope(p), -BoneEnvelope(p)), -Outer(p)), gumBox, 0.2, 4000),
        ];
    }

    /// <summary>Hangs the tissues' nodes in the model: the four hard tissues under the tooth, the supporting ones beside it.</summary>
    public static void AddTissues(NodeDef root, NodeDef tooth, IReadOnlyList<Tissue> tissues, IReadOnlyList<PartMesh> meshes)
    {
        for (var i = 0; i < tissues.Count; i++)
        {
            var t = tissues[i];
            var node = new NodeDef(t.Node) { Extras = new JsonObject { ["nombre"] = t.Nombre }, Mesh = meshes[i], Material = t.Material };
            if (i < 4) tooth.Add(node);
            else root.Add(node);
        }
    }

    public static SceneDef Build(bool cut)
    {
        var tissues = Tissues(cut);
        var meshes = new PartMesh[tissues.Count];
        Parallel.For(0, tissues.Count, i =>
        {
            var t = tissues[i];
            meshes[i] = PartMesh.FromField(t.Field, t.Box, t.Cell, t.Budget, Scale, Vec3.Zero);
        });
        var name = cut ? "Molar_corte" : "Molar_completo";
        var nombre = cut ? "Primer molar inferior en corte" : "Primer molar inferior";
        var scene = new SceneDef(name) { Extras = new JsonObject { ["nombre"] = nombre, ["unidad"] = "cm" } };
        scene.Materials.AddRange([Palette.Enamel, Palette.Dentin, Palette.Pulp, Palette.Cementum, Palette.Ligament, Palette.Bone, Palette.Gum(), Palette.Highlight]);
        // Lift the model so that its middle sits at the origin, where pinch and drag pivot.
        var root = new NodeDef(name) { Extras = new JsonObject { ["nombre"] = nombre }, Translation = new System.Numerics.Vector3(0, 0.6f, 0) };
        var tooth = new NodeDef("Diente") { Extras = new JsonObject { ["nombre"] = "Primer molar inferior", ["fdi"] = 46 } };
        root.Add(tooth);
        AddTissues(root, tooth, tissues, meshes);
        scene.Roots.Add(root);
        return scene;
    }
}
