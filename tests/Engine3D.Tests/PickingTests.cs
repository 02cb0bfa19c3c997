/*
 * Checks which object a screen point or a ray reaches, and which object hears about a press and
 * its release. The camera looks from +Z towards -Z, so a larger z is nearer. Some tests ask
 * Picking directly for a collider; others send pointer events, step the world and read what the
 * TapProbe components saw. The second class repeats the ray checks on a solid cut by a section
 * plane, where the hit distance shows which surface was met.
 */
using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.UI;

namespace Halvoren.Engine3D.Tests;

public class PickingTests
{
    [Fact]
    public void A_press_goes_to_the_nearest_collider_along_the_ray_and_its_release_follows_it_wherever_the_pointer_is_lifted()
    {
        // "Cerca" and "Lejos" both lie under the centre of the screen, while "Al lado" stands off
        // to the side as the place to let go.
        SceneObject near = null!, far = null!, aside = null!;
        var world = new World(s =>
        {
            far = World.Box(s, "Lejos", new Vector3(0, 0, -5), 2);
            near = World.Box(s, "Cerca", new Vector3(0, 0, 2), 1);
            aside = World.Box(s, "Al lado", new Vector3(3, 0, 0), 1);
        });
        var nearProbe = near.AddComponent(new TapProbe());
        var farProbe = far.AddComponent(new TapProbe());
        var asideProbe = aside.AddComponent(new TapProbe());
        world.Step();

        var centre = world.ScreenOf(Vector3.Zero);
        Assert.Same(near.GetComponent<Collider>(), world.Runtime.Picking.Pick(centre));

        world.Pointer(PointerPhase.Down, centre);
        world.Step();
        Assert.Equal(["pressed"], nearProbe.Seen);
        // Pointer 0 is now tied to the pressed object, which is how the release finds it later.
        Assert.Same(near, world.Runtime.Picking.CapturedBy(0));

        // Lifted over another object: the release still belongs to the one pressed.
        world.Pointer(PointerPhase.Move, world.ScreenOf(new Vector3(3, 0, 0)));
        world.Pointer(PointerPhase.Up, world.ScreenOf(new Vector3(3, 0, 0)));
        world.Step();
        Assert.Equal(["pressed", "released"], nearProbe.Seen);
        Assert.Empty(farProbe.Seen);
        // "Al lado" lay under the pointer at release, yet it heard nothing.
        Assert.Empty(asideProbe.Seen);

        // A press that began on nothing and ends over an object tells nobody.
        world.Pointer(PointerPhase.Down, new Vector2(440, 10));
        world.Step();
        world.Pointer(PointerPhase.Up, world.ScreenOf(new Vector3(3, 0, 0)));
        world.Step();
        Assert.Empty(asideProbe.Seen);
    }

    [Fact]
    public void Switched_off_and_hidden_colliders_are_passed_through()
    {
        SceneObject near = null!, far = null!;
        var world = new World(s =>
        {
            far = World.Box(s, "Lejos", new Vector3(0, 0, -5), 2);
            near = World.Box(s, "Cerca", new Vector3(0, 0, 2), 1);
        });
        world.Step();
        var centre = world.ScreenOf(Vector3.Zero);

        // No step runs between these switches and the picks, so each pick must use the current
        // state and not one kept from the last frame.
        near.GetComponent<Collider>()!.Enabled = false;
        Assert.Same(far.GetComponent<Collider>(), world.Runtime.Picking.Pick(centre));
        near.GetComponent<Collider>()!.Enabled = true;
        // The collider is enabled again first, so this case depends on the hidden object alone.
        near.SetActive(false);
        Assert.Same(far.GetComponent<Collider>(), world.Runtime.Picking.Pick(centre));
        far.SetActive(false);
        Assert.Null(world.Runtime.Picking.Pick(centre));
    }

