using System.Numerics;
using System.Text.Json.Nodes;
using Halvoren.ModelGen.Geometry;

namespace Halvoren.ModelGen.Gltf;

/// <summary>PBR metallic-roughness material as written to glTF.</summary>
public sealed record MaterialDef(string Name, Vector4 BaseColor, float Metallic, float Roughness)
{
    public Vector3 Emissive { get; init; } = Vector3.Zero;
}

/// <summary>A scene node; its mesh, when present, is written as a mesh of the same name with one primitive.</summary>
public sealed class NodeDef(string name)
{
    public string Name { get; } = name;
    public JsonObject? Extras { get; init; }
    public Vector3 Translation { get; set; } = Vector3.Zero;
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public PartMesh? Mesh { get; init; }
    public string? Material { get; init; }
    public List<NodeDef> Children { get; } = [];

    public NodeDef Add(NodeDef child)
    {
        Children.Add(child);
        return this;
    }

    public IEnumerable<NodeDef> Descendants()
    {
        yield return this;
        foreach (var c in Children)
        {
            foreach (var d in c.Descendants()) yield return d;
        }
    }
}

public enum ChannelPath
{
    Translation,
    Rotation,
    Scale,
}

/// <summary>One animated property of one node, linear interpolation between keys (time in seconds).</summary>
public sealed record ChannelDef(string Node, ChannelPath Path, IReadOnlyList<(float Time, Vector4 Value)> Keys);

public sealed record AnimationDef(string Name, IReadOnlyList<ChannelDef> Channels);

public sealed class SceneDef(string name)
{
    public string Name { get; } = name;
    public JsonObject? Extras { get; init; }
    public List<MaterialDef> Materials { get; } = [];
    public List<NodeDef> Roots { get; } = [];
    public List<AnimationDef> Animations { get; } = [];

    public int TriangleCount => Roots.SelectMany(r => r.Descendants()).Sum(n => n.Mesh?.TriangleCount ?? 0);
}
