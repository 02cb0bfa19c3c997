/*
 * Keeps a string with a caret and a selection anchor, changes them from typed text, keys, pasted
 * text and the pointer, and draws the result. InterfaceSystem feeds it: codepoints go to
 * HandleText, keys to HandleKey, presses and drags to the pointer methods. Inserted text passes
 * through Insert, and edits report the whole new text through Changed. Drawing and hit testing
 * work on DisplayText, so DisplayIndex and TextIndex convert between its positions and those in
 * the text. DrawSingleLine also updates the horizontal scroll, which IndexAt reads to place the
 * next press.
 */
using System.Numerics;
using System.Text;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;

namespace Halvoren.Engine.UI;

public enum ContentType { Standard, Email, Password, Integer, Name }

/// <summary>
/// A text entry. Editing works on whole codepoints; the caret, selection, clipboard and
/// password masking behave as in any desktop field. Value-changed fires on every edit;
/// end-edit fires when the field loses the focus or Enter is pressed.
/// </summary>
public sealed class InputField : Widget, IPointerTarget, IFocusTarget
{
    private string _text = "";
    /// <summary>
    /// Caret and anchor are UTF-16 indexes into _text, from 0 to its length. The selection lies
    /// between them, with either one first, and is empty when they are equal.
    /// </summary>
    private int _caret;
    private int _anchor;
    private float _scrollX;
    private double _caretBlinkStart;

    public string Text
    {
        get => _text;
        set
        {
            // Null becomes empty, and no handler fires. The selection collapses and the caret is
            // cut to the new length: at 8, with a new text of 5, it moves to 5. Insert applies the
            // character limit and content type; this setter does not.
            _text = value ?? "";
            _caret = _anchor = Math.Min(_caret, _text.Length);
        }
    }

    public string Placeholder { get; set; } = "";
    public ContentType ContentType { get; set; }
    /// <summary>Most codepoints the field accepts (0: no limit).</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 42;
    public float CornerRadius { get; set; } = 18;
    public float PaddingX { get; set; } = 28;
    public Color Background { get; set; } = Theme.FieldBackground;
    public Color TextColor { get; set; } = Theme.FieldText;
    public Color PlaceholderColor { get; set; } = Theme.FieldPlaceholder;
    public Color BorderColor { get; set; } = Theme.FieldBorder;
    /// <summary>Shown under the border in an error colour when set (a hint such as "Mail incorrecto").</summary>
    public bool ShowError { get; set; }
    /// <summary>Glyph of a password field's masked codepoints.</summary>
    public char MaskCharacter { get; set; } = '•';

    public Bindings<string> OnValueChanged { get; } = new();
    public Bindings<string> OnEndEdit { get; } = new();
    /// <summary>Enter in a single-line field (a form binds its send operation here).</summary>
    public Bindings<string> OnSubmit { get; } = new();

    public int CaretIndex => _caret;
    public bool HasSelection => _caret != _anchor;
    public bool IsFocused => Runtime.Interface.Focused == this;
    public bool AcceptsPointer => Interactable;
    public bool CanFocus => Interactable;

    private IClipboard Clipboard => Runtime.Services.Find<IClipboard>() ?? FallbackClipboard;
    /// <summary>
    /// One static instance, so without a clipboard service text can still be copied from one field
    /// to another.
    /// </summary>
    private static readonly MemoryClipboard FallbackClipboard = new();

    /// <summary>Replaces the text as if the user selected everything and typed it, firing the handlers.</summary>
    public void TypeText(string text)
    {
        Runtime.Interface.Focus(this);
        SelectAll();
        // Each step notifies: typing "xyz" over "ab" reports "", "x", "xy" and "xyz" when the
        // field accepts them all.
        if (_text.Length > 0) DeleteSelection(notify: true);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n' && !MultiLine) continue;
            HandleText(rune.Value);
        }
        Runtime.Interface.Focus(null);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    public void FocusGained()
    {
        _caretBlinkStart = Time.UnscaledElapsed;
    }

    public void FocusLost()
    {
        _anchor = _caret;
        // InterfaceSystem changes Focused before it calls FocusLost, so IsFocused is already false
        // when the end-edit handlers start.
        OnEndEdit.Invoke(_text);
    }

    public void PointerPressed(PointerInfo info)
    {
        var index = IndexAt(info.Screen, info.Scale);
        _caret = _anchor = index;
        _caretBlinkStart = Time.UnscaledElapsed;
    }

