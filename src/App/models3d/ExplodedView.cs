using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Models3D;

/// <summary>
/// Spreads the parts of a model apart and back: each drawn part slides away from the model's
/// middle (or, for parts nested around the middle, along the vertical by its height in the
/// model), by a share of the model's size. Only positions move, so the model's own animations
/// (which turn and scale its parts) go on playing while it is spread.
/// </summary>
public sealed class ExplodedView : Component
{
    private readonly List<(Transform Part, Vector3 RestPosition, Vector3 WorldOffset)> _parts = [];
    private float _factor;
    private bool _prepared;

    /// <summary>How far the parts travel, as a share of the model's radius.</summary>
    public float Spread { get; set; } = 0.55f;
    /// <summary>
    /// The model's own way of spreading, when it has one: the travel of a part (by node name, in shares of the
    /// spread distance) from its offset to the model's middle; null keeps the radial spread for that part.
    /// </summary>
    public Func<string, Vector3, Vector3?>? Direction { get; set; }

    /// <summary>Time to spread or gather, in seconds.</summary>
    public float Duration { get; set; } = 0.6f;

    public bool Exploded { get; private set; }

    /// <summary>0 gathered, 1 fully spread.</summary>
    public float Factor => _factor;

    public void Toggle() => Set(!Exploded);

    public void Set(bool exploded)
    {
        Exploded = exploded;
        Prepare();
    }

    /// <summary>Puts the parts at once where the current goal puts them.</summary>
    public void Finish()
    {
        _factor = Exploded ? 1 : 0;
        Place();
    }

    /// <summary>One step of the spreading or gathering; the viewer calls it each frame.</summary>
    public void Advance(float dt)
    {
        var goal = Exploded ? 1f : 0f;
        if (_factor == goal) return;
        var step = dt / Math.Max(0.01f, Duration);
        _factor = goal > _factor ? Math.Min(goal, _factor + step) : Math.Max(goal, _factor - step);
        Place();
    }

    private void Place()
    {
        if (!_prepared) return;
        var eased = _factor * _factor * (3 - 2 * _factor);
        foreach (var (part, rest, offset) in _parts)
        {
            var parent = part.Parent;
            var local = offset * eased;
            if (parent != null)
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                local = Vector3.TransformNormal(local, inv);
            }
            part.LocalPosition = rest + local;
        }
    }

    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        var renderers = new List<MeshRenderer>();
        Object.GetComponentsInChildren(renderers, includeInactive: true);
        var model = Bounds.Empty;
        var boxes = new List<(Transform, Bounds)>();
        foreach (var r in renderers)
        {
            var box = r.WorldBounds;
            if (box.IsEmpty) continue;
            model = model.Encapsulate(box);
            // A primitive on a child of its node moves with the node.
            var holder = r.Object.GetComponent<Halvoren.Engine.Gltf.ModelPart>() != null ? r.Transform : r.Transform.Parent ?? r.Transform;
            boxes.Add((holder, box));
        }
        if (model.IsEmpty) return;
        var radius = model.Radius;
        var distance = radius * Spread;
        foreach (var (part, box) in boxes)
        {
            if (_parts.Exists(p => p.Part == part)) continue;
            var away = box.Center - model.Center;
            Vector3 direction;
            var name = part.Owner.GetComponent<Halvoren.Engine.Gltf.ModelPart>()?.NodeName ?? part.Owner.Name;
            if (Direction?.Invoke(name, away / Math.Max(radius, 1e-4f)) is { } own) direction = own;
            else if (away.Length() > radius * 0.12f) direction = Vector3.Normalize(away);
            else
            {
                // Nested parts share the middle: stack them by height instead.
                var height = (box.Center.Y - model.Min.Y) / Math.Max(1e-4f, model.Size.Y) - 0.5f;
                direction = new Vector3(0, height >= 0 ? 1 : -1, 0.35f * MathF.Sign(height + 1e-3f));
                direction = Vector3.Normalize(direction) * (0.5f + MathF.Abs(height));
            }
            _parts.Add((part, part.LocalPosition, direction * distance));
        }
    }
}
