/*
 * Keeps one on/off state that a pointer release or the Space or Enter key flips through IsOn,
 * whose setter notifies the listeners. A press only arms the control; the release decides. Draw
 * and DrawAfterChildren work out the same box separately, so a change to its geometry must be made
 * in both or the focus ring no longer fits.
 */
using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>A check box: a press toggles it; value-changed fires with the new state.</summary>
public sealed class Toggle : Widget, IPointerTarget, IFocusTarget
{
    private bool _isOn;
    private bool _pressed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Setting the current value again raises nothing, so a listener that writes the same
            // value back does not start a loop.
            if (_isOn == value) return;
            // Stored before the event, so listeners that read IsOn see the new state.
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public bool Interactable { get; set; } = true;
    public Bindings<bool> OnValueChanged { get; } = new();
    public float BoxSize { get; set; } = 64;
    public Color OnColor { get; set; } = Theme.Accent;
    public Color OffBorder { get; set; } = Theme.FieldBorder;

    public bool AcceptsPointer => Interactable;
    public bool CanFocus => Interactable;

    public void SetWithoutNotify(bool value) => _isOn = value;

    public void PointerPressed(PointerInfo info) => _pressed = true;
    public void PointerDragged(PointerInfo info) { }

    public void PointerReleased(PointerInfo info, bool releasedOver)
    {
        // Interactable is checked again here because it may have changed since the press;
        // releasing elsewhere cancels the toggle.
        if (_pressed && releasedOver && Interactable) IsOn = !IsOn;
        _pressed = false;
    }

    public void FocusGained() { }
    public void FocusLost() { }

    public bool HandleKey(KeyEvent key)
    {
        if (key.Key is Key.Space or Key.Enter) { IsOn = !IsOn; return true; }
        return false;
    }

    public void HandleText(int codepoint) { }

    protected internal override void Draw(in DrawContext ctx)
    {
        var r = Box.ScreenRect;
        // The row height caps the box: BoxSize 64 at scale 0.5 gives 32, and in a row 40 high it
        // starts 4 pixels down.
        var s = Math.Min(BoxSize * ctx.Scale, r.Height);
        var box = new RectF(r.X, r.Y + (r.Height - s) / 2, s, s);
        var radius = s * 0.22f;
        if (_isOn)
        {
            ctx.Renderer.FillRect(box, OnColor.WithAlpha(ctx.Opacity), radius);
            var a = new Vector2(box.X + s * 0.24f, box.Y + s * 0.52f);
            var b = new Vector2(box.X + s * 0.43f, box.Y + s * 0.70f);
            var c = new Vector2(box.X + s * 0.77f, box.Y + s * 0.32f);
            var t = Math.Max(2, s * 0.11f);
            ctx.Renderer.Line(a, b, t, Color.White.WithAlpha(ctx.Opacity));
            ctx.Renderer.Line(b, c, t, Color.White.WithAlpha(ctx.Opacity));
        }
        else
        {
            ctx.Renderer.FillRect(box, Color.White.WithAlpha(ctx.Opacity), radius);
            ctx.Renderer.StrokeRect(box, OffBorder.WithAlpha(ctx.Opacity), Math.Max(1.5f, s * 0.05f), radius);
        }
        // A translucent white layer over the finished box fades it in either state.
        if (!Interactable) ctx.Renderer.FillRect(box, new Color(255, 255, 255, (byte)(120 * ctx.Opacity)), radius);
    }

    protected internal override void DrawAfterChildren(in DrawContext ctx)
    {
        if (!ctx.Focused) return;
        var r = Box.ScreenRect;
        var s = Math.Min(BoxSize * ctx.Scale, r.Height);
        var box = new RectF(r.X, r.Y + (r.Height - s) / 2, s, s);
        ctx.Renderer.StrokeRect(box.Inset(-5 * ctx.Scale), Theme.FocusRing.WithAlpha(ctx.Opacity), 4 * ctx.Scale, s * 0.3f);
    }
}
