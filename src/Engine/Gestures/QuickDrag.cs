using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Gestures;

/// <summary>
/// Lets a finger drag its object across the screen: a drag that starts on the object's collider
/// (or a child's) moves the object so that it stays under the finger, at the same distance from
/// the main camera. Switching the component off ends any drag and ignores new ones;
/// <see cref="StopDrag"/> ends the current one (a drag-start handler may call it to refuse a drag).
/// </summary>
public sealed class QuickDrag : Component
{
    private bool _dragging;
    private Vector2 _grabOffset;
    private float _depth;

    /// <summary>When a drag of this object starts (before it moves).</summary>
    public Bindings<Gesture> OnDragStart { get; } = new();
    /// <summary>After each step that moved the object.</summary>
    public Bindings<Gesture> OnDrag { get; } = new();
    public Bindings<Gesture> OnDragEnd { get; } = new();

    public bool IsDragging => _dragging;

    /// <summary>Ends the drag under way, if any; the object stays where it is.</summary>
    public void StopDrag() => _dragging = false;

    protected internal override void OnBecameActive()
    {
        Runtime.Gestures.DragStart += Started;
        Runtime.Gestures.Drag += Stepped;
        Runtime.Gestures.DragEnd += Ended;
    }

    protected internal override void OnBecameInactive()
    {
        _dragging = false;
        Runtime.Gestures.DragStart -= Started;
        Runtime.Gestures.Drag -= Stepped;
        Runtime.Gestures.DragEnd -= Ended;
    }

    private void Started(Gesture g)
    {
        if (!IsLive || g.StartedOverInterface || !g.Picked(Object)) return;
        var camera = Camera.MainOf(Runtime);
        if (camera is null) return;
        var v = camera.WorldToViewportPoint(Transform.Position);
        if (v.Z <= 0) return;
        _depth = v.Z;
        _grabOffset = camera.ViewportToScreen(new Vector2(v.X, v.Y)) - g.StartPosition;
        _dragging = true;
        OnDragStart.Invoke(g);
        // A start handler may have stopped the drag; otherwise catch up with the finger.
        if (_dragging) MoveTo(camera, g.Position);
    }

    private void Stepped(Gesture g)
    {
        if (!_dragging || !IsLive) return;
        var camera = Camera.MainOf(Runtime);
        if (camera is null) return;
        MoveTo(camera, g.Position);
        OnDrag.Invoke(g);
    }

    private void Ended(Gesture g)
    {
        if (!_dragging) return;
        _dragging = false;
        OnDragEnd.Invoke(g);
    }

    private void MoveTo(Camera camera, Vector2 finger)
    {
        var v = camera.ScreenToViewport(finger + _grabOffset);
        Transform.Position = camera.ViewportToWorldPoint(new Vector3(v, _depth));
    }
}
