using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Sub-pixel refinement of a followed card's homography against the card's own picture, cheap
/// enough for every frame: inverse-compositional Lucas–Kanade on a small copy of the picture,
/// whose gradients and normal equations are worked out once, so an iteration only warps the
/// template's pixels out of the frame and sums eight products a pixel. The warped patch is
/// compared after removing its mean and contrast, so a change of exposure does not move the card;
/// the correlation of the last patch with the picture is the drift check. One per card; not
/// thread-safe.
/// </summary>
internal sealed class FollowRefiner : IDisposable
{
    /// <summary>The refinement has settled once no corner of the template moves more than this many of its pixels.</summary>
    private const double SettledPixels = 0.01;

    private readonly Level[] _levels;
    private readonly float _width;
    private readonly float _height;
    // Scratch reused frame after frame: the warped patch and a reduced copy of the card's region.
    private readonly Mat _patch = new();
    private readonly Mat _reduced = new();
    private readonly Mat _reducedNext = new();
    private readonly Mat _map = new(3, 3, MatType.CV_64FC1);

    /// <summary>The picture at one size, normalised (zero mean, unit deviation), with what the refinement needs of it.</summary>
    private sealed class Level
    {
        public required int Width;
        public required int Height;
        public required float[] Template;
        /// <summary>Steepest-descent images: the eight parameters' columns, pixel by pixel (8 floats a pixel).</summary>
        public required float[] Descent;
        public required double[] InverseHessian;
        /// <summary>Normalised template coordinates of each pixel: u = (x − cx)/s, v = (y − cy)/s.</summary>
        public required double Scale;
        /// <summary>Template pixel → card plane (metres).</summary>
        public required double[,] ToPlane;
    }

    public FollowRefiner(TargetTemplate target)
    {
        _width = target.Width;
        _height = target.Height;
        var reference = target.Reference ?? throw new ArgumentException($"Target '{target.Name}' has no reference picture to follow.", nameof(target));
        var levels = new List<Level>();
        using var picture = reference.ToMat();
        var current = picture.Clone();
        try
        {
            // About 160 px wide at the finest: as CardAligner found, finer costs more than it gains.
            var width = reference.Width;
            for (; width > 200; width = (width + 1) / 2) current = Halve(current);
            for (; width >= 60; width = (width + 1) / 2)
            {
                levels.Add(Build(current, _width, _height));
                current = Halve(current);
            }
        }
        finally
        {
            current.Dispose();
        }
        _levels = [.. levels];
    }

    private static Mat Halve(Mat m)
    {
        var next = new Mat();
        Cv2.PyrDown(m, next);
        m.Dispose();
        return next;
    }

