/*
 * Tests the AR content that ArContent.Build puts under an anchor, using the packed models and
 * audio. Open builds a rig, waits until the content reports Listo and returns both; the tests then
 * find parts by node name, tap them through real picking and compare animation states, material
 * names and audio events. The caller owns the rig that Open returns and must dispose it. Timings
 * are counted in frames of 1/64 s, so the step counts depend on the delays and clip lengths of the
 * content.
 */
using System.Numerics;
using Halvoren.App.Scenes;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Tests.BehaviourTests;

public sealed class ArContentTests
{
    /// <summary>A rig whose scene holds the content of <paramref name="target"/> under "Ancla", read and built.</summary>
    private static (BehaviourRig Rig, ContenidoAR Content) Open(int target, Action<SceneObject>? arrange = null)
    {
        ContenidoAR content = null!;
        var rig = new BehaviourRig((_, scene) =>
        {
            var anchor = scene.CreateObject("Ancla");
            arrange?.Invoke(anchor);
            // The arrange action has already run here, so a test can change the anchor, for
            // instance deactivate it, before the content is built under it.
            content = ArContent.Build(anchor, target).GetComponent<ContenidoAR>()!;
        }, "models", "audio");
        // Reading goes on after Build returns, so parts cannot be looked up until Listo is true.
        // Listo says that the reading has ended, not that it succeeded; Fallido tells the two
        // apart.
        Assert.True(rig.App.StepUntilWorkDone(() => content.Listo), "The content was not read in time.");
        rig.Step(2);
        return (rig, content);
    }

    /// <summary>
    /// Searches the loaded models, inactive parts included, by the node name kept in ModelPart.
    /// Nodes without a renderer are passed over because the callers need a material or bounds.
    /// First throws when no part matches, so a renamed node fails the test here.
    /// </summary>
    private static SceneObject Part(ContenidoAR content, string node) =>
        content.Modelos.SelectMany(m =>
        {
            var parts = new List<ModelPart>();
            m.GetComponentsInChildren(parts, includeInactive: true);
            return parts;
        }).First(p => p.NodeName == node && p.Object.GetComponent<Renderer>() != null).Object;

    /// <summary>A screen point where a tap lands on the part (searched over the part's box on screen).</summary>
    private static Vector2 TapPoint(BehaviourRig rig, SceneObject part)
    {
        var camera = Camera.MainOf(rig.App.Runtime)!;
        var box = part.GetComponent<Renderer>()!.WorldBounds;
        // Tries an 11 by 11 grid over the face of the box nearest the camera, from its minimum
        // corner (i = 0) to its maximum (i = 10). The centre alone would not do: the mesh may not
        // fill its box there, or another part may be in front. The first point where picking
        // returns this very part is used.
        for (var i = 0; i <= 10; i++)
            for (var j = 0; j <= 10; j++)
            {
                var world = new Vector3(box.Min.X + box.Size.X * i / 10, box.Min.Y + box.Size.Y * j / 10, box.Max.Z);
                var v = camera.WorldToViewportPoint(world);
                var screen = camera.ViewportToScreen(new Vector2(v.X, v.Y));
                if (rig.App.Runtime.Picking.Pick(screen)?.Object == part) return screen;
            }
        throw new InvalidOperationException($"No point of the screen reaches '{part.Name}'.");
    }

    private static void Tap(BehaviourRig rig, SceneObject part)
    {
        var at = TapPoint(rig, part);
        rig.Press(at);
        rig.Release(at);
    }

    private static Bounds Box(SceneObject model)
    {
        var renderers = new List<Renderer>();
        model.GetComponentsInChildren(renderers);
        // Starts from the empty bounds and grows them by the world box of each active renderer,
        // giving one box round the whole model.
        return renderers.Aggregate(Bounds.Empty, (b, r) => b.Encapsulate(r.WorldBounds));
    }

    private static string MaterialOf(SceneObject o) => o.GetComponent<Renderer>()!.Material!.Name;

