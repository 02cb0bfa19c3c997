using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.Engine.Physics;

/// <summary>
/// Turns presses that the interface did not take into taps on colliders: a ray from the main
/// camera through the pointer finds the nearest live collider. The press remembers its object;
/// the release goes to that object wherever the pointer is lifted. A live section plane opens the
/// colliders it cuts: taps pass through the removed part and land on the cut face.
/// </summary>
public sealed class ColliderPicker
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, SceneObject> _captured = [];
    private readonly List<Collider> _colliders = new(64);
    private readonly List<SectionPlane> _sections = new(1);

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
        _sections.Clear();
        _runtime.FindAllLive(_sections);
        var section = _sections.Find(s => s.IsLive);
        Collider? best = null;
        distance = float.MaxValue;
        foreach (var c in _colliders)
        {
            if (!c.IsLive) continue;
            float d;
            var hit = section != null && section.Cuts(c.Object) ? RaycastCut(c, ray, section, out d) : c.Raycast(ray, out d);
            if (hit && d < distance) { best = c; distance = d; }
        }
        return best;
    }

    /// <summary>
    /// A ray test against a collider opened by a section plane, as the cut solid is drawn: what lies
    /// on the removed side is passed through, and where the ray crosses the plane inside the solid
    /// it meets the cut face.
    /// </summary>
    private static bool RaycastCut(Collider c, Ray ray, SectionPlane section, out float distance)
    {
        distance = 0;
        var p = section.Plane;
        var n = new Vector3(p.X, p.Y, p.Z);
        var side = Vector3.Dot(n, ray.Origin) - p.W;   // above 0: the origin is on the removed side
        var towards = Vector3.Dot(n, ray.Direction);    // below 0: the ray heads for the kept side
        if (side > 0)
        {
            if (towards >= 0) return false;
            var enter = side / -towards;
            if (!c.RaycastFrom(ray, enter, out distance, out var inside)) return false;
            if (inside) distance = enter;
            return true;
        }
        var hit = c.Raycast(ray, out distance);
        if (towards <= 0) return hit;
        var leave = -side / towards;
        if (hit && distance <= leave) return true;
        if (!c.RaycastFrom(ray, leave, out _, out var within) || !within) return false;
        distance = leave;
        return true;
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
