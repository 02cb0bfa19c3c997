/*
 * Checks how scene objects and components live: activation through parents, lookup by path and
 * type, delayed destruction, survival across scene loads and the pose kept on a change of parent.
 * The tests act on a started Rig and read either the objects' state or the Journal entries that
 * Probe components leave. Destruction and scene loads are requested first and take effect during a
 * step, so those tests call Step before checking the result. The Near helpers compare poses with a
 * tolerance, and Callback, which other tests use too, lets a test run code inside a frame.
 */
using System.Numerics;
using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Tests;

public class ObjectTests
{
    /// <summary>
    /// The rows cover the four combinations; the child is active in the hierarchy only when both
    /// flags are true.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Active_in_hierarchy_needs_the_object_and_every_parent(bool parentActive, bool childActive, bool expected)
    {
        var rig = new Rig().Start();
        var parent = rig.Scene.CreateObject("Parent");
        var child = parent.AddChild("Child");
        var grandchild = child.AddChild("Grandchild");

        parent.SetActive(parentActive);
        child.SetActive(childActive);

        Assert.Equal(childActive, child.ActiveSelf);
        Assert.Equal(expected, child.ActiveInHierarchy);
        Assert.Equal(expected, grandchild.ActiveInHierarchy);
        // The grandchild was never switched off itself, so its own flag stays true even where an
        // ancestor makes it inactive in the hierarchy.
        Assert.True(grandchild.ActiveSelf);
    }

    [Fact]
    public void Activation_of_a_parent_reaches_the_components_below_and_creation_happens_once()
    {
        var rig = new Rig().Start();
        var parent = rig.Scene.CreateObject("Parent");
        parent.SetActive(false);
        var child = parent.AddChild("Child");
        child.AddComponent<Probe>();
        Assert.Empty(rig.Journal); // an object that has never been active is not created yet

        // The first call notes "created" and "active", the second "inactive" and the third just
        // "active", because creation is tied to the first activation.
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(["created", "active", "inactive", "active"], rig.Journal.Of("Child"));
    }

    [Fact]
    public void Objects_of_a_scene_being_built_come_alive_when_it_starts()
    {
        var rig = new Rig();
        var seen = new List<bool>();
        rig.Start(scene =>
        {
            var o = scene.CreateObject("Early");
            o.AddComponent<Probe>();
            // Read inside the callback because the object is already active once Start returns; a
            // later check would miss the inactive state during building.
            seen.Add(o.ActiveInHierarchy);
        });

        Assert.Equal([false], seen);
        Assert.True(rig.Scene.Find("Early")!.ActiveInHierarchy);
        Assert.Equal(["created", "active"], rig.Journal.Of("Early"));
    }

    [Fact]
    public void Children_paths_and_find()
    {
        var rig = new Rig().Start();
        var canvas = rig.Scene.CreateObject("Canvas");
        var panel = canvas.AddChild("PanelLogin");
        var send = panel.AddChild("Send");

        Assert.Same(canvas, panel.Parent);
        Assert.Equal([send], panel.Children);
        Assert.Equal("Canvas/PanelLogin/Send", send.Path);
        Assert.Same(send, rig.Scene.Find("Canvas/PanelLogin/Send"));
        Assert.Same(send, canvas.Find("PanelLogin/Send"));
        // Send exists, but under PanelLogin. A path must name each level, so skipping one finds
        // nothing.
        Assert.Null(rig.Scene.Find("Canvas/Send"));
        // Send is a descendant of Canvas, so this move would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => canvas.SetParent(send));

        // Without a parent, the object becomes a root of the scene.
        send.SetParent(null);
        Assert.Null(send.Parent);
        Assert.Empty(panel.Children);
        Assert.Contains(send, rig.Scene.Roots);
    }

