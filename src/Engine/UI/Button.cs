using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>
/// A pressable control. A click fires when a press that began on the button is released over
/// it. A button that is not interactable ignores presses and shows its disabled look.
/// </summary>
public sealed class Button : Widget, IPointerTarget, IFocusTarget
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;
    public Bindings OnClick { get; } = new();

    /// <summary>The picture whose colour shows the state (usually the Image on the same object).</summary>
    public Image? TargetImage { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(220, 224, 230);
    public Color DisabledColor { get; set; } = new(200, 200, 200, 160);
    /// <summary>Labels that dim with the button when it is disabled.</summary>
    public Label? Caption { get; set; }
    public float FocusRingRadius { get; set; } = -1;
    public bool Focusable { get; set; } = true;

    public bool IsPressed => _pressed;

    public bool AcceptsPointer => Interactable;

    public bool CanFocus => Focusable && Interactable;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        TargetImage ??= Object.GetComponent<Image>();
        if (TargetImage != null && NormalColor == Color.White) NormalColor = TargetImage.Color;
    }

    public void PointerPressed(PointerInfo info) => _pressed = true;

    public void PointerDragged(PointerInfo info) { }

    public void PointerReleased(PointerInfo info, bool releasedOver)
    {
        var was = _pressed;
        _pressed = false;
        if (was && releasedOver && Interactable) Click();
    }

    /// <summary>Fires the bound operations, as a completed click does.</summary>
    public void Click()
    {
        if (!Interactable) return;
        // An operation bound in the scene that fails (a reference the scene left empty) is logged
        // like any other handler's fault; it must not take the frame, and the application, down.
        Runtime.Lifecycle.Guard(this, "click", OnClick.Invoke);
    }

    public void FocusGained() { }
    public void FocusLost() => _pressed = false;

    public bool HandleKey(KeyEvent key)
    {
        if (key.Key is Key.Enter or Key.Space) { Click(); return true; }
        return false;
    }

    public void HandleText(int codepoint) { }

    protected internal override void Draw(in DrawContext ctx)
    {
        if (TargetImage != null)
        {
            TargetImage.StateColor = !Interactable ? Blend(NormalColor, DisabledColor)
                : _pressed ? NormalColor.Lerp(PressedColor with { A = NormalColor.A }, 0.55f) : null;
        }
    }

    protected internal override void DrawAfterChildren(in DrawContext ctx)
    {
        if (!ctx.Focused) return;
        var radius = FocusRingRadius >= 0 ? FocusRingRadius : TargetImage?.CornerRadius ?? 12;
        var grow = 6 * ctx.Scale;
        ctx.Renderer.StrokeRect(Box.ScreenRect.Inset(-grow), Theme.FocusRing.WithAlpha(ctx.Opacity), 4 * ctx.Scale, (radius + 6) * ctx.Scale);
    }

    private static Color Blend(Color normal, Color disabled) =>
        normal.Lerp(disabled, 0.65f) with { A = (byte)Math.Min(normal.A, disabled.A + 60) };
}
