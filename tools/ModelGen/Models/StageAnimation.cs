using System.Numerics;
using Halvoren.ModelGen.Gltf;

namespace Halvoren.ModelGen.Models;

/// <summary>Channels shared by the models with stages: parts that appear or go by growing from (or shrinking into) their pivot.</summary>
public static class StageAnimation
{
    /// <summary>
    /// Shows or hides a part by scale: hidden is a zero scale (nothing to draw), and the part grows out of (or
    /// shrinks back into) its pivot level by its height while it appears or disappears.
    /// </summary>
    public static ChannelDef Visibility(string node, bool from, bool to, float start, float end, float? length = null)
    {
        var shown = Vector3.One;
        var flat = new Vector3(1, 0.02f, 1);
        var keys = new List<(float, Vector4)>();
        void Add(float t, Vector3 v) => keys.Add((t, new Vector4(v, 0)));
        if (from == to)
        {
            Add(0, from ? shown : Vector3.Zero);
            Add(length ?? end, from ? shown : Vector3.Zero);
            return new ChannelDef(node, ChannelPath.Scale, keys);
        }
        Add(0, from ? shown : Vector3.Zero);
        if (to)
        {
            if (start > 0) Add(start, Vector3.Zero);
            Add(start + 0.02f, flat);
            Add(end, shown);
        }
        else
        {
            if (start > 0) Add(start, shown);
            Add(end - 0.02f, flat);
            Add(end, Vector3.Zero);
        }
        if (length is { } l && l > end) Add(l, to ? shown : Vector3.Zero);
        return new ChannelDef(node, ChannelPath.Scale, keys);
    }

    /// <summary>
    /// Holds and transitions for a sequence of stages where each stage shows one more part than the one before
    /// (parts[i] appears on entering stage i + 1): one hold clip per stage, one clip from each stage to the next.
    /// </summary>
    public static IEnumerable<AnimationDef> Progression(IReadOnlyList<string> stages, IReadOnlyList<string> parts, float transitionSeconds)
    {
        IEnumerable<ChannelDef> Pose(int from, int to, float length) =>
            parts.Select((p, i) => Visibility(p, i < from, i < to, 0, length, length));
        for (var s = 0; s < stages.Count; s++) yield return new AnimationDef(stages[s], [.. Pose(s, s, 1)]);
        for (var s = 0; s + 1 < stages.Count; s++) yield return new AnimationDef($"{stages[s]}_a_{stages[s + 1]}", [.. Pose(s, s + 1, transitionSeconds)]);
    }
}
