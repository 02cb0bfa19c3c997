using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Animation;

/// <summary>What a track animates on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Interface box translation, x (canvas units).</summary>
    TranslationX,
    /// <summary>Interface box translation, y (canvas units).</summary>
    TranslationY,
    /// <summary>Interface box opacity.</summary>
    Opacity,
    /// <summary>Interface box uniform scale.</summary>
    BoxScale,
    /// <summary>Transform local position (x, y, z).</summary>
    LocalPosition,
    /// <summary>Transform local rotation (quaternion x, y, z, w).</summary>
    LocalRotation,
    /// <summary>Transform local scale (x, y, z).</summary>
    LocalScale,
    /// <summary>Object active flag (value above 0.5 is active); always stepped.</summary>
    Active,
}

public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public static Keyframe Scalar(float time, float value) => new(time, new Vector4(value, 0, 0, 0));
    public static Keyframe Vector(float time, Vector3 value) => new(time, new Vector4(value, 0));
    public static Keyframe Rotation(float time, Quaternion q) => new(time, new Vector4(q.X, q.Y, q.Z, q.W));
}

/// <summary>One property of one object over time; keys sorted by time, linear in between.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string targetPath, AnimatedProperty property, params Keyframe[] keys)
    {
        TargetPath = targetPath;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        if (Keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
    }

    /// <summary>Slash path from the controller's object ("" for the object itself).</summary>
    public string TargetPath { get; }
    public AnimatedProperty Property { get; }
    public Keyframe[] Keys { get; }
    /// <summary>Hold each key until the next instead of interpolating.</summary>
    public bool Step { get; init; }

    public float Duration => Keys[^1].Time;

    public Vector4 Sample(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        if (Step || Property == AnimatedProperty.Active) return a.Value;
        var t = (time - a.Time) / Math.Max(1e-6f, b.Time - a.Time);
        if (Property == AnimatedProperty.LocalRotation)
        {
            var q = Quaternion.Slerp(new Quaternion(a.Value.X, a.Value.Y, a.Value.Z, a.Value.W), new Quaternion(b.Value.X, b.Value.Y, b.Value.Z, b.Value.W), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A named set of tracks played together.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, params AnimationTrack[] tracks)
    {
        Name = name;
        Tracks = [.. tracks];
    }

    public string Name { get; }
    public List<AnimationTrack> Tracks { get; }
    public bool Loop { get; init; }

    public float Duration
    {
        get
        {
            // Read every frame by the controllers: a plain loop, which allocates nothing.
            float longest = 0;
            foreach (var t in Tracks) longest = Math.Max(longest, t.Duration);
            return longest;
        }
    }

    /// <summary>Applies the clip at <paramref name="time"/> to the objects under <paramref name="root"/>.</summary>
    public void Apply(SceneObject root, float time, Dictionary<AnimationTrack, SceneObject?> targets)
    {
        foreach (var track in Tracks)
        {
            if (!targets.TryGetValue(track, out var target))
            {
                target = track.TargetPath.Length == 0 ? root : root.Find(track.TargetPath);
                targets[track] = target;
            }
            if (target is null || target.IsDestroyed) continue;
            ApplyValue(target, track.Property, track.Sample(time));
        }
    }

    private static void ApplyValue(SceneObject o, AnimatedProperty p, Vector4 v)
    {
        switch (p)
        {
            case AnimatedProperty.TranslationX:
                if (o.GetComponent<RectBox>() is { } bx) bx.Translation = bx.Translation with { X = v.X };
                break;
            case AnimatedProperty.TranslationY:
                if (o.GetComponent<RectBox>() is { } by) by.Translation = by.Translation with { Y = v.X };
                break;
            case AnimatedProperty.Opacity:
                if (o.GetComponent<RectBox>() is { } bo) bo.Opacity = v.X;
                break;
            case AnimatedProperty.BoxScale:
                if (o.GetComponent<RectBox>() is { } bs) bs.Scale = v.X;
                break;
            case AnimatedProperty.LocalPosition:
                o.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.LocalRotation:
                o.Transform.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                break;
            case AnimatedProperty.LocalScale:
                o.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case AnimatedProperty.Active:
                o.SetActive(v.X > 0.5f);
                break;
        }
    }
}
