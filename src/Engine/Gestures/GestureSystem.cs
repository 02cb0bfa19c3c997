using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Gestures;

/// <summary>
/// Turns the frame's pointer and wheel input into gestures: taps and double taps, one- and
/// two-finger drags, and pinches, announced through global events that the per-object
/// <see cref="QuickDrag"/> and <see cref="QuickPinch"/> components (and any viewer) listen to.
///
/// Real touch (pointers with <see cref="PointerButton.Touch"/>) counts the fingers down; two or
/// more pinch by the change of distance between the first two and drag by their middle. A mouse
/// stands in for fingers: a left drag is a one-finger drag; a right drag, or a drag with Shift
/// held, is a two-finger drag; the wheel, or a drag with Ctrl held, is a pinch (up or away from
/// the user spreads the fingers).
/// </summary>
public sealed class GestureSystem
{
    /// <summary>How far a press moves (window pixels) before it becomes a drag.</summary>
    public const float DragThreshold = 10f;
    /// <summary>Longest press (seconds) that still counts as a tap.</summary>
    public const double TapTime = 0.5;
    /// <summary>Longest pause between two taps of a double tap (seconds), and their greatest distance (pixels).</summary>
    public const double DoubleTapTime = 0.35;
    public const float DoubleTapDistance = 30f;
    /// <summary>Pinch change of one wheel notch, in window pixels.</summary>
    public const float WheelPinch = 40f;

    private readonly Runtime _runtime;
    private readonly Dictionary<int, Finger> _fingers = [];
    private readonly List<Finger> _touches = new(4);
    private Mode _mode;
    private Vector2 _start, _last;
    private double _startTime;
    private bool _startedOverUi;
    private SceneObject? _picked;
    private int _dragFingers;
    private float _pinchDistance;
    private bool _wheelPinching;
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;

    internal GestureSystem(Runtime runtime) => _runtime = runtime;

    public event Action<Gesture>? TouchStart;
    public event Action<Gesture>? Tap;
    public event Action<Gesture>? DoubleTap;
    public event Action<Gesture>? DragStart;
    public event Action<Gesture>? Drag;
    public event Action<Gesture>? DragEnd;
    /// <summary>Every pinch step anywhere on the screen.</summary>
    public event Action<Gesture>? Pinch;
    /// <summary>The end of a pinch anywhere on the screen.</summary>
    public event Action<Gesture>? PinchEnd;

    public bool IsDragging => _mode == Mode.Drag;
    public bool IsPinching => _mode == Mode.Pinch || _wheelPinching;

