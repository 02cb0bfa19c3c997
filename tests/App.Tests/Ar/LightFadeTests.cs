/*
 * Checks that a tap on a model fades two lights together, provided its animator is in a named
 * state. The constructor builds the lights and the model, and subscribes Record, which notes the
 * pair of intensities at the end of a frame whenever it has changed. A test that wants a fade
 * calls Play first, then Tap, then steps time, and reads either the lights or the recorded list.
 * The number of running routines tells how many fades are still going.
 */
using Halvoren.App.Ar;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Tests.Ar;

public sealed class LightFadeTests : IDisposable
{
    private readonly ArRig _rig;
    private Light _luz1 = null!, _luz2 = null!;
    private AnimationController _animator = null!;
    private ControlLucesRA _control = null!;
    private readonly List<(float A, float B)> _written = [];

    public LightFadeTests()
    {
        _rig = new ArRig((scene, _) =>
        {
            _luz1 = scene.CreateObject("Luz1").AddComponent(new Light { Intensity = 1 });
            _luz2 = scene.CreateObject("Luz2").AddComponent(new Light { Intensity = 1 });
            var model = ArRig.At(scene, "Encia", new System.Numerics.Vector3(0, 0, -3));
            model.AddComponent(new BoxCollider());
            _animator = model.AddComponent(new AnimationController
            {
                Graph = new AnimationGraph("Reposo").State("Reposo").State("Inflamacion"),
            });
            // The state name carries the prefix "Base Layer." here, while the graph and Play use
            // the bare "Inflamacion"; both have to mean the same state.
            _control = model.AddComponent(new ControlLucesRA
            {
                luz1 = _luz1, luz2 = _luz2, timeToStartChange = 0.5f, timeToWait = 0.05f,
                animator = _animator, nombreAnimacion = "Base Layer.Inflamacion",
            });
        });
        // Subscribed before the first step, so the starting pair (1, 1) becomes the first entry,
        // the one the fade test skips.
        _rig.App.Runtime.FrameEnded += Record;
        _rig.Step();
    }

    private void Record()
    {
        var now = (_luz1.Intensity, _luz2.Intensity);
        // Unchanged frames add nothing, so the list length counts changes of value and not frames.
        if (_written.Count == 0 || _written[^1] != now) _written.Add(now);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Press and release go into separate frames, so a tap takes two steps.
    /// </summary>
    private void Tap()
    {
        var at = _rig.Camera.ViewportToScreen(new System.Numerics.Vector2(0.5f, 0.5f));
        _rig.App.Runtime.Input.AddPointer(new Halvoren.Engine.Input.PointerEvent(Halvoren.Engine.Input.PointerPhase.Down, 1, at));
        _rig.Step();
        _rig.App.Runtime.Input.AddPointer(new Halvoren.Engine.Input.PointerEvent(Halvoren.Engine.Input.PointerPhase.Up, 1, at));
        _rig.Step();
    }

    [Fact]
    public void A_tap_in_the_named_state_fades_both_lights_from_20_in_200_steps_and_never_reaches_0()
    {
        _animator.Play("Inflamacion");
        // The press lands in the next frame, after its time has advanced.
        var tapped = _rig.App.Runtime.Time.Elapsed + 1.0 / 60;
        Tap();
        // With the release frame this is about 0.47 seconds after the press, still short of the
        // 0.5 second delay.
        _rig.App.StepFor(0.45);
        Assert.Equal(1f, _luz1.Intensity);
        Assert.True(_rig.App.StepUntil(() => _luz1.Intensity != 1f, appSeconds: 1));
        Assert.InRange(_rig.App.Runtime.Time.Elapsed - tapped, 0.5, 0.55);
        Assert.Equal(20f, _luz1.Intensity);
        Assert.Equal(20f, _luz2.Intensity);

        // Each wait ends on the first frame at or past its deadline, so the fade lasts a little over 200 waits.
        for (var frame = 0; frame < 60 * 15 && _rig.App.Runtime.Routines.Count > 0; frame++) _rig.Step();
        // The loop is capped at 15 seconds of frames, while 200 waits of 0.05 make at least 10. A
        // fade that did not end fails here instead of hanging the run.
        Assert.Equal(0, _rig.App.Runtime.Routines.Count);
        var values = _written.Skip(1).Select(w => w.A).ToList();
        Assert.Equal(200, values.Count);
        Assert.Equal(20f, values[0]);
        Assert.Equal(19.9f, values[1], 4);
        // Nominally the last value is 20 - 199 x 0.1 = 0.1; the range leaves room for float
        // rounding but not for another step down.
        Assert.InRange(values[^1], 0.05f, 0.1f);
        Assert.All(_written, w => Assert.Equal(w.A, w.B));
        Assert.All(values, v => Assert.True(v > 0));
    }

    [Fact]
    public void A_second_tap_during_a_fade_starts_another_fade_beside_it_and_the_last_write_shows()
    {
        _animator.Play("Inflamacion");
        Tap();
        Assert.True(_rig.App.StepUntil(() => _luz1.Intensity < 19f, appSeconds: 1));
        Tap();
        Assert.Equal(2, _rig.App.Runtime.Routines.Count);
        // The new fade starts over at 20 while the first one keeps stepping down on its own schedule.
        Assert.True(_rig.App.StepUntil(() => _luz1.Intensity == 20f, appSeconds: 1));
        // The first fade was already under 19 and falling, so the 20 just seen came from the
        // second.
        Assert.Equal(2, _rig.App.Runtime.Routines.Count);
        Assert.Equal(20f, _luz2.Intensity);
    }

    [Fact]
    public void A_tap_in_another_state_does_nothing()
    {
        Tap();
        // The animator is still in "Reposo". Two seconds is four times the start delay, so a fade
        // set off by the tap would show by now.
        _rig.App.StepFor(2);
        Assert.Equal(1f, _luz1.Intensity);
        Assert.Equal(0, _rig.App.Runtime.Routines.Count);
    }
}
