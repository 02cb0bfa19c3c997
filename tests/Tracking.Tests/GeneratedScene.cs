using OpenCvSharp;

namespace Halvoren.Tracking.Tests;

/// <summary>Camera pictures of the packed cards at chosen poses over a textured desk, with their true corners.</summary>
public sealed class GeneratedScene : IDisposable
{
    private readonly CardRenderer _renderer;
    private readonly Dictionary<Size, Mat> _desks = [];

    public GeneratedScene()
    {
        var pictures = new Dictionary<string, (Mat, float, float)>();
        foreach (var t in TrackingFixture.Templates())
            pictures[t.Name] = (Cv2.ImRead(TrackingDatabase.PicturePath(TrackingFixture.Folder, t.Name), ImreadModes.Color), t.Width, t.Height);
        _renderer = new CardRenderer(pictures);
        foreach (var (m, _, _) in pictures.Values) m.Dispose();
    }

    /// <summary>A pose: the card tilted by <paramref name="tiltDegrees"/> about an in-plane axis at <paramref name="axisDegrees"/>, turned by <paramref name="rollDegrees"/>, its centre at (x, y, distance) metres.</summary>
    public static (double[,] R, double[] T) Pose(double distance, double tiltDegrees, double axisDegrees = 0, double rollDegrees = 0, double x = 0, double y = 0)
    {
        var axis = axisDegrees * Math.PI / 180;
        var r = PoseMath.Multiply(PoseMath.Multiply(PoseMath.RotZ(axis), PoseMath.Multiply(PoseMath.RotX(tiltDegrees * Math.PI / 180), PoseMath.RotZ(-axis))), PoseMath.RotZ(rollDegrees * Math.PI / 180));
        return (r, [x, y, distance]);
    }

    /// <summary>
    /// Draws the card (or only the desk), another card if asked, and sensor noise from
    /// <paramref name="noiseSeed"/>, the whole picture at <paramref name="gain"/> of its
    /// brightness; returns the first card's true corners in the picture as delivered.
    /// </summary>
    public Point2f[] Render(Mat frame, Size size, string? card, double[,] r, double[] t, int noiseSeed, bool mirrored = false,
        (string Card, double[,] R, double[] T)? other = null, double gain = 1)
    {
        Desk(size).CopyTo(frame);
        var k = CameraIntrinsics.Typical(size.Width, size.Height);
        if (other is { } o) _renderer.Draw(frame, o.Card, o.R, o.T, k);
        Point2f[] corners = [];
        if (card != null)
        {
            _renderer.Draw(frame, card, r, t, k);
            var (w, h) = _renderer.Size(card);
            corners = CardRenderer.Corners(k, r, t, w, h);
        }
        if (gain != 1) frame.ConvertTo(frame, MatType.CV_8UC3, gain);
        using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
        new RNG((ulong)noiseSeed + 1).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(3));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);
        if (!mirrored) return corners;
        Cv2.Flip(frame, frame, FlipMode.Y);
        return corners.Select(c => new Point2f(size.Width - 1 - c.X, c.Y)).ToArray();
    }

    private Mat Desk(Size size)
    {
        if (_desks.TryGetValue(size, out var desk)) return desk;
        desk = new Mat(size, MatType.CV_8UC3, new Scalar(150, 160, 170));
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var c = new Scalar(rng.Next(40, 230), rng.Next(40, 230), rng.Next(40, 230));
            var at = new Point(rng.Next(size.Width), rng.Next(size.Height));
            if (i % 3 == 0) Cv2.PutText(desk, "Lorem " + i, at, HersheyFonts.HersheySimplex, 0.5 + rng.NextDouble(), c, 2, LineTypes.AntiAlias);
            else Cv2.Ellipse(desk, at, new Size(rng.Next(10, 80), rng.Next(5, 40)), rng.Next(180), 0, 360, c, -1, LineTypes.AntiAlias);
        }
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 1);
        _desks[size] = desk;
        return desk;
    }

    /// <summary>A motion blur of <paramref name="length"/> pixels along <paramref name="angleDegrees"/> (0 is sideways), as a moving card leaves on a webcam's frame.</summary>
    public static void MotionBlur(Mat frame, int length, double angleDegrees = 0)
    {
        var half = (length - 1) / 2.0;
        var a = angleDegrees * Math.PI / 180;
        using var line = new Mat(length, length, MatType.CV_32FC1, Scalar.All(0));
        Cv2.Line(line, new Point(half - half * Math.Cos(a), half - half * Math.Sin(a)), new Point(half + half * Math.Cos(a), half + half * Math.Sin(a)), Scalar.All(1));
        using var kernel = new Mat();
        line.ConvertTo(kernel, MatType.CV_32FC1, 1 / Cv2.Sum(line).Val0);
        Cv2.Filter2D(frame, frame, -1, kernel);
    }

    public static double MaxError(Point2f[] a, Point2f[] b) =>
        a.Zip(b).Max(p => Math.Sqrt((p.First.X - p.Second.X) * (p.First.X - p.Second.X) + (p.First.Y - p.Second.Y) * (p.First.Y - p.Second.Y)));

    public void Dispose()
    {
        _renderer.Dispose();
        foreach (var d in _desks.Values) d.Dispose();
    }
}
