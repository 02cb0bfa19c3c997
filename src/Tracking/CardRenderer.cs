using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Draws a printed card into a camera picture at a known pose, as a pinhole camera without
/// distortion would film it. The card is taken from a copy of its picture near the size it will
/// have on screen, as a lens and a sensor average the print's detail, instead of sampling the
/// full-size print sparsely and producing aliasing no camera shows.
/// </summary>
public sealed class CardRenderer : IDisposable
{
    private readonly Dictionary<string, Card> _cards = [];

    private sealed record Card(List<Mat> Levels, List<int> Widths, float Width, float Height);

    /// <param name="pictures">Card pictures (BGR) by name, with their printed width and height in metres; the renderer keeps copies.</param>
    public CardRenderer(IReadOnlyDictionary<string, (Mat Picture, float Width, float Height)> pictures)
    {
        foreach (var (name, (picture, w, h)) in pictures)
        {
            var levels = new List<Mat> { picture.Clone() };
            var widths = new List<int> { picture.Width };
            while (widths[^1] > 64)
            {
                var next = new Mat();
                Cv2.PyrDown(levels[^1], next);
                levels.Add(next);
                widths.Add(next.Width);
            }
            _cards[name] = new Card(levels, widths, w, h);
        }
    }

    public bool Has(string name) => _cards.ContainsKey(name);

    public (float Width, float Height) Size(string name) => (_cards[name].Width, _cards[name].Height);

    /// <summary>Where the card's corners (top-left, top-right, bottom-right, bottom-left as printed) fall in the picture.</summary>
    public static Point2f[] Corners(CameraIntrinsics k, double[,] r, double[] t, float width, float height)
    {
        var h = PlaneToPicture(k, r, t);
        return
        [
            Apply(h, -width / 2, -height / 2), Apply(h, width / 2, -height / 2),
            Apply(h, width / 2, height / 2), Apply(h, -width / 2, height / 2),
        ];
    }

    /// <summary>
    /// Draws the card named <paramref name="name"/> over <paramref name="frame"/> (BGR, already
    /// holding the background) at rotation <paramref name="r"/> and translation <paramref name="t"/>
    /// in the camera's axes (x right, y down, z forward, metres). Only the card's bounding box is
    /// warped and blended, in buffers kept from one frame to the next: a simulated camera draws a
    /// card every frame. Not thread-safe.
    /// </summary>
    public void Draw(Mat frame, string name, double[,] r, double[] t, CameraIntrinsics k)
    {
        var card = _cards[name];
        var corners = Corners(k, r, t, card.Width, card.Height);
        if (corners.Any(c => !float.IsFinite(c.X) || !float.IsFinite(c.Y))) return;
        // The longest edge on screen decides which copy of the picture is sharp enough without aliasing.
        double longest = 0;
        for (var i = 0; i < 4; i++) longest = Math.Max(longest, Distance(corners[i], corners[(i + 1) % 4]));
        var level = 0;
        while (level + 1 < card.Widths.Count && card.Widths[level + 1] >= 1.5 * longest) level++;
        var picture = card.Levels[level];

        // The card's bounding box, a pixel wider for the soft edge: outside it the coverage is 0
        // and the frame is left as it is.
        var frameWidth = frame.Width;
        var frameHeight = frame.Height;
        var x0 = (int)Math.Clamp(Math.Floor(corners.Min(c => c.X)) - 2, 0, frameWidth);
        var y0 = (int)Math.Clamp(Math.Floor(corners.Min(c => c.Y)) - 2, 0, frameHeight);
        var x1 = (int)Math.Clamp(Math.Ceiling(corners.Max(c => c.X)) + 3, 0, frameWidth);
        var y1 = (int)Math.Clamp(Math.Ceiling(corners.Max(c => c.Y)) + 3, 0, frameHeight);
        if (x1 <= x0 || y1 <= y0) return;
        var box = new Rect(x0, y0, x1 - x0, y1 - y0);

        var plane = PlaneToPicture(k, r, t);
        // Picture pixel -> plane metres -> camera picture -> the box.
        var sx = card.Width / picture.Width;
        var sy = card.Height / picture.Height;
        double[,] toPlane = { { sx, 0, -card.Width / 2.0 + sx / 2 }, { 0, sy, -card.Height / 2.0 + sy / 2 }, { 0, 0, 1 } };
        double[,] toBox = { { 1, 0, -x0 }, { 0, 1, -y0 }, { 0, 0, 1 } };
        var hm = PoseMath.Multiply(toBox, PoseMath.Multiply(plane, toPlane));
        using var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, hm);
        Cv2.WarpPerspective(picture, _warped, hMat, box.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        if (_white.Size() != picture.Size()) _white.Create(picture.Size(), MatType.CV_8UC1);
        _white.SetTo(Scalar.All(255));
        Cv2.WarpPerspective(_white, _mask, hMat, box.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        // A soft edge, as the lens gives it: blend by the warped coverage instead of cutting at a pixel.
        _mask.ConvertTo(_coverage, MatType.CV_32FC1, 1 / 255.0);
        Cv2.Merge([_coverage, _coverage, _coverage], _coverage3);
        using var region = new Mat(frame, box);
        region.ConvertTo(_f32, MatType.CV_32FC3);
        _warped.ConvertTo(_w32, MatType.CV_32FC3);
        Cv2.Subtract(Scalar.All(1), _coverage3, _inverse);
        Cv2.Multiply(_f32, _inverse, _f32);
        Cv2.Multiply(_w32, _coverage3, _w32);
        Cv2.Add(_f32, _w32, _f32);
        _f32.ConvertTo(region, MatType.CV_8UC3);
    }

    // Scratch of Draw, reused from frame to frame.
    private readonly Mat _warped = new(), _white = new(), _mask = new(), _coverage = new(), _coverage3 = new(), _f32 = new(), _w32 = new(), _inverse = new();

    /// <summary>The homography from the card plane (metres) to the picture: K·[r1 r2 t].</summary>
    public static double[,] PlaneToPicture(CameraIntrinsics k, double[,] r, double[] t)
    {
        double[,] extrinsic = { { r[0, 0], r[0, 1], t[0] }, { r[1, 0], r[1, 1], t[1] }, { r[2, 0], r[2, 1], t[2] } };
        return PoseMath.Multiply(k.Matrix, extrinsic);
    }

    private static Point2f Apply(double[,] h, double x, double y)
    {
        var w = h[2, 0] * x + h[2, 1] * y + h[2, 2];
        return new Point2f((float)((h[0, 0] * x + h[0, 1] * y + h[0, 2]) / w), (float)((h[1, 0] * x + h[1, 1] * y + h[1, 2]) / w));
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    public void Dispose()
    {
        _warped.Dispose();
        _white.Dispose();
        _mask.Dispose();
        _coverage.Dispose();
        _coverage3.Dispose();
        _f32.Dispose();
        _w32.Dispose();
        _inverse.Dispose();
        foreach (var c in _cards.Values)
            foreach (var m in c.Levels) m.Dispose();
        _cards.Clear();
    }
}
