/*
 * Draws a grid of dots as a barrel lens would show them, passes the frames through
 * CalibratedFrameSource and measures where the dots end up. DotsThroughALens projects the same
 * points twice, with distortion for drawing and without it for the truth. Dots finds the dots
 * again in a picture, and WorstMiss gives the largest gap to that truth. The test reads twice from
 * one source, first straightened and then with RawPictures set.
 */
using Halvoren.Tracking.Calibration;
using OpenCvSharp;

namespace Halvoren.Tracking.Tests.Calibration;

public sealed class CalibratedFrameSourceTests
{
    private const int Width = 640, Height = 480;
    private static readonly double[,] K = { { 500, 0, 319.5 }, { 0, 500, 239.5 }, { 0, 0, 1 } };
    private static readonly double[] Barrel = [-0.25, 0, 0, 0, 0];

    /// <summary>A flat grid of dots 0.5 m in front of a lens with barrel distortion, and where a pinhole camera would put them.</summary>
    private sealed class DotsThroughALens : IFrameSource
    {
        public readonly Point2f[] Straight;
        private readonly Point2f[] _distorted;

        public DotsThroughALens()
        {
            // Seven rows of nine dots. The outermost lie 500 * 0.24 / 0.5 = 240 px sideways and
            // 165 px vertically from the principal point, so all fit in 640x480.
            var grid = (from y in Enumerable.Range(-3, 7) from x in Enumerable.Range(-4, 9) select new Point3f(x * 0.06f, y * 0.055f, 0.5f)).ToArray();
            double[] none = [0, 0, 0];
            Cv2.ProjectPoints(grid, none, none, K, Barrel, out _distorted, out _);
            Cv2.ProjectPoints(grid, none, none, K, new double[5], out Straight, out _);
        }

        public string Description => "lente con distorsión";

        public bool Read(Mat frame)
        {
            frame.Create(Height, Width, MatType.CV_8UC3);
            frame.SetTo(Scalar.All(255));
            // With shift 4 OpenCV reads centre and radius in sixteenths of a pixel; rounding to
            // whole pixels could cost half of the one pixel the test allows.
            foreach (var p in _distorted) Cv2.Circle(frame, new Point((int)Math.Round(p.X * 16), (int)Math.Round(p.Y * 16)), 3 * 16, Scalar.All(0), -1, LineTypes.AntiAlias, 4);
            return true;
        }

        public CameraIntrinsics Intrinsics(int width, int height) => CameraIntrinsics.Typical(width, height);

        public void Dispose() { }
    }

    private static Point2f[] Dots(Mat frame)
    {
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        Cv2.Threshold(gray, gray, 128, 255, ThresholdTypes.BinaryInv);
        Cv2.FindContours(gray, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        return contours.Select(c => Cv2.Moments(c)).Where(m => m.M00 > 5).Select(m => new Point2f((float)(m.M10 / m.M00), (float)(m.M01 / m.M00))).ToArray();
    }

    /// <summary>
    /// Takes the nearest found dot for each expected one, so extra dots in the picture go
    /// unnoticed.
    /// </summary>
    private static double WorstMiss(Point2f[] found, Point2f[] expected) =>
        expected.Max(e => found.Min(f => Math.Sqrt((f.X - e.X) * (f.X - e.X) + (f.Y - e.Y) * (f.Y - e.Y))));

    [Fact]
    public void A_calibrated_lens_has_its_pictures_straightened_and_its_intrinsics_told()
    {
        var lens = new DotsThroughALens();
        using var source = new CalibratedFrameSource(lens)
        {
            Calibration = new CameraCalibration(Width, Height, 500, 500, 319.5, 239.5, Barrel, 0.3, 10),
        };
        using var frame = new Mat();

        Assert.True(source.Read(frame));
        Assert.True(WorstMiss(Dots(frame), lens.Straight) < 1, "the straightened dots are where a pinhole camera puts them");
        Assert.Equal(500, source.Intrinsics(Width, Height).Fx);

        // While a calibration measures the lens, the pictures and the guess are the camera's own.
        source.RawPictures = true;
        Assert.True(source.Read(frame));
        // The distortion pulls a corner dot, 291 px from the centre, inwards by about 8 percent,
        // or 25 px.
        Assert.True(WorstMiss(Dots(frame), lens.Straight) > 5);
        Assert.Equal(CameraIntrinsics.Typical(Width, Height), source.Intrinsics(Width, Height));
    }
}
