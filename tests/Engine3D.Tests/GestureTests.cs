/*
 * Feeds pointer and wheel input into a World and checks the gestures it turns into and what
 * QuickDrag and QuickPinch do to a model. Model builds the shared scene: one box carrying both
 * components. Tests queue input with Pointer, Drag or AddWheel, and the gestures are raised as the
 * world steps. They observe on two levels: the runtime's Gestures events, collected by Record,
 * report input wherever it lands, while the components decide whether the model moves or scales.
 */
using System.Numerics;
using Halvoren.Engine.Gestures;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.Engine3D.Tests;

public class GestureTests
{
    /// <summary>
    /// Builds the box and adds both components after the world exists, then steps once so they are
    /// live before any input. Sensitivity is 0.01, so a pinch of 60 adds 0.6 to a scale of 1.
    /// </summary>
    private static (World World, SceneObject Model, QuickDrag Drag, QuickPinch Pinch) Model()
    {
        SceneObject model = null!;
        var world = new World(s => model = World.Box(s, "Molar", new Vector3(0, 0, 2), 1.5f));
        var drag = model.AddComponent(new QuickDrag());
        var pinch = model.AddComponent(new QuickPinch { Sensitivity = 0.01f });
        world.Step();
        return (world, model, drag, pinch);
    }

    /// <summary>
    /// Takes a subscribing lambda because C# lets no code outside the declaring class pass an event
    /// around as a value. The returned list is live: it keeps growing as gestures fire after the
    /// call.
    /// </summary>
    private static List<Gesture> Record(Action<Action<Gesture>> subscribe)
    {
        var seen = new List<Gesture>();
        subscribe(seen.Add);
        return seen;
    }

    [Fact]
    public void A_left_drag_that_starts_on_the_model_keeps_it_under_the_finger_at_the_same_depth()
    {
        var (world, model, drag, _) = Model();
        var starts = new List<Gesture>();
        var steps = new List<Gesture>();
        var ends = 0;
        drag.OnDragStart.Add(starts.Add);
        drag.OnDrag.Add(steps.Add);
        drag.OnDragEnd.Add(_ => ends++);
        // The 5-pixel offset matters: a drag that snapped the model's centre to the pointer would
        // end 5 pixels out on both axes and fail below.
        var from = world.ScreenOf(model.Transform.Position) + new Vector2(5, 5); // grabbed off-centre
        // Z of the viewport point is the depth in front of the camera, which a drag across the
        // screen must keep.
        var depth = world.Camera.WorldToViewportPoint(model.Transform.Position).Z;

        world.Drag(from, from + new Vector2(80, -120));

        // Adding the same offset again means the centre itself must have moved by exactly (80,
        // -120).
        var seenAt = world.ScreenOf(model.Transform.Position) + new Vector2(5, 5);
        Assert.Equal(from.X + 80, seenAt.X, 2);
        Assert.Equal(from.Y - 120, seenAt.Y, 2);
        Assert.Equal(depth, world.Camera.WorldToViewportPoint(model.Transform.Position).Z, 4);
        Assert.Single(starts);
        Assert.Equal(1, starts[0].FingerCount);
        Assert.False(starts[0].IsOverInterface);
        Assert.NotEmpty(steps);
        Assert.Equal(1, ends);
        Assert.False(drag.IsDragging);
    }

    [Theory]
    [InlineData(PointerButton.Secondary, KeyModifiers.None)]
    [InlineData(PointerButton.Primary, KeyModifiers.Shift)]
    public void A_right_or_shift_drag_counts_two_fingers_and_a_start_handler_can_stop_it(PointerButton button, KeyModifiers mods)
    {
        var (world, model, drag, _) = Model();
        var counts = new List<int>();
        drag.OnDragStart.Add(g =>
        {
            counts.Add(g.FingerCount);
            // Stops the drag from inside its own start event, before any movement is applied, so
            // the position below can be compared exactly.
            if (g.FingerCount >= 2) drag.StopDrag();
        });
        var before = model.Transform.Position;
        var at = world.ScreenOf(before);

        world.Drag(at, at + new Vector2(100, 0), button: button, mods: mods);

        Assert.Equal([2], counts);
        Assert.Equal(before, model.Transform.Position);
    }

    [Fact]
    public void Switched_off_drags_and_drags_begun_elsewhere_or_on_the_interface_leave_the_model_alone()
    {
        var (world, model, drag, _) = Model();
        var before = model.Transform.Position;
        var at = world.ScreenOf(before);

        // First case: the press lands on the model, but the component is off.
        drag.Enabled = false;
        world.Drag(at, at + new Vector2(100, 0));
        Assert.Equal(before, model.Transform.Position);

        drag.Enabled = true;
        // Second case: the press starts at an empty corner and ends on the model. Where a drag
        // begins decides its target, not where it passes.
        world.Drag(new Vector2(20, 20), at);
        Assert.Equal(before, model.Transform.Position);

        var canvas = world.Scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var panel = canvas.AddChild("Barra");
        // Third case: a button stretched over the whole canvas lies between the pointer and the
        // model. The step that follows lets the new interface take its place before the press.
        panel.AddComponent(new RectBox()).Stretch();
        panel.AddComponent(new Button());
        world.Step();
        // Subscribed after the first two drags, so Single sees the third alone. The gesture system
        // still raises a drag begun on the interface, marked as such; the component is what leaves
        // it alone.
        var starts = Record(h => world.Runtime.Gestures.DragStart += h);
        world.Drag(at, at + new Vector2(100, 0));
        Assert.Equal(before, model.Transform.Position);
        Assert.True(starts.Single().StartedOverInterface);
        Assert.True(starts.Single().IsOverInterface);
    }

