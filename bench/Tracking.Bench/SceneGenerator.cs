using OpenCvSharp;

namespace Halvoren.Tracking.Bench;

/// <summary>What a generated frame may contain, and how hard it is to see.</summary>
public sealed record SceneConditions
{
    public Size Size { get; init; } = new(640, 480);
    public double MinDistance { get; init; } = 0.25;
    public double MaxDistance { get; init; } = 0.5;
    public double MinTilt { get; init; }
    public double MaxTilt { get; init; } = 45;
    /// <summary>
    /// The tilt is from the line of sight to the card's centre instead of from the camera's axis: a
    /// card tilted 60 degrees from the axis near the picture's edge is seen at up to 90 degrees,
    /// edge on, where no detector can see it.
    /// </summary>
    public bool TiltFromSight { get; init; }
    /// <summary>Longest motion blur, in pixels of the frame.</summary>
    public double MinBlur { get; init; }
    public double MaxBlur { get; init; } = 2;
    public double Occlusion { get; init; } = 0.2;
    public bool Mirrored { get; init; }
    public bool NoCard { get; init; }
    /// <summary>Brightness gains drawn from this range (1 is a well-lit desk).</summary>
    public double MinGain { get; init; } = 0.6;
    public double MaxGain { get; init; } = 1.1;
}

/// <summary>A card's pose in a generated frame.</summary>
public sealed record CardPlacement(string Card, double[,] Rotation, double[] Translation);

/// <summary>
/// Frames with ground truth for measuring the tracker: a card at a random pose over a cluttered
/// desk of shapes and lettering, filmed with motion blur, sensor noise, uneven light and JPEG
/// compression, sometimes partly covered by a thumb. Everything comes from the seed.
/// </summary>
public sealed class SceneGenerator : IDisposable
{
    private readonly CardRenderer _renderer;
    private readonly IReadOnlyList<TargetTemplate> _cards;

    public SceneGenerator(string folder, IReadOnlyList<TargetTemplate> cards)
    {
        _cards = cards;
        var pictures = new Dictionary<string, (Mat, float, float)>();
        foreach (var t in cards) pictures[t.Name] = (Cv2.ImRead(TrackingDatabase.PicturePath(folder, t.Name), ImreadModes.Color), t.Width, t.Height);
        _renderer = new CardRenderer(pictures);
        foreach (var (m, _, _) in pictures.Values) m.Dispose();
    }

    public static CameraIntrinsics Camera(Size size) => CameraIntrinsics.Typical(size.Width, size.Height);

    /// <summary>A random pose inside the conditions' ranges with the whole card in the picture.</summary>
    public CardPlacement Place(SceneConditions c, Random rng, string? card = null)
    {
        card ??= _cards[rng.Next(_cards.Count)].Name;
        var (w, h) = _renderer.Size(card);
        var k = Camera(c.Size);
        while (true)
        {
            var tilt = (c.MinTilt + rng.NextDouble() * (c.MaxTilt - c.MinTilt)) * Math.PI / 180;
            var axis = rng.NextDouble() * 2 * Math.PI;
            var roll = (rng.NextDouble() * 60 - 30) * Math.PI / 180;
            // Tilt about an axis in the card's plane, after a small turn of the card within it.
            var r = PoseMath.Multiply(PoseMath.Multiply(PoseMath.RotZ(axis), PoseMath.Multiply(PoseMath.RotX(tilt), PoseMath.RotZ(-axis))), PoseMath.RotZ(roll));
            var d = c.MinDistance + rng.NextDouble() * (c.MaxDistance - c.MinDistance);
            var u = rng.NextDouble() * c.Size.Width;
            var v = rng.NextDouble() * c.Size.Height;
            double[] t = [(u - k.Cx) / k.Fx * d, (v - k.Cy) / k.Fy * d, d];
            if (c.TiltFromSight) r = PoseMath.Multiply(AxisTo(t), r);
            var corners = CardRenderer.Corners(k, r, t, w, h);
            if (corners.All(p => p.X >= 4 && p.Y >= 4 && p.X <= c.Size.Width - 5 && p.Y <= c.Size.Height - 5))
                return new CardPlacement(card, r, t);
        }
    }

    /// <summary>The rotation that turns the camera's axis (0, 0, 1) onto the direction <paramref name="t"/>.</summary>
    private static double[,] AxisTo(double[] t)
    {
        var n = Math.Sqrt(t[0] * t[0] + t[1] * t[1] + t[2] * t[2]);
        var (x, y, z) = (t[0] / n, t[1] / n, t[2] / n);
        var s = Math.Sqrt(x * x + y * y);
        if (s < 1e-12) return PoseMath.RotZ(0);
        // Rodrigues about the axis (-y, x, 0) / s by the angle whose cosine is z.
        var (ax, ay) = (-y / s, x / s);
        var (c, v) = (z, 1 - z);
        return new[,]
        {
            { c + ax * ax * v, ax * ay * v, ay * s },
            { ax * ay * v, c + ay * ay * v, -ax * s },
            { -ay * s, ax * s, c },
        };
    }

    /// <summary>The card's corners in the frame as delivered (mirrored when the conditions say so).</summary>
    public Point2f[] Truth(SceneConditions c, CardPlacement p)
    {
        var (w, h) = _renderer.Size(p.Card);
        var corners = CardRenderer.Corners(Camera(c.Size), p.Rotation, p.Translation, w, h);
        return c.Mirrored ? corners.Select(q => new Point2f(c.Size.Width - 1 - q.X, q.Y)).ToArray() : corners;
    }

