/*
 * Pins the order in which a component's moments run within a frame, and how activation, scaled
 * time, pointer presses and the start-up screen behave around it. Each test builds a Rig, fills
 * its scene, advances it with Step or Tap and checks the outcome, often through the rig's Journal,
 * where Probe components and the test routine leave entries such as "A:frame". Journal.Of(name)
 * gives one object's entries without the name. Set-up entries would mix with the measured ones, so
 * tests clear the journal or filter it before comparing.
 */
using System.Globalization;
using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Routines;
using Halvoren.Engine.UI;

namespace Halvoren.Engine.Tests;

public class MomentTests
{
    /// <summary>
    /// Endless by design: it notes one entry, then waits for the next frame. The part before the
    /// first yield already runs inside StartRoutine, so a routine leaves one entry before any step.
    /// </summary>
    private static IEnumerator<Wait> EveryFrame(Journal journal, string name)
    {
        while (true)
        {
            journal.Note($"{name}:routine");
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_frame_runs_first_frames_then_steps_then_routines_then_fixed_then_late()
    {
        var rig = new Rig();
        rig.Start(s =>
        {
            // A is created before B, and that order repeats inside each group of moments expected
            // below.
            s.CreateObject("A").AddComponent<Probe>();
            s.CreateObject("B").AddComponent<Probe>();
        });
        rig.Scene.Find("A")!.AddComponent<Marker>().StartRoutine(EveryFrame(rig.Journal, "A"));
        Assert.Equal(["A:created", "A:active", "B:created", "B:active", "A:routine"], rig.Journal);

        rig.Journal.Clear();
        // 0.015625 is 1/64, which binary floating point holds exactly. One frame stays below the
        // 0.02 fixed step; two give 0.03125, enough for one step with 0.01125 left over.
        rig.Step(0.015625); // less than a fixed step
        rig.Step(0.015625); // the accumulator now holds one
        Assert.Equal(
            ["A:first", "B:first", "A:frame", "B:frame", "A:routine", "A:late", "B:late",
             "A:frame", "B:frame", "A:routine", "A:fixed", "B:fixed", "A:late", "B:late"],
            rig.Journal);
    }

    [Fact]
    public void A_component_that_comes_alive_during_a_frame_gets_its_first_frame_before_its_first_step()
    {
        var rig = new Rig().Start();
        var spawner = rig.Scene.CreateObject("Spawner").AddComponent<Callback>();
        var late = rig.Scene.CreateObject("Late");
        // The object is off before the Probe is added, so "created" is not noted until the spawner
        // switches it on.
        late.SetActive(false);
        late.AddComponent<Probe>();
        rig.Step();
        // The callback clears itself, so the activation happens in one frame and the step after it
        // shows the normal start.
        spawner.Frame = () => { late.SetActive(true); spawner.Frame = null; };

        rig.Step();
        rig.Step();

        // Alive in the frame of the activation; its moments start on the next frame, first frame first.
        Assert.Equal(["created", "active", "first", "frame", "late"], rig.Journal.Of("Late").Where(e => e != "fixed"));
    }

    [Fact]
    public void Deactivation_during_a_frame_stops_the_rest_of_that_frame_and_reactivation_does_not_repeat_the_first_frame()
    {
        var rig = new Rig().Start();
        var switcher = rig.Scene.CreateObject("Switcher").AddComponent<Callback>();
        var target = rig.Scene.CreateObject("Target");
        var probe = target.AddComponent<Probe>();
        rig.Step();
        // The switcher was created before the target, so its callback runs before the target's own
        // frame moment. That is why "inactive" stands alone, with neither "frame" nor "late" after
        // it.
        switcher.Frame = () => target.SetActive(false);
        rig.Journal.Clear();

        rig.Step();
        Assert.Equal(["inactive"], rig.Journal.Of("Target"));

        rig.Journal.Clear();
        // SetActive notes "active", then the two Enabled changes note "inactive" and "active". The
        // probe sits out the rest of this frame and gets "frame" and "late" in the second step.
        // "first" is missing because it already ran in the opening step.
        switcher.Frame = () =>
        {
            switcher.Frame = null;
            target.SetActive(true);
            probe.Enabled = false;
            probe.Enabled = true;
        };
        rig.Step();
        rig.Step();
        Assert.Equal(["active", "inactive", "active", "frame", "late"], rig.Journal.Of("Target").Where(e => e != "fixed"));
    }

    [Fact]
    public void A_switched_off_component_gets_no_moments_while_its_object_stays_active()
    {
        var rig = new Rig().Start();
        var probe = rig.Scene.CreateObject("Target").AddComponent<Probe>();
        rig.Step();
        rig.Journal.Clear();

        probe.Enabled = false;
        // Three frames of 0.05 s hold seven fixed steps of 0.02, so the missing "fixed" entries
        // show that the switch stops those as well as the frame moments.
        rig.Steps(3, 0.05);

        Assert.Equal(["inactive"], rig.Journal.Of("Target"));
        Assert.True(probe.Object.ActiveInHierarchy);
        Assert.False(probe.IsLive);
    }

    /// <summary>
    /// Switches its object off from inside the activation of that same object. Hide starts out
    /// false, so the object can first go through a normal activation.
    /// </summary>
    private sealed class HidesItself : Component
    {
        public bool Hide { get; set; }
        protected internal override void OnBecameActive()
        {
            if (Hide) Object.SetActive(false);
        }
    }

    [Fact]
    public void An_object_hidden_by_its_own_activation_leaves_its_other_components_off()
    {
        var rig = new Rig().Start();
        var o = rig.Scene.CreateObject("Popup");
        // The hider must be added before the probe: its handler then runs while the probe is still
        // waiting to be switched on.
        var hider = o.AddComponent<HidesItself>();
        var probe = o.AddComponent<Probe>();
        rig.Step();
        o.SetActive(false);
        rig.Step();
        hider.Hide = true;
        rig.Journal.Clear();

        o.SetActive(true);
        rig.Steps(2);

        Assert.False(o.ActiveInHierarchy);
        Assert.False(probe.IsLive);
        // An empty journal means the probe got neither "active" nor "inactive"; the activation
        // ended before reaching it.
        Assert.Empty(rig.Journal);
    }

    /// <summary>
    /// Each row gives the time scale, the frame lengths and the fixed steps expected per frame. In
    /// the second row 0.01 gives no step, the next 0.01 completes 0.02 and gives one, and the third
    /// starts again from zero. At half speed 0.04 s counts as 0.02, exactly one step; at scale 0
    /// nothing accumulates.
    /// </summary>
    [Theory]
    [InlineData(1f, "0.05 0.01", "2 1")]       // 0.01 carried over
    [InlineData(1f, "0.01 0.01 0.01", "0 1 0")]
    [InlineData(1f, "0.02 0.02 0.02", "1 1 1")]
    [InlineData(1f, "1.0 0.01", "12 1")]       // a stall is clamped to 0.25 s, which still runs all its steps and keeps the carry
    [InlineData(0.5f, "0.04 0.04 0.04", "1 1 1")]
    [InlineData(0f, "0.05 0.05", "0 0")]
    public void Fixed_steps_come_from_an_accumulator_of_scaled_time(float timeScale, string frames, string expected)
    {
        var rig = new Rig().Start();
        var counter = rig.Scene.CreateObject("Counter").AddComponent<Callback>();
        // A frame of zero length adds nothing to the accumulator, so the counts below start from
        // an empty one.
        rig.Step(0); // let the counter join the moment lists
        var fixedSteps = 0;
        var fixedLengths = new List<float>();
        counter.Fixed = () =>
        {
            fixedSteps++;
            Assert.True(rig.Runtime.Time.InFixedStep);
            fixedLengths.Add(rig.Runtime.Time.DeltaTime);
        };
        rig.Runtime.Time.TimeScale = timeScale;

        var counts = new List<int>();
        foreach (var frame in frames.Split(' '))
        {
            // The counter restarts for each frame, while fixedLengths keeps growing over the whole
            // run.
            fixedSteps = 0;
            // The invariant culture makes "0.05" parse with a decimal point whatever the machine's
            // locale.
            rig.Step(double.Parse(frame, CultureInfo.InvariantCulture));
            counts.Add(fixedSteps);
            Assert.False(rig.Runtime.Time.InFixedStep);
        }

        Assert.Equal(expected, string.Join(' ', counts));
        Assert.All(fixedLengths, l => Assert.Equal(0.02f, l)); // inside a fixed step the frame length is the step's
    }

    // ---- taps

    private static (Rig Rig, SceneObject Tooth) TapScene()
    {
        var rig = new Rig(new Vector2(400, 400)).Start();
        // With the camera in its default pose, Tooth at z -5 lies under the screen centre (200,
        // 200), and Gum, 2.5 units to the right, under (330, 200).
        rig.Scene.CreateObject("Main Camera").AddComponent<Camera>();
        var tooth = rig.Scene.CreateObject("Tooth");
        tooth.Transform.LocalPosition = new Vector3(0, 0, -5);
        tooth.AddComponent<BoxCollider>();
        tooth.AddComponent<Probe>();
        var other = rig.Scene.CreateObject("Gum");
        other.Transform.LocalPosition = new Vector3(2.5f, 0, -5);
        other.AddComponent<BoxCollider>();
        other.AddComponent<Probe>();
        rig.Step();
        rig.Journal.Clear();
        return (rig, tooth);
    }

    private static readonly Vector2 Centre = new(200, 200);
    private static readonly Vector2 Empty = new(10, 10);

    [Fact]
    public void The_release_belongs_to_the_object_where_the_press_began()
    {
        var (rig, _) = TapScene();
        // Proves that this point really lies over Gum; otherwise the release below could simply be
        // landing on nothing.
        var gum = rig.Runtime.Picking.Pick(new Vector2(330, 200))!.Object;
        Assert.Equal("Gum", gum.Name);

        rig.Down(Centre);
        rig.Step();
        Assert.Equal(["pressed"], rig.Journal.Of("Tooth").Where(e => e is "pressed" or "released"));
        rig.Move(new Vector2(330, 200));
        rig.Up(new Vector2(330, 200)); // lifted over another collider
        rig.Step();

        Assert.Equal(["pressed", "released"], rig.Journal.Of("Tooth").Where(e => e is "pressed" or "released"));
        Assert.DoesNotContain("pressed", rig.Journal.Of("Gum"));
        Assert.DoesNotContain("released", rig.Journal.Of("Gum"));

        rig.Journal.Clear();
        rig.Down(Empty);
        rig.Step();
        rig.Up(Centre); // a press that began on nothing releases nothing
        rig.Step();
        // The whole journal is searched, so both objects are covered. Its entries carry the
        // object's name in front, hence the match on the ending.
        Assert.DoesNotContain(rig.Journal, e => e.EndsWith("pressed", StringComparison.Ordinal) || e.EndsWith("released", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_live_colliders_receive_taps()
    {
        var (rig, tooth) = TapScene();
        // The object and its Probe stay on, so a missing "pressed" can be due to the collider
        // alone.
        tooth.GetComponent<BoxCollider>()!.Enabled = false;
        rig.Tap(Centre);
        Assert.DoesNotContain("pressed", rig.Journal.Of("Tooth"));

        tooth.GetComponent<BoxCollider>()!.Enabled = true;
        rig.Tap(Centre);
        Assert.Contains("pressed", rig.Journal.Of("Tooth"));
    }

    [Fact]
    public void An_interface_element_above_the_collider_takes_the_press()
    {
        var (rig, _) = TapScene();
        var canvas = rig.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.AddChild("Panel");
        // Stretched over the canvas, the panel covers the centre of the screen and so lies over
        // Tooth there.
        panel.AddComponent<RectBox>().Stretch();
        panel.AddComponent<Image>();
        rig.Step(); // laid out

        rig.Tap(Centre);
        Assert.DoesNotContain("pressed", rig.Journal.Of("Tooth"));

        panel.GetComponent<RectBox>()!.BlocksPointer = false; // a see-through decoration lets it through
        rig.Step();
        rig.Tap(Centre);
        Assert.Contains("pressed", rig.Journal.Of("Tooth"));
    }

    // ---- start-up screen

    private sealed class Splash : Component
    {
        public Texture2D Picture { get; } = new(200, 100);
        public bool ShowError { get; set; }

        /// <summary>
        /// The flexible spaces around the outer row centre the group vertically, and those inside
        /// it horizontally. The inner rows do the same for the picture and the label within the
        /// column. Groups must be closed in the reverse order of their opening.
        /// </summary>
        protected internal override void OnStartupScreenDraw(ImmediateGui gui)
        {
            gui.BeginArea(new RectF(0, 0, gui.ScreenSize.X, gui.ScreenSize.Y));
            gui.FlexibleSpace();
            gui.BeginHorizontal();
            gui.FlexibleSpace();
            gui.BeginVertical();
            gui.BeginHorizontal();
            gui.FlexibleSpace();
            gui.Picture(Picture);
            gui.FlexibleSpace();
            gui.EndHorizontal();
            if (ShowError)
            {
                gui.BeginHorizontal();
                gui.FlexibleSpace();
                gui.Label("Installation error");
                gui.FlexibleSpace();
                gui.EndHorizontal();
            }
            gui.EndVertical();
            gui.FlexibleSpace();
            gui.EndHorizontal();
            gui.FlexibleSpace();
            gui.EndArea();
        }
    }

    /// <summary>
    /// The picture is 100 tall on a 600 screen, so its top is (600 - 100) / 2 = 250. The error line
    /// adds 18 * 1.4 = 25.2 to the group, which moves the top up by half of that, to 237.4.
    /// </summary>
    [Theory]
    [InlineData(false, 250f)]
    [InlineData(true, 250f - 18 * 1.4f / 2)] // the error line under the picture shifts the centred group up
    public void The_start_up_screen_centres_its_group_with_flexible_space(bool showError, float pictureTop)
    {
        // Filled in by the callback, which has run by the time Start returns, so the next
        // statement can use it.
        Splash splash = null!;
        var rig = new Rig(new Vector2(800, 600)).Start(s => splash = s.CreateObject("Loader").AddComponent<Splash>());
        splash.ShowError = showError;

        rig.Step();

        var rect = Assert.Single(rig.Runtime.Gui.DrawnPictureRects);
        // (800 - 200) / 2 = 300, with or without the label. Comparing to three decimals allows for
        // float rounding.
        Assert.Equal(300f, rect.X, 3);
        Assert.Equal(pictureTop, rect.Y, 3);
        Assert.Equal(new Vector2(200, 100), rect.Size);
        Assert.Equal(showError ? ["Installation error"] : [], rig.Runtime.Gui.DrawnLabels);

        splash.Object.SetActive(false);
        rig.Step();
        // The drawn pictures are those of the latest frame, so hiding the splash leaves none after
        // one more step.
        Assert.Empty(rig.Runtime.Gui.DrawnPictures);
    }
}