    /// <summary>
    /// Moves the caret alone; the anchor stays where the press put it, which selects the range
    /// between.
    /// </summary>
    public void PointerDragged(PointerInfo info) => _caret = IndexAt(info.Screen, info.Scale);

    public void PointerReleased(PointerInfo info, bool releasedOver) { }

    public void HandleText(int codepoint)
    {
        if (Insert(codepoint)) Changed();
    }

    /// <summary>Types one codepoint over the selection; true when the text changed.</summary>
    private bool Insert(int codepoint)
    {
        // Control characters are refused but a newline passes, so TypeText and Paste deal with it
        // themselves for single-line fields.
        if (!Interactable || codepoint < 0x20 && codepoint != '\n') return false;
        if (codepoint == 0x7F) return false;
        if (ContentType == ContentType.Integer && (codepoint < '0' || codepoint > '9')) return false;
        var insert = TextEditing.FromCodepoint(codepoint);
        if (insert.Length == 0) return false;
        // Read before the deletion, which collapses the selection. The limit is checked after it,
        // so typing over part of a full field works: with limit 5 and "lo" selected in "hello", 3
        // remain and the insert fits. If there is still no room, the deletion alone counts as a
        // change.
        var changed = HasSelection;
        if (HasSelection) DeleteSelection(notify: false);
        if (CharacterLimit > 0 && TextEditing.CodepointCount(_text) >= CharacterLimit) return changed;
        _text = _text.Insert(_caret, insert);
        _caret += insert.Length;
        _anchor = _caret;
        return true;
    }

