/*
 * Shows the chosen option in a field and, while open, a scrollable list drawn as an overlay above
 * the canvases. Open hands the control to Runtime.Interface, which holds the open state that
 * IsOpen reads back. The field's Draw stores the scale; the overlay's Draw uses it to place the
 * list rectangle, which Contains, Press and the wheel test then check against. Choices made by
 * pointer or key end in the Value setter, which clamps the index and notifies only on a change.
 */
using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

/// <summary>
/// A drop-down: shows the caption of the chosen option and opens a scrollable list above
/// everything when pressed. Value-changed fires with the index of a newly chosen option.
/// </summary>
public sealed class Dropdown : Widget, IPointerTarget, IFocusTarget, IInterfaceOverlay
{
    private int _value;
    /// <summary>
    /// Row marked in the open list, kept apart from _value so that arrow keys can move it without
    /// firing OnValueChanged until Enter or Space commits it.
    /// </summary>
    private int _highlight;
    /// <summary>
    /// In unscaled units, like ItemHeight; drawing and hit testing multiply it by _scale.
    /// </summary>
    private float _listScroll;
    /// <summary>
    /// In screen pixels, as last drawn, so a press is tested against the list the user saw.
    /// </summary>
    private RectF _listRect;
    private float _scale = 1;

    public List<string> Options { get; } = [];
    public Bindings<int> OnValueChanged { get; } = new();
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 42;
    public float CornerRadius { get; set; } = 18;
    public float ItemHeight { get; set; } = 104;
    public int VisibleItems { get; set; } = 7;
    public Color TextColor { get; set; } = Theme.FieldText;
    /// <summary>Caption drawn in the placeholder colour while option 0 is chosen ("Estado").</summary>
    public bool FirstOptionIsPlaceholder { get; set; }
    /// <summary>A label elsewhere that mirrors the chosen option, when the scene sets one.</summary>
    public Label? CaptionText { get; set; }

