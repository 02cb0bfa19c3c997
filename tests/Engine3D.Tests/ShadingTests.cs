/*
 * Tests how collected lights shade a surface point and which renderers a frame draws, in what
 * order and with which matrices. Each test builds a World, steps it once and lets a SceneView
 * collect from its runtime, then asserts on the view's lists and counters. Shading reads the
 * lights held by the view, so a test that changes a light, material or transform collects again
 * before it looks at the result. The cube built at the end of the file gives the renderers a known
 * triangle count.
 */
using System.Numerics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.Engine3D.Tests;

public class ShadingTests
{
    /// <summary>
    /// Sits at the origin facing +Z, toward both the light at z = 4 and the camera at z = 10. Red
    /// (0.9) exceeds blue (0.8), which the fading test needs to see the tint return.
    /// </summary>
    private static readonly SurfacePoint Enamel = new(Vector3.Zero, Vector3.UnitZ, new Vector3(0.9f, 0.88f, 0.8f), 0.4f, 0);

    /// <summary>A world with one light shining on the origin from in front (toward -Z), and the frame's view collected.</summary>
    private static (World World, Light Light, SceneView View) Lit(LightType type = LightType.Directional, float intensity = 1)
    {
        // Assigned inside the build callback, so it is only usable once the World constructor has
        // built the scene.
        Light light = null!;
        var world = new World(s =>
        {
            var o = s.CreateObject("Luz");
            o.Transform.LocalPosition = new Vector3(0, 0, 4);
            // The light is 4 units from the origin, well inside range 10, so a zero contribution
            // in a test must come from another cause unless the test shortens the range.
            light = o.AddComponent(new Light { Type = type, Intensity = intensity, Range = 10, SpotAngle = 40 });
            s.CreateObject("Ambiente").AddComponent(new SceneLighting { AmbientIntensity = 0.2f });
        });
        world.Step();
        var view = new SceneView();
        view.Collect(world.Runtime);
        return (world, light, view);
    }

    /// <summary>
    /// A null point means Enamel. Changing a Light alone does not alter the result; the view must
    /// collect it first.
    /// </summary>
    private static Vector3 Shade(SceneView view, SurfacePoint? point = null) =>
        Shading.Shade(point ?? Enamel, view.Eye, view.Lights);

    [Theory]
    [InlineData(LightType.Directional)]
    [InlineData(LightType.Point)]
    [InlineData(LightType.Spot)]
    public void A_lights_intensity_scales_what_it_adds_to_the_shading(LightType type)
    {
        // Intensity 0 leaves only the ambient term, which is subtracted below. Left in, it would
        // pull the ratio of the two results away from 2.5.
        var (world, light, view) = Lit(type, intensity: 0);
        var ambientOnly = Shade(view);

        light.Intensity = 1;
        view.Collect(world.Runtime);
        var one = Shade(view) - ambientOnly;
        light.Intensity = 2.5f;
        view.Collect(world.Runtime);
        var more = Shade(view) - ambientOnly;

        // Also keeps the divisions below meaningful, since a light that added nothing would give 0
        // / 0.
        Assert.True(one.X > 0.05f, $"intensity 1 adds {one}");
        Assert.Equal(2.5f, more.X / one.X, 3);
        Assert.Equal(2.5f, more.Z / one.Z, 3);
        // The view stores linear colour already multiplied by intensity. Index 0 is the scene's
        // single light.
        Assert.Equal(ColorSpace.ToLinearRgb(Color.White) * 2.5f, view.Lights.Radiance[0]);
    }

    [Fact]
    public void Fading_a_light_from_20_to_a_tenth_goes_from_washed_out_to_dim()
    {
        // At intensity 20 all three channels reach 255, so the surface's own colour is lost until
        // the light fades.
        var (world, light, view) = Lit(intensity: 20);
        var bright = Shading.ToDisplay(Shade(view));
        light.Intensity = 0.1f;
        view.Collect(world.Runtime);
        var dim = Shading.ToDisplay(Shade(view));

        Assert.Equal(new Color(255, 255, 255), bright);
        Assert.InRange(dim.R, (byte)60, (byte)140);
        Assert.True(dim.R > dim.B); // the enamel's own warm colour shows again
    }

