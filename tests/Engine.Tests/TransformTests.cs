/*
 * Checks transform hierarchies, camera conversions and picking against values worked out by hand.
 * The transform tests set local values, read the world values that the parent chain yields, then
 * write world values and read the local ones back. The camera tests place a camera through
 * MakeCamera on a rig with a chosen screen size, since the size decides both the aspect ratio and
 * the pixel conversions. Comparisons go through Near, imported from ObjectTests, because the
 * results carry rounding errors.
 */
using System.Numerics;
using Halvoren.Engine.Physics;
using static Halvoren.Engine.Tests.ObjectTests;

namespace Halvoren.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void World_values_follow_the_parent_chain_and_setters_invert_it()
    {
        var rig = new Rig().Start();
        var root = rig.Scene.CreateObject("Root");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        root.Transform.LocalScale = new Vector3(2);
        var mid = root.AddChild("Mid");
        mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var leaf = mid.AddChild("Leaf");
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);

        // (1,0,0) scaled by 2, turned about z: (0,2,0), then moved by the root.
        Near(new Vector3(1, 4, 3), leaf.Transform.Position);
        Near(new Vector3(2), leaf.Transform.LossyScale);
        // The world rotation turns a direction the way the world matrix does (x first, then z).
        var direction = Vector3.Normalize(new Vector3(0.2f, 0.5f, 0.8f));
        // TransformNormal also applies the scale of 2, which normalising removes. That works
        // because the scale is uniform; an uneven one would bend the direction.
        Near(Vector3.Normalize(Vector3.TransformNormal(direction, leaf.Transform.WorldMatrix)), Vector3.Transform(direction, leaf.Transform.Rotation));
        Near(Vector3.UnitZ, mid.Transform.Up); // up turned about x to +z, then z-axis rotation leaves it

        leaf.Transform.Position = new Vector3(1, 2, 3);
        // Mid has no offset, so the root's own position is the origin of Leaf's local space.
        Near(Vector3.Zero, leaf.Transform.LocalPosition);
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        leaf.Transform.Rotation = wanted;
        Near(wanted, leaf.Transform.Rotation);

        var point = new Vector3(0.5f, -1, 2);
        Near(point, leaf.Transform.InverseTransformPoint(leaf.Transform.TransformPoint(point)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var rig = new Rig().Start();
        var t = rig.Scene.CreateObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Signs have to survive the trip through the quaternion: -20 is expected back as -20. The
        // wider tolerance allows for rounding in degrees.
        Near(new Vector3(x, y, z), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose_under_a_moved_rotated_scaled_parent()
    {
        var rig = new Rig().Start();
        var anchor = rig.Scene.CreateObject("Anchor");
        anchor.Transform.LocalPosition = new Vector3(0, 1, -4);
        anchor.Transform.LocalEulerAngles = new Vector3(10, 80, -30);
        // A uniform scale matters here: with an uneven one under a rotated parent, the world pose
        // could not in general be kept by a local position, rotation and scale.
        anchor.Transform.LocalScale = new Vector3(0.5f);
        var model = rig.Scene.CreateObject("Model");
        model.Transform.LocalPosition = new Vector3(3, -2, 1);
        model.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var before = (model.Transform.Position, model.Transform.Rotation, model.Transform.LossyScale);

        model.SetParent(anchor);
        Near(before.Position, model.Transform.Position);
        Near(before.Rotation, model.Transform.Rotation);
        Near(before.LossyScale, model.Transform.LossyScale);
        // The world scale of 1 is kept under a parent of 0.5, so the local scale becomes 1 / 0.5 =
        // 2.
        Near(new Vector3(2), model.Transform.LocalScale);

        model.SetParent(null);
        // Without a parent, local and world values coincide, so the first pose must be back in the
        // local fields.
        Near(before.Position, model.Transform.LocalPosition);
        Near(before.Rotation, model.Transform.LocalRotation);
    }

    private static Camera MakeCamera(Rig rig, Vector3 position, Vector3 euler)
    {
        var o = rig.Scene.CreateObject("Main Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Viewport_runs_left_to_right_bottom_to_top_with_depth_in_world_units()
    {
        var rig = new Rig(new Vector2(800, 800)).Start();
        var camera = MakeCamera(rig, Vector3.Zero, Vector3.Zero); // looks down -z, 60 degrees, square
        // At depth d the view reaches d * tan 30° from the centre to each edge, about 2.89 at
        // depth 5. The z of a viewport point is the positive distance in front of the camera,
        // although world z is negative there.
        var tan30 = MathF.Tan(MathF.PI / 6);

        Near(new Vector3(0.5f, 0.5f, 5), camera.WorldToViewportPoint(new Vector3(0, 0, -5)));
        Near(new Vector3(1, 0.5f, 5), camera.WorldToViewportPoint(new Vector3(5 * tan30, 0, -5)));
        Near(new Vector3(0.5f, 1, 5), camera.WorldToViewportPoint(new Vector3(0, 5 * tan30, -5)));
        Near(new Vector3(0, 0, 2), camera.WorldToViewportPoint(new Vector3(-2 * tan30, -2 * tan30, -2)));
        Near(new Vector3(2 * tan30, 2 * tan30, -2), camera.ViewportToWorldPoint(new Vector3(1, 1, 2)));

        Assert.Equal(new Vector2(0, 1), camera.ScreenToViewport(new Vector2(0, 0)));
        // Screen y runs down and viewport y runs up: 200 / 800 = 0.25 across, and 1 - 600 / 800 =
        // 0.25 up.
        Assert.Equal(new Vector2(0.25f, 0.25f), camera.ScreenToViewport(new Vector2(200, 600)));
        Assert.Equal(new Vector2(200, 600), camera.ViewportToScreen(new Vector2(0.25f, 0.25f)));
    }

    /// <summary>
    /// The last case lies outside the 0 to 1 range, so the conversions must not clamp points that
    /// are off screen.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.1f, 0.9f, 3.5f)]
    [InlineData(0.95f, 0.02f, 12f)]
    [InlineData(-0.2f, 1.3f, 0.5f)]
    public void Viewport_and_world_conversions_are_inverse_for_a_placed_camera(float x, float y, float z)
    {
        var rig = new Rig(new Vector2(450, 800)).Start();
        var camera = MakeCamera(rig, new Vector3(2, 1.5f, 6), new Vector3(-15, 30, 5));
        var viewport = new Vector3(x, y, z);

        var world = camera.ViewportToWorldPoint(viewport);

        // Distance times the cosine of the angle to Forward gives the depth along the view axis.
        // This separates depth from the length of the ray, which is longer away from the centre.
        Assert.Equal(z, Vector3.Distance(camera.Transform.Position, world) * Vector3.Dot(Vector3.Normalize(world - camera.Transform.Position), camera.Transform.Forward), 3);
        Near(viewport, camera.WorldToViewportPoint(world), 1e-3f);
    }

    [Fact]
    public void A_screen_ray_picks_the_nearest_collider_under_the_pointer()
    {
        var rig = new Rig(new Vector2(400, 400)).Start();
        // The camera is not handed on: Pick gets only a screen point and finds the camera through
        // the runtime.
        MakeCamera(rig, Vector3.Zero, Vector3.Zero);
        // Far is created first, so a pick that returned the first hit instead of the nearest would
        // fail.
        var far = rig.Scene.CreateObject("Far");
        far.Transform.LocalPosition = new Vector3(0, 0, -10);
        far.AddComponent<BoxCollider>();
        var near = rig.Scene.CreateObject("Near");
        near.Transform.LocalPosition = new Vector3(0, 0, -5);
        near.Transform.LocalScale = new Vector3(0.5f);
        near.AddComponent<SphereCollider>();

        Assert.Same(near, rig.Runtime.Picking.Pick(new Vector2(200, 200))?.Object);
        near.SetActive(false);
        // No step runs after the deactivation, so picking has to respect the current state at
        // once.
        Assert.Same(far, rig.Runtime.Picking.Pick(new Vector2(200, 200))?.Object);
        // This ray is about 2.7 units off the axis both ways at depth 5 and 5.5 at depth 10, so it
        // passes both colliders.
        Assert.Null(rig.Runtime.Picking.Pick(new Vector2(10, 10)));
    }
}
