using System.Numerics;
using Halvoren.ModelGen.Anatomy;
using Halvoren.ModelGen.Geometry;
using Halvoren.ModelGen.Models;
using SharpGLTF.Schema2;
using Xunit;

namespace Halvoren.ModelGen.Tests;

/// <summary>Checks of the generated anatomy against the clinical figures it is built from.</summary>
public class AnatomyTests
{
    [Theory]
    [InlineData("Encia_inferior")]
    [InlineData("Encia_superior")]
    public void Gum_is_one_closed_watertight_surface_with_no_flat_base(string node)
    {
        var prim = Packed.Node(Packed.Load("denticion.glb"), node).Mesh.Primitives[0];
        var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var normals = prim.GetVertexAccessor("NORMAL").AsVector3Array();
        // Vertices are split where the shading normal changes: weld them by position first.
        var weld = new Dictionary<(int, int, int), int>();
        int Id(int i)
        {
            var p = positions[i] * 1e5f;
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            if (!weld.TryGetValue(key, out var id)) weld[key] = id = weld.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in prim.GetTriangleIndices())
        {
            int[] v = [Id(a), Id(b), Id(c)];
            for (var k = 0; k < 3; k++)
            {
                var key = (Math.Min(v[k], v[(k + 1) % 3]), Math.Max(v[k], v[(k + 1) % 3]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        var open = edges.Count(e => e.Value != 2);
        Assert.True(open == 0, $"{node}: {open} edges are not shared by exactly two triangles.");
        // A flat face at the base (the old cut-off model base) shows as a dark slab from below.
        var flat = normals.Count(n => MathF.Abs(n.Y) > 0.999f);
        Assert.True(flat < normals.Count / 200, $"{node}: {flat} of {normals.Count} vertices lie on a flat horizontal face.");
    }

    private static double FirstInside(Func<Vec3, double> field, Func<double, Vec3> along, double from, double to)
    {
        for (var s = from; s >= to; s -= 0.05)
        {
            if (field(along(s)) < 0) return s;
        }
        return double.NaN;
    }

    [Fact]
    public void Gingival_margin_follows_the_cemento_enamel_junction_and_rises_into_a_papilla_between_neighbours()
    {
        var (upperArch, lowerArch) = Denticion.Arches();
        foreach (var (upper, arch) in new[] { (true, upperArch), (false, lowerArch) })
        {
            var teeth = Denticion.Place(arch, upper);
            var gum = Denticion.GumField(teeth, arch, upper, out _);
            var margins = new Dictionary<int, double>();
            foreach (var t in teeth)
            {
                var (_, zf, _) = t.Shape.Section(0.05);
                // Down the middle of the facial face, just outside the tooth: where the gum begins.
                var height = FirstInside(gum, y => t.Frame.ToParent(new Vec3(0, y, zf + 0.5)), 5, -4);
                var cej = t.Shape.Cej(0, zf);
                Assert.True(height - cej is > -0.5 and < 1.5, $"Margin of {t.Fdi} at {height - cej:F2} mm from the junction.");
                margins[t.Fdi] = height;
            }
            foreach (var t in teeth.Where(t => t.Fdi % 10 < 8))
            {
                var next = teeth.Single(n => n.Fdi == t.Fdi + 1);
                var up = (t.Frame.AxisY + next.Frame.AxisY).Normalized();
                var facial = (t.Frame.AxisZ + next.Frame.AxisZ).Normalized();
                // The tip: the highest gum over the embrasure between the two necks.
                var tipLocal = double.MinValue;
                for (var f = 0.3; f <= 0.7; f += 0.05)
                {
                    for (var z = -1.5; z <= 1.5; z += 0.5)
                    {
                        var foot = t.Frame.Origin + (next.Frame.Origin - t.Frame.Origin) * f + facial * z;
                        var tip = FirstInside(gum, s => foot + up * s, 8, -4);
                        if (!double.IsNaN(tip)) tipLocal = Math.Max(tipLocal, t.Frame.ToLocal(foot + up * tip).Y);
                    }
                }
                // The papilla stands clearly over the facial margin of the tooth beside it (more in front, where the junction curves more).
                var rise = next.Shape.Position <= 3 ? 2.5 : 1.0;
                Assert.True(tipLocal > margins[t.Fdi] + rise, $"Papilla {t.Fdi}/{next.Fdi} at {tipLocal:F2} mm, facial margin at {margins[t.Fdi]:F2} mm.");
            }
        }
    }

    private static Animation Clip(ModelRoot model, string name) => model.LogicalAnimations.Single(a => a.Name == name);

    /// <summary>A node's world matrix in a clip's pose (hidden parts have a zero scale, which the library's own walk refuses).</summary>
    public static Matrix4x4 Posed(Node node, Animation pose)
    {
        var m = node.GetLocalTransform(pose, 0).Matrix;
        for (var p = node.VisualParent; p != null; p = p.VisualParent) m *= p.GetLocalTransform(pose, 0).Matrix;
        return m;
    }

    /// <summary>The highest bone in the cut face at x (model units), in the pose a clip holds: where the line x meets the cap's edges.</summary>
    private static float BoneTop(ModelRoot model, Animation pose, float x)
    {
        var top = float.MinValue;
        foreach (var name in new[] { "Hueso_alveolar", "Cresta_alveolar" })
        {
            var node = Packed.Node(model, name);
            var world = Posed(node, pose);
            if (world.M22 < 1e-3f) continue; // hidden
            var prim = node.Mesh.Primitives[0];
            var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                Vector3[] v = [Vector3.Transform(positions[a], world), Vector3.Transform(positions[b], world), Vector3.Transform(positions[c], world)];
                if (v.Any(q => q.Z < -0.001f)) continue;
                for (var k = 0; k < 3; k++)
                {
                    var (p, q) = (v[k], v[(k + 1) % 3]);
                    if ((p.X - x) * (q.X - x) > 0 || p.X == q.X) continue;
                    top = MathF.Max(top, p.Y + (q.Y - p.Y) * (x - p.X) / (q.X - p.X));
                }
            }
        }
        return top;
    }

    [Theory]
    [InlineData(-0.15f)] // septum between 46 and 45
    [InlineData(0.55f)]  // septum between 45 and 44
    [InlineData(-1.32f)] // distal of 46, by the end of the segment
    public void In_periodontitis_the_bone_crest_is_lower_than_in_health_by_the_stated_loss(float x)
    {
        var model = Packed.Load("periodontal.glb");
        var levels = model.DefaultScene.Extras!["niveles"]!;
        var stated = levels["Sano"]!["cresta"]!.GetValue<double>() - levels["Periodontitis"]!["cresta"]!.GetValue<double>();
        var healthy = BoneTop(model, Clip(model, "Sano"), x);
        var diseased = BoneTop(model, Clip(model, "Periodontitis"), x);
        Assert.True(Math.Abs((healthy - diseased) * 10 - stated) < 0.5, $"Crest at {healthy * 10:F2} mm healthy, {diseased * 10:F2} mm in periodontitis; stated loss {stated} mm.");
        // The healthy crest sits about two millimetres below the junction: well under the crowns, well over the apices.
        Assert.InRange(levels["Sano"]!["cresta"]!.GetValue<double>(), -2.5, -1.5);
        Assert.InRange(levels["Periodontitis"]!["sondaje"]!.GetValue<double>(), 5, 7);
        Assert.InRange(levels["Sano"]!["sondaje"]!.GetValue<double>(), 0.5, 3);
    }

    private static IEnumerable<Vector3> Points(ModelRoot model, string node)
    {
        // Shown at full size: parts hidden in the file's own pose have a zero scale.
        var n = Packed.Node(model, node);
        var at = n.LocalTransform.Translation;
        return n.Mesh.Primitives[0].GetVertexAccessor("POSITION").AsVector3Array().Select(p => p + at);
    }

    [Fact]
    public void Caries_advances_stage_by_stage_from_the_enamel_through_the_dentine_into_the_pulp()
    {
        var model = Packed.Load("caries.glb");
        // In the tooth's space (model units): the pulp's roof under the fissure the lesions follow.
        var roof = Points(model, "Pulpa").Where(p => MathF.Abs(p.X - 0.05f) < 0.08f && p.Z > -0.08f).Max(p => p.Y);
        var enamel = Points(model, "Caries_esmalte").Min(p => p.Y);
        var dentine = Points(model, "Caries_dentina").Min(p => p.Y);
        var deep = Points(model, "Caries_profunda").Min(p => p.Y);
        Assert.True(enamel > dentine && dentine > roof && deep < roof, $"Lesions bottom at {enamel}, {dentine}, {deep}; pulp roof at {roof}.");
        string[] stages = ["Sano", "Esmalte", "Dentina", "Pulpa"];
        for (var s = 0; s < stages.Length; s++)
        {
            var clip = Clip(model, stages[s]);
            var shown = Caries.Lesions.Count(l => Packed.Node(model, l.Node).GetLocalTransform(clip, 0).Scale.Y > 0.5f);
            Assert.Equal(s, shown);
        }
    }

    [Fact]
    public void The_implant_is_fused_with_the_bone_while_the_natural_tooth_keeps_its_ligament()
    {
        var model = Packed.Load("implante.glb");
        var fixture = Points(model, "Implante").ToList();
        var axis = (fixture.Min(p => p.X) + fixture.Max(p => p.X)) / 2;
        Assert.InRange((fixture.Max(p => p.Y) - fixture.Min(p => p.Y)) * 10, 9.5f, 10.5f);
        Assert.InRange((axis - fixture.Min(p => p.X)) * 20, 3.9f, 4.3f); // a 4.1 mm implant
        var ligament = Points(model, "Ligamento_periodontal").ToList();
        Assert.NotEmpty(ligament);
        Assert.All(ligament, p => Assert.True(MathF.Abs(p.X - axis) > 0.4f, $"Ligament at {p} beside the implant."));
        Assert.Equal(46, Packed.Node(model, "Corona").Extras!["fdi"]!.GetValue<int>());
        Assert.Equal(45, Packed.Node(model, "Diente_45").Extras!["fdi"]!.GetValue<int>());
    }
}
