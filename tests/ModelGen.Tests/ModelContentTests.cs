/*
 * Checks the packed GLB models as a consumer would see them: node names, hierarchy, clips,
 * materials, size limits and geometry. Each test loads its file through Packed, which hands out a
 * shared instance, and looks nodes up by name. General checks run over all six models, while
 * others look closer at the dentition's tooth layout and jaw motion and at the flat faces of the
 * cut models. Coordinates are those stored in the file, with Y up and the front of the mouth
 * towards +Z.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Xunit;

namespace Halvoren.ModelGen.Tests;

public class ModelContentTests
{
    /// <summary>
    /// Each row gives the file, node names, clip names and material names. The nodes are a required
    /// subset, so a model may hold more, but clips and materials must match in full: adding one to
    /// a model means adding it here. An empty clip list demands a model without animations.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> Expected => new()
    {
        {
            "denticion.glb",
            ["Denticion", "Arcada_superior", "Arcada_inferior", "Encia_superior", "Encia_inferior", "Diente_11", "Diente_48"],
            ["Abrir_boca", "Cerrar_boca"],
            ["Diente", "Encia", "Resaltado"]
        },
        {
            "molar_corte.glb",
            ["Molar_corte", "Diente", "Esmalte", "Dentina", "Pulpa", "Cemento", "Ligamento_periodontal", "Hueso_alveolar", "Encia"],
            [],
            ["Esmalte", "Dentina", "Pulpa", "Cemento", "Ligamento_periodontal", "Hueso_alveolar", "Encia", "Resaltado"]
        },
        {
            "molar_completo.glb",
            ["Molar_completo", "Diente", "Esmalte", "Dentina", "Pulpa", "Cemento", "Ligamento_periodontal", "Hueso_alveolar", "Encia"],
            [],
            ["Esmalte", "Dentina", "Pulpa", "Cemento", "Ligamento_periodontal", "Hueso_alveolar", "Encia", "Resaltado"]
        },
        {
            "periodontal.glb",
            [
                "Segmento_periodontal", "Diente_44", "Diente_45", "Diente_46", "Pulpa_46", "Cemento", "Ligamento_periodontal", "Ligamento_crestal",
                "Hueso_alveolar", "Cresta_alveolar", "Encia", "Placa", "Calculo", "Bolsa_periodontal", "Fondo_surco",
            ],
            [
                "Sano", "Gingivitis", "Periodontitis", "Tratado", "Sano_a_Gingivitis", "Gingivitis_a_Periodontitis", "Periodontitis_a_Tratado",
                "Periodontitis_a_Sano",
            ],
            ["Diente", "Pulpa", "Cemento", "Ligamento_periodontal", "Hueso_alveolar", "Encia_sana", "Encia_inflamada", "Placa", "Calculo", "Bolsa", "Resaltado"]
        },
        {
            "caries.glb",
            ["Caries", "Diente", "Esmalte", "Dentina", "Pulpa", "Caries_esmalte", "Caries_dentina", "Caries_profunda", "Hueso_alveolar", "Encia"],
            ["Sano", "Esmalte", "Dentina", "Pulpa", "Sano_a_Esmalte", "Esmalte_a_Dentina", "Dentina_a_Pulpa"],
            ["Esmalte", "Dentina", "Pulpa", "Cemento", "Ligamento_periodontal", "Hueso_alveolar", "Encia", "Caries", "Caries_profunda", "Resaltado"]
        },
        {
            "implante.glb",
            ["Implante_dental", "Diente_45", "Pulpa_45", "Hueso_alveolar", "Lecho_oseo", "Encia", "Encia_sobre_implante", "Implante", "Pilar", "Corona"],
            ["Sin_diente", "Implante", "Pilar", "Corona", "Sin_diente_a_Implante", "Implante_a_Pilar", "Pilar_a_Corona"],
            ["Diente", "Pulpa", "Cemento", "Ligamento_periodontal", "Hueso_alveolar", "Encia", "Titanio", "Ceramica", "Resaltado"]
        },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void Model_has_its_parts_animations_and_materials(string file, string[] nodes, string[] animations, string[] materials)
    {
        var model = Packed.Load(file);
        // The lookup is the assertion: it throws when the name is missing or occurs twice, so the
        // result can be dropped.
        foreach (var name in nodes) Packed.Node(model, name);
        // Sorting both sides makes the order in the file irrelevant, while a duplicate or an extra
        // name still fails.
        Assert.Equal(animations.Order(), model.LogicalAnimations.Select(a => a.Name).Order());
        Assert.Equal(materials.Order(), model.LogicalMaterials.Select(m => m.Name).Order());
        // Names must be unique because nodes are looked up by name alone; two nodes with the same
        // name make the distinct count fall short.
        Assert.Equal(model.LogicalNodes.Count, model.LogicalNodes.Select(n => n.Name).Distinct().Count());

        foreach (var node in model.LogicalNodes)
        {
            // Every node carries its Spanish name; every part is its own mesh, so it can get its own collider.
            var nombre = node.Extras?["nombre"]?.GetValue<string>();
            Assert.False(string.IsNullOrWhiteSpace(nombre), $"{file}: node {node.Name} has no 'nombre'.");
            if (node.Mesh is not null) Assert.Single(model.LogicalNodes, n => n.Mesh == node.Mesh);
        }
        foreach (var m in model.LogicalMaterials)
        {
            var color = m.FindChannel("BaseColor")!.Value.Color;
            // Alpha 1 and metallic 0 are required of each material, the one named Titanio
            // included.
            Assert.Equal(1f, color.W);
            Assert.Equal(0f, m.FindChannel("MetallicRoughness")!.Value.GetFactor("MetallicFactor"));
        }
    }

    [Theory]
    [InlineData("denticion.glb")]
    [InlineData("molar_corte.glb")]
    [InlineData("molar_completo.glb")]
    [InlineData("periodontal.glb")]
    [InlineData("caries.glb")]
    [InlineData("implante.glb")]
    public void Model_fits_budgets_and_its_meshes_are_closed_outward_solids(string file)
    {
        Assert.True(new FileInfo(Packed.ModelPath(file)).Length <= 5 * 1024 * 1024, $"{file} is over 5 MB.");
        var model = Packed.Load(file);
        var triangles = 0;
        foreach (var mesh in model.LogicalMeshes)
        {
            // One primitive per mesh is what lets the other tests read Primitives[0] and still see
            // the whole part.
            var prim = Assert.Single(mesh.Primitives);
            Assert.Equal(PrimitiveType.TRIANGLES, prim.DrawPrimitiveType);
            var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
            var normals = prim.GetVertexAccessor("NORMAL").AsVector3Array();
            // With at most 65535 vertices the highest index is 65534, which leaves out 65535, the
            // value glTF reserves for primitive restart.
            Assert.True(positions.Count <= ushort.MaxValue, $"{mesh.Name} needs more than 16-bit indices.");
            Assert.All(normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            var tris = prim.GetTriangleIndices().ToList();
            triangles += tris.Count;
            // Divergence theorem: a closed mesh with outward faces encloses a positive volume.
            double volume = 0;
            foreach (var (a, b, c) in tris)
            {
                // Each face adds the signed volume of the tetrahedron it forms with the origin.
                // The corners (1,0,0), (0,1,0), (0,0,1) give +1/6, and the same face wound the
                // other way gives -1/6, so a mesh turned inside out sums to a negative volume.
                volume += Vector3.Dot(positions[a], Vector3.Cross(positions[b], positions[c])) / 6.0;
            }
            Assert.True(volume > 0, $"{file}: {mesh.Name} encloses no positive volume ({volume}).");
        }
        // The limit holds for the whole file, summed over its meshes, not for each mesh.
        Assert.InRange(triangles, 1000, 50_000);
    }

    [Fact]
    public void Dentition_has_32_teeth_named_by_FDI_on_the_right_jaw_side_and_facing()
    {
        var model = Packed.Load("denticion.glb");
        var upper = Packed.Node(model, "Arcada_superior");
        var lower = Packed.Node(model, "Arcada_inferior");
        var teeth = model.LogicalNodes.Where(n => n.Name.StartsWith("Diente_", StringComparison.Ordinal)).ToList();
        Assert.Equal(32, teeth.Count);
        foreach (var q in new[] { 1, 2, 3, 4 })
        {
            for (var p = 1; p <= 8; p++)
            {
                // The FDI number is the quadrant followed by the position counted from the
                // midline: quadrant 4, position 6 is 46. Quadrants 1 and 2 belong to the upper
                // arch, 3 and 4 to the lower.
                var fdi = q * 10 + p;
                var node = Packed.Node(model, $"Diente_{fdi}");
                Assert.Equal(fdi, node.Extras!["fdi"]!.GetValue<int>());
                Assert.Same(q <= 2 ? upper : lower, node.VisualParent);
                var world = node.WorldMatrix;
                // Patient's right is -X (quadrants 1 and 4); crowns point down in the upper jaw, up in the lower.
                var x = world.Translation.X;
                Assert.True(q is 1 or 4 ? x < 0 : x > 0, $"Diente_{fdi} is on the wrong side (x = {x}).");
                // A tooth's own +Y points to its crown. TransformNormal leaves the translation
                // out, so only the direction is compared; for an unscaled node the 0.8 limit
                // allows a tilt of about 37 degrees from the vertical.
                var occlusal = Vector3.TransformNormal(Vector3.UnitY, world);
                Assert.True(q <= 2 ? occlusal.Y < -0.8f : occlusal.Y > 0.8f, $"Diente_{fdi} crown points the wrong way.");
                // Incisors in front of molars along the arch.
                if (p == 8)
                {
                    // Compared with the central incisor of the same quadrant, so 48 is measured
                    // against 41. It must lie more than 3 units further back, towards -Z.
                    var incisor = Packed.Node(model, $"Diente_{q * 10 + 1}").WorldMatrix.Translation;
                    Assert.True(world.Translation.Z < incisor.Z - 3, $"Diente_{fdi} is not behind the incisors.");
                }
            }
        }
        Assert.NotNull(Packed.Node(model, "Encia_superior").Mesh);
        Assert.NotNull(Packed.Node(model, "Encia_inferior").Mesh);
        Assert.Same(upper, Packed.Node(model, "Encia_superior").VisualParent);
        Assert.Same(lower, Packed.Node(model, "Encia_inferior").VisualParent);
    }

    /// <summary>
    /// The eight cases take each position from 1 to 8 once and each quadrant twice, so every tooth
    /// type and all four combinations of jaw and side are covered without listing 32 names.
    /// </summary>
    [Theory]
    [InlineData(11, "Incisivo central superior derecho")]
    [InlineData(22, "Incisivo lateral superior izquierdo")]
    [InlineData(13, "Canino superior derecho")]
    [InlineData(24, "Primer premolar superior izquierdo")]
    [InlineData(35, "Segundo premolar inferior izquierdo")]
    [InlineData(46, "Primer molar inferior derecho")]
    [InlineData(37, "Segundo molar inferior izquierdo")]
    [InlineData(48, "Tercer molar inferior derecho")]
    public void Tooth_carries_its_Spanish_name(int fdi, string nombre)
    {
        var node = Packed.Node(Packed.Load("denticion.glb"), $"Diente_{fdi}");
        Assert.Equal(nombre, node.Extras!["nombre"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("molar_corte.glb", "Esmalte")]
    [InlineData("molar_corte.glb", "Dentina")]
    [InlineData("molar_corte.glb", "Pulpa")]
    [InlineData("molar_corte.glb", "Cemento")]
    [InlineData("molar_corte.glb", "Ligamento_periodontal")]
    [InlineData("molar_corte.glb", "Hueso_alveolar")]
    [InlineData("molar_corte.glb", "Encia")]
    [InlineData("periodontal.glb", "Diente_46")]
    [InlineData("periodontal.glb", "Pulpa_45")]
    [InlineData("periodontal.glb", "Cemento")]
    [InlineData("periodontal.glb", "Ligamento_periodontal")]
    [InlineData("periodontal.glb", "Hueso_alveolar")]
    [InlineData("periodontal.glb", "Cresta_alveolar")]
    [InlineData("periodontal.glb", "Encia")]
    [InlineData("periodontal.glb", "Bolsa_periodontal")]
    public void Cut_face_is_a_flat_cap_with_nothing_else_lying_in_its_plane(string file, string node)
    {
        var prim = Packed.Node(Packed.Load(file), node).Mesh.Primitives[0];
        var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var normals = prim.GetVertexAccessor("NORMAL").AsVector3Array();
        // The cut plane is taken from the part itself, as its highest Z, so parts cut at slightly
        // different depths are each measured against their own plane.
        var plane = positions.Max(p => p.Z);
        var capArea = 0.0;
        foreach (var (a, b, c) in prim.GetTriangleIndices())
        {
            int[] corners = [a, b, c];
            // Only triangles with all three corners within 0.03 of the plane matter; the rest of
            // the surface is skipped.
            if (!corners.All(i => Math.Abs(positions[i].Z - plane) < 0.03f)) continue;
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            // The cross product is twice the triangle's area vector, so half its Z is the area as
            // seen looking straight at the cut.
            var area = Math.Abs(face.Z / 2);
            // Cap triangles are told apart by their vertex normals, which all point along +Z. This
            // relies on cap and surface having separate vertices along the rim, since a shared,
            // averaged normal would fail the test.
            if (corners.All(i => normals[i].Z > 0.999f)) capArea += area;
            // A surface triangle flat in the cut plane z-fights with the cap and shows as a seam (one that only runs
            // along the cap's edge, standing across the plane, does not).
            else if (MathF.Abs(face.Z) > 0.9f * face.Length()) Assert.True(area < 3e-3, $"{file}/{node}: surface triangle of area {area} lies in the cut plane.");
        }
        Assert.True(capArea > 0.005, $"{file}/{node} has no cap on its cut plane (area {capArea}).");
    }

    [Fact]
    public void Open_and_close_mouth_are_inverse_rotations_of_the_lower_arch()
    {
        var model = Packed.Load("denticion.glb");
        var lower = Packed.Node(model, "Arcada_inferior");
        var open = model.LogicalAnimations.Single(a => a.Name == "Abrir_boca");
        var close = model.LogicalAnimations.Single(a => a.Name == "Cerrar_boca");
        var opened = lower.GetLocalTransform(open, open.Duration).Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between the two, so 0.9999 allows a difference
        // of about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(opened, lower.GetLocalTransform(close, 0).Rotation)) > 0.9999f);
        // Closing must end at no rotation, the pose in which the arch rests.
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Identity, lower.GetLocalTransform(close, close.Duration).Rotation)) > 0.9999f);
        // Opening moves the incisors down.
        var incisor = Packed.Node(model, "Diente_31");
        // The tooth hangs from the lower arch, so its world matrix in the clip includes the jaw's
        // rotation; WorldMatrix without a clip is the rest pose it is compared with.
        Assert.True(incisor.GetWorldMatrix(open, open.Duration).Translation.Y < incisor.WorldMatrix.Translation.Y - 1);
    }
}