    [Fact]
    public void An_interface_element_over_the_object_takes_the_press_first()
    {
        SceneObject box = null!;
        Button button = null!;
        var world = new World(s =>
        {
            box = World.Box(s, "Diente", Vector3.Zero, 1);
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            var b = canvas.AddChild("Boton");
            b.AddComponent(new RectBox()).Place(Vector2.Zero, new Vector2(0, 860), new Vector2(1080, 200), Vector2.Zero);
            button = b.AddComponent(new Button());
        });
        var probe = box.AddComponent(new TapProbe());
        var clicks = 0;
        button.OnClick.Add(() => clicks++);
        world.Step();
        var centre = world.ScreenOf(Vector3.Zero);
        // Confirms that the button really covers the box's centre; the rest of the test means
        // nothing otherwise.
        Assert.True(button.Box.ScreenRect.Contains(centre));

        world.Pointer(PointerPhase.Down, centre);
        world.Step();
        world.Pointer(PointerPhase.Up, centre);
        world.Step();
        // The button gets its click from press and release together, and the box behind sees
        // neither.
        Assert.Equal(1, clicks);
        Assert.Empty(probe.Seen);

        // With the button hidden, the very same screen point reaches the box.
        button.Object.SetActive(false);
        world.Pointer(PointerPhase.Down, centre);
        world.Step();
        Assert.Equal(["pressed"], probe.Seen);
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles_not_on_its_box()
    {
        SceneObject tri = null!;
        var world = new World(s =>
        {
            tri = s.CreateObject("Triangulo");
            // A right triangle filling the lower-left half of the unit square, turned and scaled by its object.
            tri.AddComponent(new MeshCollider { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Indices = [0, 1, 2] });
            // Scale and rotation make the collider's own space differ from the world's, so the
            // test also covers the conversion between them.
            tri.Transform.LocalScale = new Vector3(2);
            tri.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        });
        world.Step();
        // In the triangle's own space a point is inside while x + y is at most 1. Here 0.2 + 0.2 =
        // 0.4 is inside, and 0.8 + 0.8 = 1.6 is not.
        var inside = tri.Transform.TransformPoint(new Vector3(0.2f, 0.2f, 0));
        var outside = tri.Transform.TransformPoint(new Vector3(0.8f, 0.8f, 0)); // inside the box, outside the triangle
        Assert.NotNull(world.Runtime.Picking.Pick(world.ScreenOf(inside)));
        Assert.Null(world.Runtime.Picking.Pick(world.ScreenOf(outside)));

        var ray = world.Camera.ScreenPointToRay(world.ScreenOf(inside));
        Assert.NotNull(world.Runtime.Picking.PickAlong(ray, out var distance));
        // The distance must be in world units from the ray's origin. Measured in the collider's
        // space it would be off by the scale of 2.
        Assert.Equal(Vector3.Distance(ray.Origin, inside), distance, 3);
    }
}

/// <summary>
/// Expected depths follow from the scene in Cut: the cube reaches from z = -1 to z = 1 and loses
/// its front half at z = 0, and the box behind reaches from -8 to -4.
/// </summary>
public class SectionPickingTests
{
    /// <summary>A closed cube mesh of side 2 at the origin under "Molar", a box behind it, and a plane at z = 0 cutting away +Z.</summary>
    private static (World World, SceneObject Solid, SceneObject Behind, Halvoren.Engine.Rendering3D.SectionPlane Plane) Cut()
    {
        SceneObject solid = null!, behind = null!;
        Halvoren.Engine.Rendering3D.SectionPlane plane = null!;
        var world = new World(s =>
        {
            var molar = s.CreateObject("Molar");
            solid = molar.AddChild("Dentina");
            var cube = Meshes.Cube(2);
            solid.AddComponent(new MeshCollider { Vertices = cube.Positions, Indices = cube.Indices });
            behind = World.Box(s, "Fondo", new Vector3(0, 0, -6), 4);
            var p = s.CreateObject("Corte");
            p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // up axis to +Z
            // Root names the object whose children are cut. "Fondo" is not under "Molar", so it
            // stays whole.
            plane = p.AddComponent(new Halvoren.Engine.Rendering3D.SectionPlane { Root = molar });
        });
        world.Step();
        return (world, solid, behind, plane);
    }

    [Fact]
    public void A_tap_through_the_cut_lands_on_the_cut_face_of_the_solid()
    {
        var (world, solid, _, plane) = Cut();
        var ray = world.Camera.ScreenPointToRay(world.ScreenOf(new Vector3(0.5f, 0.3f, 0)));

        Assert.Same(solid, world.Runtime.Picking.PickAlong(ray, out var d)?.Object);
        Assert.Equal(0, ray.At(d).Z, 3); // on the plane, not on the removed front face at z = 1

        // The same ray with the plane off meets the front face again, which shows that the plane
        // alone made the difference.
        plane.Enabled = false;
        Assert.Same(solid, world.Runtime.Picking.PickAlong(ray, out d)?.Object);
        Assert.Equal(1, ray.At(d).Z, 3);
    }

    [Fact]
    public void Beside_the_solid_the_tap_goes_on_to_what_lies_behind_and_uncut_objects_keep_their_front()
    {
        var (world, _, behind, _) = Cut();
        // At the plane this ray is at x = 1.2, past the solid's side at x = 1, so there is no cut
        // face to land on. It goes on to the box's front at z = -4.
        var ray = world.Camera.ScreenPointToRay(world.ScreenOf(new Vector3(1.2f, 0, 0)));
        Assert.Same(behind, world.Runtime.Picking.PickAlong(ray, out var d)?.Object);
        Assert.Equal(-4, ray.At(d).Z, 3);
    }

    [Fact]
    public void From_the_kept_side_the_ray_meets_the_solid_first_and_the_cut_face_on_its_way_out()
    {
        var (world, solid, _, _) = Cut();
        // A ray built by hand, since the camera stands on the other side. It starts beyond the box
        // behind and reaches the solid's back face at z = -1 after a distance of 2.
        var outside = new Halvoren.Engine.Physics.Ray(new Vector3(0, 0, -3), Vector3.UnitZ);
        Assert.Same(solid, world.Runtime.Picking.PickAlong(outside, out var d)?.Object);
        Assert.Equal(-1, outside.At(d).Z, 3);

        // Starts within the kept half, so the first surface ahead is the cut face, 0.5 away. The
        // front face at z = 1 has been cut off and must not be reported.
        var inside = new Halvoren.Engine.Physics.Ray(new Vector3(0, 0, -0.5f), Vector3.UnitZ);
        Assert.Same(solid, world.Runtime.Picking.PickAlong(inside, out d)?.Object);
        Assert.Equal(0, inside.At(d).Z, 3);
    }
}