    private static Level Build(Mat gray, float width, float height)
    {
        var w = gray.Width;
        var h = gray.Height;
        var n = w * h;
        var pixels = new float[n];
        using (var f = new Mat())
        {
            gray.ConvertTo(f, MatType.CV_32FC1);
            f.AsSpan<float>().CopyTo(pixels);
        }
        Normalise(pixels);
        var scale = w / 2.0;
        var cx = (w - 1) / 2.0;
        var cy = (h - 1) / 2.0;
        var descent = new float[8 * n];
        var hessian = new double[64];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                // Central differences (one-sided at the edges), per normalised unit.
                var gx = (pixels[y * w + Math.Min(w - 1, x + 1)] - pixels[y * w + Math.Max(0, x - 1)]) / (x == 0 || x == w - 1 ? 1.0 : 2.0) * scale;
                var gy = (pixels[Math.Min(h - 1, y + 1) * w + x] - pixels[Math.Max(0, y - 1) * w + x]) / (y == 0 || y == h - 1 ? 1.0 : 2.0) * scale;
                var u = (x - cx) / scale;
                var v = (y - cy) / scale;
                Span<double> sd = [gx * u, gy * u, gx * v, gy * v, gx, gy, -gx * u * u - gy * u * v, -gx * u * v - gy * v * v];
                for (var a = 0; a < 8; a++)
                {
                    descent[8 * i + a] = (float)sd[a];
                    for (var b = 0; b < 8; b++) hessian[8 * a + b] += sd[a] * sd[b];
                }
            }
        using var hm = Mat.FromPixelData(8, 8, MatType.CV_64FC1, hessian);
        using var inverse = new Mat();
        Cv2.Invert(hm, inverse, DecompTypes.Cholesky);
        var inv = new double[64];
        inverse.AsSpan<double>().CopyTo(inv);
        return new Level
        {
            Width = w,
            Height = h,
            Template = pixels,
            Descent = descent,
            InverseHessian = inv,
            Scale = scale,
            ToPlane = new[,]
            {
                { width / w, 0, (0.5 / w - 0.5) * width },
                { 0, height / h, (0.5 / h - 0.5) * height },
                { 0, 0, 1 },
            },
        };
    }

    /// <summary>Removes the mean and scales to unit deviation, in place; the deviation it had.</summary>
    private static double Normalise(Span<float> p)
    {
        double sum = 0, squares = 0;
        foreach (var v in p)
        {
            sum += v;
            squares += (double)v * v;
        }
        var mean = sum / p.Length;
        var deviation = Math.Sqrt(Math.Max(0, squares / p.Length - mean * mean));
        var k = deviation > 1e-6 ? 1 / deviation : 0;
        for (var i = 0; i < p.Length; i++) p[i] = (float)((p[i] - mean) * k);
        return deviation;
    }

    /// <summary>
    /// Refines <paramref name="h"/> (card plane in metres → frame pixels) against the grey frame.
    /// Returns the refined homography and the correlation of the card's patch with its picture,
    /// or null when the card is too little inside the frame or the patch has no contrast.
    /// </summary>
    public (double[,] Homography, double Correlation)? Refine(Mat gray, double[,] h, int iterations = 4)
    {
        var corners = Project(h);
        double longest = 0;
        for (var i = 0; i < 4; i++) longest = Math.Max(longest, Distance(corners[i], corners[(i + 1) % 4]));
        // The finest level no larger than the card on screen (with some room); the frame's region
        // is halved while the card is much larger than the template, so the warp does not alias.
        var li = 0;
        while (li + 1 < _levels.Length && _levels[li].Width > 1.1 * longest) li++;
        var level = _levels[li];

        var minX = corners.Min(c => c.X);
        var minY = corners.Min(c => c.Y);
        var maxX = corners.Max(c => c.X);
        var maxY = corners.Max(c => c.Y);
        // A card partly out of the picture is checked on the part in it; too little, and it is not checked at all.
        var inside = Math.Max(0, Math.Min(gray.Width - 1, maxX) - Math.Max(0, minX)) * Math.Max(0, Math.Min(gray.Height - 1, maxY) - Math.Max(0, minY));
        if (inside < 0.5 * (maxX - minX) * (maxY - minY)) return null;
        var x0 = (int)Math.Clamp(Math.Floor(minX) - 4, 0, gray.Width - 1);
        var y0 = (int)Math.Clamp(Math.Floor(minY) - 4, 0, gray.Height - 1);
        var x1 = (int)Math.Clamp(Math.Ceiling(maxX) + 5, x0 + 1, gray.Width);
        var y1 = (int)Math.Clamp(Math.Ceiling(maxY) + 5, y0 + 1, gray.Height);
        // Working image: the region, halved while the card is over 1.6 times the template's width.
        double[,] toWork = { { 1, 0, -x0 }, { 0, 1, -y0 }, { 0, 0, 1 } };
        using var region = new Mat(gray, new Rect(x0, y0, x1 - x0, y1 - y0));
        var work = region;
        var shrink = longest;
        var workSize = new Size(x1 - x0, y1 - y0);
        while (shrink > 1.6 * level.Width && workSize.Width >= 32 && workSize.Height >= 32)
        {
            workSize = new Size((workSize.Width + 1) / 2, (workSize.Height + 1) / 2);
            var into = ReferenceEquals(work, _reduced) ? _reducedNext : _reduced;
            Cv2.PyrDown(work, into);
            // Pixel centres halve about −0.5: x' = (x + 0.5)/2 − 0.5.
            toWork = PoseMath.Multiply(new[,] { { 0.5, 0, -0.25 }, { 0, 0.5, -0.25 }, { 0, 0, 1 } }, toWork);
            work = into;
            shrink /= 2;
        }

        var s = level.Scale;
        var cx = (level.Width - 1) / 2.0;
        var cy = (level.Height - 1) / 2.0;
        double[,] fromNormal = { { s, 0, cx }, { 0, s, cy }, { 0, 0, 1 } };
        double[,] toNormal = { { 1 / s, 0, -cx / s }, { 0, 1 / s, -cy / s }, { 0, 0, 1 } };
        // Normalised template coordinates → working pixels.
        var warp = PoseMath.Multiply(PoseMath.Multiply(PoseMath.Multiply(toWork, h), level.ToPlane), fromNormal);
        var n = level.Width * level.Height;
        // A card partly out of the picture is only checked, on its pixels inside: the replicated
        // border would pull a refinement towards the frame's edge.
        var whole = corners.All(c => c.X >= 1 && c.Y >= 1 && c.X <= gray.Width - 2 && c.Y <= gray.Height - 2);
        var correlation = 0.0;
        Span<double> b = stackalloc double[8];
        Span<double> dp = stackalloc double[8];
        for (var it = 0; it < (whole ? Math.Max(1, iterations) : 1); it++)
        {
            var m = PoseMath.Multiply(warp, toNormal);
            var map = _map.AsSpan<double>();
            for (var r = 0; r < 3; r++)
                for (var c = 0; c < 3; c++) map[3 * r + c] = m[r, c];
            Cv2.WarpPerspective(work, _patch, _map, new Size(level.Width, level.Height), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
            var patch = _patch.AsSpan<byte>();
            if (!whole) return Inside(m, workSize, level, patch) is { } partial ? (h, partial) : null;
            long sum = 0, squares = 0;
            foreach (int v in patch)
            {
                sum += v;
                squares += v * v;
            }
            var mean = (double)sum / n;
            var deviation = Math.Sqrt(Math.Max(0, (double)squares / n - mean * mean));
            if (deviation < 2) return null;
            correlation = Step(level, patch, (float)mean, (float)(1 / deviation), b) / n;
            var inv = level.InverseHessian;
            for (var r = 0; r < 8; r++)
            {
                double acc = 0;
                for (var c = 0; c < 8; c++) acc += inv[8 * r + c] * b[c];
                dp[r] = acc;
            }
            foreach (var v in dp)
                if (!double.IsFinite(v)) return null;
            double[,] step = { { 1 + dp[0], dp[2], dp[4] }, { dp[1], 1 + dp[3], dp[5] }, { dp[6], dp[7], 1 } };
            warp = PoseMath.Multiply(warp, Invert(step));
            // How far the step moves the template's corners, in its pixels.
            var moved = 0.0;
            var aspect = (double)level.Height / level.Width;
            foreach (var (cu, cv) in Corners)
            {
                var u = cu;
                var v = cv * aspect;
                var w = step[2, 0] * u + step[2, 1] * v + 1;
                var du = (step[0, 0] * u + step[0, 1] * v + step[0, 2]) / w - u;
                var dv = (step[1, 0] * u + step[1, 1] * v + step[1, 2]) / w - v;
                moved = Math.Max(moved, Math.Sqrt(du * du + dv * dv) * s);
            }
            if (moved < SettledPixels) break;
        }
        var result = PoseMath.Multiply(PoseMath.Multiply(PoseMath.Multiply(Invert(toWork), warp), toNormal), Invert(level.ToPlane));
        // A refinement that ran off is not a refinement of this pose.
        var after = Project(result);
        for (var i = 0; i < 4; i++)
            if (!(Distance(after[i], corners[i]) < 0.1 * longest + 2)) return null;
        return (result, correlation);
    }

    /// <summary>
    /// One pass over the patch: the descent images weighted by the error of the normalised patch
    /// against the template, summed into <paramref name="b"/> (the eight parameters of a pixel
    /// are one vector); returns the sum of patch × template, the correlation times the pixels.
    /// </summary>
    private static double Step(Level level, ReadOnlySpan<byte> patch, float mean, float k, Span<double> b)
    {
        ref var template = ref MemoryMarshal.GetArrayDataReference(level.Template);
        ref var descent = ref MemoryMarshal.GetArrayDataReference(level.Descent);
        var acc = Vector256<float>.Zero;
        var cross = 0f;
        for (var i = 0; i < patch.Length; i++)
        {
            var t = Unsafe.Add(ref template, i);
            var p = (patch[i] - mean) * k;
            cross += p * t;
            acc += Vector256.LoadUnsafe(ref descent, (nuint)(8 * i)) * (p - t);
        }
        for (var a = 0; a < 8; a++) b[a] = acc[a];
        return cross;
    }

    private static readonly (double U, double V)[] Corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];

    /// <summary>The correlation of the patch's pixels that come from inside the working image, or null when too few do or they have no contrast.</summary>
    private static double? Inside(double[,] m, Size work, Level level, ReadOnlySpan<byte> patch)
    {
        double sum = 0, squares = 0, cross = 0, crossMean = 0, templateSquares = 0;
        var count = 0;
        for (var y = 0; y < level.Height; y++)
            for (var x = 0; x < level.Width; x++)
            {
                var w = m[2, 0] * x + m[2, 1] * y + m[2, 2];
                var fx = (m[0, 0] * x + m[0, 1] * y + m[0, 2]) / w;
                var fy = (m[1, 0] * x + m[1, 1] * y + m[1, 2]) / w;
                if (!(fx >= 0 && fy >= 0 && fx <= work.Width - 1 && fy <= work.Height - 1)) continue;
                var i = y * level.Width + x;
                double p = patch[i];
                double t = level.Template[i];
                sum += p;
                squares += p * p;
                cross += p * t;
                crossMean += t;
                templateSquares += t * t;
                count++;
            }
        if (count < patch.Length / 2) return null;
        var mean = sum / count;
        var deviation = Math.Sqrt(Math.Max(0, squares / count - mean * mean));
        var tMean = crossMean / count;
        var tDeviation = Math.Sqrt(Math.Max(0, templateSquares / count - tMean * tMean));
        if (deviation < 2 || tDeviation < 1e-3) return null;
        return (cross / count - mean * tMean) / (deviation * tDeviation);
    }

    private Point2f[] Project(double[,] h) =>
    [
        CardAligner.Apply(h, -_width / 2, -_height / 2), CardAligner.Apply(h, _width / 2, -_height / 2),
        CardAligner.Apply(h, _width / 2, _height / 2), CardAligner.Apply(h, -_width / 2, _height / 2),
    ];

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>The inverse of a 3x3 matrix (by its adjugate).</summary>
    private static double[,] Invert(double[,] m)
    {
        var a = m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1];
        var b = m[1, 2] * m[2, 0] - m[1, 0] * m[2, 2];
        var c = m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0];
        var det = m[0, 0] * a + m[0, 1] * b + m[0, 2] * c;
        var k = 1 / det;
        return new[,]
        {
            { a * k, (m[0, 2] * m[2, 1] - m[0, 1] * m[2, 2]) * k, (m[0, 1] * m[1, 2] - m[0, 2] * m[1, 1]) * k },
            { b * k, (m[0, 0] * m[2, 2] - m[0, 2] * m[2, 0]) * k, (m[0, 2] * m[1, 0] - m[0, 0] * m[1, 2]) * k },
            { c * k, (m[0, 1] * m[2, 0] - m[0, 0] * m[2, 1]) * k, (m[0, 0] * m[1, 1] - m[0, 1] * m[1, 0]) * k },
        };
    }

    public void Dispose()
    {
        _patch.Dispose();
        _reduced.Dispose();
        _reducedNext.Dispose();
        _map.Dispose();
    }
}