    [Fact]
    public void The_wheel_pinches_everywhere_and_the_pinch_ends_on_the_first_frame_without_it()
    {
        var (world, model, _, pinch) = Model();
        var actions = new List<float>();
        pinch.OnPinchAction.Add(g => actions.Add(g.DeltaPinch));
        var pinches = Record(h => world.Runtime.Gestures.Pinch += h);
        var ends = Record(h => world.Runtime.Gestures.PinchEnd += h);

        world.Runtime.Input.MovePointer(new Vector2(10, 10)); // far from the model: a pinch needs no target
        world.Runtime.Input.AddWheel(2);
        world.Step();
        // Two wheel notches give a pinch of 2 * WheelPinch, which the component multiplies by its
        // sensitivity and adds to the scale of 1.
        Assert.Equal(Vector3.One * (1 + 2 * GestureSystem.WheelPinch * 0.01f), model.Transform.LocalScale);
        Assert.Equal([2 * GestureSystem.WheelPinch], actions);
        Assert.Equal(2, pinches.Single().FingerCount);
        Assert.Empty(ends);

        // A wheel has no release, so the first step without wheel input ends the pinch. The step
        // after that must not end it again.
        world.Step();
        Assert.Single(ends);
        world.Step();
        Assert.Single(ends);
    }

    [Fact]
    public void A_ctrl_drag_pinches_by_its_upward_movement_and_ends_the_pinch_on_release()
    {
        var (world, model, drag, pinch) = Model();
        var pinches = Record(h => world.Runtime.Gestures.Pinch += h);
        var ends = Record(h => world.Runtime.Gestures.PinchEnd += h);
        var at = world.ScreenOf(model.Transform.Position);
        var position = model.Transform.Position;

        world.Drag(at, at + new Vector2(0, -60), steps: 3, mods: KeyModifiers.Control);

        // Screen Y grows downward, so -60 is an upward move and yields a positive pinch. The steps
        // are summed to 60 however the movement is divided.
        Assert.Equal(60, pinches.Sum(p => p.DeltaPinch), 3);
        Assert.Single(ends);
        // 1 + 60 * 0.01 = 1.6. The amounts add up across the steps; three steps of 20 compounded
        // at 1.2 each would give 1.728.
        Assert.Equal(1 + 60 * 0.01f, model.Transform.LocalScale.X, 4);
        Assert.Equal(position, model.Transform.Position); // a pinch is not a drag
        // With the pinch component off, the same movement leaves the scale at 1.6.
        pinch.Enabled = false;
        world.Drag(at, at + new Vector2(0, -60), steps: 3, mods: KeyModifiers.Control);
        Assert.Equal(1 + 60 * 0.01f, model.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Two_touching_fingers_pinch_by_the_change_of_their_distance()
    {
        var (world, model, drag, _) = Model();
        var pinches = Record(h => world.Runtime.Gestures.Pinch += h);
        var ends = Record(h => world.Runtime.Gestures.PinchEnd += h);
        var c = world.ScreenOf(model.Transform.Position);
        // The fingers start 100 pixels apart. The first move widens that to 130, the second to
        // 150, giving pinches of 30 and 20. A step follows each move so that the two changes are
        // reported separately.
        world.Pointer(PointerPhase.Down, c - new Vector2(50, 0), 1, PointerButton.Touch);
        world.Pointer(PointerPhase.Down, c + new Vector2(50, 0), 2, PointerButton.Touch);
        world.Step();
        world.Pointer(PointerPhase.Move, c - new Vector2(80, 0), 1, PointerButton.Touch);
        world.Step();
        world.Pointer(PointerPhase.Move, c + new Vector2(70, 0), 2, PointerButton.Touch);
        world.Step();
        // Both fingers lift before the same step, and that must still give a single end.
        world.Pointer(PointerPhase.Up, c - new Vector2(80, 0), 1, PointerButton.Touch);
        world.Pointer(PointerPhase.Up, c + new Vector2(70, 0), 2, PointerButton.Touch);
        world.Step();

        Assert.Equal([30f, 20f], pinches.Select(p => p.DeltaPinch));
        Assert.All(pinches, p => Assert.Equal(2, p.FingerCount));
        Assert.Single(ends);
        // 1 + (30 + 20) * 0.01 = 1.5.
        Assert.Equal(1.5f, model.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_quick_press_is_a_tap_on_what_lies_under_it_and_two_close_together_are_a_double_tap()
    {
        var (world, model, _, _) = Model();
        var taps = Record(h => world.Runtime.Gestures.Tap += h);
        var doubles = Record(h => world.Runtime.Gestures.DoubleTap += h);
        var at = world.ScreenOf(model.Transform.Position);
        // Steps between press and release so they fall in different frames, as a real tap would.
        void Tap(Vector2 p) { world.Pointer(PointerPhase.Down, p); world.Step(); world.Pointer(PointerPhase.Up, p); world.Step(); }

        Tap(at);
        Tap(at + new Vector2(4, 0));
        // A second of waiting keeps the next tap from pairing with the one before it.
        world.StepFor(1);
        Tap(new Vector2(10, 10));
        world.Drag(at, at + new Vector2(50, 0)); // a drag is no tap

        // Both halves of the double tap count as taps too, and the one at the corner makes three.
        // The drag adds none.
        Assert.Equal(3, taps.Count);
        Assert.Same(model, taps[0].PickedObject);
        Assert.Null(taps[2].PickedObject);
        Assert.Single(doubles);
    }
}
