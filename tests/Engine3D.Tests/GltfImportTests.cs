/*
 * Follows a model from binary glTF bytes to an asset, then to scene objects, and finally to an
 * animation controller playing its clips. SmallJaw writes the bytes with SharpGLTF, using
 * Material, CubeMesh and Vertices, and most tests pass them to GltfImporter.Read. The expected
 * names, positions and triangle counts below come straight from the values set there, so a change
 * to SmallJaw must be carried into the assertions. The last test leaves glTF aside and checks how
 * a mesh is split.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using SharpGLTF.Schema2;

namespace Halvoren.Engine3D.Tests;

/// <summary>
/// Builds a small binary glTF the way our model generator does (a jaw node holding two teeth with
/// extras, a gum, two materials, an opening and a closing animation, one step-interpolated) and
/// reads it back through the importer.
/// </summary>
public class GltfImportTests
{
    /// <summary>
    /// Each cube has 12 triangles and the two teeth take one cube each, so the model has 12 * (2 +
    /// cubesInGum) triangles: 36 by default, 84 with five cubes in the gum. The budget test relies
    /// on that sum.
    /// </summary>
    internal static byte[] SmallJaw(int cubesInGum = 1)
    {
        var model = ModelRoot.CreateModel();
        var enamel = Material(model, "Diente", new Vector4(0.93f, 0.91f, 0.84f, 1), 0.32f);
        var gum = Material(model, "Encia", new Vector4(0.9f, 0.52f, 0.56f, 1), 0.55f);
        // Blending is what the importer must report as Transparent. The enamel keeps glTF's
        // default, which is opaque.
        gum.Alpha = AlphaMode.BLEND;

        var scene = model.UseScene("Muestra");
        scene.Extras = new JsonObject { ["nombre"] = "Arcada de muestra" };
        var root = scene.CreateNode("Muestra");
        var jaw = root.CreateNode("Arcada_inferior");
        jaw.Extras = new JsonObject { ["nombre"] = "Arcada inferior" };
        // The jaw's pivot sits 6 behind the teeth, and their own offset of +6 brings them back to
        // z = 0. An importer that dropped the parent's transform would therefore put them visibly
        // wrong.
        jaw.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 2, -6));
        var t31 = jaw.CreateNode("Diente_31");
        t31.Extras = new JsonObject { ["nombre"] = "Incisivo central inferior izquierdo", ["fdi"] = 31 };
        t31.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0.4f, 0, 6));
        t31.Mesh = CubeMesh(model, "Diente_31", enamel, 1);
        var t41 = jaw.CreateNode("Diente_41");
        t41.Extras = new JsonObject { ["nombre"] = "Incisivo central inferior derecho", ["fdi"] = 41 };
        t41.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(-0.4f, 0, 6));
        t41.Mesh = t31.Mesh; // the same mesh twice: read once, shared
        // Has no extras on purpose of the name test below: the part must fall back to its node
        // name and have no tooth number.
        var encia = jaw.CreateNode("Encia_inferior");
        encia.Mesh = CubeMesh(model, "Encia_inferior", gum, cubesInGum);

        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        // The last argument asks for linear interpolation when true. "Saltar" below passes false,
        // which writes a stepped channel.
        model.CreateAnimation("Abrir_boca").CreateRotationChannel(jaw, new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1.2f] = open }, true);
        model.CreateAnimation("Cerrar_boca").CreateRotationChannel(jaw, new Dictionary<float, Quaternion> { [0] = open, [1.2f] = Quaternion.Identity }, true);
        // The first and last keys equal the tooth's rest position, so the jump begins and ends
        // where the node already stands.
        model.CreateAnimation("Saltar").CreateTranslationChannel(t31, new Dictionary<float, Vector3> { [0] = new(0.4f, 0, 6), [0.5f] = new(0.4f, 1, 6), [1] = new(0.4f, 0, 6) }, false);
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// The material needs its PBR channels set up before FindChannel can return them. A channel is
    /// a struct, so C# demands a local variable before its Color can be set; the setter still
    /// writes through to the material.
    /// </summary>
    private static SharpGLTF.Schema2.Material Material(ModelRoot model, string name, Vector4 color, float roughness)
    {
        var m = model.CreateMaterial(name);
        m.InitializePBRMetallicRoughness();
        var baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Color = color;
        var mr = m.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0);
        mr.SetFactor("RoughnessFactor", roughness);
        return m;
    }

    /// <summary>A mesh of <paramref name="count"/> unit cubes side by side (12 triangles each).</summary>
    private static SharpGLTF.Schema2.Mesh CubeMesh(ModelRoot model, string name, SharpGLTF.Schema2.Material material, int count)
    {
        var cube = Meshes.Cube();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        // Cubes sit 1.5 apart, which leaves a gap of 0.5 between unit cubes. Normals are copied
        // unchanged because moving a cube does not turn its faces.
        for (var k = 0; k < count; k++)
        {
            // Taken before this cube's vertices are added: its indices count from 0, so they must
            // be shifted past the vertices already in the list, or every cube would draw the first
            // one. Indices are 16-bit, which limits the whole mesh to 65536 vertices.
            var b = positions.Count;
            positions.AddRange(cube.Positions.Select(p => p + new Vector3(k * 1.5f, 0, 0)));
            normals.AddRange(cube.Normals);
            indices.AddRange(cube.Indices.Select(i => (ushort)(b + i)));
        }
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, [.. positions]));
        prim.SetVertexAccessor("NORMAL", Vertices(model, [.. normals]));
        var bytes = MemoryMarshal.AsBytes(indices.ToArray().AsSpan()).ToArray();
        // The null length takes the bytes to their end and the stride of 0 means tightly packed.
        // Indices and vertices need separate views, since each view is marked for one kind of
        // buffer.
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetIndexData(view, 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(acc);
        prim.Material = material;
        return mesh;
    }

    private static Accessor Vertices(ModelRoot model, Vector3[] data)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        // glTF requires minimum and maximum values on position accessors, so the bounds must be
        // computed once the data is set.
        acc.UpdateBounds();
        return acc;
    }

    [Fact]
    public void The_node_tree_parts_materials_and_clips_come_through()
    {
        var asset = GltfImporter.Read(SmallJaw(), "muestra");

        // Skips the asset's first node, which stands ahead of the five that SmallJaw created.
        // Paths join node names from the root down.
        Assert.Equal(["Muestra", "Muestra/Arcada_inferior", "Muestra/Arcada_inferior/Diente_31", "Muestra/Arcada_inferior/Diente_41", "Muestra/Arcada_inferior/Encia_inferior"],
            asset.Nodes.Skip(1).Select(n => n.Path));
        Assert.Equal(["Abrir_boca", "Cerrar_boca", "Saltar"], asset.Clips.Select(c => c.Name));
        // Three cubes of 12. The mesh shared by the two teeth counts once for each node that uses
        // it.
        Assert.Equal(36, asset.TriangleCount);
        Assert.Equal("Arcada de muestra", asset.Extras?["nombre"]?.GetValue<string>());
        Assert.Same(asset.FindNode("Diente_31")!.Primitives[0].Mesh, asset.FindNode("Diente_41")!.Primitives[0].Mesh);

        var diente = asset.FindMaterial("Diente")!;
        Assert.Equal(new Vector4(0.93f, 0.91f, 0.84f, 1), diente.BaseColor);
        Assert.Equal(0.32f, diente.Roughness, 5);
        Assert.False(diente.Transparent);
        Assert.True(asset.FindMaterial("Encia")!.Transparent);

        var jump = asset.Clip("Saltar").Tracks.Single();
        // Step is true because the channel was written without linear interpolation.
        Assert.Equal(("Muestra/Arcada_inferior/Diente_31", AnimatedProperty.LocalPosition, true), (jump.TargetPath, jump.Property, jump.Step));
        var e = Assert.Throws<KeyNotFoundException>(() => asset.Clip("Bailar"));
        // The error lists the clips that do exist, so a misspelt name can be put right from the
        // message.
        Assert.Contains("Abrir_boca, Cerrar_boca, Saltar", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_instance_has_objects_with_the_rest_pose_renderers_colliders_and_the_spanish_names()
    {
        var asset = GltfImporter.Read(SmallJaw(), "muestra");
        SceneObject model = null!;
        var world = new World(s => model = asset.Instantiate(s));
        world.Step();

        var tooth = model.Find("Muestra/Arcada_inferior/Diente_31")!;
        // Jaw (0, 2, -6) plus tooth (0.4, 0, 6) gives (0.4, 2, 0) in the world.
        Assert.Equal(new Vector3(0.4f, 2, 0), tooth.Transform.Position);
        var part = tooth.GetComponent<ModelPart>()!;
        Assert.Equal(("Incisivo central inferior izquierdo", 31), (part.Nombre, part.Fdi));
        var gum = ModelPart.Of(model.Find("Muestra/Arcada_inferior/Encia_inferior"))!;
        Assert.Null(gum.Fdi);
        Assert.Equal("Encia inferior", gum.DisplayName); // no Spanish name in the file: the node's name
        Assert.Equal("Diente", tooth.GetComponent<MeshRenderer>()!.Material!.Name);

        // The mesh collider makes the tooth tappable where it is drawn.
        var hit = world.Runtime.Picking.Pick(world.ScreenOf(tooth.Transform.Position));
        Assert.Same(tooth, hit?.Object);
        Assert.IsType<MeshCollider>(hit);

        // A second copy goes into the scene while it is running, this time with boxes. The box
        // takes its size from the unit cube, and a node without a mesh gets no collider.
        var boxed = asset.Instantiate(world.Scene, colliders: ColliderKind.Box, name: "Copia");
        Assert.Equal(Vector3.One, boxed.Find("Muestra/Arcada_inferior/Diente_41")!.GetComponent<BoxCollider>()!.Size);
        Assert.Null(boxed.Find("Muestra")!.GetComponent<Collider>());
    }

    [Fact]
    public void A_controller_built_from_the_clips_moves_between_states_on_triggers()
    {
        var asset = GltfImporter.Read(SmallJaw(), "muestra");
        SceneObject model = null!;
        AnimationController animator = null!;
        var world = new World(s =>
        {
            model = asset.Instantiate(s);
            // The graph is a loop of four states. The two moving states carry a clip and leave
            // when it ends; the two resting ones have no clip and wait for a trigger.
            animator = model.AddComponent(new AnimationController
            {
                Graph = new AnimationGraph("Cerrada")
                    .State("Cerrada")
                    .State("Abriendo", asset.Clip("Abrir_boca"))
                    .State("Abierta")
                    .State("Cerrando", asset.Clip("Cerrar_boca"))
                    .OnTrigger("Cerrada", "Abrir", "Abriendo")
                    .AtEnd("Abriendo", "Abierta")
                    .OnTrigger("Abierta", "Cerrar", "Cerrando")
                    .AtEnd("Cerrando", "Cerrada"),
            });
        });
        var jaw = model.Find("Muestra/Arcada_inferior")!;
        world.Step();
        Assert.True(animator.IsInState("Cerrada"));

        animator.SetTrigger("Cerrar"); // no way out of "Cerrada" on that trigger
        world.Step();
        Assert.True(animator.IsInState("Cerrada"));
        // Cleared so it cannot act later: a "Cerrar" still set on reaching "Abierta" would start
        // the closing at once.
        animator.ResetTrigger("Cerrar");

        animator.SetTrigger("Abrir");
        world.Step();
        Assert.True(animator.IsInState("Base Layer.Abriendo"));
        world.StepFor(0.6);
        // The W of a unit quaternion is the cosine of half its angle, so twice its arc cosine
        // gives the angle in radians. Half of the 1.2 s clip should give about 0.2 of the full
        // 0.4; the range leaves room for frame steps.
        var halfway = 2 * MathF.Acos(jaw.Transform.LocalRotation.W);
        Assert.InRange(halfway, 0.15f, 0.25f);
        // 0.6 + 0.7 = 1.3 s passes the clip's end at 1.2 s. "Abierta" has no clip, so the jaw must
        // hold the last pose.
        world.StepFor(0.7);
        Assert.True(animator.IsInState("Abierta"));
        Assert.Equal(0.4f, 2 * MathF.Acos(jaw.Transform.LocalRotation.W), 3);

        animator.SetTrigger("Cerrar");
        world.StepFor(1.4);
        Assert.True(animator.IsInState("Cerrada"));
        // An exact comparison: the closing clip must land on its last key, not just near it.
        Assert.Equal(Quaternion.Identity, jaw.Transform.LocalRotation);
    }

    [Fact]
    public void Models_over_the_triangle_or_size_budget_and_files_that_are_not_gltf_are_refused()
    {
        // Two teeth at 12 and five gum cubes at 60 make 84 triangles. The read at a limit of 84
        // then shows that the limit itself is allowed.
        var big = Assert.Throws<ModelBudgetException>(() => GltfImporter.Read(SmallJaw(cubesInGum: 5), "grande", new ImportLimits(MaxTriangles: 80)));
        Assert.Equal("Model 'grande' has 84 triangles; the limit is 80.", big.Message);
        Assert.NotNull(GltfImporter.Read(SmallJaw(cubesInGum: 5), "justo", new ImportLimits(MaxTriangles: 84)));

        var bytes = SmallJaw();
        // One byte under the file's length is enough to refuse it.
        var heavy = Assert.Throws<ModelBudgetException>(() => GltfImporter.Read(bytes, "pesado", new ImportLimits(MaxFileBytes: bytes.Length - 1)));
        Assert.Contains("bytes; the limit is", heavy.Message, StringComparison.Ordinal);

        // Starts with the four letters that open a binary glTF, so recognising those alone is not
        // enough to accept the file.
        Assert.Throws<InvalidDataException>(() => GltfImporter.Read("glTF but not really"u8.ToArray(), "roto"));
        Assert.Throws<FileNotFoundException>(() => GltfImporter.Load(Path.Combine(Path.GetTempPath(), "no-such-model.glb")));
    }

    [Fact]
    public void Meshes_too_large_for_16_bit_indices_split_into_whole_triangles()
    {
        var cube = Meshes.Cube();
        // A limit of ten lets a 12-triangle cube test the splitting, without a mesh of more than
        // 65536 vertices.
        var pieces = cube.Split(maxVertices: 10);
        Assert.All(pieces, p => Assert.True(p.VertexCount <= 10));
        // The total catches a triangle that was repeated, which the set comparison below cannot
        // see. The sets catch one that was lost or changed.
        Assert.Equal(cube.TriangleCount, pieces.Sum(p => p.TriangleCount));
        var original = Enumerable.Range(0, cube.TriangleCount).Select(t => Triangle(cube, t)).ToHashSet();
        var rebuilt = pieces.SelectMany(p => Enumerable.Range(0, p.TriangleCount).Select(t => Triangle(p, t))).ToHashSet();
        Assert.True(original.SetEquals(rebuilt));
    }

    /// <summary>
    /// Compares corners by position because each piece numbers its vertices anew. Triangle t uses
    /// indices 3t to 3t + 2, so t = 2 reads 6, 7 and 8. Corner order is kept, so a flipped triangle
    /// counts as different. The full type name is needed because SharpGLTF has a Mesh as well.
    /// </summary>
    private static (Vector3, Vector3, Vector3) Triangle(Halvoren.Engine.Rendering3D.Mesh m, int t) =>
        (m.Positions[m.Indices[3 * t]], m.Positions[m.Indices[3 * t + 1]], m.Positions[m.Indices[3 * t + 2]]);
}