    [Fact]
    public void Components_are_found_on_an_object_and_live_in_the_scene()
    {
        var rig = new Rig().Start();
        // Two Markers that are not live come first, one on an inactive object and one switched off
        // itself. FindLive must pass over both to return the third.
        var hidden = rig.Scene.CreateObject("Hidden");
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var switchedOff = rig.Scene.CreateObject("Off");
        switchedOff.AddComponent<Marker>().Enabled = false;
        var holder = rig.Scene.CreateObject("Holder").AddChild("Deep");
        var live = holder.AddComponent<Marker>();

        Assert.Same(live, holder.GetComponent<Marker>());
        Assert.Null(holder.GetComponent<OtherMarker>());
        // Lookup by a base type also matches: Marker is a Component, and it is the one this object
        // holds.
        Assert.Same(live, holder.GetComponent<Component>());
        Assert.Same(live, rig.Runtime.FindLive<Marker>());

        // With this object off, none of the three Markers is live, although all of them still
        // exist.
        live.Object.SetActive(false);
        Assert.Null(rig.Runtime.FindLive<Marker>());
        Assert.Null(rig.Runtime.FindLive<OtherMarker>());
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var rig = new Rig().Start();
        var target = rig.Scene.CreateObject("Target");
        target.AddComponent<Probe>();
        var child = target.AddChild("Child");
        child.AddComponent<Probe>();
        var killer = rig.Scene.CreateObject("Killer").AddComponent<Callback>();
        rig.Step();
        var seenDuringFrame = new List<string>();
        // Runs in the middle of a frame and records the state right after Destroy: not yet marked
        // destroyed, still found by path, its Probe still live. These give "False True True".
        killer.Frame = () =>
        {
            rig.Runtime.Destroy(target);
            seenDuringFrame.Add($"{target.IsDestroyed} {rig.Scene.Find("Target/Child") != null} {rig.Runtime.FindLive<Probe>() != null}");
        };
        rig.Step();
        // Cleared so that the later step does not ask again for the destruction of an object that
        // is already gone.
        killer.Frame = null;

        Assert.Equal(["False True True"], seenDuringFrame);
        Assert.True(target.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(rig.Scene.Find("Target"));
        Assert.Null(rig.Runtime.FindLive<Probe>());
        // The target can still get moments in the frame that destroys it, so the journal is
        // reduced to the two entries that matter. The child goes through the same two, though
        // Destroy named just its parent.
        Assert.Equal(["inactive", "destroyed"], rig.Journal.Of("Target").Where(e => e is "inactive" or "destroyed"));
        Assert.Equal(["inactive", "destroyed"], rig.Journal.Of("Child").Where(e => e is "inactive" or "destroyed"));

        rig.Journal.Clear();
        rig.Step();
        Assert.Empty(rig.Journal); // nothing of a destroyed object runs again
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object()
    {
        var rig = new Rig().Start();
        var o = rig.Scene.CreateObject("Holder");
        var probe = o.AddComponent<Probe>();
        rig.Step();
        rig.Runtime.Destroy(probe);
        // Destroy was called between frames, and the component stays in place until the next step
        // has run.
        Assert.Same(probe, o.GetComponent<Probe>());

        rig.Step();

        Assert.Null(o.GetComponent<Probe>());
        Assert.False(o.IsDestroyed);
        // The probe can still get its frame moments in its last step, so only the final two
        // entries are compared.
        Assert.Equal(["inactive", "destroyed"], rig.Journal.Of("Holder")[^2..]);
        rig.Journal.Clear();
        rig.Step();
        Assert.Empty(rig.Journal);
    }

    [Fact]
    public void An_object_kept_across_scenes_survives_a_load_without_being_created_again()
    {
        // Local is the counterpart to Client: it belongs to Main and is not kept, so the load must
        // destroy it while Client lives on.
        var rig = new Rig().Register("Main", 0, s => s.CreateObject("Local").AddComponent<Probe>())
            .Register("Next", 1, s => s.CreateObject("Fresh").AddComponent<Probe>());
        rig.Start();
        var client = rig.Scene.CreateObject("Client");
        client.AddComponent<Probe>();
        var marker = client.AddComponent<Marker>();
        rig.Runtime.KeepAcrossScenes(client);

        rig.Runtime.Scenes.Load("Next");
        // The requested load is carried out within this step.
        rig.Step();

        Assert.Equal("Next", rig.Runtime.Scenes.ActiveName);
        Assert.False(client.IsDestroyed);
        Assert.True(client.ActiveInHierarchy);
        Assert.Same(marker, rig.Runtime.FindLive<Marker>());
        // A second "created" would mean that the load had started the kept object afresh instead
        // of carrying it over.
        Assert.Equal(1, rig.Journal.Of("Client").Count(e => e == "created"));
        Assert.DoesNotContain("destroyed", rig.Journal.Of("Client"));
        Assert.Contains("destroyed", rig.Journal.Of("Local"));
        // Fresh has no "first" or "frame" yet: it came alive too late in this step to get frame
        // moments.
        Assert.Equal(["created", "active"], rig.Journal.Of("Fresh"));
    }

    /// <summary>
    /// Asks to be kept from its own creation, that is, while the scene it belongs to is still
    /// coming alive.
    /// </summary>
    private sealed class KeepsItself : Component
    {
        protected internal override void OnCreated() => Runtime.KeepAcrossScenes(Object);
    }

    [Fact]
    public void An_object_that_keeps_itself_when_created_outlives_the_scene_it_came_with()
    {
        var rig = new Rig().Register("Main", 0)
            .Register("Login", 1, s => s.CreateObject("EscribeBD").AddComponent<KeepsItself>())
            .Register("MenuPrincipal", 2, s => s.CreateObject("Menu").AddComponent<Marker>());
        rig.Start();
        rig.Runtime.Scenes.Load("Login");
        rig.Step();
        var client = rig.Runtime.FindLive<KeepsItself>();
        Assert.NotNull(client);
        // A kept object no longer counts among the roots of the scene it came with, which is why
        // unloading that scene leaves it alone.
        Assert.DoesNotContain(client.Object, rig.Scene.Roots);

        rig.Runtime.Scenes.Load("MenuPrincipal");
        rig.Step();

        Assert.Same(client, rig.Runtime.FindLive<KeepsItself>());
        Assert.True(client.IsLive);
        // Finding the Marker shows that MenuPrincipal really was loaded, so the client outlived an
        // actual change of scene.
        Assert.NotNull(rig.Runtime.FindLive<Marker>());
    }

    [Fact]
    public void Keeping_a_child_across_scenes_moves_it_to_the_root_with_its_world_pose()
    {
        var rig = new Rig().Register("Main", 0).Register("Next", 1);
        rig.Start();
        var parent = rig.Scene.CreateObject("Parent");
        // The parent at x 5 and the child at local x 1 put the child at world x 6. It must still
        // be there once it is a root and the parent has gone with the old scene.
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var child = parent.AddChild("Child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        rig.Runtime.KeepAcrossScenes(child);
        rig.Runtime.Scenes.Load("Next");
        rig.Step();

        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Null(child.Parent);
        Assert.Equal(new Vector3(6, 0, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_unless_told_not_to(bool keepWorldPose)
    {
        var rig = new Rig().Start();
        var parent = rig.Scene.CreateObject("Parent");
        // Shift, quarter turn and scale are all different from the identity, so leaving any of
        // them out of the conversion would change the result.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2);
        var o = rig.Scene.CreateObject("Moved");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        o.Transform.LocalScale = new Vector3(4);

        o.SetParent(parent, keepWorldPose);

        if (keepWorldPose)
        {
            Near(new Vector3(1, 2, 3), o.Transform.Position);
            Near(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), o.Transform.Rotation);
            Near(new Vector3(4), o.Transform.LossyScale);
            // To keep a world scale of 4 under a parent scaled by 2, the local scale must become 4
            // / 2 = 2.
            Near(new Vector3(2), o.Transform.LocalScale);
        }
        else
        {
            Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
            Assert.Equal(new Vector3(4), o.Transform.LocalScale);
            // The local values stay, so the parent's pose now applies to them: (1, 2, 3) doubled
            // is (2, 4, 6), the quarter turn about Y makes that (6, 4, -2), and the shift by 10
            // gives (16, 4, -2).
            Near(new Vector3(10 + 2 * 3, 4, -2 * 1), o.Transform.Position);
        }
    }

    /// <summary>
    /// Compares by distance, because turning and scaling in floats leaves small errors that an
    /// exact comparison would reject.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions the dot is the cosine of half the angle between them, so a
    /// tolerance of 1e-4 accepts about 0.028 radians.
    /// </summary>
    internal static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Runs whatever the test hands it, in the moments it names.</summary>
internal sealed class Callback : Component
{
    /// <summary>
    /// While null, the moment does nothing. A test may replace or clear it at any time, even from
    /// inside the running callback; the change then counts from the next call.
    /// </summary>
    public Action? Frame { get; set; }
    public Action? Fixed { get; set; }

    protected internal override void OnFrame() => Frame?.Invoke();
    protected internal override void OnFixedStep() => Fixed?.Invoke();
}
