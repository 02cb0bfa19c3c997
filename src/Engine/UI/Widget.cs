using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>Drawing state handed to widgets: the renderer, the canvas scale, the opacity above.</summary>
public readonly record struct DrawContext(IRenderer Renderer, float Scale, float Opacity, bool Focused);

/// <summary>
/// An interface element drawn by its canvas. A widget needs a <see cref="RectBox"/> on its
/// object (added when missing). Widgets draw in window pixels from the box's screen rectangle.
/// </summary>
public abstract class Widget : Component
{
    private RectBox? _box;

    public RectBox Box => _box ??= Object.GetComponent<RectBox>() ?? Object.AddComponent(new RectBox());

    /// <summary>Whether a press on this widget's rectangle stops at it (and goes to the handler above).</summary>
    public bool TakesPointer { get; set; } = true;

    protected internal override void OnCreated() => _ = Box;

    /// <summary>Draws the widget; called by the canvas in tree order (children on top).</summary>
    protected internal abstract void Draw(in DrawContext ctx);

    /// <summary>Drawn after the children (focus rings, borders over content).</summary>
    protected internal virtual void DrawAfterChildren(in DrawContext ctx) { }

    /// <summary>Height the widget needs at a given width, in canvas units (0: no opinion).</summary>
    protected internal virtual float MeasureHeight(float width, IRenderer renderer) => 0;
}

/// <summary>A component that handles presses (buttons, toggles, fields, scroll views, drop-downs).</summary>
public interface IPointerTarget
{
    /// <summary>False while the target ignores presses (a disabled button): the press then does nothing.</summary>
    bool AcceptsPointer { get; }
    void PointerPressed(PointerInfo info);
    void PointerDragged(PointerInfo info);
    void PointerReleased(PointerInfo info, bool releasedOver);
}

/// <summary>A focusable control, reached with Tab.</summary>
public interface IFocusTarget
{
    bool CanFocus { get; }
    void FocusGained();
    void FocusLost();
    /// <summary>Returns true when the key was used.</summary>
    bool HandleKey(Halvoren.Engine.Input.KeyEvent key);
    void HandleText(int codepoint);
    SceneObject Object { get; }
}

/// <summary>Where a press is, in window pixels and in the target's canvas units.</summary>
public readonly record struct PointerInfo(int PointerId, System.Numerics.Vector2 Screen, System.Numerics.Vector2 Start, float Scale);
