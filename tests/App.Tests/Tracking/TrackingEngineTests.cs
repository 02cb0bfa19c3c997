/*
 * Runs a TrackingEngine in a small test app against simulated or failing cameras, and checks what
 * a viewer would notice: target status, the notice, log lines, window orientation and where
 * content is drawn. The Open overloads end in one method that copies the packed database,
 * registers the camera device, builds the scene and starts the app. Frames come from a worker, so
 * the tests step the app until a condition holds instead of expecting it after a fixed number of
 * steps. Recorder keeps the status changes of a target in order, and disposing the Viewer disposes
 * the app.
 */
using System.Numerics;
using Halvoren.App.Ar;
using Halvoren.App.Ar.Tracking;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Tracking;

namespace Halvoren.App.Tests.Tracking;

public sealed class TrackingEngineTests
{
    /// <summary>
    /// Appends each change as it is reported, so the first entry is the earliest and the last is
    /// the current state. An empty list means the target never reported a change.
    /// </summary>
    internal sealed class Recorder : ITargetStatusHandler
    {
        public List<(TargetStatus From, TargetStatus To)> Changes { get; } = [];
        public void OnTrackableStateChanged(TargetStatus previousStatus, TargetStatus newStatus) => Changes.Add((previousStatus, newStatus));
    }

    /// <summary>
    /// Engine and Camera start as null and are filled in by the scene callback in Open, so nothing
    /// may read them before that callback has run.
    /// </summary>
    internal sealed class Viewer : IDisposable
    {
        public required TestApp App { get; init; }
        public TrackingEngine Engine = null!;
        public SceneObject Camera = null!;
        /// <summary>
        /// Keyed by the name passed to Open, as is Heard. Names must be distinct, since a repeated
        /// one would replace the earlier entry while both objects stay in the scene.
        /// </summary>
        public readonly Dictionary<string, ImageTarget> Targets = [];
        public readonly Dictionary<string, Recorder> Heard = [];
        public void Dispose() => App.Dispose();
    }

    /// <summary>An AR scene as the viewer lays it out: a camera, one target object per card, and the engine.</summary>
    private static Viewer Open(string? cameraChoice, params string[] targets) =>
        Open(app => cameraChoice is null ? null : new DesktopCameraDevice(cameraChoice, app.Folders.Packed, app.Log), targets);

    /// <summary>
    /// Takes a factory and not a finished device, because a device needs the folders and log of an
    /// app that Open has yet to create.
    /// </summary>
    internal static Viewer Open(Func<TestApp, DesktopCameraDevice?> device, params string[] targets) => Open(device, null, targets);

    private static Viewer Open(Func<TestApp, DesktopCameraDevice?> device, Dictionary<string, string>? settings, params string[] targets)
    {
        var app = TestApp.Empty(settings);
        // Must come before the factory runs: factories are handed the packed folder, and one of
        // them reads the database file from it straight away.
        TrackingFixture.CopyPackedInto(app.Folders.Packed);
        // A null from the factory leaves the app with no camera device service at all, which is a
        // different case from a device that finds no camera.
        if (device(app) is { } d) app.Runtime.Services.Add(d);
        var v = new Viewer { App = app };
        app.AddScene("AR_Scene", 0, scene =>
        {
            v.Camera = scene.CreateObject("ARCamera");
            v.Camera.AddComponent(new Camera());
            // Away from the origin, so world space and camera space differ and a card pose left in
            // camera space would fail the placement checks.
            v.Camera.Transform.Position = new Vector3(0, 1, 2);
            foreach (var name in targets)
            {
                var o = scene.CreateObject("Target" + name);
                var t = o.AddComponent(new ImageTarget { targetName = name });
                var r = new Recorder();
                // Registered while the scene is being built, so the first change away from NoPose
                // is recorded too.
                t.RegisterTrackableEventHandler(r);
                v.Targets[name] = t;
                v.Heard[name] = r;
            }
            v.Engine = scene.CreateObject("Seguimiento").AddComponent(new TrackingEngine { arCamera = v.Camera });
        });
        // Comes last, when the device service, the scene and the handlers are all in place.
        app.Start();
        return v;
    }

