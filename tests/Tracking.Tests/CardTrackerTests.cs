/*
 * Tests CardTracker from picture to sightings, on rendered scenes where the true corners and pose
 * of each card are known. The tests cover first detection at varied poses, blur and mirroring,
 * then following over many frames, where one tracker carries its state from call to call and must
 * be given frames in order with their time and index. The last tests call single steps directly:
 * choosing among overlapping finds, parsing the simulated camera's script and judging an outline.
 * The Shared fixture holds the scene and templates, while trackers are made anew in each test so
 * that none starts with a card already in view.
 */
using System.Globalization;
using OpenCvSharp;

namespace Halvoren.Tracking.Tests;

public sealed class CardTrackerTests : IClassFixture<CardTrackerTests.Shared>
{
    /// <summary>
    /// xUnit creates this once for each test class that asks for it and disposes it after that
    /// class's last test. Tests of one class run one after another, so they can render with the
    /// same scene in turn.
    /// </summary>
    public sealed class Shared : IDisposable
    {
        public GeneratedScene Scene { get; } = new();
        public IReadOnlyList<TargetTemplate> Cards { get; } = TrackingFixture.Templates();
        public void Dispose() => Scene.Dispose();
    }

    private readonly Shared _shared;

    public CardTrackerTests(Shared shared) => _shared = shared;

    private static readonly Size Vga = new(640, 480);
    private static readonly Size Hd = new(1280, 720);