    [Fact]
    public void Light_reaches_only_what_faces_it_and_lies_within_its_range_and_cone()
    {
        var (world, light, view) = Lit(LightType.Spot);
        // Collected while the intensity is 0, this view keeps the ambient-only lights as a
        // baseline. The intensity must go back to 1 afterwards, because later collections of the
        // other view read the same light.
        var dark = new SceneView();
        light.Intensity = 0;
        dark.Collect(world.Runtime);
        light.Intensity = 1;
        Vector3 Added(SurfacePoint p) => Shade(view, p) - Shade(dark, p);

        Assert.True(Added(Enamel).X > 0);
        Assert.Equal(Vector3.Zero, Added(Enamel with { Normal = -Vector3.UnitZ }));          // faces away
        // Seen from (0, 0, 4), this point lies atan(3/4), about 37°, off the axis. That is outside
        // only if the 40° is the full cone angle, 20° to each side; the distance of 5 is within
        // range 10.
        Assert.Equal(Vector3.Zero, Added(Enamel with { Position = new Vector3(3, 0, 0) }));  // outside the 40° cone
        light.Type = LightType.Point;
        light.Range = 3;
        view.Collect(world.Runtime);
        Assert.Equal(Vector3.Zero, Added(Enamel));                                           // 4 units away, range 3
        light.Enabled = false;
        view.Collect(world.Runtime);
        // A disabled light is left out of the collection altogether, not kept with zero radiance.
        Assert.Equal(0, view.Lights.Count);
    }

    [Fact]
    public void Rougher_surfaces_spread_the_highlight_and_lower_its_peak()
    {
        // Light and camera are both on the +Z axis above the point, so the shading is sampled at
        // the highlight's peak, where lower roughness gives the brighter value.
        var (_, _, view) = Lit();
        var glossy = Shade(view, Enamel with { Roughness = 0.2f });
        var matte = Shade(view, Enamel with { Roughness = 0.9f });
        Assert.True(glossy.X > matte.X + 0.3f, $"glossy {glossy}, matte {matte}");
        Assert.True(Shading.Shininess(0.2f) > 100 * Shading.Shininess(0.9f));
    }

    [Fact]
    public void Directional_lights_are_kept_first_when_more_lights_are_live_than_the_shader_takes()
    {
        var world = new World(s =>
        {
            // Nine point lights plus the directional one make ten, and two dropped leaves the
            // eight that MaxLights allows. The directional light is created last, so finding it at
            // index 0 proves it was moved ahead and not just met first.
            for (var i = 0; i < 9; i++) s.CreateObject($"Foco{i}").AddComponent(new Light { Type = LightType.Point });
            var sun = s.CreateObject("Sol").AddComponent(new Light { Type = LightType.Directional, Shadows = true });
        });
        world.Step();
        var view = new SceneView();
        view.Collect(world.Runtime);
        Assert.Equal(Shading.MaxLights, view.Lights.Count);
        Assert.Equal(2, view.Lights.Dropped);
        Assert.Equal(Shading.Directional, view.Lights.Types[0]);
        // ShadowLight is an index into the kept lights, so it has to follow the reordering.
        Assert.Equal(0, view.Lights.ShadowLight);
    }
}

public class SceneViewTests
{
    private static readonly Mesh Cube = Meshes.Cube();

    private static MeshRenderer Part(SceneObject o, Material m) => o.AddComponent(new MeshRenderer { Mesh = Cube, Material = m });

    [Fact]
    public void The_frame_draws_live_renderers_in_view_opaque_near_to_far_and_transparent_far_to_near()
    {
        var solid = new Material("Esmalte");
        var glass = new Material("Placa") { Transparent = true };
        var parts = new Dictionary<string, MeshRenderer>();
        var world = new World(s =>
        {
            // Keeps each renderer by name so the test can disable one or swap its material later.
            void Add(string name, Vector3 at, Material m) { var o = s.CreateObject(name); o.Transform.LocalPosition = at; parts[name] = Part(o, m); }
            Add("Cerca", new Vector3(0, 0, 4), solid);
            Add("Lejos", new Vector3(0, 0, -6), solid);
            Add("Placa cerca", new Vector3(1, 0, 3), glass);
            Add("Placa lejos", new Vector3(-1, 0, -3), glass);
            Add("Detras", new Vector3(0, 0, 20), solid);   // behind the camera
            Add("Apagado", new Vector3(0, 0, 0), solid);
        });
        parts["Apagado"].Enabled = false;
        world.Step();

        var view = new SceneView();
        Assert.True(view.Collect(world.Runtime));
        // The camera is at z = 10, so the solid cubes are 6 and 16 units away and the nearer comes
        // first.
        Assert.Equal(["Cerca", "Lejos"], view.Opaque.Select(i => i.Renderer.Name));
        // The order is reversed for transparent parts, because blending needs what lies behind to
        // be drawn already.
        Assert.Equal(["Placa lejos", "Placa cerca"], view.Transparent.Select(i => i.Renderer.Name));
        // Counts the cube behind the camera but not the disabled one, which is never a candidate.
        Assert.Equal(1, view.Culled);
        Assert.Equal(4 * Cube.TriangleCount, view.TriangleCount);

        // A material replaced at run time is the one the next frame draws with.
        var highlight = new Material("Resaltado");
        parts["Cerca"].Material = highlight;
        view.Collect(world.Runtime);
        // The cube has not moved, so it is still the nearest and stays at index 0.
        Assert.Same(highlight, view.Opaque[0].Material);
    }