    private enum Mode { None, Pending, Drag, Pinch }

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public bool Touch;
        public bool TwoFingers;
        public bool PinchDrag;
    }

    private double Now => _runtime.Time.UnscaledElapsed;

    internal void ProcessInput(InputQueue input)
    {
        foreach (var e in input.Pointers)
        {
            switch (e.Phase)
            {
                case PointerPhase.Down: Down(e); break;
                case PointerPhase.Move: Move(e); break;
                case PointerPhase.Up: Up(e); break;
            }
        }
        if (input.Wheel != 0)
        {
            _wheelPinching = true;
            var at = input.PointerPosition;
            Raise(Pinch, Make(2, at, at, Vector2.Zero, input.Wheel * WheelPinch, started: Now, wheel: true));
        }
        else if (_wheelPinching)
        {
            _wheelPinching = false;
            Raise(PinchEnd, Make(2, input.PointerPosition, input.PointerPosition, Vector2.Zero, 0, started: Now, wheel: true));
        }
    }

    private void Down(PointerEvent e)
    {
        EndCurrent(tapAllowed: false);
        var finger = new Finger
        {
            Id = e.PointerId,
            Position = e.Position,
            Touch = e.Button == PointerButton.Touch,
            TwoFingers = e.Button == PointerButton.Secondary || (e.Modifiers & KeyModifiers.Shift) != 0,
            PinchDrag = e.Button != PointerButton.Touch && (e.Modifiers & KeyModifiers.Control) != 0,
        };
        _fingers[e.PointerId] = finger;
        Begin();
        Raise(TouchStart, Make(FingerCount(), _start, _start, Vector2.Zero, 0, _startTime));
    }

    private void Move(PointerEvent e)
    {
        if (!_fingers.TryGetValue(e.PointerId, out var f)) return;
        f.Position = e.Position;
        if (_mode == Mode.None) return;
        var fingers = FingerCount();
        var centre = Centre();

        if (IsPinchSet())
        {
            float delta;
            if (TouchCount() >= 2)
            {
                var d = PinchDistance();
                delta = d - _pinchDistance;
                _pinchDistance = d;
            }
            else delta = _last.Y - centre.Y;
            if (delta != 0)
            {
                _mode = Mode.Pinch;
                Raise(Pinch, Make(2, centre, _start, centre - _last, delta, _startTime));
            }
            // Two real fingers also drag by their middle (to pan while pinching).
            if (TouchCount() < 2) { _last = centre; return; }
        }

        if (_mode is Mode.Pending or Mode.Pinch && _dragFingers == 0)
        {
            if (Vector2.Distance(centre, _start) <= DragThreshold) return;
            _dragFingers = fingers;
            if (_mode == Mode.Pending) _mode = Mode.Drag;
            Raise(DragStart, Make(fingers, centre, _start, centre - _start, 0, _startTime));
            _last = centre;
            return;
        }
        if (_dragFingers > 0)
        {
            var step = centre - _last;
            _last = centre;
            if (step != Vector2.Zero) Raise(Drag, Make(_dragFingers, centre, _start, step, 0, _startTime));
        }
        else _last = centre;
    }

    private void Up(PointerEvent e)
    {
        if (!_fingers.TryGetValue(e.PointerId, out var finger)) return;
        finger.Position = e.Position;
        var tapAllowed = _fingers.Count == 1;
        EndCurrent(tapAllowed);
        _fingers.Remove(e.PointerId);
        // The fingers left on the screen start a new gesture from where they are.
        if (_fingers.Count > 0) Begin();
    }

    private void Begin()
    {
        _mode = Mode.Pending;
        _start = _last = Centre();
        _startTime = Now;
        _dragFingers = 0;
        _pinchDistance = PinchDistance();
        _startedOverUi = _runtime.Interface.IsOverInterface(_start);
        foreach (var f in _fingers.Values) if (_runtime.Interface.TookPointer(f.Id)) _startedOverUi = true;
        _picked = _startedOverUi ? null : _runtime.Picking.Pick(_start)?.Object;
    }

    private void EndCurrent(bool tapAllowed)
    {
        if (_mode == Mode.None) return;
        var centre = Centre();
        var fingers = FingerCount();
        if (_dragFingers > 0) Raise(DragEnd, Make(_dragFingers, centre, _start, centre - _last, 0, _startTime));
        if (_mode == Mode.Pinch) Raise(PinchEnd, Make(2, centre, _start, Vector2.Zero, 0, _startTime));
        if (tapAllowed && _mode == Mode.Pending && Now - _startTime <= TapTime)
        {
            var tap = Make(fingers, centre, _start, Vector2.Zero, 0, _startTime);
            var isDouble = Now - _lastTapTime <= DoubleTapTime && Vector2.Distance(_lastTapPosition, centre) <= DoubleTapDistance;
            Raise(Tap, tap);
            if (isDouble)
            {
                Raise(DoubleTap, tap);
                _lastTapTime = double.NegativeInfinity;
            }
            else
            {
                _lastTapTime = Now;
                _lastTapPosition = centre;
            }
        }
        _mode = Mode.None;
        _dragFingers = 0;
    }

    private bool IsPinchSet()
    {
        if (TouchCount() >= 2) return true;
        foreach (var f in _fingers.Values) if (f.PinchDrag) return true;
        return false;
    }

    private int TouchCount()
    {
        var n = 0;
        foreach (var f in _fingers.Values) if (f.Touch) n++;
        return n;
    }

    private int FingerCount()
    {
        var count = 0;
        foreach (var f in _fingers.Values) count += !f.Touch && (f.TwoFingers || f.PinchDrag) ? 2 : 1;
        return count;
    }

    private Vector2 Centre()
    {
        if (_fingers.Count == 0) return _last;
        var sum = Vector2.Zero;
        foreach (var f in _fingers.Values) sum += f.Position;
        return sum / _fingers.Count;
    }

    private float PinchDistance()
    {
        _touches.Clear();
        foreach (var f in _fingers.Values) if (f.Touch) _touches.Add(f);
        if (_touches.Count < 2) return 0;
        _touches.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return Vector2.Distance(_touches[0].Position, _touches[1].Position);
    }

    private Gesture Make(int fingers, Vector2 at, Vector2 start, Vector2 delta, float pinch, double started, bool wheel = false) => new()
    {
        FromWheel = wheel,
        FingerCount = fingers,
        IsOverInterface = _runtime.Interface.IsOverInterface(at),
        StartedOverInterface = _startedOverUi,
        DeltaPinch = pinch,
        Position = at,
        StartPosition = start,
        DeltaPosition = delta,
        ActionTime = (float)(Now - started),
        PickedObject = _picked is { IsDestroyed: false } ? _picked : null,
    };

    private void Raise(Action<Gesture>? handlers, Gesture g)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Gesture>)d)(g); }
            catch (Exception e)
            {
                var owner = d.Target is Component c ? $"{c.GetType().Name} on '{c.Object.Name}'" : d.Method.Name;
                _runtime.Log.Line($"{owner} (gesture): {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
