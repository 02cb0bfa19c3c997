using System.Numerics;

namespace Halvoren.Engine.Input;

public enum PointerPhase { Down, Move, Up }

public enum PointerButton { Primary, Secondary, Middle, Touch }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>One pointer (mouse button or finger) change, in window pixels from the top-left corner.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, int PointerId, Vector2 Position, PointerButton Button = PointerButton.Primary, KeyModifiers Modifiers = KeyModifiers.None);

/// <summary>Keys the interface and the viewers react to.</summary>
public enum Key
{
    None, Tab, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Space,
    A, C, V, X, Z, R, E, F, P, S, T, H, N, O, Comma, Period, Plus, Minus, D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F1, F2, F3, F4, F11,
}

public readonly record struct KeyEvent(Key Key, KeyModifiers Modifiers, bool Repeat = false);

/// <summary>
/// The input of the frame being run. The host adds events between frames; during the frame
/// the lists are read-only for components, and they are cleared after it.
/// </summary>
public sealed class InputQueue
{
    private readonly List<PointerEvent> _pointerIncoming = new(16);
    private readonly List<KeyEvent> _keysIncoming = new(16);
    private readonly List<int> _textIncoming = new(16);
    private float _wheelIncoming;

    public List<PointerEvent> Pointers { get; } = new(16);
    public List<KeyEvent> Keys { get; } = new(16);

    /// <summary>Typed text of the frame, one entry per Unicode codepoint.</summary>
    public List<int> Text { get; } = new(16);

    /// <summary>Wheel movement of the frame (positive away from the user).</summary>
    public float Wheel { get; private set; }

    /// <summary>Where the mouse or the last finger is, in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Modifier keys held during the frame.</summary>
    public KeyModifiers HeldModifiers { get; set; }

    public void AddPointer(PointerEvent e)
    {
        lock (_pointerIncoming) _pointerIncoming.Add(e);
    }

    public void AddKey(KeyEvent e)
    {
        lock (_keysIncoming) _keysIncoming.Add(e);
    }

    public void AddText(int codepoint)
    {
        lock (_textIncoming) _textIncoming.Add(codepoint);
    }

    public void AddWheel(float amount) => _wheelIncoming += amount;

    /// <summary>Events added for the next frame so far.</summary>
    public int IncomingCount
    {
        get
        {
            int n;
            lock (_pointerIncoming) n = _pointerIncoming.Count;
            lock (_keysIncoming) n += _keysIncoming.Count;
            lock (_textIncoming) n += _textIncoming.Count;
            return n;
        }
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    internal void BeginFrame()
    {
        lock (_pointerIncoming) { Pointers.AddRange(_pointerIncoming); _pointerIncoming.Clear(); }
        lock (_keysIncoming) { Keys.AddRange(_keysIncoming); _keysIncoming.Clear(); }
        lock (_textIncoming) { Text.AddRange(_textIncoming); _textIncoming.Clear(); }
        Wheel = _wheelIncoming;
        _wheelIncoming = 0;
        if (Pointers.Count > 0) PointerPosition = Pointers[^1].Position;
    }

    internal void EndFrame()
    {
        Pointers.Clear();
        Keys.Clear();
        Text.Clear();
        Wheel = 0;
    }

    public bool Pressed(Key key)
    {
        foreach (var k in Keys) if (k.Key == key) return true;
        return false;
    }
}

/// <summary>The system clipboard, for paste and copy in input fields.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Clipboard kept in memory (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text;
}
