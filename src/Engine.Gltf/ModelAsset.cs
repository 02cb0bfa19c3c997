using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Scenes;

namespace Halvoren.Engine.Gltf;

public enum ColliderKind { None, Box, Mesh }

/// <summary>One drawable piece of a node: a mesh with its material.</summary>
public sealed record ModelPrimitive(Mesh Mesh, Material Material);

/// <summary>A node of an imported model: its name, rest pose, geometry, extra properties and children.</summary>
public sealed class ModelNode
{
    public required string Name { get; init; }
    /// <summary>Slash path of names from the model's root object ("Arcada_inferior/Diente_31").</summary>
    public required string Path { get; init; }
    public Vector3 Translation { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public List<ModelPrimitive> Primitives { get; } = [];
    public JsonObject? Extras { get; init; }
    public List<ModelNode> Children { get; } = [];

    public IEnumerable<ModelNode> Descendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.Descendants()) yield return d;
    }
}

/// <summary>
/// A model read from a glTF file, ready to be placed in scenes any number of times: the node
/// tree with meshes and materials (shared by every copy), the animations as clips whose tracks
/// name nodes by their path from the model's root object, and the file's extra properties.
/// </summary>
public sealed class ModelAsset
{
    internal ModelAsset(string name, string? path, long fileBytes, ModelNode root, List<Material> materials, List<AnimationClip> clips, JsonObject? extras, List<string> warnings)
    {
        Name = name;
        Path = path;
        FileBytes = fileBytes;
        Root = root;
        Materials = materials;
        Clips = clips;
        Extras = extras;
        Warnings = warnings;
        TriangleCount = root.Descendants().SelectMany(n => n.Primitives).Sum(p => p.Mesh.TriangleCount);
        Bounds = ComputeBounds(root, Matrix4x4.Identity);
    }

    public string Name { get; }
    public string? Path { get; }
    public long FileBytes { get; }
    /// <summary>The model's root: holds the file's top-level nodes; its path is "".</summary>
    public ModelNode Root { get; }
    public IReadOnlyList<Material> Materials { get; }
    public IReadOnlyList<AnimationClip> Clips { get; }
    public JsonObject? Extras { get; }
    /// <summary>Things of the file that were read only in part (skins, morph targets, points and lines).</summary>
    public IReadOnlyList<string> Warnings { get; }
    public int TriangleCount { get; }
    /// <summary>The model's box at rest, in its root's space.</summary>
    public Bounds Bounds { get; }

    public IEnumerable<ModelNode> Nodes => Root.Descendants();

    public ModelNode? FindNode(string name) => Nodes.FirstOrDefault(n => n.Name == name);

    public Material? FindMaterial(string name) => Materials.FirstOrDefault(m => m.Name == name);

    /// <summary>The named animation; a name the file lacks is an error that lists the names it has.</summary>
    public AnimationClip Clip(string name, bool loop = false)
    {
        var clip = Clips.FirstOrDefault(c => c.Name == name)
            ?? throw new KeyNotFoundException($"Model '{Name}' has no animation '{name}' (it has: {string.Join(", ", Clips.Select(c => c.Name))}).");
        return loop == clip.Loop ? clip : new AnimationClip(clip.Name, [.. clip.Tracks]) { Loop = loop };
    }

    /// <summary>
    /// Has the run's draw passes free their copies of the model's meshes and pictures (the owner of
    /// the model lets go of it); drawing it again uploads it anew.
    /// </summary>
    public void Release(Runtime runtime)
    {
        var pictures = new HashSet<Rendering.Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var m in Materials)
            if (m.Texture != null) pictures.Add(m.Texture);
        foreach (var p in Nodes.SelectMany(n => n.Primitives))
        {
            runtime.Release(p.Mesh);
            if (p.Material.Texture != null) pictures.Add(p.Material.Texture);
        }
        foreach (var t in pictures) runtime.Release(t);
    }

    /// <summary>
    /// Builds the model's objects under <paramref name="parent"/> (or at the scene root): one
    /// object per node with its rest pose and a <see cref="ModelPart"/>, a <see cref="MeshRenderer"/>
    /// and a collider where the node has geometry (extra primitives go on child objects).
    /// </summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null, ColliderKind colliders = ColliderKind.Mesh, string? name = null)
    {
        var root = parent is null ? scene.CreateObject(name ?? Name) : parent.AddChild(name ?? Name);
        root.AddComponent(new ModelPart { NodeName = Name, Extras = Extras?.DeepClone().AsObject() });
        foreach (var child in Root.Children) Build(root, child, colliders);
        return root;
    }

    private static void Build(SceneObject parent, ModelNode node, ColliderKind colliders)
    {
        var o = parent.AddChild(node.Name);
        o.Transform.LocalPosition = node.Translation;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        o.AddComponent(new ModelPart { NodeName = node.Name, Extras = node.Extras?.DeepClone().AsObject() });
        for (var i = 0; i < node.Primitives.Count; i++)
        {
            var holder = i == 0 ? o : o.AddChild($"{node.Name}_{i}");
            var p = node.Primitives[i];
            holder.AddComponent(new MeshRenderer { Mesh = p.Mesh, Material = p.Material });
            switch (colliders)
            {
                case ColliderKind.Mesh:
                    holder.AddComponent(new MeshCollider { Vertices = p.Mesh.Positions, Indices = p.Mesh.Indices });
                    break;
                case ColliderKind.Box:
                    holder.AddComponent(new BoxCollider { Center = p.Mesh.Bounds.Center, Size = p.Mesh.Bounds.Size });
                    break;
            }
        }
        foreach (var child in node.Children) Build(o, child, colliders);
    }

    private static Bounds ComputeBounds(ModelNode node, Matrix4x4 parentWorld)
    {
        var local = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Translation);
        var world = local * parentWorld;
        var b = Bounds.Empty;
        foreach (var p in node.Primitives) b = b.Encapsulate(p.Mesh.Bounds.Transformed(world));
        foreach (var c in node.Children) b = b.Encapsulate(ComputeBounds(c, world));
        return b;
    }
}
