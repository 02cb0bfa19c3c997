/*
 * Draws small 3D scenes in a real window and checks the screenshots against colours Shading
 * computes, against other screenshots, or alongside the pass's shadow map counters. Inside
 * window.Run a test builds a Stage, changes its live components, takes pictures with Shot and
 * finds the pixel of a world point with Pixel. Expected reads the lights of the pass's last view,
 * so a frame has to be drawn before it is called. The passes are disposed inside the same
 * callback, in a finally block, so a failed assertion still releases them.
 */
using System.Numerics;
using Halvoren.Engine.Desktop.Rendering3D;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;
using Color = Halvoren.Engine.Rendering.Color;
using IDrawPass = Halvoren.Engine.Rendering.IDrawPass;
using IRenderer = Halvoren.Engine.Rendering.IRenderer;
using RectF = Halvoren.Engine.Rendering.RectF;

namespace Halvoren.Engine.Desktop.Tests.Rendering3D;

/// <summary>
/// The 3D pass in a real window: the pixels it draws follow the engine's lighting model (a light's
/// intensity, a replaced material, a switched-off renderer, the cap of a section, shadows).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ModelPassTests(WindowFixture window)
{
    /// <summary>
    /// Holds the live components of one built scene: a property set through it changes what the
    /// next frame draws, with no rebuild.
    /// </summary>
    private sealed class Stage
    {
        public required Runtime Runtime { get; init; }
        public required ModelPass Pass { get; init; }
        public required Camera Camera { get; init; }
        public required Light Light { get; init; }
        public required MeshRenderer Box { get; init; }
        /// <summary>
        /// Null unless Build was called with withWall, as ShadowStage does.
        /// </summary>
        public MeshRenderer? Wall { get; init; }
    }

    /// <summary>A 2-unit cube at the origin seen from (0, 0, 4) on black, lit along -Z, with a faint ambient.</summary>
    private static Stage Build(DesktopHost host, bool withWall = false)
    {
        var runtime = new Runtime(new RealClock(), new MemoryLog());
        host.Attach(runtime);
        Camera camera = null!;
        Light light = null!;
        MeshRenderer box = null!;
        MeshRenderer? wall = null;
        // The callback fills the captured locals, so they are read only after Start, once the
        // scene has been built.
        runtime.Scenes.Register(new SceneDefinition("Cubo", 0, scene =>
        {
            var cam = scene.CreateObject("Camara");
            cam.Transform.LocalPosition = new Vector3(0, 0, 4);
            camera = cam.AddComponent(new Camera { FieldOfView = 40, Background = new Color(0, 0, 0) });
            var sun = scene.CreateObject("Luz");
            sun.Transform.LocalPosition = new Vector3(0, 0, 5);
            sun.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
            light = sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1 });
            scene.CreateObject("Ambiente").AddComponent(new SceneLighting { AmbientIntensity = 0.1f });
            var cube = scene.CreateObject("Cubo");
            box = cube.AddComponent(new MeshRenderer { Mesh = TestMeshes.Cube(2), Material = new Material("Gris") { Color = new Color(180, 180, 180), Roughness = 0.9f } });
            if (withWall)
            {
                // Scaled by 0.3 the cube is 0.6 wide and spans x from -0.9 to -0.3 and z from 0.7
                // to 1.3. The wall below reaches from -2 to 2 across, with its front face at z =
                // -1, the plane the shadow test projects onto.
                cube.Transform.LocalScale = new Vector3(0.3f);
                cube.Transform.LocalPosition = new Vector3(-0.6f, 0, 1);
                var back = scene.CreateObject("Pared");
                back.Transform.LocalPosition = new Vector3(0, 0, -1.5f);
                back.Transform.LocalScale = new Vector3(4, 4, 1);
                wall = back.AddComponent(new MeshRenderer { Mesh = TestMeshes.Cube(1), Material = new Material("Pared") { Color = new Color(200, 200, 200), Roughness = 0.9f } });
            }
        }));
        runtime.Start();
        var pass = new ModelPass();
        runtime.AddDrawPass(pass);
        return new Stage { Runtime = runtime, Pass = pass, Camera = camera, Light = light, Box = box, Wall = wall };
    }

    /// <summary>A screenshot after a few frames drawn straight, or (<paramref name="asRun"/>) as the window's own loop draws a changed frame.</summary>
    private PngPicture Shot(DesktopHost host, Stage s, string name, bool asRun = false)
    {
        bool Frame() => asRun ? host.RunDrawnFrame(s.Runtime) : host.RunFrame(s.Runtime);
        // Two frames are drawn before the capture and a third during it, so a change made just
        // before Shot has settled when the picture is taken. Tests that count shadow maps rely on
        // this: a caster that has just stopped gets its whole map within these frames.
        for (var i = 0; i < 2; i++) Assert.True(Frame());
        var path = Path.Combine(window.Folder, name);
        // Starts as a text rather than null, so that a callback that never comes fails the null
        // check below just as a reported error does.
        string? error = "not called";
        // This only asks for the picture; the next frame takes it and calls back, so the file can
        // be read only after that frame.
        host.CaptureScreenshot(path, e => error = e);
        Assert.True(Frame());
        Assert.Null(error);
        return PngPicture.Read(path);
    }

    /// <summary>
    /// The viewport point becomes a screen position and is then scaled to the picture, which can
    /// have more pixels than the screen has units: a picture twice as wide doubles both
    /// coordinates. The camera's present position is used, so the result holds for a picture only
    /// while the camera stays where it was.
    /// </summary>
    private static (int X, int Y) Pixel(Stage s, PngPicture picture, Vector3 world)
    {
        var v = s.Camera.WorldToViewportPoint(world);
        var p = s.Camera.ViewportToScreen(new Vector2(v.X, v.Y)) * (picture.Width / s.Runtime.ScreenSize.X);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>What the engine's lighting model says the pixel of a surface point shows.</summary>
    private static Color Expected(Stage s, Vector3 point, Vector3 normal, Material m) =>
        Shading.ToDisplay(Shading.Shade(new SurfacePoint(point, normal, new Vector3(m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z), m.Roughness, m.Metallic), s.Camera.Transform.Position, s.Pass.LastView.Lights));

    /// <summary>
    /// Compares red, green and blue, each within 6 levels of 255 by default, which leaves room for
    /// rounding between the computed and the drawn shade. Alpha is not compared.
    /// </summary>
    private static void Near(Color expected, (byte R, byte G, byte B, byte A) actual, int tolerance = 6)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, drawn ({actual.R}, {actual.G}, {actual.B})");
    }

    /// <summary>
    /// Looks at the centre of the cube's front face, first with ambient light alone (intensity 0),
    /// then with more and more direct light. The luminances must also rise strictly, which would
    /// fail if the drawing and the model both ignored the intensity and so still agreed with each
    /// other.
    /// </summary>
    [WindowFact]
    public void The_light_intensity_drives_the_drawn_shade_as_the_lighting_model_computes_it()
    {
        window.Run(host =>
        {
            var s = Build(host);
            try
            {
                var front = new Vector3(0, 0, 1);
                var shades = new List<double>();
                foreach (var intensity in new[] { 0f, 0.5f, 1f, 20f })
                {
                    s.Light.Intensity = intensity;
                    // Formatted invariantly so that 0.5 gives the same file name under a culture
                    // that writes a decimal comma.
                    var picture = Shot(host, s, FormattableString.Invariant($"luz-{intensity}.png"));
                    var (x, y) = Pixel(s, picture, front);
                    Near(Expected(s, front, Vector3.UnitZ, s.Box.Material!), picture[x, y]);
                    shades.Add(picture.Luminance(x, y));
                }
                Assert.True(shades[0] < shades[1] && shades[1] < shades[2] && shades[2] < shades[3], string.Join(", ", shades));
                Assert.True(shades[3] > 250); // twenty times the key light washes the face out to white
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void Point_and_spot_lights_alone_or_beside_a_shadowed_directional_one_draw_the_shade_the_lighting_model_computes()
    {
        window.Run(host =>
        {
            var s = Build(host);
            try
            {
                var scene = s.Runtime.Scenes.Active!;
                // Aims each added light at the origin, which matters for the spot's cone. Both
                // stand within their range of 6 from the face, and the warm tint gives the three
                // channels different expected values, so a mixed-up channel shows.
                Light Add(string name, LightType type, Vector3 at, float intensity)
                {
                    var o = scene.CreateObject(name);
                    o.Transform.LocalPosition = at;
                    o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
                    return o.AddComponent(new Light { Type = type, Intensity = intensity, Range = 6, SpotAngle = 50, SpotBlend = 0.5f, Color = new Color(255, 230, 200) });
                }
                var point = Add("Foco", LightType.Point, new Vector3(0.8f, 0.4f, 2.2f), 0.8f);
                var spot = Add("Cono", LightType.Spot, new Vector3(0, 0, 3), 0.8f);
                // Each arrangement of lights is a program of its own, switched between frames.
                foreach (var (name, directional, pointOn, spotOn) in new[] { ("punto", false, true, false), ("cono", false, false, true), ("los-tres", true, true, true) })
                {
                    // All three lights stay in the scene and are only switched, so each
                    // arrangement follows the previous one in the same pass. The directional light
                    // casts shadows only where it is on.
                    s.Light.Enabled = directional;
                    s.Light.Shadows = directional;
                    point.Enabled = pointOn;
                    spot.Enabled = spotOn;
                    var picture = Shot(host, s, $"luces-{name}.png");
                    // Switched-off lights must be missing from the view: one light in the first
                    // two arrangements, three in the last. Expected shades with this same list, so
                    // a light wrongly left in would otherwise affect both sides of the comparison.
                    Assert.Equal((directional ? 1 : 0) + (pointOn ? 1 : 0) + (spotOn ? 1 : 0), s.Pass.LastView.Lights.Count);
                    // The middle of the face, and a point off the spot's axis inside its soft edge.
                    foreach (var at in new[] { new Vector3(0, 0, 1), new Vector3(0.4f, -0.5f, 1) })
                    {
                        var (x, y) = Pixel(s, picture, at);
                        Near(Expected(s, at, Vector3.UnitZ, s.Box.Material!), picture[x, y]);
                    }
                }
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void A_replaced_material_shows_on_the_next_frame_and_a_switched_off_renderer_is_not_drawn()
    {
        window.Run(host =>
        {
            var s = Build(host);
            try
            {
                var red = new Material("Encia_inflamada") { Color = new Color(200, 40, 45), Roughness = 0.6f };
                s.Box.Material = red;
                var picture = Shot(host, s, "material.png");
                var (x, y) = Pixel(s, picture, new Vector3(0, 0, 1));
                Near(Expected(s, new Vector3(0, 0, 1), Vector3.UnitZ, red), picture[x, y]);
                // A check that does not lean on the lighting model: the material's red is five
                // times its green, so the drawn pixel must be clearly red.
                Assert.True(picture[x, y].R > 2 * picture[x, y].G);

                s.Box.Enabled = false;
                picture = Shot(host, s, "apagado.png");
                // The camera has not moved, so the same pixel now shows the background, which is
                // exactly black and needs no tolerance.
                Assert.Equal((0, 0, 0), (picture[x, y].R, picture[x, y].G, picture[x, y].B));
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void A_section_plane_removes_the_near_half_and_shows_the_cut_as_a_solid_cap()
    {
        window.Run(host =>
        {
            var s = Build(host);
            try
            {
                // The cap colour is mostly green while the material has more red than green, so
                // one comparison of the two channels tells the cut from the outer surface.
                s.Box.Material = new Material("Dentina") { Color = new Color(230, 200, 130), Roughness = 0.9f, CapColor = new Vector3(0.1f, 0.6f, 0.1f) };
                var plane = s.Runtime.Scenes.Active!.CreateObject("Corte");
                plane.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // up axis to +Z
                plane.AddComponent(new SectionPlane());
                var picture = Shot(host, s, "corte.png");
                var (x, y) = Pixel(s, picture, Vector3.Zero);
                var cap = s.Box.Material.CapColor!.Value;
                // Expected would shade with the material's base colour, so the cap's surface point
                // is built by hand: on the plane at the origin, facing the camera along +Z, with
                // the cap colour, the material's roughness and no metal.
                Near(Shading.ToDisplay(Shading.Shade(new SurfacePoint(Vector3.Zero, Vector3.UnitZ, cap, 0.9f, 0), s.Camera.Transform.Position, s.Pass.LastView.Lights)), picture[x, y]);
                Assert.True(picture[x, y].G > picture[x, y].R + 60);
                // Near the top of the removed front face there is nothing left to draw: the cap lies further away and shows smaller.
                var (fx, fy) = Pixel(s, picture, new Vector3(0, 0.95f, 1));
                // Seen from z = 4, the point on the removed face lies at 0.95 / 3 = 0.32 above the
                // axis, while the cap's top edge reaches only 1 / 4 = 0.25. The line of sight
                // passes over the cap and meets the background.
                Assert.Equal((0, 0, 0), (picture[fx, fy].R, picture[fx, fy].G, picture[fx, fy].B));
                // At 0.9 / 4 = 0.225 this point is still under the cap's top edge, which shows
                // that the cap fills the cut almost to its border and not only in the middle.
                var (cx, cy) = Pixel(s, picture, new Vector3(0, 0.9f, 0));
                Assert.True(picture[cx, cy].G > picture[cx, cy].R + 60);
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void A_renderer_that_does_not_receive_shadows_stays_lit_where_a_shadow_falls()
    {
        window.Run(host =>
        {
            var s = Build(host, withWall: true);
            try
            {
                // Light from the front left: the small cube's shadow falls to its right on the wall behind.
                var sun = s.Light.Transform;
                sun.Position = new Vector3(-2.5f, 0, 5);
                sun.LookAt(Vector3.Zero, Vector3.UnitY);
                s.Light.Shadows = true;
                var dir = s.Light.Direction;
                var occluder = new Vector3(-0.6f, 0, 1);
                // Follows the light from the cube's centre to the wall's front at z = -1. The
                // direction is about (0.447, 0, -0.894), so the factor is -2 / -0.894 = 2.24 and
                // the shadow's middle falls at x = -0.6 + 1 = 0.4.
                var shadowed = occluder + dir * ((-1f - occluder.Z) / dir.Z);
                // A point on the same wall face, above the cube's shadow, which stays between y =
                // -0.3 and 0.3. The cube does not hide it from the camera either.
                var lit = new Vector3(-0.9f, 0.8f, -1f);

                var withShadows = Shot(host, s, "sombra.png");
                var (sx, sy) = Pixel(s, withShadows, shadowed);
                var (lx, ly) = Pixel(s, withShadows, lit);
                Assert.True(withShadows.Luminance(sx, sy) < withShadows.Luminance(lx, ly) - 30, $"{withShadows.Luminance(sx, sy)} in the shadow, {withShadows.Luminance(lx, ly)} beside it");

                s.Wall!.ReceiveShadows = false;
                var without = Shot(host, s, "sin-sombra.png");
                // Both points share material, normal and directional light, so without the shadow
                // their shades can differ only slightly, by the angle they are seen from. The
                // pixels found before are used again because the camera stood still.
                Assert.True(Math.Abs(without.Luminance(sx, sy) - without.Luminance(lx, ly)) < 6);
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void The_shadow_map_is_kept_while_the_camera_orbits_and_drawn_again_when_a_caster_moves()
    {
        window.Run(host =>
        {
            var s = Build(host, withWall: true);
            try
            {
                s.Light.Shadows = true;
                for (var i = 0; i < 3; i++) host.RunFrame(s.Runtime);
                // The count is taken after a few frames, once the first map exists, and later
                // checks compare with it instead of assuming how many maps the start needed.
                var drawn = s.Pass.ShadowMapsDrawn;
                Assert.True(drawn >= 1);
                for (var i = 0; i < 10; i++)
                {
                    // Around the scene, so the draw order by distance changes too.
                    var a = i * 0.15f;
                    s.Camera.Transform.Position = new Vector3(4 * MathF.Sin(a), 0.5f, 4 * MathF.Cos(a));
                    s.Camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
                    host.RunFrame(s.Runtime);
                }
                // A directional light's map depends on the light and the casters, so ten camera
                // positions on a circle of radius 4 must not cost a single new one.
                Assert.Equal(drawn, s.Pass.ShadowMapsDrawn);

                s.Box.Transform.LocalPosition += new Vector3(0.1f, 0, 0);
                host.RunFrame(s.Runtime);
                // The two counters are added here because this test asks only whether a map was
                // drawn, whole or as a moving one; the next test tells the two apart.
                Assert.Equal(drawn + 1, s.Pass.ShadowMapsDrawn + s.Pass.ShadowMapsDrawnMoving);
                host.RunFrame(s.Runtime); // it stopped: drawn whole once more, at full resolution
                Assert.Equal(drawn + 2, s.Pass.ShadowMapsDrawn + s.Pass.ShadowMapsDrawnMoving);
                s.Box.ReceiveShadows = false; // a receiving flag does not change what casts
                host.RunFrame(s.Runtime);
                Assert.Equal(drawn + 2, s.Pass.ShadowMapsDrawn + s.Pass.ShadowMapsDrawnMoving);
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void While_one_caster_moves_only_it_is_drawn_again_and_the_shadows_match_a_map_drawn_whole()
    {
        window.Run(host =>
        {
            // The second stage below is a reference: it starts with the cube already in its final
            // place, so its map has never been through a moving frame.
            var s = ShadowStage(host);
            var fresh = (Stage?)null;
            try
            {
                Shot(host, s, "quieto.png");
                var whole = s.Pass.ShadowMapsDrawn;
                // Small steps inside the light's view: the wall's depth is copied, the cube drawn over it.
                for (var i = 0; i < 4; i++)
                {
                    s.Box.Transform.LocalPosition += new Vector3(0.03f, 0.02f, 0);
                    host.RunFrame(s.Runtime);
                }
                // Four moved frames raise the moving counter by four and leave the whole counter
                // alone. No frame may stand still in between, or a whole map would be drawn and
                // counted.
                Assert.Equal(whole, s.Pass.ShadowMapsDrawn);
                Assert.Equal(4, s.Pass.ShadowMapsDrawnMoving);
                // Once it stops, the map drawn at a lower resolution while it moved gives way to a whole one at full resolution.
                var moved = Shot(host, s, "movido.png");
                Assert.Equal(whole + 1, s.Pass.ShadowMapsDrawn);
                // Building a stage attaches its runtime to the host, so the first runtime has to
                // be attached again before it can draw further frames.
                fresh = ShadowStage(host, s.Box.Transform.LocalPosition);
                // Zero differing pixels at level 0 means equal in all four channels: nothing of
                // the copied depth or the lower resolution may remain in the settled picture.
                Assert.Equal(0, Differing(Shot(host, fresh, "movido-entero.png"), moved));
                fresh.Pass.Dispose();

                // Far out of the light's view: a wider view while it moves, the exact one again once it stops.
                host.Attach(s.Runtime);
                s.Box.Transform.LocalPosition = new Vector3(0.1f, 0.2f, 2.6f);
                // The first frame after the jump still counts as moving, so the whole counter
                // stays; the frames inside the following Shot find the cube at rest and add one.
                host.RunFrame(s.Runtime);
                Assert.Equal(whole + 1, s.Pass.ShadowMapsDrawn);
                var settled = Shot(host, s, "lejos.png");
                Assert.Equal(whole + 2, s.Pass.ShadowMapsDrawn);
                fresh = ShadowStage(host, s.Box.Transform.LocalPosition);
                Assert.Equal(0, Differing(Shot(host, fresh, "lejos-entero.png"), settled));
            }
            finally
            {
                s.Pass.Dispose();
                fresh?.Pass.Dispose();
            }
        });
    }

    [WindowFact]
    public void A_moving_caster_drawn_from_its_simplified_surface_casts_the_shadow_its_whole_mesh_casts()
    {
        window.Run(host =>
        {
            var s = ShadowStage(host);
            try
            {
                // A finely cut sphere (4,512 triangles), which the simplifying thins out.
                s.Box.Mesh = TestMeshes.Sphere(1.2f, 64, 36);
                Shot(host, s, "esfera.png");
                var at = s.Box.Transform.LocalPosition;
                // The simplified surface is made on a worker: the sphere keeps moving until it is drawn from it.
                for (var i = 0; i < 600 && !s.Pass.MovingShadowsSimplified; i++)
                {
                    // The offset alternates between 0.01 and 0.02, so the position differs from
                    // the previous frame's each time and the sphere counts as moving. After 600
                    // frames the loop gives up and the assertion below fails instead of the test
                    // hanging.
                    s.Box.Transform.LocalPosition = at + new Vector3(0.01f * (i % 2 + 1), 0, 0);
                    host.RunFrame(s.Runtime);
                }
                Assert.True(s.Pass.MovingShadowsSimplified);

                // Captures the second of two moved frames. Shot would not do here, since it
                // repeats frames with the sphere at rest, and those draw a whole map. Both calls
                // end at an offset of 0.02, so the two pictures show the same pose and differ only
                // in the surface the shadow was drawn from.
                PngPicture Moved(string name)
                {
                    s.Box.Transform.LocalPosition = at + new Vector3(0.03f, 0, 0);
                    host.RunFrame(s.Runtime);
                    s.Box.Transform.LocalPosition = at + new Vector3(0.02f, 0, 0);
                    var path = Path.Combine(window.Folder, name);
                    string? error = "not called";
                    host.CaptureScreenshot(path, e => error = e);
                    host.RunFrame(s.Runtime);
                    Assert.Null(error);
                    return PngPicture.Read(path);
                }
                var wholeMaps = s.Pass.ShadowMapsDrawn;
                var simplified = Moved("esfera-simplificada.png");
                Assert.True(s.Pass.MovingShadowsSimplified);
                s.Pass.SimplifiesMovingShadows = false;
                var whole = Moved("esfera-entera.png");
                Assert.False(s.Pass.MovingShadowsSimplified);
                Assert.Equal(wholeMaps, s.Pass.ShadowMapsDrawn); // both drawn as moving frames, over the same still map
                // The same shadow but for a few texels along its edge (a texel of the moving map is some 3 pixels
                // across here, the shadow about 22,000 pixels), and the sphere not shadowed by its coarser copy.
                var differing = Differing(simplified, whole, levels: 8);
                // At most half a percent of the picture may differ by more than 8 levels: 5,000
                // pixels in a million.
                Assert.True(differing <= simplified.Width * simplified.Height / 200, $"{differing} pixels differ");
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void The_interface_laid_over_the_scene_from_its_kept_layer_looks_as_drawn_straight_over_it()
    {
        window.Run(host =>
        {
            var s = ShadowStage(host);
            var knob = 100f;
            // The pass draws through a lambda that reads the captured knob each time, so assigning
            // knob moves the circle in the next frame without adding another pass.
            s.Runtime.AddDrawPass(new InterfacePass(r =>
            {
                // An opaque bar across the window (laid unblended), a translucent card and soft shapes over the scene (blended).
                r.FillRect(new RectF(0, 0, 450, 60), new Color(0, 100, 120));
                r.DrawText("Modelos 3D", new Vector2(20, 15), 24, new Color(255, 255, 255));
                r.FillRect(new RectF(40, 300, 200, 80), new Color(255, 255, 255, 140), 12);
                r.DrawText("Encía superior", new Vector2(60, 325), 18, new Color(10, 60, 80));
                r.FillCircle(new Vector2(knob, 700), 14, new Color(0, 100, 120, 200));
            }));
            try
            {
                var parts = host.PartsDrawn;
                foreach (var at in new[] { 100f, 260f })
                {
                    knob = at;
                    // Both shots show an unchanged scene and knob, so a difference can come only
                    // from the way the interface is laid over it. The second round repeats this
                    // after the knob has moved, when an outdated part of the kept layer would
                    // show.
                    var straight = Shot(host, s, FormattableString.Invariant($"directo-{at}.png"));
                    var layered = Shot(host, s, FormattableString.Invariant($"capa-{at}.png"), asRun: true);
                    Assert.Equal(0, Differing(straight, layered, levels: 2));
                    Assert.True(Differing(straight, layered, levels: 1) < 50, "Differences beyond a level of 255 are rare soft edges.");
                }
                // The knob's move drew only its part of the layer again.
                Assert.True(host.PartsDrawn > parts);
            }
            finally { s.Pass.Dispose(); }
        });
    }

    [WindowFact]
    public void Models_handed_to_the_rasteriser_one_at_a_time_look_as_handed_over_at_once()
    {
        window.Run(host =>
        {
            var s = ShadowStage(host);
            try
            {
                // The two extremes of the threshold, drawn with the same pass and scene: how the
                // models are handed over must not change a single channel of a single pixel.
                s.Pass.HandOverTriangles = int.MaxValue;
                var atOnce = Shot(host, s, "de-una-vez.png");
                s.Pass.HandOverTriangles = 1;
                var inParts = Shot(host, s, "por-partes.png");
                Assert.Equal(0, Differing(atOnce, inParts));
            }
            finally { s.Pass.Dispose(); }
        });
    }

    /// <summary>
    /// Lets a test give its drawing as a delegate, which is called again on each Draw and so sees
    /// the current values of captured variables.
    /// </summary>
    private sealed class InterfacePass(Action<IRenderer> draw) : IDrawPass
    {
        public int Order => 0;
        public void Draw(Runtime runtime, IRenderer renderer) => draw(renderer);
    }

    /// <summary>The small cube before the wall, lit from the front left so that its shadow falls on the wall.</summary>
    private static Stage ShadowStage(DesktopHost host, Vector3? cube = null)
    {
        var s = Build(host, withWall: true);
        // The cube is placed before the first frame, so the pass never sees it move. Without a
        // position it stays where Build put it, at (-0.6, 0, 1).
        if (cube is { } at) s.Box.Transform.LocalPosition = at;
        s.Light.Transform.Position = new Vector3(-2.5f, 0, 5);
        s.Light.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        s.Light.Shadows = true;
        return s;
    }

    /// <summary>Pixels of which a channel differs by more than <paramref name="levels"/>.</summary>
    private static int Differing(PngPicture a, PngPicture b, int levels = 0)
    {
        // Sizes are compared first, since one pair of coordinates indexes both pictures.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var count = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (ar, ag, ab, aa) = a[x, y];
                var (br, bg, bb, ba) = b[x, y];
                // The largest of the four channel differences decides, so a pixel counts once
                // however many channels differ. With levels at 2, a difference of 2 passes and one
                // of 3 counts.
                if (Math.Max(Math.Max(Math.Abs(ar - br), Math.Abs(ag - bg)), Math.Max(Math.Abs(ab - bb), Math.Abs(aa - ba))) > levels) count++;
            }
        return count;
    }
}
