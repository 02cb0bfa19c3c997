/*
 * Write turns a scene definition into the bytes of a GLB file. It creates materials first, then
 * the node tree with its meshes, then animations, because each stage looks up by name what an
 * earlier one registered. AddNode recurses through the tree and fills the shared node dictionary,
 * while the accessor helpers copy vertex and index arrays into buffer views. Duplicate or
 * unresolved names stop the export with an exception.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Halvoren.ModelGen.Gltf;

/// <summary>Writes a <see cref="SceneDef"/> as binary glTF 2.0 through SharpGLTF's schema API.</summary>
public static class GlbWriter
{
    public static byte[] Write(SceneDef def)
    {
        var model = ModelRoot.CreateModel();
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var m in def.Materials)
        {
            var mat = model.CreateMaterial(m.Name);
            mat.InitializePBRMetallicRoughness();
            // The channel is a handle onto the material, so setting values through this local
            // changes the material itself.
            var baseColor = mat.FindChannel("BaseColor")!.Value;
            baseColor.Color = m.BaseColor;
            var mr = mat.FindChannel("MetallicRoughness")!.Value;
            mr.SetFactor("MetallicFactor", m.Metallic);
            mr.SetFactor("RoughnessFactor", m.Roughness);
            if (m.Emissive != Vector3.Zero)
            {
                var emissive = mat.FindChannel("Emissive")!.Value;
                emissive.Parameters.First(p => p.Name == "RGB").Value = m.Emissive;
            }
            // Only the base colour's alpha turns blending on; alpha in vertex colours has no
            // influence here.
            if (m.BaseColor.W < 1) mat.Alpha = AlphaMode.BLEND;
            // Add throws on a repeated name, so a node's material reference cannot be ambiguous.
            materials.Add(m.Name, mat);
        }

        var scene = model.UseScene(def.Name);
        // Cloning keeps the written model from sharing its extras with def.
        if (def.Extras is not null) scene.Extras = def.Extras.DeepClone();
        var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var root in def.Roots) AddNode(model, materials, nodes, root, scene.CreateNode(root.Name));

        foreach (var a in def.Animations)
        {
            var anim = model.CreateAnimation(a.Name);
            foreach (var ch in a.Channels)
            {
                // Needs the complete node tree; a channel naming an unknown node throws
                // KeyNotFoundException.
                var node = nodes[ch.Node];
                switch (ch.Path)
                {
                    case ChannelPath.Translation:
                        // Key times must be unique within a channel, or ToDictionary throws. The
                        // final true selects linear interpolation, and the value's W is ignored.
                        anim.CreateTranslationChannel(node, ch.Keys.ToDictionary(k => k.Time, k => new Vector3(k.Value.X, k.Value.Y, k.Value.Z)), true);
                        break;
                    case ChannelPath.Scale:
                        anim.CreateScaleChannel(node, ch.Keys.ToDictionary(k => k.Time, k => new Vector3(k.Value.X, k.Value.Y, k.Value.Z)), true);
                        break;
                    // Any path other than translation or scale lands here, and its value is read
                    // as a quaternion in X, Y, Z, W order.
                    default:
                        anim.CreateRotationChannel(node, ch.Keys.ToDictionary(k => k.Time, k => new Quaternion(k.Value.X, k.Value.Y, k.Value.Z, k.Value.W)), true);
                        break;
                }
            }
        }
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// The caller creates the node, under the scene or under its parent, and this method fills it
    /// before descending. Names must be unique across the whole tree, not just among siblings,
    /// because animations find nodes by name alone.
    /// </summary>
    private static void AddNode(ModelRoot model, Dictionary<string, Material> materials, Dictionary<string, Node> nodes, NodeDef def, Node node)
    {
        if (!nodes.TryAdd(def.Name, node)) throw new InvalidOperationException($"Duplicate node name '{def.Name}'.");
        if (def.Extras is not null) node.Extras = def.Extras.DeepClone();
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(def.Scale, def.Rotation, def.Translation);
        if (def.Mesh is not null)
        {
            var mesh = model.CreateMesh(def.Name);
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", VertexAccessor(model, def.Mesh.Positions, DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", VertexAccessor(model, def.Mesh.Normals, DimensionType.VEC3));
            if (def.Mesh.Colors is not null)
            {
                var view = model.UseBufferView(def.Mesh.Colors, 0, null, 0, BufferMode.ARRAY_BUFFER);
                var acc = model.CreateAccessor();
                // Four bytes make one vertex colour, so 8 bytes describe 2 vertices. The
                // normalised flag makes readers map 0..255 to 0..1.
                acc.SetVertexData(view, 0, def.Mesh.Colors.Length / 4, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true));
                prim.SetVertexAccessor("COLOR_0", acc);
            }
            prim.SetIndexAccessor(IndexAccessor(model, def.Mesh.Indices, def.Mesh.Positions.Length));
            // A missing material name gets its own error; a name absent from def.Materials fails
            // in the dictionary lookup.
            prim.Material = materials[def.Material ?? throw new InvalidOperationException($"Node '{def.Name}' has a mesh but no material.")];
            node.Mesh = mesh;
        }
        foreach (var child in def.Children) AddNode(model, materials, nodes, child, node.CreateNode(child.Name));
    }

    /// <summary>
    /// Reinterprets each Vector3 as its 12 raw bytes, tightly packed. Bounds are computed from the
    /// attached data, so UpdateBounds has to follow SetVertexData; glTF requires them for POSITION.
    /// </summary>
    private static Accessor VertexAccessor(ModelRoot model, Vector3[] data, DimensionType dim)
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, data.Length, new AttributeFormat(dim));
        acc.UpdateBounds();
        return acc;
    }

    /// <summary>
    /// Narrows indices to 16 bits, relying on each being below vertexCount. The largest accepted
    /// count, 65535, has 65534 as its top index, which leaves out 65535, the value glTF reserves
    /// for primitive restart.
    /// </summary>
    private static Accessor IndexAccessor(ModelRoot model, int[] indices, int vertexCount)
    {
        // 16-bit indices keep every part loadable by renderers whose meshes use ushort indices.
        if (vertexCount > ushort.MaxValue) throw new InvalidOperationException("A part has more vertices than 16-bit indices can address.");
        var shorts = indices.Select(i => (ushort)i).ToArray();
        var bytes = MemoryMarshal.AsBytes(shorts.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetIndexData(view, 0, shorts.Length, IndexEncodingType.UNSIGNED_SHORT);
        return acc;
    }
}
