/*
 * Checks the behaviours that switch scene objects on and off. CambiarEdoGOEnable and
 * EnableDesactivarOthers start their delay when their own object becomes active, so the tests
 * create that object inactive and activate it when they are ready to count frames.
 * ApagarElementosFotoCamera is started by a call to Apagar instead, directly or from a button. The
 * results are read from ActiveSelf after stepping the rig.
 */
using Halvoren.App.Behaviours.Toggling;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Tests.BehaviourTests;

public sealed class TogglingBehaviourTests
{
    /// <summary>Counts the activations and deactivations of its object.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Both start at zero and only grow, so a test can tell a brief switch on and off from no
        /// switch at all.
        /// </summary>
        public int On, Off;
        protected override void OnBecameActive() => On++;
        protected override void OnBecameInactive() => Off++;
    }

    [Theory]
    // cambiarDespues, edoFinal: final state of an object only in prender, only in apagar, in both.
    [InlineData(false, false, true, false, false)]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, false, false, false, false)]
    public void CambiarEdoGOEnable_switches_both_lists_after_its_delay_and_then_to_the_final_state(bool cambiarDespues, bool edoFinal, bool onlyOn, bool onlyOff, bool both)
    {
        // The object in both lists shows the order: with no final state it ends inactive, because
        // apagar is applied after prender. With a final state, all three objects end in edoFinal.
        SceneObject trigger = null!, on = null!, off = null!, twice = null!;
        using var rig = new BehaviourRig((_, scene) =>
        {
            on = scene.CreateObject("Prender");
            on.SetActive(false);
            off = scene.CreateObject("Apagar");
            twice = scene.CreateObject("Ambas");
            trigger = scene.CreateObject("Disparador");
            trigger.SetActive(false);
            trigger.AddComponent(new CambiarEdoGOEnable { prender = [on, twice], apagar = [off, twice], cambiarDespues = cambiarDespues, edoFinal = edoFinal, timeToStart = 0.5f });
        });
        // Added while its object is still inactive, so the count starts before the first
        // activation.
        var probe = on.AddComponent(new Probe());
        trigger.SetActive(true);
        // 31 frames fall just short of the 0.5 s delay and nothing may have changed; two more take
        // it past.
        rig.Step(31);
        Assert.Equal([false, true, true], new[] { on.ActiveSelf, off.ActiveSelf, twice.ActiveSelf });
        rig.Step(2);
        Assert.Equal([onlyOn, onlyOff, both], new[] { on.ActiveSelf, off.ActiveSelf, twice.ActiveSelf });
        // Made active for an instant even when it ends inactive: its activation and deactivation ran once each.
        Assert.Equal(1, probe.On);
        // An object left active was never switched off. In the third case it is switched on and
        // then off, which gives one of each.
        Assert.Equal(onlyOn ? 0 : 1, probe.Off);
    }

    [Fact]
    public void A_zero_delay_switches_on_a_later_frame_and_switching_the_object_off_first_restarts_the_delay()
    {
        SceneObject trigger = null!, target = null!, slow = null!, slowTarget = null!;
        using var rig = new BehaviourRig((_, scene) =>
        {
            target = scene.CreateObject("Aviso");
            trigger = scene.CreateObject("Disparador");
            trigger.SetActive(false);
            trigger.AddComponent(new EnableDesactivarOthers { elementosADesactivar = [target] });
            slowTarget = scene.CreateObject("Indicacion");
            slow = scene.CreateObject("Lento");
            slow.SetActive(false);
            slow.AddComponent(new EnableDesactivarOthers { elementosADesactivar = [slowTarget], timeToWait = 1 });
        });
        trigger.SetActive(true);
        // Even with no delay the activation itself changes nothing; the switch comes with the next
        // step.
        Assert.True(target.ActiveSelf);
        rig.Step();
        Assert.False(target.ActiveSelf);

        slow.SetActive(true);
        // 48 frames are less than the one-second delay. The 96 frames in all would exceed it, so
        // the target staying active shows that the first 48 do not count after the restart.
        rig.Step(48);
        slow.SetActive(false);
        slow.SetActive(true);
        rig.Step(48);
        Assert.True(slowTarget.ActiveSelf);
        // Makes 68 frames since the second activation, which is past one second.
        rig.Step(20);
        Assert.False(slowTarget.ActiveSelf);
    }

    [Fact]
    public void Apagar_hides_until_one_second_after_the_last_call_and_brings_back_objects_that_were_off_before()
    {
        ApagarElementosFotoCamera camera = null!;
        SceneObject bar = null!, hint = null!;
        using var rig = new BehaviourRig((_, scene) =>
        {
            bar = scene.CreateObject("Barra");
            hint = scene.CreateObject("Pista");
            // Off before the first call, to show that coming back means being made active and not
            // returning to the earlier state.
            hint.SetActive(false);
            camera = scene.CreateObject("Foto").AddComponent(new ApagarElementosFotoCamera { offElementsCamera = [bar, hint] });
        });
        camera.Apagar();
        var first = rig.Now;
        Assert.False(bar.ActiveSelf);
        rig.StepTo(first + 0.5);
        // Falls inside the first call's second. If that first delay still counted, the bar would
        // return 0.5 s after this call, below the range checked.
        camera.Apagar();
        var second = rig.Now;
        // Stands for "not back yet", so that only the first frame with the bar active is kept. If
        // the bar never returns, NaN fails the range check.
        var back = double.NaN;
        while (rig.Now < first + 3)
        {
            rig.Step();
            if (bar.ActiveSelf && double.IsNaN(back)) back = rig.Now;
        }
        Assert.InRange(back - second, 1, 1 + BehaviourRig.Frame);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void Apagar_with_an_empty_entry_stops_there_and_what_it_hid_stays_hidden()
    {
        ApagarElementosFotoCamera camera = null!;
        SceneObject bar = null!, after = null!;
        using var rig = new BehaviourRig((_, scene) =>
        {
            bar = scene.CreateObject("Barra");
            after = scene.CreateObject("Botones");
            camera = scene.CreateObject("Foto").AddComponent(new ApagarElementosFotoCamera { offElementsCamera = [bar, null, after] });
        });
        // Called directly, the exception reaches the caller. The bar before the empty entry is
        // already hidden by then, and the object after it is not touched.
        Assert.Throws<InvalidOperationException>(camera.Apagar);
        // Well past the one second after which a completed call would bring the bar back.
        rig.Step(128);
        Assert.False(bar.ActiveSelf);
        Assert.True(after.ActiveSelf);
    }
    [Fact]
    public void Apagar_bound_to_a_button_with_an_empty_entry_is_logged_and_the_frame_goes_on()
    {
        Halvoren.Engine.UI.Button button = null!;
        SceneObject bar = null!;
        using var rig = new BehaviourRig((_, scene) =>
        {
            bar = scene.CreateObject("Barra");
            var camera = scene.CreateObject("Foto").AddComponent(new ApagarElementosFotoCamera { offElementsCamera = [bar, null] });
            button = Halvoren.App.Ui.UiBuilder.Button(Halvoren.App.Ui.UiBuilder.Canvas(scene), "BtnFoto", "Foto");
            button.OnClick.Add(camera.Apagar);
        });
        // The same failure does not come out of Click: it ends in the log, and the frames after it
        // still run.
        button.Click();
        rig.Step(128);
        Assert.False(bar.ActiveSelf);
        // Entries are counted from zero, so the second element is entry 1.
        Assert.Contains(rig.App.Log.Lines, l => l.Contains("entry 1 of offElementsCamera is empty", StringComparison.Ordinal));
    }
}
