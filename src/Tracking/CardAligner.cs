using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Direct alignment of a card's homography to the frame against the card's own picture
/// (correlation of the pixels of the card rather than a few corners, <see cref="PatchAligner"/>), which
/// puts the corners within a fraction of a pixel and tells by its correlation whether the card
/// is really there. One per card; not thread-safe.
/// </summary>
internal sealed class CardAligner : IDisposable
{
    /// <summary>Below this correlation the frame's patch is not the card (or no longer is): a drifted track or a false match.</summary>
    public const double MinimumCorrelation = 0.55;

    /// <summary>
    /// An alignment correlating this well is the card: a start from elsewhere is not tried. A
    /// wrong optimum next to the card (a corner or two off) correlates at 0.6 to 0.75, the card
    /// itself under a 9 px blur at 0.75 to 0.95.
    /// </summary>
    public const double ClearCorrelation = 0.8;

    // The card aligned at the coarsest level (about 40 px wide), where a 9 px blur is 2 px,
    // correlates at 0.84 to 0.98; chance detections and another card's outline at most 0.73.
    private const double ClearCoarseCorrelation = 0.8;

    // A coarse alignment puts the corners within 2 to 4 frame pixels of a card 150 to 300 px
    // wide; the wrong optima next to the card sit 10 to 110 px off.
    private const double SamePlaceShare = 0.03;

    // The reference at decreasing widths; a card is aligned at the one nearest its size on screen.
    private readonly List<Mat> _levels = [];
    private readonly List<Size> _sizes = [];
    // What each level spans of the reference, in its own pixels: halving an odd side rounds up,
    // and the last row or column of the smaller picture then lies half outside the card.
    private readonly List<Size2d> _extents = [];
    private readonly List<PatchAligner> _solvers = [];
    private readonly float _width;
    private readonly float _height;

    public CardAligner(TargetTemplate target)
    {
        _width = target.Width;
        _height = target.Height;
        var reference = target.Reference ?? throw new ArgumentException($"Target '{target.Name}' has no reference picture to align to.", nameof(target));
        var level = reference.ToMat();
        var extent = new Size2d(reference.Width, reference.Height);
        // The finest level is kept at about 160 px: finer costs more time than it gains precision.
        for (var width = reference.Width; width > 200; width = (width + 1) / 2)
        {
            var next = new Mat();
            Cv2.PyrDown(level, next);
            level.Dispose();
            level = next;
            extent = new Size2d(extent.Width / 2, extent.Height / 2);
        }
        _levels.Add(level);
        _sizes.Add(level.Size());
        _extents.Add(extent);
        while (_sizes[^1].Width > 60)
        {
            var next = new Mat();
            Cv2.PyrDown(_levels[^1], next);
            _levels.Add(next);
            _sizes.Add(next.Size());
            _extents.Add(new Size2d(_extents[^1].Width / 2, _extents[^1].Height / 2));
        }
        foreach (var l in _levels) _solvers.Add(new PatchAligner(l));
    }

    /// <summary>
    /// Aligns <paramref name="h"/> (card plane in metres to frame pixels) to the grey frame.
    /// Returns the aligned homography and its correlation, or null when the alignment failed or
    /// the card is too little inside the frame to align.
    /// </summary>
    public (double[,] Homography, double Correlation)? Align(Mat gray, double[,] h, int iterations = 12, bool coarseFirst = false)
    {
        // A rough start (a detection from few matches) converges at a coarse level first, where
        // a few pixels of error are a fraction of one.
        if (coarseFirst && AlignAt(gray, h, 10, _sizes.Count - 1) is { } coarse) h = coarse.Homography;
        return AlignAt(gray, h, iterations, null);
    }