    public int Value
    {
        get => _value;
        set
        {
            // An empty list needs its own case because Math.Clamp throws when the maximum is -1.
            // With three options, 5 becomes 2; if 2 was already chosen, nothing fires.
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            // Stored before the label and the handlers run, since Caption reads _value and
            // handlers may read Value.
            _value = v;
            if (CaptionText != null) CaptionText.Text = Caption;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Clamped again because Options can shrink after a choice: index 4 with two options left shows
    /// Options[1].
    /// </summary>
    public string Caption => Options.Count == 0 ? "" : Options[Math.Clamp(_value, 0, Options.Count - 1)];

    public bool IsOpen => Runtime.Interface.IsOverlayOpen(this);
    public bool AcceptsPointer => Interactable;
    public bool CanFocus => Interactable;

    /// <summary>
    /// Leaves CaptionText as it was, besides not firing OnValueChanged.
    /// </summary>
    public void SetValueWithoutNotify(int value) => _value = Math.Clamp(value, 0, Math.Max(0, Options.Count - 1));

    public void Open()
    {
        if (!Interactable || Options.Count == 0) return;
        _highlight = _value;
        // Puts the chosen row near the middle: with 7 visible rows, value 5 scrolls by (5 - 3) *
        // 104 = 208.
        _listScroll = Math.Max(0, (_value - VisibleItems / 2) * ItemHeight);
        Runtime.Interface.OpenOverlay(this);
    }

    public void Close() => Runtime.Interface.CloseOverlay(this);

    public void PointerPressed(PointerInfo info) { }
    public void PointerDragged(PointerInfo info) { }

    public void PointerReleased(PointerInfo info, bool releasedOver)
    {
        if (releasedOver) Open();
    }

    public void FocusGained() { }
    public void FocusLost() { }

    public bool HandleKey(KeyEvent key)
    {
        switch (key.Key)
        {
            case Key.Enter or Key.Space: Open(); return true;
            case Key.Down: Value = _value + 1; return true;
            case Key.Up: Value = _value - 1; return true;
            default: return false;
        }
    }

    public void HandleText(int codepoint) { }

    // ---- the open list (an overlay over every canvas)

    bool IInterfaceOverlay.Contains(Vector2 screen) => _listRect.Contains(screen);

    bool IInterfaceOverlay.Press(Vector2 screen)
    {
        if (!_listRect.Contains(screen)) return false;
        // At scale 0.5 and scroll 208, a press 26 pixels below the top gives (26 + 104) / 52 =
        // 2.5, so row 2.
        var index = (int)((screen.Y - _listRect.Y + _listScroll * _scale) / (ItemHeight * _scale));
        // Checked here because the setter would clamp an index past the end to the last option
        // instead of ignoring it.
        if (index >= 0 && index < Options.Count) Value = index;
        Close();
        return true;
    }

    bool IInterfaceOverlay.HandleKey(KeyEvent key)
    {
        switch (key.Key)
        {
            case Key.Escape: Close(); return true;
            case Key.Down: _highlight = Math.Min(Options.Count - 1, _highlight + 1); KeepVisible(); return true;
            case Key.Up: _highlight = Math.Max(0, _highlight - 1); KeepVisible(); return true;
            case Key.Enter or Key.Space: Value = _highlight; Close(); return true;
            default: return false;
        }
    }

    /// <summary>Scrolls the open list by wheel notches.</summary>
    public void ScrollList(float notches) =>
        _listScroll = Math.Clamp(_listScroll - notches * ItemHeight, 0, Math.Max(0, Options.Count * ItemHeight - ListHeight));

    private float ListHeight => Math.Min(Options.Count, VisibleItems) * ItemHeight;

    /// <summary>
    /// Scrolls just far enough to show the whole highlighted row: with 7 visible rows and no
    /// scroll, highlighting row 7 scrolls by 832 - 728 = 104.
    /// </summary>
    private void KeepVisible()
    {
        var top = _highlight * ItemHeight;
        if (top < _listScroll) _listScroll = top;
        if (top + ItemHeight > _listScroll + ListHeight) _listScroll = top + ItemHeight - ListHeight;
    }

    void IInterfaceOverlay.Closed() { }

    void IInterfaceOverlay.Draw(IRenderer renderer)
    {
        if (!IsLive) { Close(); return; }
        // Runs before the rectangle is recomputed, so the pointer is tested against the previously
        // drawn list.
        if (Runtime.Input.Wheel != 0 && _listRect.Contains(Runtime.Input.PointerPosition)) ScrollList(Runtime.Input.Wheel);
        var field = Box.ScreenRect;
        var s = _scale;
        var height = ListHeight * s;
        var below = field.Bottom + 8 * s;
        // Opens below the field if it fits with 8 pixels to spare, otherwise above it, but no
        // higher than 8 pixels from the top.
        var y = below + height <= Runtime.ScreenSize.Y - 8 ? below : Math.Max(8, field.Y - 8 * s - height);
        _listRect = new RectF(field.X, y, field.Width, height);
        for (var i = 3; i >= 1; i--)
            renderer.FillRect(_listRect.Inset(-i * 4 * s), new Color(16, 24, 40, 14), (CornerRadius + i * 4) * s);
        renderer.FillRect(_listRect, Theme.ListBackground, CornerRadius * s);
        renderer.PushClip(_listRect);
        var size = FontSize * s;
        for (var i = 0; i < Options.Count; i++)
        {
            var itemY = _listRect.Y + (i * ItemHeight - _listScroll) * s;
            // Skips rows wholly outside the list; the clip trims those partly inside.
            if (itemY + ItemHeight * s < _listRect.Y || itemY > _listRect.Bottom) continue;
            var item = new RectF(_listRect.X, itemY, _listRect.Width, ItemHeight * s);
            if (i == _highlight) renderer.FillRect(item, Theme.ListHighlight);
            var color = i == 0 && FirstOptionIsPlaceholder ? Theme.FieldPlaceholder : TextColor;
            renderer.DrawText(Options[i], new Vector2(item.X + 28 * s, item.Y + (item.Height - size) / 2), size, color, i == _value ? FontWeight.Bold : FontWeight.Regular);
        }
        renderer.PopClip();
        if (Options.Count > VisibleItems)
        {
            var track = _listRect.Height - 16 * s;
            var thumb = Math.Max(40 * s, track * VisibleItems / Options.Count);
            // The scrolled fraction moves the thumb along its free track; Math.Max keeps the
            // divisor from reaching zero.
            var ty = _listRect.Y + 8 * s + (track - thumb) * (_listScroll / Math.Max(1, Options.Count * ItemHeight - ListHeight));
            renderer.FillRect(new RectF(_listRect.Right - 14 * s, ty, 6 * s, thumb), Theme.Scrollbar, 3 * s);
        }
    }

    protected internal override void Draw(in DrawContext ctx)
    {
        // Kept for the overlay's Draw, which receives only a renderer.
        _scale = ctx.Scale;
        var r = Box.ScreenRect;
        var radius = CornerRadius * ctx.Scale;
        ctx.Renderer.FillRect(r, Theme.FieldBackground.WithAlpha(ctx.Opacity), radius);
        ctx.Renderer.StrokeRect(r, (ctx.Focused || IsOpen ? Theme.FieldBorderFocused : Theme.FieldBorder).WithAlpha(ctx.Opacity), (ctx.Focused ? 4 : 2.5f) * ctx.Scale, radius);
        var size = FontSize * ctx.Scale;
        var color = _value == 0 && FirstOptionIsPlaceholder ? Theme.FieldPlaceholder : TextColor;
        // The 80 units cut from the right keep long captions off the chevron, which reaches 48 +
        // 14 = 62 units in.
        ctx.Renderer.PushClip(r.Inset(20 * ctx.Scale, 0, 80 * ctx.Scale, 0).Intersect(Box.VisibleScreenRect));
        ctx.Renderer.DrawText(Caption, new Vector2(r.X + 28 * ctx.Scale, r.Y + (r.Height - size) / 2), size, color.WithAlpha(ctx.Opacity));
        ctx.Renderer.PopClip();
        var cx = r.Right - 48 * ctx.Scale;
        var cy = r.Y + r.Height / 2;
        var w = 14 * ctx.Scale;
        var chevron = Theme.FieldPlaceholder.WithAlpha(ctx.Opacity);
        ctx.Renderer.Line(new Vector2(cx - w, cy - w / 2), new Vector2(cx, cy + w / 2), 4 * ctx.Scale, chevron);
        ctx.Renderer.Line(new Vector2(cx, cy + w / 2), new Vector2(cx + w, cy - w / 2), 4 * ctx.Scale, chevron);
    }
}