    /// <summary>A new desk, for one frame or for a whole sequence that keeps its background.</summary>
    public static Mat Desk(Size size, Random rng)
    {
        var desk = new Mat(size, MatType.CV_8UC3, new Scalar(rng.Next(60, 200), rng.Next(60, 200), rng.Next(60, 200)));
        var scale = size.Width / 640.0;
        for (var i = 0; i < 70; i++)
        {
            var colour = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            var at = new Point(rng.Next(size.Width), rng.Next(size.Height));
            switch (rng.Next(5))
            {
                case 0:
                    Cv2.Rectangle(desk, new Rect(at.X, at.Y, (int)(rng.Next(10, 120) * scale), (int)(rng.Next(10, 120) * scale)), colour, rng.Next(2) == 0 ? -1 : rng.Next(1, 4));
                    break;
                case 1:
                    Cv2.Ellipse(desk, at, new Size(rng.Next(5, 70) * scale, rng.Next(5, 50) * scale), rng.Next(180), 0, 360, colour, rng.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Line(desk, at, new Point(rng.Next(size.Width), rng.Next(size.Height)), colour, rng.Next(1, 5), LineTypes.AntiAlias);
                    break;
                default:
                    var text = new string(Enumerable.Range(0, rng.Next(3, 12)).Select(_ => (char)rng.Next('A', 'z' + 1)).ToArray());
                    Cv2.PutText(desk, text, at, (HersheyFonts)rng.Next(0, 8), (0.4 + rng.NextDouble() * 1.6) * scale, colour, rng.Next(1, 3), LineTypes.AntiAlias);
                    break;
            }
        }
        Cv2.GaussianBlur(desk, desk, new Size(0, 0), 0.8 * scale);
        return desk;
    }

    /// <summary>Draws one frame: the desk, the card (if any) and the camera's faults; returns what is in it.</summary>
    public CardPlacement? Render(SceneConditions c, Random rng, Mat frame, Mat? desk = null, CardPlacement? placement = null)
    {
        using var ownDesk = desk is null ? Desk(c.Size, rng) : null;
        (desk ?? ownDesk!).CopyTo(frame);
        if (!c.NoCard)
        {
            placement ??= Place(c, rng);
            _renderer.Draw(frame, placement.Card, placement.Rotation, placement.Translation, Camera(c.Size));
            if (rng.NextDouble() < c.Occlusion) Thumb(frame, CardRenderer.Corners(Camera(c.Size), placement.Rotation, placement.Translation, _renderer.Size(placement.Card).Width, _renderer.Size(placement.Card).Height), rng);
        }
        else placement = null;
        Camera(frame, c, rng);
        if (c.Mirrored) Cv2.Flip(frame, frame, FlipMode.Y);
        return placement;
    }

    /// <summary>A thumb over one edge of the card, covering a tenth of it or so.</summary>
    private static void Thumb(Mat frame, Point2f[] corners, Random rng)
    {
        var edge = rng.Next(4);
        var a = corners[edge];
        var b = corners[(edge + 1) % 4];
        var f = 0.2 + rng.NextDouble() * 0.6;
        var at = new Point(a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f);
        var length = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
        var angle = Math.Atan2(b.Y - a.Y, b.X - a.X) * 180 / Math.PI + 90;
        Cv2.Ellipse(frame, at, new Size(length * 0.22, length * 0.11), angle, 0, 360, new Scalar(120, 150, 205), -1, LineTypes.AntiAlias);
    }

    /// <summary>Motion blur, uneven light, sensor noise and JPEG, in the order a webcam adds them.</summary>
    public static void Camera(Mat frame, SceneConditions c, Random rng)
    {
        var blur = c.MinBlur + rng.NextDouble() * (c.MaxBlur - c.MinBlur);
        if (blur >= 1)
        {
            var n = (int)Math.Ceiling(blur) | 1;
            using var kernel = new Mat(n, n, MatType.CV_32FC1, Scalar.All(0));
            var angle = rng.NextDouble() * Math.PI;
            var half = blur / 2;
            var centre = new Point2d(n / 2.0 - 0.5, n / 2.0 - 0.5);
            Cv2.Line(kernel, new Point(centre.X - Math.Cos(angle) * half + 0.5, centre.Y - Math.Sin(angle) * half + 0.5),
                new Point(centre.X + Math.Cos(angle) * half + 0.5, centre.Y + Math.Sin(angle) * half + 0.5), Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            if (sum > 0)
            {
                kernel.ConvertTo(kernel, MatType.CV_32FC1, 1 / sum);
                Cv2.Filter2D(frame, frame, -1, kernel);
            }
        }
        var gain = c.MinGain + rng.NextDouble() * (c.MaxGain - c.MinGain);
        frame.ConvertTo(frame, MatType.CV_8UC3, gain, rng.Next(-10, 10));
        using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(2 + rng.NextDouble() * 3 / Math.Max(gain, 0.3)));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, MatType.CV_8UC3);
        Cv2.ImEncode(".jpg", frame, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, rng.Next(70, 95)));
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
        decoded.CopyTo(frame);
    }

    public void Dispose() => _renderer.Dispose();
}
