/*
 * Once per frame, turns raylib's polled state into pointer, wheel, key and text events on an input
 * queue, and gives the runtime the system clipboard. Poll drives the work: it takes one snapshot
 * of the modifiers, then reads touches, mouse, wheel, keys and characters in that order. Touches
 * must come before the mouse, because their result decides whether the left button is ignored.
 * Finger positions and the last mouse position are kept between calls, and presses, moves and
 * lifts of fingers are found by comparing them with the new frame.
 */
using System.Numerics;
using Halvoren.Engine.Input;
using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Reads raylib's input state once per frame (raylib polls the system in EndDrawing) and turns
/// it into the runtime's events. Mouse buttons are pointers 0 (left), 1 (right) and 2 (middle);
/// fingers are pointers <see cref="TouchIdBase"/> + the platform's touch id, so a finger never
/// shares a capture with the mouse.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>
    /// Must stay above the highest mouse id, 2. A platform touch id of 0 becomes pointer 10, and 3
    /// becomes 13.
    /// </summary>
    public const int TouchIdBase = 10;

    private static readonly (MouseButton Raylib, PointerButton Button, int Id)[] MouseButtons =
    [
        (MouseButton.Left, PointerButton.Primary, 0),
        (MouseButton.Right, PointerButton.Secondary, 1),
        (MouseButton.Middle, PointerButton.Middle, 2),
    ];

    /// <summary>Raylib keys and the runtime key each one means (several raylib keys may mean one).</summary>
    internal static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.R, Key.R), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.P, Key.P), (KeyboardKey.S, Key.S),
        (KeyboardKey.T, Key.T), (KeyboardKey.H, Key.H), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O),
        (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
        (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3), (KeyboardKey.Four, Key.D4),
        (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7), (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9),
        (KeyboardKey.Kp0, Key.D0), (KeyboardKey.Kp1, Key.D1), (KeyboardKey.Kp2, Key.D2), (KeyboardKey.Kp3, Key.D3), (KeyboardKey.Kp4, Key.D4),
        (KeyboardKey.Kp5, Key.D5), (KeyboardKey.Kp6, Key.D6), (KeyboardKey.Kp7, Key.D7), (KeyboardKey.Kp8, Key.D8), (KeyboardKey.Kp9, Key.D9),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4), (KeyboardKey.F11, Key.F11),
    ];

    /// <summary>
    /// Static initializers run in textual order, so this must stay below KeyMap. ToDictionary
    /// throws on a repeated raylib key, so each may be listed once, while runtime keys may repeat.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> KeyLookup = KeyMap.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>
    /// Last reported position of each finger still down, keyed by pointer id; an entry lives from
    /// its Down event to its Up event.
    /// </summary>
    private readonly Dictionary<int, Vector2> _touches = [];
    /// <summary>
    /// Scratch collections, cleared and reused by PollTouches instead of being allocated each
    /// frame.
    /// </summary>
    private readonly HashSet<int> _seenTouches = [];
    private readonly List<int> _endedTouches = [];
    /// <summary>
    /// NaN compares unequal to everything, so the first poll counts as a mouse move.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN);
    private bool _mouseMoved;

    /// <summary>
    /// Key.None means the key has no mapping; Poll drops such keys.
    /// </summary>
    public static Key Translate(KeyboardKey key) => KeyLookup.TryGetValue(key, out var k) ? k : Key.None;

    public static KeyModifiers HeldModifiers()
    {
        var m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) m |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) m |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>
    /// Adds this frame's events to the queue; true when there were any, or a button or finger is
    /// held down (a press in progress keeps frames coming).
    /// </summary>
    public bool Poll(InputQueue queue)
    {
        var before = queue.IncomingCount;
        var mods = HeldModifiers();
        queue.HeldModifiers = mods;

        // Where the platform reports fingers, raylib also mirrors the first one as the left
        // mouse button; the fingers are the real events, so the mirror is left out meanwhile.
        var touching = PollTouches(queue, mods);
        PollMouse(queue, mods, skipLeft: touching);

        var wheel = Raylib.GetMouseWheelMoveV();
        // Only vertical scrolling is passed on.
        if (wheel.Y != 0) queue.AddWheel(wheel.Y);

        // Each call takes one key off raylib's queue of presses and 0 means it is empty, so
        // several presses in one frame all arrive.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = Translate((KeyboardKey)k);
            if (key != Key.None) queue.AddKey(new KeyEvent(key, mods));
        }
        // The queue above holds first presses only, so auto-repeat has to be asked for key by key.
        foreach (var (raylibKey, key) in KeyMap)
            if (Raylib.IsKeyPressedRepeat(raylibKey)) queue.AddKey(new KeyEvent(key, mods, Repeat: true));

        // Lets through Unicode scalar values other than control codes below 0x20 and DEL: 0x41
        // passes, while 0x09 and the surrogate 0xD800 are dropped.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) queue.AddText(c);

        // Moving the mouse with no button down adds no pointer event, so _mouseMoved is tested
        // separately to report it.
        return queue.IncomingCount != before || wheel.Y != 0 || touching || _mouseMoved
            || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
    }

    private void PollMouse(InputQueue queue, KeyModifiers mods, bool skipLeft)
    {
        var pos = Raylib.GetMousePosition();
        var moved = pos != _lastMouse;
        _mouseMoved = moved;
        _lastMouse = pos;
        // At most one event per button per frame: a press that coincides with a move gives only
        // Down, which already carries the new position.
        foreach (var (raylibButton, button, id) in MouseButtons)
        {
            if (skipLeft && raylibButton == MouseButton.Left) continue;
            if (Raylib.IsMouseButtonPressed(raylibButton))
                queue.AddPointer(new PointerEvent(PointerPhase.Down, id, pos, button, mods));
            else if (Raylib.IsMouseButtonReleased(raylibButton))
                queue.AddPointer(new PointerEvent(PointerPhase.Up, id, pos, button, mods));
            else if (moved && Raylib.IsMouseButtonDown(raylibButton))
                queue.AddPointer(new PointerEvent(PointerPhase.Move, id, pos, button, mods));
        }
        // During touch the finger's position, set in PollTouches, stays in force.
        if (!skipLeft) queue.MovePointer(pos);
    }

    private bool PollTouches(InputQueue queue, KeyModifiers mods)
    {
        var count = Raylib.GetTouchPointCount();
        // Passes while a finger is still remembered, even with count 0, so the last lift gets its
        // Up event. That frame returns true, which also hides the mirrored left button's release;
        // the next returns false.
        if (count == 0 && _touches.Count == 0) return false;
        _seenTouches.Clear();
        for (var i = 0; i < count; i++)
        {
            var id = TouchIdBase + Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            _seenTouches.Add(id);
            if (!_touches.TryGetValue(id, out var before))
                queue.AddPointer(new PointerEvent(PointerPhase.Down, id, pos, PointerButton.Touch, mods));
            else if (before != pos)
                queue.AddPointer(new PointerEvent(PointerPhase.Move, id, pos, PointerButton.Touch, mods));
            _touches[id] = pos;
            queue.MovePointer(pos);
        }
        // Ended ids are gathered first so that _touches isn't changed while its keys are
        // enumerated.
        _endedTouches.Clear();
        foreach (var id in _touches.Keys)
            if (!_seenTouches.Contains(id)) _endedTouches.Add(id);
        foreach (var id in _endedTouches)
        {
            // A lifted finger is no longer reported, so Up uses its last stored position and must
            // be queued before the entry is removed.
            queue.AddPointer(new PointerEvent(PointerPhase.Up, id, _touches[id], PointerButton.Touch, mods));
            _touches.Remove(id);
        }
        return true;
    }
}

/// <summary>The system clipboard through raylib (call it on the window's thread).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        unsafe
        {
            // raylib returns a pointer to UTF-8 text, which is copied into a managed string; a
            // null pointer gives an empty string.
            var p = Raylib.GetClipboardText();
            return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
