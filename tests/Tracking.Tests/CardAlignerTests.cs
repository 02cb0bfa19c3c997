/*
 * Tests CardAligner on its own, without the detector that would normally supply its starting
 * homography. A scene is rendered with known corners, a rough homography from card plane to
 * picture is made from four corner positions, and Align must either pull it onto the card or fail
 * to reach MinimumCorrelation where no card is. The scene and the card templates come from the
 * fixture declared in CardTrackerTests, created once for this class.
 */
using OpenCvSharp;

namespace Halvoren.Tracking.Tests;

public sealed class CardAlignerTests : IClassFixture<CardTrackerTests.Shared>
{
    private readonly CardTrackerTests.Shared _shared;

    public CardAlignerTests(CardTrackerTests.Shared shared) => _shared = shared;

    private static readonly Size Vga = new(640, 480);

    public static TheoryData<double, double, int, double> Starts => new()
    {
        // distance (m), tilt (degrees), motion blur (px), how far the start's corners are off (px)
        { 0.3, 0, 0, 3 },
        { 0.45, 40, 0, 4 },
        { 0.3, 20, 9, 3 },
        { 0.55, 60, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_a_few_pixels_off_is_aligned_to_the_card_within_a_fraction_of_a_pixel(double distance, double tilt, int blur, double off)
    {
        var cards = _shared.Cards;
        var card = cards[1];
        var (r, t) = GeneratedScene.Pose(distance, tilt, 30, 10);
        using var frame = new Mat();
        var truth = _shared.Scene.Render(frame, Vga, card.Name, r, t, noiseSeed: 3);
        if (blur > 0) GeneratedScene.MotionBlur(frame, blur);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        // Every corner pushed off its place, in different directions, as a homography from few matches is.
        var rng = new Random(5);
        // Each coordinate moves by up to the given offset either way, so with 4 a corner can start
        // as much as 5.7 px from its true place.
        var start = truth.Select(c => new Point2f((float)(c.X + off * (rng.NextDouble() * 2 - 1)), (float)(c.Y + off * (rng.NextDouble() * 2 - 1)))).ToArray();
        // Four point pairs fix a homography exactly, so it carries the pushed corners unchanged
        // into the start.
        using var h = Cv2.GetPerspectiveTransform(card.PlaneCorners, start);
        var hm = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++) hm[i, j] = h.At<double>(i, j);
        using var aligner = new CardAligner(card);

        var aligned = aligner.Align(gray, hm, 25, coarseFirst: true);

        Assert.NotNull(aligned);
        Assert.True(aligned.Value.Correlation >= CardAligner.MinimumCorrelation, $"correlation {aligned.Value.Correlation}");
        var error = GeneratedScene.MaxError(aligner.Project(aligned.Value.Homography), truth);
        // A blurred card has softer edges to align to, hence the slightly wider limit.
        Assert.True(error <= (blur > 0 ? 0.6 : 0.5), $"corners {error:0.00} px off");
    }

    [Fact]
    public void A_place_without_the_card_does_not_correlate()
    {
        var card = _shared.Cards[0];
        var (r, t) = GeneratedScene.Pose(0.35, 10);
        using var frame = new Mat();
        _shared.Scene.Render(frame, Vga, null, r, t, noiseSeed: 4);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        // A made-up card outline of 240x170 px on the empty desk, so the aligner has a plausible
        // start and only the picture can tell it that no card is there.
        using var h = Cv2.GetPerspectiveTransform(card.PlaneCorners, [new(200, 150), new(440, 150), new(440, 320), new(200, 320)]);
        var hm = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++) hm[i, j] = h.At<double>(i, j);
        using var aligner = new CardAligner(card);

        // Passes both when Align gives up with null and when it returns a result below the limit;
        // callers have to handle the two alike.
        Assert.False(aligner.Align(gray, hm, 25, coarseFirst: true) is { } a && a.Correlation >= CardAligner.MinimumCorrelation);
    }
}