    [Fact]
    public void Cards_in_front_of_the_simulated_camera_are_found_placed_before_the_camera_and_lost_when_they_leave()
    {
        // The script has a step without a card between the two cards, so EnciaSana has to be lost
        // before Gingivitis is found.
        using var v = Open("synthetic:EnciaSana:1.5,-:1,Gingivitis:30", "EnciaSana", "Gingivitis");
        var encia = v.Targets["EnciaSana"];
        Assert.True(v.App.StepUntilWorkDone(() => encia.Status.CountsAsFound()));

        // In front of the camera (down its -Z) at the filmed distance, lying with its up axis toward the camera.
        var local = Vector3.Transform(encia.Transform.Position, v.Camera.GetComponent<Camera>()!.ViewMatrix);
        // In view space the camera looks down -Z, so a point in front has a negative Z and its
        // negation is the distance: -0.3 reads as 0.3 and passes, while a card behind the camera
        // gives a negative number and fails.
        Assert.InRange(-local.Z, 0.2f, 0.32f);
        var up = Vector3.Transform(Vector3.UnitY, encia.Transform.Rotation);
        // A positive dot product means less than 90 degrees between the card's up axis and the
        // direction to the camera. Only the side is checked, so the card may be tilted.
        Assert.True(Vector3.Dot(up, v.Camera.Transform.Position - encia.Transform.Position) > 0);
        Assert.NotNull(v.Engine.Picture);
        Assert.Null(v.Engine.Notice);
        Assert.False(v.Camera.GetComponent<Camera>()!.ClearBackground);

        var gingivitis = v.Targets["Gingivitis"];
        Assert.True(v.App.StepUntilWorkDone(() => gingivitis.Status.CountsAsFound() && !encia.Status.CountsAsFound()));
        var heard = v.Heard["EnciaSana"].Changes;
        Assert.Equal((TargetStatus.NoPose, TargetStatus.Detected), heard[0]);
        // Only the first and last changes are pinned down; the states passed through between them
        // are left open.
        Assert.Equal(TargetStatus.NoPose, heard[^1].To);
        Assert.Contains("Tarjeta encontrada: EnciaSana", v.App.Log.Lines);
        Assert.Contains("Tarjeta perdida: EnciaSana", v.App.Log.Lines);
        // The worker ends with the scene, and the camera with it.
        var device = v.App.Runtime.Services.Find<DesktopCameraDevice>()!;
        // Checked before the engine is destroyed, so the wait below cannot pass on a device that
        // never ran.
        Assert.True(device.IsRunning);
        v.App.Runtime.Destroy(v.Engine.Object);
        Assert.True(v.App.StepUntilWorkDone(() => !device.IsRunning));
    }