    /// <summary>
    /// True claims the key; on false InterfaceSystem goes on to look for a matching KeyShortcut.
    /// </summary>
    public bool HandleKey(KeyEvent key)
    {
        if (!Interactable) return false;
        var ctrl = (key.Modifiers & KeyModifiers.Control) != 0;
        var shift = (key.Modifiers & KeyModifiers.Shift) != 0;
        _caretBlinkStart = Time.UnscaledElapsed;
        switch (key.Key)
        {
            case Key.Backspace:
                if (HasSelection) DeleteSelection(notify: true);
                else if (_caret > 0)
                {
                    var from = ctrl ? TextEditing.PreviousWord(_text, _caret) : TextEditing.Previous(_text, _caret);
                    _text = _text.Remove(from, _caret - from);
                    _caret = _anchor = from;
                    Changed();
                }
                return true;
            case Key.Delete:
                if (HasSelection) DeleteSelection(notify: true);
                else if (_caret < _text.Length)
                {
                    var to = ctrl ? TextEditing.NextWord(_text, _caret) : TextEditing.Next(_text, _caret);
                    _text = _text.Remove(_caret, to - _caret);
                    Changed();
                }
                return true;
            case Key.Left:
                // With a selection and no Shift the caret goes to the selection's edge instead of
                // stepping: from 2..5, Left gives 2 and Right gives 5.
                MoveCaret(HasSelection && !shift ? Math.Min(_caret, _anchor) : ctrl ? TextEditing.PreviousWord(_text, _caret) : TextEditing.Previous(_text, _caret), shift);
                return true;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? Math.Max(_caret, _anchor) : ctrl ? TextEditing.NextWord(_text, _caret) : TextEditing.Next(_text, _caret), shift);
                return true;
            case Key.Home:
                MoveCaret(0, shift);
                return true;
            case Key.End:
                MoveCaret(_text.Length, shift);
                return true;
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.C when ctrl:
                // A password is not copied or cut, yet the key is claimed, so it goes no further.
                if (HasSelection && ContentType != ContentType.Password) Clipboard.SetText(Selected());
                return true;
            case Key.X when ctrl:
                if (HasSelection && ContentType != ContentType.Password)
                {
                    Clipboard.SetText(Selected());
                    DeleteSelection(notify: true);
                }
                return true;
            case Key.V when ctrl:
                Paste(Clipboard.GetText());
                return true;
            case Key.Enter:
                // Ctrl+Enter passes this line and submits, since plain Enter is needed for line
                // breaks in a multi-line field.
                if (MultiLine && !ctrl) { HandleText('\n'); return true; }
                // Submit handlers run while the field still has the focus; dropping it afterwards
                // is what fires end-edit.
                OnSubmit.Invoke(_text);
                Runtime.Interface.Focus(null);
                return true;
            case Key.Escape:
                Runtime.Interface.Focus(null);
                return true;
            case Key.Space:
                return true; // the space itself arrives as text
            default:
                return false;
        }
    }

    /// <summary>Inserts clipboard text, dropping line breaks in a single-line field and control characters.</summary>
    public void Paste(string text)
    {
        var clean = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            // Dropping the carriage return makes "a\r\nb" paste as "a b" in a single-line field,
            // with one space for the pair.
            if (rune.Value is '\r') continue;
            if (rune.Value == '\n' && !MultiLine) { clean.Append(' '); continue; }
            if (rune.Value < 0x20 && rune.Value != '\n') continue;
            clean.Append(rune.ToString());
        }
        // One paste is one edit: a single value-changed with the final text, also when the pasted
        // text is all filtered out and only the selection went.
        var changed = HasSelection && Interactable;
        if (changed) DeleteSelection(notify: false);
        // The |= operator calls Insert for each codepoint even once changed is true; || would stop
        // after the first success.
        foreach (var rune in clean.ToString().EnumerateRunes()) changed |= Insert(rune.Value);
        if (changed) Changed();
    }

    private string Selected()
    {
        var a = Math.Min(_caret, _anchor);
        var b = Math.Max(_caret, _anchor);
        return _text[a..b];
    }

    /// <summary>
    /// Callers make sure there is something selected; an empty range removes nothing but would
    /// still notify.
    /// </summary>
    private void DeleteSelection(bool notify)
    {
        var a = Math.Min(_caret, _anchor);
        var b = Math.Max(_caret, _anchor);
        _text = _text.Remove(a, b - a);
        _caret = _anchor = a;
        if (notify) Changed();
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void Changed() => OnValueChanged.Invoke(_text);

    /// <summary>The text as drawn (masked in a password field).</summary>
    public string DisplayText
    {
        get
        {
            if (ContentType != ContentType.Password) return _text;
            return new string(MaskCharacter, TextEditing.CodepointCount(_text));
        }
    }

    /// <summary>
    /// Counts the codepoints before the index in a password field, where each is drawn as one
    /// glyph. With a two-unit codepoint between two letters, text index 3 is display index 2, and
    /// TextIndex turns 2 back into 3.
    /// </summary>
    private int DisplayIndex(int textIndex) =>
        ContentType == ContentType.Password ? TextEditing.CodepointCount(_text[..textIndex]) : textIndex;

    private int TextIndex(int displayIndex)
    {
        if (ContentType != ContentType.Password) return displayIndex;
        var i = 0;
        for (var n = 0; n < displayIndex && i < _text.Length; n++) i = TextEditing.Next(_text, i);
        return i;
    }

    /// <summary>
    /// Finds the codepoint boundary closest to the pointer's x by measuring each prefix of the
    /// drawn text. With prefix widths 0, 10 and 20 and x at 14 it picks 1; on a tie the earlier
    /// boundary wins. Padding and scroll must match what the drawing uses, or the caret lands away
    /// from the pointer.
    /// </summary>
    private int IndexAt(Vector2 screen, float scale)
    {
        var r = Box.ScreenRect;
        var size = FontSize * scale;
        var display = DisplayText;
        var x = screen.X - (r.X + PaddingX * scale) + _scrollX;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= display.Length; i = i == display.Length ? i + 1 : TextEditing.Next(display, i))
        {
            var w = Runtime.Renderer.MeasureText(display[..i], size);
            var d = MathF.Abs(w - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i == display.Length) break;
        }
        return TextIndex(best);
    }

    protected internal override void Draw(in DrawContext ctx)
    {
        var r = Box.ScreenRect;
        var renderer = ctx.Renderer;
        var radius = CornerRadius * ctx.Scale;
        var focused = ctx.Focused;
        renderer.FillRect(r, (Interactable ? Background : Background.Darken(0.05f)).WithAlpha(ctx.Opacity), radius);
        var border = ShowError ? new Color(200, 50, 50) : focused ? Theme.FieldBorderFocused : BorderColor;
        renderer.StrokeRect(r, border.WithAlpha(ctx.Opacity), (focused || ShowError ? 4 : 2.5f) * ctx.Scale, radius);

        var size = FontSize * ctx.Scale;
        var pad = PaddingX * ctx.Scale;
        var inner = new RectF(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        var display = DisplayText;
        // Intersected with the visible rectangle, so a field partly scrolled out of a ScrollView
        // does not draw text beyond it. Both draw methods return here, which keeps the pop paired
        // with this push.
        renderer.PushClip(inner.Intersect(Box.VisibleScreenRect));
        if (MultiLine) DrawMultiLine(ctx, inner, size, display, focused);
        else DrawSingleLine(ctx, inner, size, display, focused);
        renderer.PopClip();
    }

    private void DrawSingleLine(in DrawContext ctx, RectF inner, float size, string display, bool focused)
    {
        var renderer = ctx.Renderer;
        var y = inner.Y + (inner.Height - size) / 2;
        var caretX = renderer.MeasureText(display[..DisplayIndex(_caret)], size);
        // Scrolls by the least that keeps the caret in view. With a width of 100, a caret at 130
        // sets the scroll to 30; moving it back to 20 sets the scroll to 20.
        if (caretX - _scrollX > inner.Width) _scrollX = caretX - inner.Width;
        if (caretX - _scrollX < 0) _scrollX = caretX;
        if (display.Length == 0) _scrollX = 0;
        var x = inner.X - _scrollX;
        if (display.Length == 0 && !focused)
            renderer.DrawText(Placeholder, new Vector2(inner.X, y), size, PlaceholderColor.WithAlpha(ctx.Opacity));
        else if (display.Length == 0)
            renderer.DrawText(Placeholder, new Vector2(inner.X, y), size, PlaceholderColor.WithAlpha(ctx.Opacity * 0.6f));
        if (HasSelection && focused)
        {
            var a = renderer.MeasureText(display[..DisplayIndex(Math.Min(_caret, _anchor))], size);
            var b = renderer.MeasureText(display[..DisplayIndex(Math.Max(_caret, _anchor))], size);
            renderer.FillRect(new RectF(x + a, y - size * 0.1f, b - a, size * 1.2f), Theme.Selection.WithAlpha(ctx.Opacity));
        }
        if (display.Length > 0) renderer.DrawText(display, new Vector2(x, y), size, TextColor.WithAlpha(ctx.Opacity));
        // Focus is tested first because CaretVisible also requests a frame, which an unfocused
        // field has no need of.
        if (focused && CaretVisible())
            renderer.FillRect(new RectF(x + caretX, y - size * 0.08f, Math.Max(1.5f, 3 * ctx.Scale), size * 1.16f), Theme.Accent.WithAlpha(ctx.Opacity));
    }

    private void DrawMultiLine(in DrawContext ctx, RectF inner, float size, string display, bool focused)
    {
        var renderer = ctx.Renderer;
        var top = inner.Y + size * 0.5f;
        if (display.Length == 0)
        {
            renderer.DrawText(Placeholder, new Vector2(inner.X, top), size, PlaceholderColor.WithAlpha(ctx.Opacity * (focused ? 0.6f : 1)));
            if (focused && CaretVisible())
                renderer.FillRect(new RectF(inner.X, top - size * 0.08f, Math.Max(1.5f, 3 * ctx.Scale), size * 1.16f), Theme.Accent.WithAlpha(ctx.Opacity));
            return;
        }
        var lines = new List<string>();
        TextWrap.Wrap(display, inner.Width, true, s => renderer.MeasureText(s, size), lines);
        var lineHeight = size * 1.3f;
        var consumed = 0;
        var caretDrawn = false;
        var y = top;
        foreach (var line in lines)
        {
            renderer.DrawText(line, new Vector2(inner.X, y), size, TextColor.WithAlpha(ctx.Opacity));
            // Wrap yields only strings, so each line's place is searched for in the text. Starting
            // at the end of the previous line keeps a repeated line from matching an earlier one.
            var start = display.IndexOf(line, consumed, StringComparison.Ordinal);
            if (start < 0) start = consumed;
            var end = start + line.Length;
            // A caret at a break can fit both the end of one line and the start of the next;
            // caretDrawn keeps the first.
            if (focused && !caretDrawn && _caret >= start && _caret <= end && CaretVisible())
            {
                var cx = renderer.MeasureText(display[start.._caret], size);
                renderer.FillRect(new RectF(inner.X + cx, y - size * 0.08f, Math.Max(1.5f, 3 * ctx.Scale), size * 1.16f), Theme.Accent.WithAlpha(ctx.Opacity));
                caretDrawn = true;
            }
            consumed = end;
            y += lineHeight;
        }
    }

    /// <summary>
    /// The cycle lasts one second, shown for 0.6 and hidden for 0.4, counted from the last press,
    /// key or focus gain. At phase 0.25 the next frame is requested 0.35 later, at 0.75 it is 0.25
    /// later.
    /// </summary>
    private bool CaretVisible()
    {
        var phase = (Time.UnscaledElapsed - _caretBlinkStart) % 1.0;
        // A host that waits between frames wakes up for the caret's next change.
        Runtime.RequestFrameBy(Time.UnscaledElapsed + (phase < 0.6 ? 0.6 - phase : 1.0 - phase));
        return phase < 0.6;
    }
}
