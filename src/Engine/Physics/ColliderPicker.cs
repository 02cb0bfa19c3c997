using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Physics;

/// <summary>
/// Turns presses that the interface did not take into taps on colliders: a ray from the main
/// camera through the pointer finds the nearest live collider. The press remembers its object;
/// the release goes to that object wherever the pointer is lifted.
/// </summary>
public sealed class ColliderPicker
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, SceneObject> _captured = [];
    private readonly List<Collider> _colliders = new(64);

    internal ColliderPicker(Runtime runtime) => _runtime = runtime;

    /// <summary>The object a pointer pressed, while it is held.</summary>
    public SceneObject? CapturedBy(int pointerId) => _captured.GetValueOrDefault(pointerId);

    internal void ProcessInput(InputQueue input)
    {
        foreach (var e in input.Pointers)
        {
            if (e.Phase == PointerPhase.Down)
            {
                if (e.Button is PointerButton.Secondary or PointerButton.Middle) continue;
                if (_runtime.Interface.TookPointer(e.PointerId)) continue;
                var hit = Pick(e.Position);
                if (hit is null) continue;
                _captured[e.PointerId] = hit.Object;
                Tell(hit.Object, pressed: true);
            }
            else if (e.Phase == PointerPhase.Up && _captured.Remove(e.PointerId, out var target))
            {
                Tell(target, pressed: false);
            }
        }
    }

    /// <summary>Nearest live collider under a screen point, or null.</summary>
    public Collider? Pick(Vector2 screenPoint)
    {
        var camera = Camera.MainOf(_runtime);
        if (camera is null) return null;
        return PickAlong(camera.ScreenPointToRay(screenPoint), out _);
    }

    public Collider? PickAlong(Ray ray, out float distance)
    {
        _colliders.Clear();
        _runtime.FindAllLive(_colliders);
        Collider? best = null;
        distance = float.MaxValue;
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            if (c.Raycast(ray, out var d) && d < distance) { best = c; distance = d; }
        }
        return best;
    }

    private void Tell(SceneObject target, bool pressed)
    {
        if (target.IsDestroyed) return;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsLive) continue;
            _runtime.Lifecycle.Guard(c, pressed ? "tap pressed" : "tap released", pressed ? c.OnTapPressed : c.OnTapReleased);
        }
    }
}