    /// <summary>
    /// Aligns the card from an affine map through its matches (<see cref="AffineThrough"/>) when
    /// the alignment from their homography, <paramref name="first"/>, was not clear: null when
    /// the matches give no such map, when the card does not show clearly at the coarsest level
    /// (a chance detection, or another card of the same layout, stops there for a millisecond),
    /// or when it lands where <paramref name="first"/> did, which the full alignment would only
    /// repeat (a sharp card correlates below <see cref="ClearCorrelation"/> under blur alone).
    /// </summary>
    public (double[,] Homography, double Correlation)? AlignFromAffine(Mat gray, Point2f[] plane, Point2f[] image, (double[,] Homography, double Correlation)? first)
    {
        if (AffineThrough(plane, image) is not { } affine) return null;
        if (AlignAt(gray, affine, 10, _sizes.Count - 1) is not { Correlation: >= ClearCoarseCorrelation } coarse) return null;
        var there = Project(coarse.Homography);
        if (first is { } f)
        {
            var before = Project(f.Homography);
            var apart = 0.0;
            double longest = 0;
            for (var i = 0; i < 4; i++)
            {
                apart = Math.Max(apart, Distance(there[i], before[i]));
                longest = Math.Max(longest, Distance(there[i], there[(i + 1) % 4]));
            }
            if (apart < SamePlaceShare * longest) return null;
        }
        return AlignAt(gray, coarse.Homography, 15, null);
    }

    private (double[,] Homography, double Correlation)? AlignAt(Mat gray, double[,] h, int iterations, int? atLevel)
    {
        var corners = Project(h);
        double longest = 0;
        for (var i = 0; i < 4; i++) longest = Math.Max(longest, Distance(corners[i], corners[(i + 1) % 4]));
        var level = 0;
        while (level + 1 < _sizes.Count && _sizes[level + 1].Width >= 0.8 * longest) level++;
        if (atLevel is { } forced) level = Math.Max(level, forced);
        var size = _sizes[level];
        var extent = _extents[level];

        var minX = corners.Min(c => c.X) - 8;
        var minY = corners.Min(c => c.Y) - 8;
        var maxX = corners.Max(c => c.X) + 8;
        var maxY = corners.Max(c => c.Y) + 8;
        var frameWidth = gray.Width;
        var frameHeight = gray.Height;
        var x0 = (int)Math.Max(0, Math.Floor(minX));
        var y0 = (int)Math.Max(0, Math.Floor(minY));
        var x1 = (int)Math.Min(frameWidth, Math.Ceiling(maxX));
        var y1 = (int)Math.Min(frameHeight, Math.Ceiling(maxY));
        // A card mostly out of the picture leaves too few of its pixels to align on.
        if (x1 - x0 < 16 || y1 - y0 < 16 || (x1 - x0) * (y1 - y0) < 0.6 * (maxX - minX) * (maxY - minY)) return null;

        // Template pixel (centre coordinates) -> plane metres -> frame -> region of the frame.
        double[,] toPlane =
        {
            { _width / extent.Width, 0, (0.5 / extent.Width - 0.5) * _width },
            { 0, _height / extent.Height, (0.5 / extent.Height - 0.5) * _height },
            { 0, 0, 1 },
        };
        double[,] shift = { { 1, 0, -x0 }, { 0, 1, -y0 }, { 0, 0, 1 } };
        var warp = PoseMath.Multiply(PoseMath.Multiply(shift, h), toPlane);
        using var full = new Mat(gray, new Rect(x0, y0, x1 - x0, y1 - y0));
        // A card much larger on screen than the template is aligned in a reduced copy of its
        // region: the alignment's cost grows with the region's pixels, its precision with the
        // template's.
        var reduce = Math.Min(1, 1.25 * size.Width / longest);
        using var region = new Mat();
        if (reduce < 1)
        {
            Cv2.Resize(full, region, new Size(Math.Max(16, (int)Math.Round(full.Width * reduce)), Math.Max(16, (int)Math.Round(full.Height * reduce))), 0, 0, InterpolationFlags.Area);
            var rx = (double)region.Width / full.Width;
            var ry = (double)region.Height / full.Height;
            // Region pixel centres scale about -0.5: x' = (x + 0.5)·r - 0.5.
            double[,] down = { { rx, 0, 0.5 * rx - 0.5 }, { 0, ry, 0.5 * ry - 0.5 }, { 0, 0, 1 } };
            warp = PoseMath.Multiply(down, warp);
            shift = PoseMath.Multiply(down, shift);
        }
        else full.CopyTo(region);
        if (_solvers[level].Align(region, warp, iterations) is not { } solved) return null;
        var (aligned, rho) = solved;
        var result = PoseMath.Multiply(PoseMath.Multiply(Invert(shift), aligned), Invert(toPlane));
        // An alignment that ran off to another place is not a refinement of this pose.
        var moved = Project(result);
        for (var i = 0; i < 4; i++)
            if (!(Distance(moved[i], corners[i]) < 0.15 * longest + 3)) return null;
        return (result, rho);
    }

