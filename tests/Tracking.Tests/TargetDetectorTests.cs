/*
 * Runs TargetDetector on frames drawn by the simulated camera, whose pose at any frame is known
 * from SyntheticFrameSource.PoseAt. One test compares name, position and angle with that known
 * pose, and another checks that doubling the picture and its intrinsics leaves the pose alone. The
 * rest cover an empty desk, scripts the camera must refuse, and the outline test a found card has
 * to pass.
 */
using OpenCvSharp;

namespace Halvoren.Tracking.Tests;

public sealed class TargetDetectorTests
{
    [Theory]
    [InlineData("EnciaSana", 0)]
    [InlineData("Gingivitis", 45)]
    [InlineData("Periodontitis", 90)]
    public void Each_card_is_found_alone_with_the_pose_it_was_filmed_at(string name, long frame)
    {
        using var camera = TrackingFixture.Camera($"{name}:10");
        using var detector = new TargetDetector(TrackingFixture.Templates());
        using var picture = new Mat();
        camera.Render(frame, picture);

        var result = detector.Detect(picture, camera.Intrinsics(picture.Width, picture.Height), frame);

        var seen = Assert.Single(result.Sightings);
        Assert.Equal(name, seen.Name);
        Assert.True(seen.Inliers >= TargetDetector.MinimumInliers);
        var (rotation, translation) = SyntheticFrameSource.PoseAt(frame);
        // Each axis may be off by one centimetre, the translation being in metres.
        for (var i = 0; i < 3; i++) Assert.InRange(seen.Translation[i] - translation[i], -0.01, 0.01);
        // Angle between the filmed and the recovered rotation (trace of R_filmedᵀ·R_found).
        var trace = 0.0;
        // Summing products of equal elements gives the trace without building the matrix product.
        // A rotation by angle a has trace 1 + 2 cos a, so identical rotations give 3 and the 4
        // degrees allowed below give about 2.995.
        for (var i = 0; i < 3; i++)
            for (var k = 0; k < 3; k++) trace += rotation[k, i] * seen.Rotation[k, i];
        // Rounding can push the cosine slightly past 1, where Acos would return NaN; the clamp
        // keeps it in range.
        var degrees = Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
        Assert.InRange(degrees, 0, 4);
    }

    [Fact]
    public void A_large_webcam_frame_gives_the_same_pose_and_corners_in_its_own_pixels()
    {
        using var camera = TrackingFixture.Camera("Gingivitis:10");
        using var detector = new TargetDetector(TrackingFixture.Templates());
        using var small = new Mat();
        using var large = new Mat();
        camera.Render(20, small);
        Cv2.Resize(small, large, new Size(1280, 960), 0, 0, InterpolationFlags.Cubic);
        var k = camera.Intrinsics(640, 480);

        var a = Assert.Single(detector.Detect(small, k).Sightings);
        // Twice the pixels with twice the focal lengths and centre describe the same view, so the
        // translation must stay and only the corners double.
        var b = Assert.Single(detector.Detect(large, new CameraIntrinsics(k.Fx * 2, k.Fy * 2, k.Cx * 2, k.Cy * 2)).Sightings);

        for (var i = 0; i < 3; i++) Assert.InRange(b.Translation[i] - a.Translation[i], -0.005, 0.005);
        // A few pixels of difference are the two resamplings; corners left in the examined picture's pixels would be off by hundreds.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Math.Abs(b.Corners[i].X - 2 * a.Corners[i].X) < 10, $"corner {i}: {b.Corners[i]} vs 2 x {a.Corners[i]}");
            Assert.True(Math.Abs(b.Corners[i].Y - 2 * a.Corners[i].Y) < 10, $"corner {i}: {b.Corners[i]} vs 2 x {a.Corners[i]}");
        }
    }

    [Fact]
    public void A_desk_without_a_card_yields_nothing()
    {
        using var camera = TrackingFixture.Camera("-:10");
        using var detector = new TargetDetector(TrackingFixture.Templates());
        using var picture = new Mat();
        for (var frame = 0; frame < 3; frame++)
        {
            camera.Render(frame, picture);
            Assert.Empty(detector.Detect(picture, camera.Intrinsics(picture.Width, picture.Height)).Sightings);
        }
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("EnciaSana:0", "above 0")]
    [InlineData("EnciaSana:dos", "above 0")]
    [InlineData(":3", "names no target")]
    public void A_bad_simulated_camera_script_is_refused_with_the_reason(string script, string reason)
    {
        var e = Assert.Throws<FormatException>(() => SyntheticFrameSource.ParseScript(script));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The second outline crosses itself at (200,200), the third is only 10 pixels on a side, and
    /// the last two hold a coordinate that is not finite.
    /// </summary>
    [Theory]
    // corners as x,y pairs in order; whether they can be a card's outline
    [InlineData("100,100 300,100 300,300 100,300", true)]
    [InlineData("100,100 300,300 300,100 100,300", false)]
    [InlineData("100,100 110,100 110,110 100,110", false)]
    [InlineData("100,100 300,100 NaN,300 100,300", false)]
    [InlineData("100,100 Infinity,100 300,300 100,300", false)]
    public void Only_a_convex_outline_of_some_size_with_finite_corners_counts_as_a_card(string corners, bool plausible)
    {
        // The invariant culture reads "NaN" and "Infinity" as float values, so those cases reach
        // the check instead of failing in the parser.
        var q = corners.Split(' ').Select(c => c.Split(','))
            .Select(p => new Point2f(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        Assert.Equal(plausible, TargetDetector.IsPlausibleQuad(q));
    }
}
