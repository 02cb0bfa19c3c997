/*
 * Checks camera calibration on card views whose true intrinsics are known, because the views are
 * computed and not filmed. GeneratedViews projects the card's corners from random poses, Gather
 * offers them to CalibrationViews, which decides what to keep, and CameraCalibrator.Calibrate
 * turns the kept views into a calibration or a refusal. Other tests cover the refusals, the
 * scaling of a calibration to other picture sizes, and how soon the simulated camera fills the set
 * of views. Random numbers come from fixed seeds, so a failure can be repeated.
 */
using Halvoren.Tracking.Calibration;
using OpenCvSharp;

namespace Halvoren.Tracking.Tests.Calibration;

public sealed class CalibrationTests
{
    private const int Width = 1280, Height = 720;

    private static readonly TargetTemplate Card = TrackingFixture.Templates()[0];

    /// <summary>
    /// The card as a webcam with these intrinsics sees it from <paramref name="count"/> poses, turned
    /// 15–50 degrees about varied axes at 0.3–0.6 m, with corner noise of a third of a pixel.
    /// </summary>
    private static List<TargetSighting> GeneratedViews(double[,] k, double[] distortion, int count, int seed)
    {
        var rng = new Random(seed);
        var seen = new List<TargetSighting>();
        var plane = Card.PlaneCorners.Select(p => new Point3f(p.X, p.Y, 0)).ToArray();
        // Counts accepted views, not attempts: a pose that puts a corner outside the picture is
        // thrown away and another is drawn from the same generator.
        while (seen.Count < count)
        {
            var axis = rng.NextDouble() * 2 * Math.PI;
            var tilt = (15 + 35 * rng.NextDouble()) * Math.PI / 180;
            var spin = (rng.NextDouble() - 0.5) * 0.6;
            // The tilt is about an axis lying in the card's plane, at a random direction; the
            // third component adds up to 0.3 radians either way about the card's normal.
            double[] rvec = [tilt * Math.Cos(axis), tilt * Math.Sin(axis), spin];
            var z = 0.3 + 0.3 * rng.NextDouble();
            // The sideways range grows with the distance, so the card's centre stays within the
            // same part of the picture at 0.3 m as at 0.6 m.
            double[] tvec = [(rng.NextDouble() - 0.5) * 0.3 * z, (rng.NextDouble() - 0.5) * 0.2 * z, z];
            Cv2.ProjectPoints(plane, rvec, tvec, k, distortion, out var image, out _);
            var corners = image.Select(p => new Point2f((float)(p.X + Gauss(rng) / 3), (float)(p.Y + Gauss(rng) / 3))).ToArray();
            if (corners.Any(c => c.X < 0 || c.Y < 0 || c.X > Width - 1 || c.Y > Height - 1)) continue;
            Cv2.Rodrigues(rvec, out var rotation, out _);
            seen.Add(new TargetSighting(Card.Number, Card.Name, 60, corners, rotation, tvec));
        }
        return seen;
    }

    /// <summary>
    /// One normally distributed number by the Box-Muller transform. NextDouble can return 0 but not
    /// 1, so taking it from 1 keeps the logarithm finite.
    /// </summary>
    private static double Gauss(Random rng) =>
        Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

    private static CalibrationViews Gather(IEnumerable<TargetSighting> seen)
    {
        var views = new CalibrationViews(Width, Height);
        foreach (var s in seen) views.Offer(s, Card);
        return views;
    }

    [Theory]
    [InlineData(1000, 645, 355, -0.08, 1)]
    [InlineData(760, 638, 362, 0.0, 2)]
    [InlineData(1400, 640, 360, -0.15, 3)]
    public void Views_of_a_card_give_back_the_camera_s_focal_length_within_two_percent(double focal, double cx, double cy, double k1, int seed)
    {
        var k = new double[,] { { focal, 0, cx }, { 0, focal, cy }, { 0, 0, 1 } };
        var views = Gather(GeneratedViews(k, [k1, 0, 0, 0, 0], 40, seed));
        // Forty views are offered, but similar ones may be turned down, so this makes sure enough
        // were kept before the result is judged.
        Assert.True(views.Complete);

        var outcome = CameraCalibrator.Calibrate(views.Views, Width, Height);

        Assert.Null(outcome.Refusal);
        var c = outcome.Calibration!;
        Assert.InRange(c.Fx / focal, 0.98, 1.02);
        Assert.InRange(c.Fy / focal, 0.98, 1.02);
    }