    public static TheoryData<string, int, double, double, double, double, double> Poses => new()
    {
        // card, frame width, distance (m), tilt and its axis (degrees), roll, x offset (m)
        { "EnciaSana", 640, 0.3, 0, 0, 0, 0 },
        { "Gingivitis", 640, 0.4, 30, 20, 10, -0.03 },
        { "Periodontitis", 640, 0.5, 45, 100, -20, 0.02 },
        { "EnciaSana", 640, 0.3, 60, 0, 5, 0 },
        { "Gingivitis", 640, 0.35, 60, 90, 0, 0 },
        // Steep and small (100 to 160 px wide, half that across): the detail the 300 px views
        // lack, and ten or twenty matches in one part of the card before the guided matching.
        { "Gingivitis", 640, 0.47, 62, 30, 10, 0 },
        { "Periodontitis", 640, 0.45, 60, 120, -15, 0.02 },
        { "EnciaSana", 640, 0.48, 63, 75, 0, -0.02 },
        { "Periodontitis", 1280, 0.85, 20, 45, 15, 0.05 },
        { "EnciaSana", 1280, 0.25, 40, 135, -25, 0 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_card_at_a_generated_pose_is_found_at_first_sight_with_its_corners_within_two_pixels_and_its_pose(string card, int width, double distance, double tilt, double axis, double roll, double x)
    {
        var size = width == 640 ? Vga : Hd;
        var (r, t) = GeneratedScene.Pose(distance, tilt, axis, roll, x);
        using var frame = new Mat();
        var truth = _shared.Scene.Render(frame, size, card, r, t, noiseSeed: 1);
        // A new tracker has no earlier frame to go by, so the card must come from detection alone,
        // which the Detected status below confirms.
        using var tracker = new CardTracker(_shared.Cards);

        // Fails on two sightings as well as on none, so a second card wrongly recognised in the
        // scene is caught too.
        var seen = Assert.Single(tracker.Track(frame, CameraIntrinsics.Typical(size.Width, size.Height), 0).Sightings);

        Assert.Equal(card, seen.Name);
        Assert.Equal(TrackStatus.Detected, seen.Status);
        Assert.False(seen.Mirrored);
        Assert.True(GeneratedScene.MaxError(seen.Corners, truth) <= 2, $"corners {string.Join(" ", seen.Corners)} vs {string.Join(" ", truth)}");
        // The limit is one percent of the distance on each axis: 3 mm at 0.3 m, 8.5 mm at 0.85 m.
        for (var i = 0; i < 3; i++) Assert.InRange(seen.Translation[i] - t[i], -0.01 * distance, 0.01 * distance);
        Assert.True(PoseMath.AngleBetween(r, seen.Rotation) <= 1.5, $"angle {PoseMath.AngleBetween(r, seen.Rotation)} corners {string.Join(" ", seen.Corners)} vs {string.Join(" ", truth)}");
    }

    public static TheoryData<string, double, double, double, double, double, double, int> BlurredPoses => new()
    {
        // card, distance (m), tilt and its axis (degrees), roll, x offset (m), direction of a 9 px motion blur (degrees), noise seed
        { "EnciaSana", 0.37, 1, 82, 24, -0.02, 30, 0 },
        { "EnciaSana", 0.44, 6, 26, 25, 0.006, 72, 24 },
        { "Gingivitis", 0.43, 11, 12, -18, 0.03, 51, 40 },
    };

    /// <summary>
    /// Under a 9 px blur the card's fine features are gone and the matches that agree come from
    /// its coarse mosaic, in one part of the card: a homography through them alone puts the far
    /// corners tens of pixels off, and the card must still be found where it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlurredPoses))]
    public void A_card_under_a_strong_motion_blur_is_found_at_first_sight_with_its_corners_within_three_pixels(string card, double distance, double tilt, double axis, double roll, double x, double blurAngle, int noise)
    {
        var (r, t) = GeneratedScene.Pose(distance, tilt, axis, roll, x);
        using var frame = new Mat();
        var truth = _shared.Scene.Render(frame, Vga, card, r, t, noise);
        // The blur is applied after rendering, so truth still holds the corners of the sharp
        // picture.
        GeneratedScene.MotionBlur(frame, 9, blurAngle);
        using var tracker = new CardTracker(_shared.Cards);

        var seen = Assert.Single(tracker.Track(frame, CameraIntrinsics.Typical(Vga.Width, Vga.Height), 0).Sightings);

        Assert.Equal(card, seen.Name);
        Assert.True(GeneratedScene.MaxError(seen.Corners, truth) <= 3, $"corners {string.Join(" ", seen.Corners)} vs {string.Join(" ", truth)}");
    }

    [Fact]
    public void A_desk_without_a_card_yields_nothing()
    {
        // One tracker sees all six desks, two sizes with three noise seeds each, and must report
        // nothing in any of them.
        using var tracker = new CardTracker(_shared.Cards);
        using var frame = new Mat();
        var (r, t) = GeneratedScene.Pose(0.4, 0);
        foreach (var size in new[] { Vga, Hd })
            for (var seed = 0; seed < 3; seed++)
            {
                _shared.Scene.Render(frame, size, null, r, t, seed);
                Assert.Empty(tracker.Track(frame, CameraIntrinsics.Typical(size.Width, size.Height), seed / 30.0).Sightings);
            }
    }

    [Fact]
    public void A_mirrored_picture_is_found_with_its_corners_where_the_picture_shows_them_and_the_pose_of_the_real_card()
    {
        var (r, t) = GeneratedScene.Pose(0.4, 30, 60, 10, 0.03);
        using var frame = new Mat();
        var truth = _shared.Scene.Render(frame, Vga, "Gingivitis", r, t, 2, mirrored: true);
        var k = CameraIntrinsics.Typical(Vga.Width, Vga.Height);

        // The default settings must notice the mirroring by themselves; the two trackers further
        // down have it fixed by MirrorMode.
        using (var auto = new CardTracker(_shared.Cards))
        {
            var seen = Assert.Single(auto.Track(frame, k, 0).Sightings);
            Assert.Equal("Gingivitis", seen.Name);
            Assert.True(seen.Mirrored);
            // The printed top-left corner is on the right of a mirrored picture.
            Assert.True(seen.Corners[0].X > seen.Corners[1].X);
            Assert.True(GeneratedScene.MaxError(seen.Corners, truth) <= 2, $"corners {string.Join(" ", seen.Corners)} vs {string.Join(" ", truth)}");
            // The pose is the one in front of the unmirrored camera (its principal point is
            // mirrored too, half a pixel off the centre), a proper rotation.
            for (var i = 0; i < 3; i++) Assert.InRange(seen.Translation[i] - t[i], -0.005, 0.005);
            Assert.True(PoseMath.AngleBetween(r, seen.Rotation) <= 1.5, $"angle {PoseMath.AngleBetween(r, seen.Rotation)} corners {string.Join(" ", seen.Corners)} vs {string.Join(" ", truth)}");
        }
        using var on = new CardTracker(_shared.Cards, new TrackerSettings { Mirror = MirrorMode.On });
        // The same frame with the mode fixed: On still finds the card, and Off must not, since it
        // looks only for cards the right way round.
        Assert.Single(on.Track(frame, k, 0).Sightings);
        using var off = new CardTracker(_shared.Cards, new TrackerSettings { Mirror = MirrorMode.Off });
        Assert.Empty(off.Track(frame, k, 0).Sightings);
    }

    [Fact]
    public void A_still_card_is_followed_with_its_smoothed_corners_within_three_tenths_of_a_pixel()
    {
        var (r, t) = GeneratedScene.Pose(0.4, 25, 30, 5);
        using var frame = new Mat();
        var k = CameraIntrinsics.Typical(Vga.Width, Vga.Height);
        using var smoothed = new CardTracker(_shared.Cards);
        // Sees the very same frames without smoothing, as the measure of how much the corners
        // shake from noise alone.
        using var raw = new CardTracker(_shared.Cards, new TrackerSettings { Smoothing = false });
        var corners = new List<Point2f[]>();
        var rawCorners = new List<Point2f[]>();
        for (var i = 0; i < 60; i++)
        {
            // The pose stays fixed and only the noise seed changes, so any movement of the corners
            // is error.
            _shared.Scene.Render(frame, Vga, "EnciaSana", r, t, 100 + i);
            var s = Assert.Single(smoothed.Track(frame, k, i / 30.0, i).Sightings);
            Assert.Equal(i == 0 ? TrackStatus.Detected : TrackStatus.Tracked, s.Status);
            // The first 20 frames let the smoothing settle; the jitter is taken over the remaining
            // 40.
            if (i >= 20) corners.Add(s.Corners);
            // The unsmoothed tracker gets each frame in both branches, so it has followed the card
            // just as long when its corners start to count.
            if (i >= 20) rawCorners.Add(Assert.Single(raw.Track(frame, k, i / 30.0, i).Sightings).Corners);
            else raw.Track(frame, k, i / 30.0, i);
        }
        var jitter = Jitter(corners);
        Assert.True(jitter <= 0.3, $"jitter {jitter:0.000} px RMS");
        // The smoothing is what holds it still, not a card that does not move at all.
        Assert.True(jitter < Jitter(rawCorners), $"smoothed {jitter:0.000} px, unsmoothed {Jitter(rawCorners):0.000} px");
    }

    /// <summary>
    /// Root mean square distance of the corners from their own mean position over the frames. A
    /// constant offset from the true place does not count: a corner alternating between x = 100 and
    /// x = 101 is 0.5 px from its mean each time, and if all four do so the result is 0.5.
    /// </summary>
    private static double Jitter(List<Point2f[]> frames)
    {
        double sum = 0;
        for (var c = 0; c < 4; c++)
        {
            var mx = frames.Average(q => q[c].X);
            var my = frames.Average(q => q[c].Y);
            sum += frames.Sum(q => (q[c].X - mx) * (q[c].X - mx) + (q[c].Y - my) * (q[c].Y - my));
        }
        return Math.Sqrt(sum / (4 * frames.Count));
    }

    [Fact]
    public void A_moving_card_is_followed_within_a_frame_of_its_move_and_dropped_when_it_leaves()
    {
        var k = CameraIntrinsics.Typical(Vga.Width, Vga.Height);
        using var tracker = new CardTracker(_shared.Cards);
        using var frame = new Mat();
        // About 12 cm/s sideways: 5 px a frame at this distance.
        const double step = 0.004;
        for (var i = 0; i < 40; i++)
        {
            var (r, t) = GeneratedScene.Pose(0.4, 20, 0, 0, -0.08 + step * i);
            var truth = _shared.Scene.Render(frame, Vga, "Periodontitis", r, t, 300 + i);
            var seen = Assert.Single(tracker.Track(frame, k, i / 30.0, i).Sightings);
            // In the first frames the card only has to be seen; status and lag are checked once
            // following has had time to settle.
            if (i < 5) continue;
            Assert.Equal(TrackStatus.Tracked, seen.Status);
            // How far the seen corners trail the true ones, in frames of movement. Fx / 0.4 turns
            // metres at the card's distance into pixels, so with a step of 5 px, corners 3 px
            // behind give 0.6. A negative value means the tracker runs ahead of the card.
            var lag = seen.Corners.Zip(truth).Average(p => p.Second.X - p.First.X) / (step * k.Fx / 0.4);
            Assert.InRange(lag, -0.5, 1.0);
        }
        var (r0, t0) = GeneratedScene.Pose(0.4, 0);
        _shared.Scene.Render(frame, Vga, null, r0, t0, 400);
        // The card must be gone in the very first frame without it; no last known position may be
        // reported in its place.
        Assert.Empty(tracker.Track(frame, k, 40 / 30.0, 40).Sightings);
    }

    [Fact]
    public void A_followed_card_is_held_through_steps_of_exposure_between_frames()
    {
        var (r, t) = GeneratedScene.Pose(0.4, 25, 30, 5, 0.02);
        var k = CameraIntrinsics.Typical(Vga.Width, Vga.Height);
        using var tracker = new CardTracker(_shared.Cards);
        using var frame = new Mat();
        for (var i = 0; i < 12; i++)
        {
            // A webcam's exposure stepping between a lit and a dim picture, frame after frame.
            var truth = _shared.Scene.Render(frame, Vga, "Gingivitis", r, t, 500 + i, gain: i % 2 == 0 ? 1.0 : 0.5);
            var seen = Assert.Single(tracker.Track(frame, k, i / 30.0, i).Sightings);
            // Tracked is required from the second frame on, so losing the card at a brightness
            // step and detecting it again does not pass.
            Assert.Equal(i == 0 ? TrackStatus.Detected : TrackStatus.Tracked, seen.Status);
            Assert.True(GeneratedScene.MaxError(seen.Corners, truth) <= 1, $"frame {i}: corners {string.Join(" ", seen.Corners)} vs {string.Join(" ", truth)}");
        }
    }

    [Fact]
    public void A_second_card_is_found_while_a_close_one_is_followed_and_at_the_same_frame_however_fast_the_frames_come()
    {
        // At 1280x720 a card at 25 cm holds nearly all the features a frame yields; the other is 60 cm away beside it.
        var k = CameraIntrinsics.Typical(Hd.Width, Hd.Height);
        var (r, t) = GeneratedScene.Pose(0.25, 10, 0, 0, -0.06);
        var (r2, t2) = GeneratedScene.Pose(0.6, 15, 90, 0, 0.2, 0.05);
        // Plays the whole sequence to a new tracker and returns the index of the first frame in
        // which the second card is reported, or null if it never is. The first card must stay
        // followed in each frame up to then.
        long? FoundAt(bool slow)
        {
            using var tracker = new CardTracker(_shared.Cards);
            using var frame = new Mat();
            for (var i = 0; i < CardTracker.DetectEveryWhileTracking + 20; i++)
            {
                // The second card is missing from frame 0, so the tracker is already following the
                // close one when the other appears.
                _shared.Scene.Render(frame, Hd, "EnciaSana", r, t, 600 + i, other: i == 0 ? null : ("Periodontitis", r2, t2));
                var result = tracker.Track(frame, k, i / 30.0, i);
                Assert.Equal(i == 0 ? TrackStatus.Detected : TrackStatus.Tracked, result.Find("EnciaSana")?.Status);
                if (result.Find("Periodontitis") is { } other)
                {
                    var card = _shared.Cards.Single(c => c.Name == "Periodontitis");
                    var truth = CardRenderer.Corners(k, r2, t2, card.Width, card.Height);
                    Assert.True(GeneratedScene.MaxError(other.Corners, truth) <= 2, $"corners {string.Join(" ", other.Corners)} vs {string.Join(" ", truth)}");
                    return i;
                }
                // Only real time passes here; the timestamps given to Track stay the same.
                if (slow) Thread.Sleep(30);
            }
            return null;
        }
        var fast = FoundAt(slow: false);
        Assert.NotNull(fast);
        Assert.InRange(fast.Value, 1, CardTracker.DetectEveryWhileTracking + 15);
        // Both runs must find the card at the same frame, so the result may depend on the frames
        // and their timestamps but not on how long the computer took between them.
        Assert.Equal(fast, FoundAt(slow: true));
    }

    /// <summary>
    /// The cases in order: a poor and a good fit on the same card; two cards side by side; a small
    /// outline inside a larger one, where the better correlation wins and not the size; and
    /// identical outlines with equal correlation, where the larger number of matches decides.
    /// </summary>
    [Theory]
    // outlines found as "x,y x,y x,y x,y correlation matches; ...", and the indices kept
    [InlineData("100,100 300,100 300,250 100,250 0.56 15; 102,101 301,102 299,251 101,249 0.93 296", "1")]
    [InlineData("100,100 300,100 300,250 100,250 0.9 40; 400,100 600,100 600,250 400,250 0.6 12", "0 1")]
    [InlineData("100,100 300,100 300,250 100,250 0.7 20; 150,150 250,150 250,220 150,220 0.8 20", "1")]
    [InlineData("100,100 300,100 300,250 100,250 0.8 20; 100,100 300,100 300,250 100,250 0.8 35", "1")]
    public void Of_cards_found_at_one_place_only_the_best_correlated_is_kept_and_cards_apart_are_all_kept(string found, string kept)
    {
        var list = found.Split(';').Select(f =>
        {
            var parts = f.Trim().Split(' ');
            var outline = parts[..4].Select(p => p.Split(',')).Select(xy => new Point2f(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture))).ToArray();
            return (outline, double.Parse(parts[4], CultureInfo.InvariantCulture), int.Parse(parts[5], CultureInfo.InvariantCulture));
        }).ToList();

        // Sorted before comparing, so the test does not depend on the order in which OnePerPlace
        // returns the indices.
        Assert.Equal(kept, string.Join(" ", CardTracker.OnePerPlace(list).Order()));
    }

    /// <summary>
    /// A count of zero and one that is not a number are refused with the same reason. Assert.Throws
    /// accepts FormatException itself only, not a derived type.
    /// </summary>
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
    /// Picture y runs downwards, so winding 1 is clockwise as seen on screen and -1 is the order of
    /// a mirrored card. The refused shapes are one with the wrong winding, one whose sides cross,
    /// one only 10 px wide, and two with a corner that is not finite.
    /// </summary>
    [Theory]
    // corners as x,y pairs in order; the winding asked for (0 either); whether they can be a card's outline
    [InlineData("100,100 300,100 300,300 100,300", 0, true)]
    [InlineData("100,100 300,100 300,300 100,300", 1, true)]
    [InlineData("100,100 300,100 300,300 100,300", -1, false)]
    [InlineData("300,100 100,100 100,300 300,300", -1, true)]
    [InlineData("100,100 300,300 300,100 100,300", 0, false)]
    [InlineData("100,100 110,100 110,110 100,110", 0, false)]
    [InlineData("100,100 300,100 NaN,300 100,300", 0, false)]
    [InlineData("100,100 Infinity,100 300,300 100,300", 0, false)]
    public void Only_a_convex_outline_of_some_size_with_finite_corners_and_the_right_winding_counts_as_a_card(string corners, int winding, bool plausible)
    {
        // The invariant culture also reads NaN and Infinity as float values, which is how the last
        // two cases reach the check.
        var q = corners.Split(' ').Select(c => c.Split(','))
            .Select(p => new Point2f(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        Assert.Equal(plausible, TargetDetector.IsPlausibleQuad(q, winding));
    }
}
