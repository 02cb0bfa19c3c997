using System.Numerics;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>
/// A vertical scrolling viewport over its <see cref="Content"/> child. Drag, wheel and
/// flick scroll it; its children are clipped to it.
/// </summary>
public sealed class ScrollView : Widget, IPointerTarget
{
    private float _offset;
    private float _dragStartOffset;
    private float _velocity;
    private float _lastDragY;
    private double _lastDragTime;
    private bool _dragging;

    public ScrollView() => TakesPointer = true;

    /// <summary>The object that scrolls; when none is set, the view's own children scroll as placed.</summary>
    public Objects.SceneObject? Content { get; set; }

    /// <summary>Room kept below the last child when the view scrolls its own children.</summary>
    public float EndPadding { get; set; } = 32;
    public float ContentHeight { get; private set; }
    public float ViewportHeight { get; private set; }
    public bool ShowScrollbar { get; set; } = true;

    /// <summary>Scroll distance from the top, in canvas units.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0, MaxOffset);
    }

    public float MaxOffset => Math.Max(0, ContentHeight - ViewportHeight);

    public bool CanScroll => MaxOffset > 0.5f;

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - _offset / MaxOffset;
        set => Offset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    public bool AcceptsPointer => true;

    internal void SetExtent(float content, float viewport)
    {
        ContentHeight = content;
        ViewportHeight = viewport;
        _offset = Math.Clamp(_offset, 0, MaxOffset);
    }

    public void ScrollBy(float canvasUnits)
    {
        _velocity = 0;
        Offset = _offset + canvasUnits;
    }

    /// <summary>Scrolls just enough for a descendant's rectangle to be fully visible.</summary>
    public void ScrollIntoView(RectBox item)
    {
        var viewport = Box.Rect;
        var r = item.Rect;
        if (r.Top < viewport.Top) Offset = _offset - (viewport.Top - r.Top) - 24;
        else if (r.Bottom > viewport.Bottom) Offset = _offset + (r.Bottom - viewport.Bottom) + 24;
    }

    public void PointerPressed(PointerInfo info)
    {
        _dragging = true;
        _velocity = 0;
        _dragStartOffset = _offset;
        _lastDragY = info.Screen.Y;
        _lastDragTime = Time.UnscaledElapsed;
    }

    public void PointerDragged(PointerInfo info)
    {
        if (!_dragging) return;
        Offset = _dragStartOffset - (info.Screen.Y - info.Start.Y) / info.Scale;
        var now = Time.UnscaledElapsed;
        var dt = (float)(now - _lastDragTime);
        if (dt > 0.001f) _velocity = -(info.Screen.Y - _lastDragY) / info.Scale / dt;
        _lastDragY = info.Screen.Y;
        _lastDragTime = now;
    }

    public void PointerReleased(PointerInfo info, bool releasedOver)
    {
        _dragging = false;
        if (Time.UnscaledElapsed - _lastDragTime > 0.08) _velocity = 0;
    }

    protected internal override void OnFrame()
    {
        if (_dragging || MathF.Abs(_velocity) < 5) { if (!_dragging) _velocity = 0; return; }
        var dt = Time.UnscaledDeltaTime;
        Offset = _offset + _velocity * dt;
        _velocity *= MathF.Exp(-4.5f * dt);
        if (_offset <= 0 || _offset >= MaxOffset) _velocity = 0;
    }

    protected internal override void Draw(in DrawContext ctx) { }

    protected internal override void DrawAfterChildren(in DrawContext ctx)
    {
        if (!ShowScrollbar || !CanScroll) return;
        var r = Box.ScreenRect;
        var trackHeight = r.Height - 16 * ctx.Scale;
        var thumb = Math.Max(60 * ctx.Scale, trackHeight * ViewportHeight / ContentHeight);
        var y = r.Y + 8 * ctx.Scale + (trackHeight - thumb) * (_offset / MaxOffset);
        var w = 8 * ctx.Scale;
        ctx.Renderer.FillRect(new RectF(r.Right - w - 6 * ctx.Scale, y, w, thumb), Theme.Scrollbar.WithAlpha(ctx.Opacity), w / 2);
    }
}
