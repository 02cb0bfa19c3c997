/*
 * Checks how an AnimationController moves between the states of its graph and what its clips do to
 * boxes and transforms. Each test builds a scene in a Rig, sets triggers and advances time by
 * fixed steps, then reads the state name and the animated value. SlidingPanel supplies the
 * menu-like panel that most of them share. Because the steps are fixed, the expected positions can
 * be worked out from the keyframes.
 */
using System.Numerics;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Exactly representable in binary, so sums of steps and the positions computed from them can
    /// be compared without a tolerance.
    /// </summary>
    private const double Eighth = 0.125;

    /// <summary>A panel that slides out to the left or right on "Left" / "Right", as the menus do.</summary>
    private static (Rig Rig, SceneObject Panel, AnimationController Animator, RectBox Box) SlidingPanel()
    {
        // Assigned by the scene's builder, which has run by the time Start returns, as the
        // components are fetched from it right after.
        SceneObject panel = null!;
        var rig = new Rig().Start(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            panel = canvas.AddChild("PanelVideos");
            panel.AddComponent<RectBox>().Stretch();
            // The tracks' empty path aims at the panel that holds the controller, and a transition
            // from null can be taken from whichever state is current. Left and Right each take 0.5
            // s for 1080 units.
            panel.AddComponent(new AnimationController
            {
                Graph = new AnimationGraph("Idle")
                    .State("Idle", new AnimationClip("Idle", new AnimationTrack("", AnimatedProperty.TranslationX, Keyframe.Scalar(0, 0))))
                    .State("Left", new AnimationClip("Left", new AnimationTrack("", AnimatedProperty.TranslationX, Keyframe.Scalar(0, 0), Keyframe.Scalar(0.5f, -1080))))
                    .State("Right", new AnimationClip("Right", new AnimationTrack("", AnimatedProperty.TranslationX, Keyframe.Scalar(0, -1080), Keyframe.Scalar(0.5f, 0))))
                    .OnTrigger(null, "Left", "Left")
                    .OnTrigger(null, "Right", "Right"),
            });
        });
        return (rig, panel, panel.GetComponent<AnimationController>()!, panel.GetComponent<RectBox>()!);
    }

    [Fact]
    public void A_trigger_changes_state_and_the_clip_moves_the_box_over_time()
    {
        var (rig, _, animator, box) = SlidingPanel();
        rig.Step(Eighth);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("Left");
        var translations = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            rig.Step(Eighth);
            translations.Add(box.Translation.X);
        }

        // The step that takes the transition shows the clip at time 0; each further eighth is a
        // quarter of the 0.5 s, so 270 units. The sixth value shows that the last key is held.
        Assert.Equal([0f, -270f, -540f, -810f, -1080f, -1080f], translations);
        Assert.Equal("Left", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Left"));
        Assert.Equal(-1080f, box.Rect.X); // the layout places the box where the translation puts it
    }

    /// <summary>
    /// A qualified name has to match the layer and the dot literally: "Base LayerXLeft" would pass
    /// if the dot were treated as a pattern, and "Layer.Left" if only the end were compared.
    /// </summary>
    [Theory]
    [InlineData("Left", true)]
    [InlineData("Base Layer.Left", true)]
    [InlineData("Idle", false)]
    [InlineData("Base Layer.Idle", false)]
    [InlineData("Other Layer.Left", false)]
    [InlineData("Base LayerXLeft", false)]
    [InlineData("Layer.Left", false)]
    [InlineData("", false)]
    public void The_current_state_is_tested_by_name_with_or_without_the_layer(string name, bool expected)
    {
        var (rig, _, animator, _) = SlidingPanel();
        animator.SetTrigger("Left");
        rig.Step(Eighth);

        Assert.Equal(expected, animator.IsInState(name));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_uses_it()
    {
        SceneObject lid = null!;
        var rig = new Rig().Start(s =>
        {
            lid = s.CreateObject("Lid");
            lid.AddComponent(new AnimationController
            {
                Graph = new AnimationGraph("Closed").State("Closed").State("Open")
                    .OnTrigger("Closed", "Open", "Open")
                    .OnTrigger("Open", "Close", "Closed"),
            });
        });
        var animator = lid.GetComponent<AnimationController>()!;

        animator.SetTrigger("Close"); // nothing leaves "Closed" on it
        rig.Steps(3);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("Close"));

        animator.SetTrigger("Open");
        // Close is already waiting here, yet this step stops at Open: only one transition is taken
        // in a step, and the next step uses the other trigger.
        rig.Step();
        Assert.Equal("Open", animator.CurrentStateName);
        rig.Step();
        Assert.Equal("Closed", animator.CurrentStateName); // the waiting trigger is used now
        Assert.False(animator.IsTriggerSet("Close"));
    }

    [Fact]
    public void A_clip_moves_a_child_transform_and_ends_on_its_last_key_before_leaving_the_state()
    {
        SceneObject model = null!;
        var rig = new Rig().Start(s =>
        {
            model = s.CreateObject("Modelo");
            model.AddChild("Lid");
            model.AddComponent(new AnimationController
            {
                Graph = new AnimationGraph("Open")
                    .State("Open", new AnimationClip("Open", new AnimationTrack("Lid", AnimatedProperty.LocalPosition, Keyframe.Vector(0, Vector3.Zero), Keyframe.Vector(1, new Vector3(0, 2, 0)))))
                    .State("Opened")
                    .AtEnd("Open", "Opened"),
            });
        });
        var animator = model.GetComponent<AnimationController>()!;
        var lid = model.Find("Lid")!.Transform;

        // Four eighths make 0.5 s, half of the 1 s clip, so the lid is at half its height of 2.
        rig.Steps(4, Eighth);
        Assert.Equal(new Vector3(0, 1, 0), lid.LocalPosition);
        Assert.Equal("Open", animator.CurrentStateName);

        rig.Steps(4, 0.15); // 0.95 s, then 1.1 s: the frame that ends the clip overshoots its last key
        Assert.Equal("Opened", animator.CurrentStateName);
        // The state has already changed in this frame, but the clip's final value must still be
        // written, neither left at the 0.95 s position nor carried past the key.
        Assert.Equal(new Vector3(0, 2, 0), lid.LocalPosition);
    }

    [Fact]
    public void Re_activation_starts_again_from_the_default_state()
    {
        var (rig, panel, animator, box) = SlidingPanel();
        animator.SetTrigger("Left");
        rig.Steps(6, Eighth);
        Assert.Equal(-1080f, box.Translation.X);

        panel.SetActive(false);
        animator.SetTrigger("Right"); // lost: an inactive controller keeps no triggers
        rig.Steps(2, Eighth);
        panel.SetActive(true);

        // No step is run after SetActive(true), so both the state and the box's position must be
        // reset by the activation itself.
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, box.Translation.X);
        Assert.False(animator.IsTriggerSet("Right"));
    }

    [Fact]
    public void A_panel_shown_and_triggered_at_once_plays_its_slide_from_the_start()
    {
        var (rig, panel, animator, box) = SlidingPanel();
        animator.SetTrigger("Left");
        rig.Steps(2, Eighth); // half-way out when it is hidden
        panel.SetActive(false);
        rig.Step(Eighth);

        panel.SetActive(true);
        animator.SetTrigger("Right");
        // Right begins at its own first key, -1080, wherever the interrupted slide had left the
        // box.
        rig.Step(Eighth);
        Assert.Equal("Right", animator.CurrentStateName);
        Assert.Equal(-1080f, box.Translation.X);
        // Four more eighths bring the clip to 0.5 s, its last key, where the panel is fully back.
        rig.Steps(4, Eighth);
        Assert.Equal(0f, box.Translation.X);
    }
}
