using System.Globalization;
using System.Text.Json.Nodes;
using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Gltf;

/// <summary>
/// What a model file says about one of its nodes: the node's own name and its extra properties
/// (the Spanish name "nombre", a tooth's FDI number "fdi", and whatever else the file carries).
/// </summary>
public sealed class ModelPart : Component
{
    public string NodeName { get; set; } = "";

    /// <summary>The node's extra properties, as the file has them (null when it has none).</summary>
    public JsonObject? Extras { get; set; }

    /// <summary>The Spanish name of the part ("nombre"), or null.</summary>
    public string? Nombre => Extra("nombre");

    /// <summary>The FDI number of a tooth ("fdi"), or null for other parts.</summary>
    public int? Fdi => Extras?["fdi"] is JsonValue v && v.TryGetValue<int>(out var n) ? n
        : int.TryParse(Extra("fdi"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;

    /// <summary>The name to show: the Spanish name, or the node's name with spaces for underscores.</summary>
    public string DisplayName => Nombre is { Length: > 0 } n ? n : NodeName.Replace('_', ' ');

    /// <summary>An extra property as text (numbers in the invariant culture), or null.</summary>
    public string? Extra(string key)
    {
        var node = Extras?[key];
        if (node is null) return null;
        if (node is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s)) return s;
            if (v.TryGetValue<double>(out var d)) return d.ToString(CultureInfo.InvariantCulture);
            if (v.TryGetValue<bool>(out var b)) return b ? "true" : "false";
        }
        return node.ToJsonString();
    }

    /// <summary>The nearest part at or above an object (a tapped collider's object, say).</summary>
    public static ModelPart? Of(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<ModelPart>() is { } part) return part;
        return null;
    }
}