    [Fact]
    public void Views_turned_alike_are_not_kept_twice()
    {
        var k = new double[,] { { 1000, 0, 640 }, { 0, 1000, 360 }, { 0, 0, 1 } };
        var one = GeneratedViews(k, new double[5], 1, 7)[0];
        var views = new CalibrationViews(Width, Height);
        Assert.True(views.Offer(one, Card));
        // Only the translation differs, and the view is still turned down: moving the card without
        // turning it does not make a new view.
        Assert.False(views.Offer(one with { Translation = [0.05, 0, 0.5] }, Card));
        Assert.Single(views.Views);
    }

    [Fact]
    public void Nonsense_corners_and_too_few_views_are_refused()
    {
        var rng = new Random(11);
        // As many views as a calibration needs, so the refusal must come from the random corners
        // and not from the count.
        var nonsense = Enumerable.Range(0, CalibrationViews.Needed).Select(i => new CalibrationView(
            Card.PlaneCorners.Select(p => new Point3f(p.X, p.Y, 0)).ToArray(),
            Enumerable.Range(0, 4).Select(_ => new Point2f(rng.Next(Width), rng.Next(Height))).ToArray(),
            new double[3, 3])).ToList();
        var refused = CameraCalibrator.Calibrate(nonsense, Width, Height);
        Assert.Null(refused.Calibration);
        Assert.False(string.IsNullOrWhiteSpace(refused.Refusal));

        var few = CameraCalibrator.Calibrate(nonsense.Take(3).ToList(), Width, Height);
        Assert.Null(few.Calibration);
        Assert.Contains("vistas", few.Refusal, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1280, 720, 1000.0)]
    [InlineData(640, 360, 500.0)]
    [InlineData(640, 480, null)]
    public void A_calibration_serves_other_sizes_of_the_same_shape_only(int width, int height, double? focal)
    {
        // Halving the size halves the focal length, 1000 to 500, while 640x480 has another shape
        // and gives null. The principal point goes from 639.5 to 319.5, not 319.75, because pixel
        // centres lie at whole coordinates.
        var c = new CameraCalibration(1280, 720, 1000, 1000, 639.5, 359.5, new double[5], 0.3, 10);
        var k = c.IntrinsicsFor(width, height);
        Assert.Equal(focal, k?.Fx);
        if (k is { } got) Assert.Equal((width - 1) / 2.0, got.Cx, 6);
    }

    [Fact]
    public void The_simulated_camera_s_card_gives_every_view_of_a_calibration_within_a_dozen_seconds()
    {
        // The views as the viewer offers them, one a frame at 30 fps, posed as the simulated camera films the card.
        var k = CameraIntrinsics.Typical(SyntheticFrameSource.Width, SyntheticFrameSource.Height);
        var views = new CalibrationViews(SyntheticFrameSource.Width, SyntheticFrameSource.Height);
        var frame = 0;
        // Stops at the first frame that completes the set, so the frame count in the failure
        // message tells how long it took.
        for (; frame < 12 * SyntheticFrameSource.FramesPerSecond && !views.Complete; frame++)
        {
            var (r, t) = SyntheticFrameSource.PoseAt(frame);
            var corners = CardRenderer.Corners(k, r, t, Card.Width, Card.Height);
            views.Offer(new TargetSighting(Card.Number, Card.Name, 60, corners, r, t), Card);
        }
        Assert.True(views.Complete, $"{views.Views.Count} of {CalibrationViews.Needed} views in {frame / SyntheticFrameSource.FramesPerSecond:0} s");
    }
}