    [Theory]
    [InlineData(1, "Sano", "Encia_sana")]
    [InlineData(2, "Gingivitis", "Encia_inflamada")]
    [InlineData(3, "Periodontitis", "Encia_inflamada")]
    public void Each_target_shows_the_segment_resting_in_its_own_stage_with_that_stage_gum(int target, string stage, string gum)
    {
        var (rig, content) = Open(target);
        using (rig)
        {
            Assert.False(content.Fallido);
            Assert.Contains(rig.App.Log.Lines, l => l.StartsWith($"AR content {content.Object.Name} ready: periodontal.glb in ", StringComparison.Ordinal));
            Assert.Equal(stage, content.Modelo!.GetComponent<AnimationController>()!.CurrentStateName);
            Assert.Equal(gum, MaterialOf(Part(content, "Encia")));
        }
    }

    [Fact]
    public void Tapping_the_gum_walks_the_segment_through_its_stages_with_the_gum_colour_and_the_click_following()
    {
        var (rig, content) = Open(1);
        using (rig)
        {
            var animator = content.Modelo!.GetComponent<AnimationController>()!;
            var gum = Part(content, "Encia");

            Tap(rig, gum);
            Assert.Equal("Sano_a_Gingivitis", animator.CurrentStateName);
            Assert.Contains(rig.Audio.Events, e => e is { Source: "Clic", Kind: "play", Clip: "ui_tap" });
            // A tap while the gum swells is not taken.
            Tap(rig, gum);
            // 80 frames are 1.25 s, by which time the gum must have changed material; the state
            // itself is awaited separately, for up to 5 s.
            rig.Step(80);
            Assert.Equal("Encia_inflamada", MaterialOf(gum));
            Assert.True(rig.App.StepUntil(() => animator.IsInState("Gingivitis"), 5));

            Tap(rig, gum);
            Assert.True(rig.App.StepUntil(() => animator.IsInState("Periodontitis"), 5));
            Assert.Equal("Encia_inflamada", MaterialOf(gum));

            Tap(rig, gum);
            Assert.Equal("Periodontitis_a_Sano", animator.CurrentStateName);
            Assert.True(rig.App.StepUntil(() => animator.IsInState("Sano"), 5));
            Assert.Equal("Encia_sana", MaterialOf(gum));
        }
    }

    [Fact]
    public void Calculus_narrates_through_the_shared_source_while_it_and_the_pocket_glow_and_hiding_the_content_silences_it()
    {
        var (rig, content) = Open(3);
        using (rig)
        {
            var calculus = Part(content, "Calculo");
            var pocket = Part(content, "Bolsa_periodontal");
            Tap(rig, calculus);
            // 12 frames are about 0.19 s, enough for the narration to switch on while the first
            // highlight is still on the calculus.
            rig.Step(12);
            Assert.True(content.narracion!.Enabled);
            Assert.Equal("periodontal_periodontitis", rig.Audio.PlayingClip(content.narracion)?.Name);
            Assert.Equal(["Resaltado", "Bolsa"], new[] { MaterialOf(calculus), MaterialOf(pocket) });
            // Another 192 frames, or 3 s, take the highlight from the calculus to the pocket, and
            // the calculus has its own material back.
            rig.Step(64 * 3);
            Assert.Equal(["Calculo", "Resaltado"], new[] { MaterialOf(calculus), MaterialOf(pocket) });

            // Closed mid-narration and shown again: no stale narration, and the segment rests in its stage.
            var anchor = rig.App.Find("Ancla");
            // Hiding the anchor deactivates the content below it in mid-narration. Both checks on
            // the source matter: a source left enabled could start sounding again when the content
            // is shown.
            anchor.SetActive(false);
            anchor.SetActive(true);
            rig.Step(2);
            Assert.False(content.narracion.Enabled);
            Assert.False(content.narracion.IsPlaying);
            Assert.True(content.Modelo!.GetComponent<AnimationController>()!.IsInState("Periodontitis"));
        }
    }