    /// <summary>
    /// The affine map (a homography without perspective) from card plane points to the frame that
    /// best fits the given matches, or null when they do not determine one.
    /// </summary>
    public static double[,]? AffineThrough(Point2f[] plane, Point2f[] image)
    {
        if (plane.Length < 3) return null;
        using var from = InputArray.Create(plane);
        using var to = InputArray.Create(image);
        using var m = Cv2.EstimateAffine2D(from, to);
        if (m is null || m.Empty()) return null;
        var a = new double[,] { { m.At<double>(0, 0), m.At<double>(0, 1), m.At<double>(0, 2) }, { m.At<double>(1, 0), m.At<double>(1, 1), m.At<double>(1, 2) }, { 0, 0, 1 } };
        return a.Cast<double>().All(double.IsFinite) ? a : null;
    }

    public Point2f[] Project(double[,] h) =>
    [
        Apply(h, -_width / 2, -_height / 2), Apply(h, _width / 2, -_height / 2),
        Apply(h, _width / 2, _height / 2), Apply(h, -_width / 2, _height / 2),
    ];

    internal static Point2f Apply(double[,] h, double x, double y)
    {
        var w = h[2, 0] * x + h[2, 1] * y + h[2, 2];
        return new Point2f((float)((h[0, 0] * x + h[0, 1] * y + h[0, 2]) / w), (float)((h[1, 0] * x + h[1, 1] * y + h[1, 2]) / w));
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// How well the frame under <paramref name="h"/> matches the card's picture (the correlation
    /// coefficient of the card warped to a small template): the cheap check that a followed card
    /// is still where the track says, on the frames that are not aligned.
    /// </summary>
    public double Correlation(Mat gray, double[,] h)
    {
        var level = _sizes.Count - 1;
        while (level > 0 && _sizes[level].Width < 80) level--;
        var template = _levels[level];
        var size = _sizes[level];
        var extent = _extents[level];
        double[,] toPlane =
        {
            { _width / extent.Width, 0, (0.5 / extent.Width - 0.5) * _width },
            { 0, _height / extent.Height, (0.5 / extent.Height - 0.5) * _height },
            { 0, 0, 1 },
        };
        var map = PoseMath.Multiply(h, toPlane);
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, map);
        using var patch = new Mat();
        Cv2.WarpPerspective(gray, patch, m, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var score = new Mat();
        Cv2.MatchTemplate(patch, template, score, TemplateMatchModes.CCoeffNormed);
        var value = score.At<float>(0, 0);
        return float.IsFinite(value) ? value : 0;
    }

    /// <summary>The inverse of a diagonal-and-offset map (a scale and a shift per axis).</summary>
    private static double[,] Invert(double[,] m) => new[,]
    {
        { 1 / m[0, 0], 0, -m[0, 2] / m[0, 0] },
        { 0, 1 / m[1, 1], -m[1, 2] / m[1, 1] },
        { 0, 0, 1 },
    };

    public void Dispose()
    {
        foreach (var l in _levels) l.Dispose();
        foreach (var s in _solvers) s.Dispose();
    }
}