    [Fact]
    public void Renderers_that_report_motion_carry_last_frames_matrix_and_the_others_do_not()
    {
        MeshRenderer moving = null!, quiet = null!;
        var world = new World(s =>
        {
            moving = Part(s.CreateObject("Movil"), new Material("A"));
            quiet = Part(s.CreateObject("Quieto"), new Material("B"));
        });
        quiet.MotionVectors = false;
        world.Step();
        var view = new SceneView();
        // The first collection records both cubes at the origin; the second, after the move, can
        // then supply that as the previous matrix.
        view.Collect(world.Runtime);
        moving.Transform.LocalPosition = new Vector3(1, 0, 0);
        quiet.Transform.LocalPosition = new Vector3(-1, 0, 0);
        view.Collect(world.Runtime);

        var m = view.Opaque.Single(i => i.Renderer == moving);
        var q = view.Opaque.Single(i => i.Renderer == quiet);
        // M41 holds the X translation in System.Numerics matrices, so the pair reads as a move
        // from 0 to 1.
        Assert.Equal(0, m.PreviousWorld.M41);
        Assert.Equal(1, m.World.M41);
        // This cube moved too, to x = -1, yet its previous matrix equals the current one and so
        // reports no motion.
        Assert.Equal(q.World, q.PreviousWorld);
    }

    [Fact]
    public void A_section_plane_cuts_only_the_renderers_under_its_root_and_removes_the_side_its_normal_faces()
    {
        SceneObject molar = null!, other = null!;
        SectionPlane plane = null!;
        var world = new World(s =>
        {
            molar = s.CreateObject("Molar");
            Part(molar.AddChild("Esmalte"), new Material("Esmalte"));
            other = s.CreateObject("Otro");
            other.Transform.LocalPosition = new Vector3(2, 0, 0);
            Part(other, new Material("Hueso"));
            var p = s.CreateObject("Corte");
            p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // up axis turned to +X
            plane = p.AddComponent(new SectionPlane { Root = molar });
        });
        world.Step();
        var view = new SceneView();
        view.Collect(world.Runtime);

        Assert.Same(plane, view.Section);
        // The renderer sits on a child of the root, so the cut reaches descendants.
        Assert.True(view.Opaque.Single(i => i.Renderer.Name == "Esmalte").Cut);
        Assert.False(view.Opaque.Single(i => i.Renderer.Name == "Otro").Cut);
        // The plane passes through the origin with its normal along +X, so x = 0.5 is removed and
        // x = -0.5 stays.
        Assert.True(plane.Removes(new Vector3(0.5f, 0, 0)));
        Assert.False(plane.Removes(new Vector3(-0.5f, 0, 0)));
        Assert.Equal(1, plane.Normal.X, 5);

        plane.Enabled = false;
        view.Collect(world.Runtime);
        Assert.Null(view.Section);
        Assert.All(view.Opaque, i => Assert.False(i.Cut));
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_drawn()
    {
        var world = new World(s => Part(s.CreateObject("Diente"), new Material("Esmalte")));
        // The scene still holds a renderer, so the empty list below is due to the camera alone.
        world.Camera.Enabled = false;
        world.Step();
        var view = new SceneView();
        Assert.False(view.Collect(world.Runtime));
        Assert.Empty(view.Opaque);
    }
}

internal static class Meshes
{
    /// <summary>A unit cube centred on the origin, 24 vertices (flat faces), 12 triangles.</summary>
    public static Mesh Cube(float size = 1)
    {
        var h = size / 2;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Picks an axis that is not parallel to the normal; a parallel one would make the
            // cross product zero and collapse the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // With v = n × u, u × v points along n, so the corner order below runs
            // counter-clockwise seen from outside.
            var v = Vector3.Cross(n, u);
            var b = positions.Count;
            foreach (var (a, c) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                // For size 1 and n = +X, u is +Y and v is +Z, so the first corner is (0.5, -0.5,
                // -0.5).
                positions.Add((n + u * a + v * c) * h);
                normals.Add(n);
            }
            // Two triangles share the diagonal from b to b + 2. The second face starts at b = 4
            // and adds 4, 5, 6, 4, 6, 7.
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh("Cubo", [.. positions], [.. indices], [.. normals]);
    }
}