    [Fact]
    public void A_tooth_tap_runs_the_highlight_along_the_three_teeth_and_clicks_through_its_own_source()
    {
        var (rig, content) = Open(1);
        using (rig)
        {
            var teeth = new[] { "Diente_46", "Diente_45", "Diente_44" }.Select(n => Part(content, n)).ToArray();
            // The middle tooth is tapped, yet the highlight begins at Diente_46, so the order of
            // the run does not depend on which tooth was touched. The click, by contrast, belongs
            // to the tapped tooth's own source.
            Tap(rig, teeth[1]);
            Assert.Equal(["Resaltado", "Diente", "Diente"], teeth.Select(MaterialOf));
            Assert.True(teeth[1].GetComponent<AudioSource>()!.Enabled);
            // After 40 frames (0.625 s) the highlight is on the second tooth; 200 more (3.125 s)
            // outlast the whole run and the click source's time on.
            rig.Step(40);
            Assert.Equal(["Diente", "Resaltado", "Diente"], teeth.Select(MaterialOf));
            rig.Step(200);
            Assert.All(teeth, t => Assert.Equal("Diente", MaterialOf(t)));
            Assert.False(teeth[1].GetComponent<AudioSource>()!.Enabled);
        }
    }

    [Fact]
    public void Without_a_target_the_molar_in_section_stands_beside_the_segment_and_each_tissue_narrates_itself()
    {
        var (rig, content) = Open(0);
        using (rig)
        {
            Assert.Equal(2, content.Modelos.Count);
            // One above the other, clear of each other, the pair centred on the anchor.
            var boxes = content.Modelos.Select(Box).ToArray();
            Assert.True(boxes[0].Min.Y > boxes[1].Max.Y);
            // The anchor stands at the origin, so a pair centred on it has its top and bottom at
            // opposite heights, which add up to about zero. A top of 0.8 and a bottom of -0.8, for
            // example, give 0.
            Assert.InRange(boxes[0].Max.Y + boxes[1].Min.Y, -0.01f, 0.01f);
            Assert.All(boxes, b => Assert.InRange(b.Center.X, -0.01f, 0.01f));
            var pulp = Part(content, "Pulpa");
            Tap(rig, pulp);
            rig.Step(12);
            Assert.Equal("molar_pulpa", rig.Audio.PlayingClip(content.narracion!)?.Name);
            Assert.Equal("Resaltado", MaterialOf(pulp));
        }
    }

    [Fact]
    public void Content_under_an_inactive_parent_is_built_all_the_same_and_a_missing_file_is_said_in_the_log()
    {
        var (rig, hidden) = Open(2, anchor => anchor.SetActive(false));
        using (rig)
        {
            Assert.NotNull(hidden.Modelo);
            Assert.False(hidden.Modelo!.ActiveInHierarchy);
            // The colliders must exist although the model is inactive, or its parts could not be
            // tapped once the anchor is shown.
            Assert.NotNull(hidden.Modelo.GetComponentInChildren<MeshCollider>(includeInactive: true));
        }

        ContenidoAR missing = null!;
        // This rig is given no packed folders, so the model file is absent from its application.
        using var bare = new BehaviourRig((_, scene) => missing = ArContent.Build(scene.CreateObject("Ancla"), 1).GetComponent<ContenidoAR>()!);
        Assert.True(bare.App.StepUntilWorkDone(() => missing.Listo));
        Assert.True(missing.Fallido);
        Assert.Null(missing.Modelo);
        Assert.Contains(bare.App.Log.Lines, l => l.StartsWith("AR content periodontal.glb could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_target_the_viewer_does_not_have_is_refused()
    {
        using var rig = new BehaviourRig((_, scene) => scene.CreateObject("Ancla"));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArContent.Build(rig.App.Find("Ancla"), 7));
    }
}
