/*
 * Checks the limits on pinching and dragging a model: a floor on its scale, a viewport rectangle
 * around its position, the refusal of two-finger drags, and a reset. The constructor puts a pinch,
 * a drag and a limiter on one model, connects their events and runs one frame. Some tests then
 * feed pointer or wheel input and step frames, so the whole chain runs; others call the limiter
 * directly to look at a single step. Results are mostly read through Viewport, because the limits
 * are fractions of the view and not world units. xUnit makes a new instance for each test case, so
 * no case sees a model moved by another.
 */
using System.Numerics;
using Halvoren.App.Ar;
using Halvoren.Engine.Gestures;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;

namespace Halvoren.App.Tests.Ar;

public sealed class GestureLimitTests : IDisposable
{
    private readonly ArRig _rig;
    private SceneObject _model = null!;
    private QuickPinch _pinch = null!;
    private QuickDrag _drag = null!;
    private StopDragPinch _limits = null!;

    public GestureLimitTests()
    {
        _rig = new ArRig((scene, _) =>
        {
            // The model stands on the camera's axis five units away, which gives the viewport x of
            // 0.5 and the depth of 5 that the reset test expects.
            _model = ArRig.At(scene, "Modelo", new Vector3(0, 0, -5));
            // 1.5 lies above the scale floor of 1.02, so the first frame leaves the scale alone
            // and the pinch on.
            _model.Transform.LocalScale = new Vector3(1.5f);
            _model.AddComponent(new BoxCollider { Size = new Vector3(1) });
            _pinch = _model.AddComponent(new QuickPinch());
            _drag = _model.AddComponent(new QuickDrag());
            _limits = _model.AddComponent(new StopDragPinch { quickPinch = _pinch, quickDrag = _drag, minX = 0.1f, minY = 0.2f, maxX = 0.9f, maxY = 0.8f });
            var fix = _model.AddComponent(new FixDrag());
            // Through these subscriptions a drag driven by input reaches the two-finger check when
            // it starts and the clamp on each step.
            _drag.OnDragStart.Add(fix.On_DragStart);
            _drag.OnDrag.Add(_ => _limits.OnDrag());
            _pinch.OnPinchAction.Add(_limits.RestainScale);
        });
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private Vector3 Viewport => _rig.Camera.WorldToViewportPoint(_model.Transform.Position);

    /// <summary>
    /// Computed anew on each read, so a drag begins on the model wherever earlier steps have left
    /// it.
    /// </summary>
    private Vector2 ModelOnScreen => _rig.Camera.ViewportToScreen(new Vector2(Viewport.X, Viewport.Y));

    /// <summary>
    /// Presses on the model, moves in ten equal parts with a frame after each, then releases at the
    /// full offset. For (400, -600) the first move lies (40, -60) from the press. Moves are
    /// measured from the press point, so the pointer travels on after the model has stopped at a
    /// limit.
    /// </summary>
    private void Drag(Vector2 by, PointerButton button = PointerButton.Primary)
    {
        var input = _rig.App.Runtime.Input;
        var from = ModelOnScreen;
        input.AddPointer(new PointerEvent(PointerPhase.Down, 1, from, button));
        _rig.Step();
        for (var i = 1; i <= 10; i++)
        {
            input.AddPointer(new PointerEvent(PointerPhase.Move, 1, from + by * i / 10, button));
            _rig.Step();
        }
        input.AddPointer(new PointerEvent(PointerPhase.Up, 1, from + by, button));
        _rig.Step();
    }

    [Theory]
    // x scale after a pinch, scale on the next frame, pinch on
    [InlineData(1.01f, 1f, false)]
    [InlineData(1.0199f, 1f, false)]
    [InlineData(1.02f, 1.02f, true)]
    [InlineData(3f, 3f, true)]
    public void The_scale_floor_puts_the_model_at_unit_scale_and_holds_the_pinch_off_below_1_02(float x, float after, bool pinchOn)
    {
        // The z of 0.5 serves both outcomes. Above the floor it does not switch the pinch off, so
        // z is not what is compared; below the floor it must become 1 with the other axes.
        _model.Transform.LocalScale = new Vector3(x, x, 0.5f);
        _rig.Step();
        // Compared without a tolerance: 1.02 itself is allowed and must stay untouched, while
        // 1.0199 drops to 1.
        Assert.Equal(after, _model.Transform.LocalScale.X);
        Assert.Equal(pinchOn, _pinch.Enabled);
        if (pinchOn) return;
        Assert.Equal(Vector3.One, _model.Transform.LocalScale);

        // Unit scale is under the floor: the pinch stays off until something gives the model 1.02 again.
        _rig.StepFrames(3);
        Assert.False(_pinch.Enabled);
        _model.Transform.LocalScale = new Vector3(1.5f);
        _rig.Step();
        Assert.True(_pinch.Enabled);
    }

    [Fact]
    public void A_drag_past_the_rectangle_stops_at_its_edge_at_the_same_depth()
    {
        var depth = Viewport.Z;
        // A negative y on screen raises the viewport y, so this drag runs into the maximum on both
        // axes.
        Drag(new Vector2(400, -600));
        Assert.Equal(0.9f, Viewport.X, 3);
        Assert.Equal(0.8f, Viewport.Y, 3);
        Assert.Equal(depth, Viewport.Z, 3);

        // Inside the rectangle the drag is left alone.
        var before = Viewport;
        Drag(new Vector2(-90, 0));
        // The offset in pixels is turned into a fraction of the width: on a screen 900 wide, 90
        // pixels would take x from 0.9 to 0.8.
        Assert.Equal(before.X - 90f / _rig.App.Runtime.ScreenSize.X, Viewport.X, 2);
    }

    /// <summary>
    /// The crossed rows fix the order of the comparisons, minimum first. Math.Clamp is no
    /// substitute, since it throws when the minimum exceeds the maximum.
    /// </summary>
    [Theory]
    // viewport x before the drag step, bounds on x, viewport x after; y stays inside its bounds
    [InlineData(1.3f, 0.1f, 0.9f, 0.9f)]
    [InlineData(-0.2f, 0.1f, 0.9f, 0.1f)]
    [InlineData(0.5f, 0.1f, 0.9f, 0.5f)]
    // Crossed bounds: below the minimum gives the minimum, anything else the maximum.
    [InlineData(0.1f, 0.8f, 0.2f, 0.8f)]
    [InlineData(0.5f, 0.8f, 0.2f, 0.8f)]
    [InlineData(0.95f, 0.8f, 0.2f, 0.2f)]
    public void A_drag_step_clamps_the_viewport_point_and_keeps_the_depth(float x, float minX, float maxX, float expected)
    {
        _limits.minX = minX;
        _limits.maxX = maxX;
        // A depth of 4 differs from the 5 the model started at, so the step has to keep the
        // current depth and not a recorded one.
        _model.Transform.Position = _rig.Camera.ViewportToWorldPoint(new Vector3(x, 0.5f, 4));
        _limits.OnDrag();
        Assert.Equal(expected, Viewport.X, 3);
        Assert.Equal(0.5f, Viewport.Y, 3);
        Assert.Equal(4f, Viewport.Z, 3);
    }

    [Fact]
    public void A_drag_that_begins_with_two_fingers_is_stopped_and_a_one_finger_drag_proceeds()
    {
        var start = _model.Transform.Position;
        Drag(new Vector2(60, 0), PointerButton.Secondary);
        // Exact equality: the stopped drag may not move the model even by its first step.
        Assert.Equal(start, _model.Transform.Position);

        // The same offset with the primary button also shows that a stopped drag does not block
        // the next one.
        Drag(new Vector2(60, 0));
        Assert.True(_model.Transform.Position.X > start.X + 0.1f);
    }

    /// <summary>
    /// x and y gain a fifth of the pinch change and z is kept: 2.0 - 1 x 0.2 = 1.8 and 1.5 + 2 x
    /// 0.2 = 1.9. The logged scale is the one before the change. The last row sits exactly on 1.1,
    /// which does not count as above it.
    /// </summary>
    [Theory]
    // over the interface, scale before, pinch change, scale after, logged
    [InlineData(true, 2.0f, 2.0f, 3.0f, -1f, 1.8f, 1.8f, 3.0f, "localScale = (2.0, 2.0, 3.0)")]
    [InlineData(true, 1.5f, 1.5f, 1.5f, 2f, 1.9f, 1.9f, 1.5f, "localScale = (1.5, 1.5, 1.5)")]
    [InlineData(false, 2.0f, 2.0f, 3.0f, -1f, 2.0f, 2.0f, 3.0f, null)]
    [InlineData(true, 1.1f, 1.1f, 1.1f, 5f, 1.1f, 1.1f, 1.1f, null)]
    public void The_extra_scaling_step_acts_only_over_the_interface_above_1_1(bool overUi, float x, float y, float z, float delta,
        float ex, float ey, float ez, string? logged)
    {
        _model.Transform.LocalScale = new Vector3(x, y, z);
        // Counted before the call so that lines logged earlier are left out of the comparison.
        var lines = _rig.App.Log.Lines.Count;
        _limits.RestainScale(new Gesture { IsOverInterface = overUi, DeltaPinch = delta, FingerCount = 2 });
        var s = _model.Transform.LocalScale;
        Assert.Equal(ex, s.X, 4);
        Assert.Equal(ey, s.Y, 4);
        Assert.Equal(ez, s.Z, 4);
        var newLines = _rig.App.Log.Lines.Skip(lines).ToList();
        if (logged is null) Assert.Empty(newLines);
        else Assert.Equal([logged], newLines);
    }

    [Fact]
    public void Zoom_logs_the_scale_with_one_decimal_in_the_invariant_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("es-MX");
        try
        {
            _model.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            _limits.zoom(new Gesture());
            Assert.Equal("localScale = (1.5, 1.5, 1.0)", _rig.App.Log.Lines[^1]);
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    [Fact]
    public void Any_pinch_end_on_the_screen_switches_the_drag_back_on_until_the_component_is_gone()
    {
        _drag.Enabled = false;
        // A wheel turn counts as a pinch whose end comes a frame later: the drag is still off
        // after the first step and on after the second.
        _rig.App.Runtime.Input.AddWheel(1);
        _rig.Step();
        Assert.False(_drag.Enabled);
        _rig.Step();
        Assert.True(_drag.Enabled);

        // Once destroyed, the limiter must no longer react to pinch ends. A handler left behind
        // would switch the drag on again in the two frames below.
        _rig.App.Runtime.Destroy(_limits);
        _rig.Step();
        _drag.Enabled = false;
        _rig.App.Runtime.Input.AddWheel(1);
        _rig.StepFrames(2);
        Assert.False(_drag.Enabled);
    }

    [Fact]
    public void The_scale_reset_returns_to_the_screen_point_and_depth_of_the_last_activation_as_the_camera_sees_it_now()
    {
        var recorded = _limits.originalPos;
        Drag(new Vector2(80, 40));
        _model.Transform.LocalScale = new Vector3(2.2f);
        // Moving and turning the camera means the old world position no longer falls on the
        // recorded screen point. A reset that restored the world position would fail the distance
        // check.
        _rig.Camera.Transform.LocalPosition = new Vector3(1, 0.5f, 2);
        _rig.Camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);

        _limits.ResetScale();
        Assert.Equal(Vector3.One, _model.Transform.LocalScale);
        Assert.True(Vector3.Distance(recorded, Viewport) < 1e-3f, $"{recorded} vs {Viewport}");
        Assert.Equal(0.5f, recorded.X, 3);
        Assert.Equal(5f, recorded.Z, 3);
    }
}