    [Fact]
    public void A_database_copy_an_older_version_left_in_the_data_folder_gives_way_to_the_packed_one()
    {
        using var v = Open(app =>
        {
            // The packed database stamped with the previous format version, with a checksum that holds.
            var bytes = File.ReadAllBytes(Path.Combine(app.Folders.Packed, TrackingDatabase.DataFilePath));
            // The format version is a 16-bit number at byte 4 of the file.
            BitConverter.GetBytes((ushort)(TrackingDatabase.FormatVersion - 1)).CopyTo(bytes, 4);
            // The checksum fills the last four bytes and covers everything before them: in a file
            // of 100 bytes it covers 0 to 95 and is written at 96. It has to be computed after the
            // version is changed, or the copy would be a damaged file and not an older one.
            BitConverter.GetBytes(TrackingDatabase.Crc32(bytes.AsSpan(0, bytes.Length - 4))).CopyTo(bytes, bytes.Length - 4);
            var copy = Path.Combine(app.Folders.Data, TrackingDatabase.DataFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.WriteAllBytes(copy, bytes);
            return new DesktopCameraDevice("synthetic:EnciaSana:30", app.Folders.Packed, app.Log);
        }, "EnciaSana");
        Assert.True(v.App.StepUntilWorkDone(() => v.Targets["EnciaSana"].Status.CountsAsFound()));
    }

    [Fact]
    public void A_hidden_viewer_closes_the_camera_and_opens_it_again_when_shown()
    {
        using var v = Open("synthetic:EnciaSana:60", "EnciaSana");
        var encia = v.Targets["EnciaSana"];
        var device = v.App.Runtime.Services.Find<DesktopCameraDevice>()!;
        Assert.True(v.App.StepUntilWorkDone(() => encia.Status.CountsAsFound()));

        v.Engine.Object.SetActive(false);
        // Holds as soon as SetActive returns, without a step. The device stops later, so that is
        // waited for below.
        Assert.Equal(TargetStatus.NoPose, encia.Status);
        Assert.Equal(Halvoren.Engine.Hosting.Orientation.Portrait, v.App.Window.Orientation);
        Assert.True(v.App.StepUntilWorkDone(() => !device.IsRunning));

        v.Engine.Object.SetActive(true);
        Assert.True(v.App.StepUntilWorkDone(() => encia.Status.CountsAsFound()));
        Assert.True(device.IsRunning);
    }

    [Fact]
    public void A_window_that_was_landscape_before_the_camera_showed_stays_landscape_when_it_closes()
    {
        using var v = Open("synthetic:EnciaSana:60", "EnciaSana");
        v.App.Window.RequestOrientation(Halvoren.Engine.Hosting.Orientation.Landscape);
        // Taken after the landscape request and before any card is found, so it is the size the
        // window must have again once the camera closes.
        var wide = v.App.Runtime.ScreenSize;
        Assert.True(v.App.StepUntilWorkDone(() => v.Targets["EnciaSana"].Status.CountsAsFound()));

        v.Engine.Object.SetActive(false);
        Assert.Equal(Halvoren.Engine.Hosting.Orientation.Landscape, v.App.Window.Orientation);
        Assert.Equal(wide, v.App.Runtime.ScreenSize);
    }

    /// <summary>
    /// In the null row no device is registered; in the others the device exists but its choice
    /// string gives no camera. The notice is the same for all rows, and only the log line tells the
    /// reasons apart.
    /// </summary>
    [Theory]
    [InlineData(null, "no hay ningún dispositivo de cámara")]
    [InlineData("none", "no hay ninguna cámara configurada")]
    [InlineData("camara", "no es \"auto\", \"none\"")]
    [InlineData("synthetic:Caries:2", "la tarjeta 'Caries'")]
    [InlineData("synthetic:EnciaSana:x", "no entiende su guion")]
    public void Without_a_usable_camera_the_viewer_says_so_and_no_target_is_found(string? choice, string reason)
    {
        using var v = Open(choice, "EnciaSana");
        Assert.True(v.App.StepUntilWorkDone(() => v.Engine.Notice == TrackingEngine.NoCameraText));
        // Half a second more, so that a target found late would show up in the checks that follow.
        v.App.StepFor(0.5);
        Assert.Equal(TargetStatus.NoPose, v.Targets["EnciaSana"].Status);
        Assert.Empty(v.Heard["EnciaSana"].Changes);
        Assert.Contains(v.App.Log.Lines, l => l.StartsWith("Seguimiento AR: sin cámara (", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>A camera that is unplugged after a number of frames.</summary>
    private sealed class UnpluggedAfter(IFrameSource inner, int frames) : IFrameSource
    {
        /// <summary>
        /// Reads still allowed. It is compared before it is decremented, so with 20 frames reads 1
        /// to 20 reach the inner camera and read 21 returns false.
        /// </summary>
        private int _left = frames;
        public string Description => "cámara que se desconecta";
        public bool Read(OpenCvSharp.Mat frame)
        {
            if (_left-- <= 0) return false;
            return inner.Read(frame);
        }
        public CameraIntrinsics Intrinsics(int width, int height) => inner.Intrinsics(width, height);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_camera_unplugged_while_a_card_is_seen_loses_the_card_and_is_looked_for_again_until_it_is_back()
    {
        var opens = 0;
        // Called each time the device opens its camera, and the call number picks the outcome: the
        // first camera stops after 20 frames, the second and third attempts find nothing, and from
        // the fourth on a working camera is back.
        IFrameSource? Plug(IReadOnlyList<TargetTemplate> _) => ++opens switch
        {
            1 => new UnpluggedAfter(TrackingFixture.Camera("EnciaSana:30", paced: true), 20),
            2 or 3 => null,
            _ => TrackingFixture.Camera("EnciaSana:30", paced: true),
        };
        using var v = Open(app => new DesktopCameraDevice(Plug, app.Log), "EnciaSana");
        var encia = v.Targets["EnciaSana"];
        var device = v.App.Runtime.Services.Find<DesktopCameraDevice>()!;
        Assert.True(v.App.StepUntilWorkDone(() => encia.Status.CountsAsFound()));

        Assert.True(v.App.StepUntilWorkDone(() => v.Engine.Notice == TrackingEngine.NoCameraText));
        // Checked without another step: by the time the notice shows, the card must already be
        // lost.
        Assert.Equal(TargetStatus.NoPose, encia.Status);
        Assert.Contains("Seguimiento AR: sin cámara (la cámara dejó de enviar imágenes)", v.App.Log.Lines);

        Assert.True(v.App.StepUntilWorkDone(() => encia.Status.CountsAsFound()));
        // One first opening, two failed attempts and one that succeeds. A higher count would mean
        // the camera was opened again while it was working.
        Assert.Equal(4, opens);
        Assert.Null(v.Engine.Notice);
        Assert.True(device.IsRunning);
        // Two failed looks, one line.
        Assert.Single(v.App.Log.Lines, l => l == "Seguimiento AR: sin cámara (la cámara no se pudo abrir)");
    }

    /// <summary>A camera driver that fails with an ordinary exception in the middle of a read.</summary>
    private sealed class FailsAfter(IFrameSource inner, int frames) : IFrameSource
    {
        private int _left = frames;
        /// <summary>
        /// Counts the calls to Dispose, so a second closing can be told from the first. It is
        /// raised with Interlocked and read with Volatile because the camera may be closed on
        /// another thread than the test's.
        /// </summary>
        public int Disposed;
        public string Description => "cámara que falla";
        /// <summary>
        /// Fails with an exception where UnpluggedAfter returns false, so the engine has to report
        /// the exception's message. With 10 frames, the eleventh read throws.
        /// </summary>
        public bool Read(OpenCvSharp.Mat frame) =>
            _left-- <= 0 ? throw new InvalidOperationException("el controlador se colgó") : inner.Read(frame);
        public CameraIntrinsics Intrinsics(int width, int height) => inner.Intrinsics(width, height);
        public void Dispose()
        {
            Interlocked.Increment(ref Disposed);
            inner.Dispose();
        }
    }

    [Fact]
    public void A_camera_that_throws_while_reading_stops_the_viewer_with_the_reason_and_is_closed_once()
    {
#pragma warning disable CA2000 // The viewer under test closes the camera; the test checks that it does.
        var failing = new FailsAfter(TrackingFixture.Camera("EnciaSana:30", paced: true), 10);
#pragma warning restore CA2000
        var opens = 0;
        // Hands out the failing camera only once. Later attempts get null, so the Disposed count
        // belongs to a single opening.
        IFrameSource? Plug(IReadOnlyList<TargetTemplate> _) => ++opens == 1 ? failing : null;
        using var v = Open(app => new DesktopCameraDevice(Plug, app.Log), "EnciaSana");
        // Waits for both conditions, since the notice and the closing of the camera need not come
        // in the same step.
        Assert.True(v.App.StepUntilWorkDone(() => v.Engine.Notice == TrackingEngine.NoCameraText && Volatile.Read(ref failing.Disposed) > 0));
        Assert.Equal(TargetStatus.NoPose, v.Targets["EnciaSana"].Status);
        Assert.Contains("Seguimiento AR: sin cámara (la cámara falló: el controlador se colgó)", v.App.Log.Lines);
        // Gives a second Dispose time to happen before the exact count is checked.
        v.App.StepFor(0.5);
        Assert.Equal(1, failing.Disposed);
    }

    [Fact]
    public void A_scene_target_missing_from_the_database_is_named_once_in_the_log()
    {
        using var v = Open("synthetic:EnciaSana:30", "EnciaSana", "Caries");
        Assert.True(v.App.StepUntilWorkDone(() => v.Targets["EnciaSana"].Status.CountsAsFound()));
        // Many more frames pass here, so a line logged per frame would break the single-line
        // check.
        v.App.StepFor(0.5);
        Assert.Single(v.App.Log.Lines, l => l.Contains("'Caries'", StringComparison.Ordinal));
        Assert.Equal(TargetStatus.NoPose, v.Targets["Caries"].Status);
    }

    [Fact]
    public void The_webcam_has_no_torch_and_says_so_once()
    {
        var log = new Halvoren.Engine.Diagnostics.MemoryLog();
        var device = new DesktopCameraDevice("none", ".", log);
        Assert.False(device.SetFlashTorchMode(true));
        Assert.False(device.SetFlashTorchMode(false));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_card_facing_the_camera_head_on_stands_its_content_up_toward_the_camera()
    {
        var identity = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        // An unrotated sighting 0.3 in front of the camera, shifted 0.02 right and 0.01 down. A
        // point 0.1 above the card's centre should land at (0.02, -0.01, -0.2), nearer to the
        // camera, which is what the axis checks below add up to.
        var m = TrackingEngine.TargetToCamera(new TargetSighting(1, "EnciaSana", 50, [], identity, [0.02, 0.01, 0.3]));
        // Optical y is down and z forward; the engine camera has y up and looks down -Z.
        Assert.Equal(new Vector3(0.02f, -0.01f, -0.3f), Vector3.Transform(Vector3.Zero, m));
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        Assert.Equal(Vector3.UnitZ, up);
        // The card's right stays to the right; its top (engine -Z on the card) is up on screen.
        Assert.Equal(Vector3.UnitX, Vector3.TransformNormal(Vector3.UnitX, m));
        Assert.Equal(Vector3.UnitY, Vector3.TransformNormal(-Vector3.UnitZ, m));
    }

    /// <summary>
    /// Where the engine's AR camera draws the corners of the found card, against where the card's
    /// corners are in the picture as the window shows it: the whole picture in the window (turned
    /// to landscape while it shows), mirrored or not, whatever the window's shape.
    /// </summary>
    [Theory]
    [InlineData("off", 450, 800)]
    [InlineData("on", 450, 800)]
    [InlineData("auto", 900, 900)]
    [InlineData("on", 700, 300)]
    public void A_found_card_s_content_is_drawn_exactly_on_the_card_in_the_window(string mirror, int width, int height)
    {
        using var v = Open(app => new DesktopCameraDevice("synthetic:EnciaSana:30", app.Folders.Packed, app.Log),
            new Dictionary<string, string> { ["Camera:Mirror"] = mirror }, "EnciaSana");
        // Set before the first step, so the picture is laid out for this window shape from the
        // start.
        v.App.Runtime.ScreenSize = new Vector2(width, height);
        var encia = v.Targets["EnciaSana"];
        // The first sighting places the card as it was seen, with nothing blended in.
        Assert.True(v.App.StepUntilWorkDone(() => encia.Status.CountsAsFound()));
        Assert.Equal(Halvoren.Engine.Hosting.Orientation.Landscape, v.App.Window.Orientation);
        // Read only after the window has turned to landscape, because the turn can change the size
        // that was set above.
        var screen = v.App.Runtime.ScreenSize;
        Assert.Equal(mirror == "on", v.Engine.PictureFlipped);

        var r = v.Engine.LastResult!;
        var seen = r.Find("EnciaSana")!;
        var rect = v.Engine.PictureRectOn(r, screen);
        // The half pixel on each side allows for rounding when the picture is fitted to the
        // window.
        Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.X + rect.Width <= screen.X + 0.5f && rect.Y + rect.Height <= screen.Y + 0.5f,
            $"the picture {rect} leaves the window {screen}");
        var camera = v.Camera.GetComponent<Camera>()!;
        var card = TrackingFixture.Templates().Single(t => t.Name == "EnciaSana");
        var (w, h) = (card.Width, card.Height);
        // The card's corners on its object (x right, z down the print), as printed: top-left, top-right, bottom-right, bottom-left.
        Vector3[] corners = [new(-w / 2, 0, -h / 2), new(w / 2, 0, -h / 2), new(w / 2, 0, h / 2), new(-w / 2, 0, h / 2)];
        // Content is not turned inside out by a mirror: its left corner lands on the card's mirrored right one.
        int[] across = v.Engine.PictureFlipped ? [1, 0, 3, 2] : [0, 1, 2, 3];
        for (var i = 0; i < 4; i++)
        {
            // Vectors are rows here, so the rotation applies first and the translation second. The
            // other order would swing the card's position around the world origin.
            var world = Vector3.Transform(corners[i], Matrix4x4.CreateFromQuaternion(encia.Transform.Rotation) * Matrix4x4.CreateTranslation(encia.Transform.Position));
            var viewport = camera.WorldToViewportPoint(world);
            var drawn = camera.ViewportToScreen(new Vector2(viewport.X, viewport.Y));
            var corner = seen.Corners[across[i]];
            // A flipped picture shows camera column x at Width - 1 - x: in a picture 640 wide,
            // column 100 appears at 539.
            var u = v.Engine.PictureFlipped ? r.Width - 1 - corner.X : corner.X;
            // The half moves from a pixel's index to its centre before scaling. With a picture 640
            // wide drawn 800 wide from X 0, column 539 lands at 539.5 * 1.25 = 674.375.
            var expected = new Vector2(rect.X + (u + 0.5f) * rect.Width / r.Width, rect.Y + (corner.Y + 0.5f) * rect.Height / r.Height);
            // Within two camera pixels: what the pose and the outline of the same inliers may differ by.
            Assert.True(Vector2.Distance(drawn, expected) <= 2 * rect.Width / r.Width, $"corner {i}: drawn at {drawn}, the card is at {expected}");
        }

        // Content anchored off the card's centre lands on that point of the card, mirrored or not.
        Assert.Equal(mirror == "on", encia.ShownMirrored);
        var centre = new Vector3(-0.034f, 0, 0.002f);
        var anchor = encia.Object.AddChild("Ancla").AddComponent(new AnclaImagenTarjeta { centro = centre });
        // Lets the anchor place itself before its transform is read. The step may also bring a
        // newer frame, so the result, the sighting and the picture rectangle are all fetched again
        // below.
        v.App.Step();
        // Seen again in the newest frame: the card has swayed a little since.
        r = v.Engine.LastResult!;
        seen = r.Find("EnciaSana")!;
        rect = v.Engine.PictureRectOn(r, screen);
        var anchorViewport = camera.WorldToViewportPoint(anchor.Transform.Position);
        var anchorDrawn = camera.ViewportToScreen(new Vector2(anchorViewport.X, anchorViewport.Y));
        // Maps the card's plane to the picture from the four seen corners alone, so the expected
        // point does not depend on the pose the engine computed. Both corner lists must be in the
        // same order.
        using var plane = OpenCvSharp.Cv2.GetPerspectiveTransform(card.PlaneCorners, seen.Corners);
        // The plane's two axes are the object's X and Z, so the anchor's height, Y, is left out.
        var onPicture = OpenCvSharp.Cv2.PerspectiveTransform([new OpenCvSharp.Point2f(centre.X, centre.Z)], plane)[0];
        var x = v.Engine.PictureFlipped ? r.Width - 1 - onPicture.X : onPicture.X;
        var anchorExpected = new Vector2(rect.X + (x + 0.5f) * rect.Width / r.Width, rect.Y + (onPicture.Y + 0.5f) * rect.Height / r.Height);
        // Three camera pixels, converted to window pixels: with a picture 640 wide drawn 800 wide,
        // the limit is 3.75.
        Assert.True(Vector2.Distance(anchorDrawn, anchorExpected) <= 3 * rect.Width / r.Width, $"the anchor is drawn at {anchorDrawn}, its point of the card at {anchorExpected}");
    }
}
