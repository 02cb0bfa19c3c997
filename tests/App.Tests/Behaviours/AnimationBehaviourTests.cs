/*
 * Tests two behaviours that turn a tap on a part into an animation trigger: ActivaAnimacion, and
 * AnimacionPorState, which also checks the controller's current state. Each test builds a
 * BehaviourRig whose callback creates a part and a controller with the small graph from
 * Controller, then steps one frame before sending input. Presses and releases go through screen
 * positions, and the result is read from the state the controller is in. The rig runs the callback
 * during its own construction, so the captured variables are set before the first step.
 */
using Halvoren.App.Behaviours.Animation;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Tests.BehaviourTests;

public sealed class AnimationBehaviourTests
{
    /// <summary>"Reposo" --Mover--> "Moviendo" (1 s) --end--> "Reposo"; "Otro" is reached only by "Saltar".</summary>
    private static AnimationController Controller(SceneObject o)
    {
        var clip = new AnimationClip("Mover", new AnimationTrack("", AnimatedProperty.LocalScale,
            Keyframe.Vector(0, System.Numerics.Vector3.One), Keyframe.Vector(1, new System.Numerics.Vector3(2))));
        // A null source state makes "Saltar" valid from whichever state the controller is in,
        // whereas "Mover" is taken from "Reposo". "Moviendo" needs no trigger to go back: the end
        // of its 1 s clip returns it.
        var graph = new AnimationGraph("Reposo")
            .State("Reposo")
            .State("Moviendo", clip)
            .State("Otro")
            .OnTrigger("Reposo", "Mover", "Moviendo")
            .AtEnd("Moviendo", "Reposo")
            .OnTrigger(null, "Saltar", "Otro");
        return o.AddComponent(new AnimationController { Graph = graph });
    }

    [Fact]
    public void ActivaAnimacion_fires_on_every_release_of_a_press_that_began_on_its_object_wherever_it_ends()
    {
        AnimationController animator = null!;
        SceneObject part = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            part = r.Part("Encia");
            animator = Controller(r.Scene.CreateObject("Modelo"));
            part.AddComponent(new ActivaAnimacion { nameAnimation = "Saltar", animacion = animator });
        });
        rig.Step();

        // Pressed elsewhere, released over the part: not the part's tap.
        rig.Press(new System.Numerics.Vector2(5, 5));
        rig.Release(rig.ScreenOf(part));
        Assert.True(animator.IsInState("Reposo"));

        // Pressed on the part, released far away: the part's tap.
        rig.Press(rig.ScreenOf(part));
        Assert.True(animator.IsInState("Reposo"));
        rig.Release(new System.Numerics.Vector2(5, 5));
        Assert.True(animator.IsInState("Otro"));

        // A second release fires again (the controller takes it from any state).
        animator.Play("Reposo");
        rig.Tap(part);
        Assert.True(animator.IsInState("Otro"));
    }

    /// <summary>
    /// The state may be given bare or with the "Base Layer." prefix. "Moviendo" is a real state but
    /// not the current one, and an empty name matches no state, so in those two cases the tap
    /// leaves the controller in "Reposo".
    /// </summary>
    [Theory]
    [InlineData("Reposo", true)]
    [InlineData("Base Layer.Reposo", true)]
    [InlineData("Moviendo", false)]
    [InlineData("", false)]
    public void AnimacionPorState_fires_only_while_its_controller_is_in_the_named_state(string nameStatus, bool fires)
    {
        AnimationController animator = null!;
        SceneObject part = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            part = r.Part("Diente");
            animator = Controller(r.Scene.CreateObject("Modelo"));
            part.AddComponent(new AnimacionPorState { nameAnimation = "Mover", nameStatus = nameStatus, animGameObject = animator });
        });
        rig.Step();
        rig.Tap(part);
        Assert.Equal(fires ? "Moviendo" : "Reposo", animator.CurrentStateName);
    }

    [Fact]
    public void AnimacionPorState_ignores_taps_while_the_animation_it_started_plays_and_takes_them_again_once_back()
    {
        AnimationController animator = null!;
        SceneObject part = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            part = r.Part("Diente");
            animator = Controller(r.Scene.CreateObject("Modelo"));
            part.AddComponent(new AnimacionPorState { nameAnimation = "Mover", nameStatus = "Reposo", animGameObject = animator });
        });
        rig.Step();
        rig.Tap(part);
        Assert.True(animator.IsInState("Moviendo"));
        rig.Tap(part);
        // Being in "Moviendo" would not prove that the second tap was ignored. A trigger left set
        // would wait and start the animation again on the return to "Reposo", so the trigger
        // itself is checked.
        Assert.False(animator.IsTriggerSet("Mover"));

        // 70 frames of 1/64 s are about 1.09 s, just past the 1 s clip, so the controller has had
        // time to return.
        rig.Step(70);
        Assert.True(animator.IsInState("Reposo"));
        rig.Tap(part);
        Assert.True(animator.IsInState("Moviendo"));
    }

    [Fact]
    public void An_empty_controller_is_a_scene_error_in_the_log_and_the_part_keeps_working_for_its_other_behaviours()
    {
        AnimationController animator = null!;
        SceneObject part = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            part = r.Part("Encia");
            animator = Controller(r.Scene.CreateObject("Modelo"));
            // The animacion reference is left unset on purpose. The second behaviour on the same
            // part must still receive the tap, which the move to "Moviendo" proves at the end.
            part.AddComponent(new ActivaAnimacion { nameAnimation = "Saltar" });
            part.AddComponent(new AnimacionPorState { nameAnimation = "Mover", nameStatus = "Reposo", animGameObject = animator });
        });
        rig.Step();
        rig.Tap(part);
        Assert.Contains(rig.App.Log.Lines, l => l.Contains("ActivaAnimacion on 'Encia'", StringComparison.Ordinal) && l.Contains("'animacion' is not set in the scene", StringComparison.Ordinal));
        Assert.True(animator.IsInState("Moviendo"));
    }
}
