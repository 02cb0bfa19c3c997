using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Aligns a homography between a fixed grey template and a picture by efficient second-order
/// minimisation (Gauss-Newton steps on the mean of the template's and the warped picture's
/// gradients), on brightness normalised to zero mean and unit spread, so a card in dim or uneven
/// light aligns as in good light; the result's score is the correlation coefficient of the
/// aligned patch with the template. The same optimum as OpenCV's enhanced correlation
/// alignment at a fraction of its cost a step, which goes on that one's allocations and passes
/// over whole images. One per template; not thread-safe.
/// </summary>
internal sealed class PatchAligner : IDisposable
{
    private const int Parameters = 8;

    private readonly Size _size;
    private readonly Mat _gradientX = new();
    private readonly Mat _gradientY = new();
    // Per-step work, reused: the normalised template and its gradients, the template's
    // coordinates (normalised), and the eight columns of the step's Jacobian and its error.
    private readonly Mat _templateMat;
    private readonly Mat _templateGradXMat;
    private readonly Mat _templateGradYMat;
    private readonly Mat _u = new();
    private readonly Mat _v = new();
    private readonly Mat _tx = new();
    private readonly Mat _ty = new();
    private readonly Mat _r = new();
    private readonly Mat[] _columns = Enumerable.Range(0, Parameters).Select(_ => new Mat()).ToArray();
    private readonly Mat _error = new();
    // The columns and the error as managed rows, for their dot products.
    private readonly float[][] _columnPixels;
    // Template pixel = scale · normalised + centre: the parameters act on coordinates near 1.
    private readonly double _centreX;
    private readonly double _centreY;
    private readonly double _scale;
    // The picture under the current warp, as warped, smoothed, and normalised.
    private readonly Mat _warped = new();
    private readonly Mat _smooth = new();
    private readonly Mat _patch = new();

    public PatchAligner(Mat template)
    {
        _size = template.Size();
        var n = _size.Width * _size.Height;
        _centreX = (_size.Width - 1) / 2.0;
        _centreY = (_size.Height - 1) / 2.0;
        _scale = Math.Max(_size.Width, _size.Height) / 2.0;
        using var smooth = new Mat();
        template.ConvertTo(smooth, MatType.CV_32FC1);
        Cv2.GaussianBlur(smooth, smooth, new Size(3, 3), 0);
        var pixels = Normalised(smooth) ?? throw new ArgumentException("The template has no contrast to align on.", nameof(template));
        using var normalised = Mat.FromPixelData(_size.Height, _size.Width, MatType.CV_32FC1, pixels);
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(normalised, gx, MatType.CV_32FC1, 1, 0, 3, 1 / 8.0, 0, BorderTypes.Replicate);
        Cv2.Sobel(normalised, gy, MatType.CV_32FC1, 0, 1, 3, 1 / 8.0, 0, BorderTypes.Replicate);
        _templateMat = normalised.Clone();
        _templateGradXMat = gx.Clone();
        _templateGradYMat = gy.Clone();
        _u.Create(_size, MatType.CV_32FC1);
        _v.Create(_size, MatType.CV_32FC1);
        var us = new float[n];
        var vs = new float[n];
        for (var y = 0; y < _size.Height; y++)
            for (var x = 0; x < _size.Width; x++)
            {
                us[y * _size.Width + x] = (float)((x - _centreX) / _scale);
                vs[y * _size.Width + x] = (float)((y - _centreY) / _scale);
            }
        System.Runtime.InteropServices.Marshal.Copy(us, 0, _u.Data, n);
        System.Runtime.InteropServices.Marshal.Copy(vs, 0, _v.Data, n);
        _columnPixels = Enumerable.Range(0, Parameters + 1).Select(_ => new float[n]).ToArray();
    }

    /// <summary>
    /// Refines <paramref name="warp"/> (template pixel to picture pixel) against the grey
    /// <paramref name="picture"/> for up to <paramref name="iterations"/> steps, stopping once a
    /// step moves no template corner by a hundredth of a pixel. Null when the patch has no
    /// contrast or the steps run away.
    /// </summary>
    public (double[,] Warp, double Correlation)? Align(Mat picture, double[,] warp, int iterations)
    {
        // Normalised template coordinates -> template pixels -> picture.
        double[,] fromNormalised = { { _scale, 0, _centreX }, { 0, _scale, _centreY }, { 0, 0, 1 } };
        double[,] toNormalised = { { 1 / _scale, 0, -_centreX / _scale }, { 0, 1 / _scale, -_centreY / _scale }, { 0, 0, 1 } };
        var m = PoseMath.Multiply(warp, fromNormalised);
        var b = new double[Parameters];
        var hessian = new double[Parameters, Parameters];
        var correlation = 0.0;
        for (var step = 0; step <= iterations; step++)
        {
            var current = PoseMath.Multiply(m, toNormalised);
            if (Sample(picture, current) is not { } sampled) return null;
            correlation = sampled;
            if (step == iterations) break;
            // Second-order steps (the mean of the template's and the warped picture's gradients):
            // they converge where the picture is blurred and the template sharp, which steps on
            // the template's gradients alone do not.
            NormalEquations(hessian, b);
            if (Invert(hessian) is not { } inverse) return null;
            var p = new double[Parameters];
            for (var a = 0; a < Parameters; a++)
                for (var c = 0; c < Parameters; c++) p[a] -= inverse[a, c] * b[c];
            double[,] increment = { { 1 + p[0], p[1], p[2] }, { p[3], 1 + p[4], p[5] }, { p[6], p[7], 1 } };
            m = PoseMath.Multiply(m, increment);
            // The step's largest move of a template corner (normalised corners are near ±1), in template pixels.
            var moved = 0.0;
            foreach (var (u, v) in new[] { (-1.0, -1.0), (1.0, -1.0), (1.0, 1.0), (-1.0, 1.0) })
            {
                var w = p[6] * u + p[7] * v + 1;
                var du = ((1 + p[0]) * u + p[1] * v + p[2]) / w - u;
                var dv = (p[3] * u + (1 + p[4]) * v + p[5]) / w - v;
                moved = Math.Max(moved, Math.Sqrt(du * du + dv * dv) * _scale);
            }
            if (!double.IsFinite(moved)) return null;
            if (moved < 0.01)
            {
                var last = PoseMath.Multiply(m, toNormalised);
                if (Sample(picture, last) is { } final) correlation = final;
                return (last, correlation);
            }
        }
        return (PoseMath.Multiply(m, toNormalised), correlation);
    }

    /// <summary>
    /// The Gauss-Newton system of one step, JᵀJ and Jᵀe, where each pixel's row of J is the
    /// derivative of its position under the eight parameters weighted by the mean of the
    /// template's and the patch's gradients, and e the patch's difference from the template.
    /// Built column by column by OpenCV and summed by SIMD dot products: the same sums as a loop
    /// over the pixels at a fraction of its time, which was most of a first sight's alignment.
    /// </summary>
    private void NormalEquations(double[,] hessian, double[] b)
    {
        Cv2.Sobel(_patch, _gradientX, MatType.CV_32FC1, 1, 0, 3, 1 / 8.0, 0, BorderTypes.Replicate);
        Cv2.Sobel(_patch, _gradientY, MatType.CV_32FC1, 0, 1, 3, 1 / 8.0, 0, BorderTypes.Replicate);
        Cv2.AddWeighted(_templateGradXMat, 0.5 * _scale, _gradientX, 0.5 * _scale, 0, _tx);
        Cv2.AddWeighted(_templateGradYMat, 0.5 * _scale, _gradientY, 0.5 * _scale, 0, _ty);
        Cv2.Multiply(_tx, _u, _columns[0]);
        Cv2.Multiply(_tx, _v, _columns[1]);
        _tx.CopyTo(_columns[2]);
        Cv2.Multiply(_ty, _u, _columns[3]);
        Cv2.Multiply(_ty, _v, _columns[4]);
        _ty.CopyTo(_columns[5]);
        Cv2.Add(_columns[0], _columns[4], _r);
        Cv2.Multiply(_r, _u, _columns[6], -1);
        Cv2.Multiply(_r, _v, _columns[7], -1);
        Cv2.Subtract(_patch, _templateMat, _error);
        var n = _size.Width * _size.Height;
        for (var a = 0; a < Parameters; a++) System.Runtime.InteropServices.Marshal.Copy(_columns[a].Data, _columnPixels[a], 0, n);
        System.Runtime.InteropServices.Marshal.Copy(_error.Data, _columnPixels[Parameters], 0, n);
        for (var a = 0; a < Parameters; a++)
        {
            b[a] = Dot(_columnPixels[a], _columnPixels[Parameters], n);
            for (var c = 0; c <= a; c++) hessian[a, c] = hessian[c, a] = Dot(_columnPixels[a], _columnPixels[c], n);
        }
    }

    /// <summary>
    /// The dot product of two float rows, by SIMD vectors whose partial sums go into a double
    /// every block, so twelve thousand products lose no precision the steps need.
    /// </summary>
    private static double Dot(float[] x, float[] y, int n)
    {
        var xs = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(x.AsSpan(0, n));
        var ys = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(y.AsSpan(0, n));
        double total = 0;
        const int block = 64;
        for (var start = 0; start < xs.Length; start += block)
        {
            var sum = System.Numerics.Vector<float>.Zero;
            var end = Math.Min(xs.Length, start + block);
            for (var i = start; i < end; i++) sum += xs[i] * ys[i];
            total += System.Numerics.Vector.Sum(sum);
        }
        for (var i = xs.Length * System.Numerics.Vector<float>.Count; i < n; i++) total += x[i] * y[i];
        return total;
    }

    /// <summary>The picture under the warp into the patch, normalised; its correlation with the template.</summary>
    private double? Sample(Mat picture, double[,] warp)
    {
        using var map = Mat.FromPixelData(3, 3, MatType.CV_64FC1, warp);
        Cv2.WarpPerspective(picture, _warped, map, _size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        _warped.ConvertTo(_smooth, MatType.CV_32FC1);
        Cv2.GaussianBlur(_smooth, _smooth, new Size(3, 3), 0);
        Cv2.MeanStdDev(_smooth, out var mean, out var deviation);
        if (deviation.Val0 < 1e-3) return null;
        _smooth.ConvertTo(_patch, MatType.CV_32FC1, 1 / deviation.Val0, -mean.Val0 / deviation.Val0);
        return _patch.Dot(_templateMat) / (_size.Width * _size.Height);
    }

    /// <summary>The pixels of a float picture with zero mean and unit spread, or null for a flat one.</summary>
    private static float[]? Normalised(Mat picture)
    {
        var n = picture.Width * picture.Height;
        var into = new float[n];
        System.Runtime.InteropServices.Marshal.Copy(picture.Data, into, 0, n);
        double sum = 0, squares = 0;
        foreach (var v in into)
        {
            sum += v;
            squares += v * v;
        }
        var mean = sum / n;
        var spread = Math.Sqrt(Math.Max(0, squares / n - mean * mean));
        if (spread < 1e-3) return null;
        for (var i = 0; i < n; i++) into[i] = (float)((into[i] - mean) / spread);
        return into;
    }

    /// <summary>Gauss-Jordan inverse with partial pivoting; null for a singular matrix.</summary>
    private static double[,]? Invert(double[,] a)
    {
        var n = a.GetLength(0);
        var m = new double[n, 2 * n];
        for (var r = 0; r < n; r++)
        {
            for (var c = 0; c < n; c++) m[r, c] = a[r, c];
            m[r, n + r] = 1;
        }
        for (var c = 0; c < n; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < n; r++)
                if (Math.Abs(m[r, c]) > Math.Abs(m[pivot, c])) pivot = r;
            if (Math.Abs(m[pivot, c]) < 1e-12) return null;
            if (pivot != c)
                for (var k = 0; k < 2 * n; k++) (m[c, k], m[pivot, k]) = (m[pivot, k], m[c, k]);
            var d = m[c, c];
            for (var k = 0; k < 2 * n; k++) m[c, k] /= d;
            for (var r = 0; r < n; r++)
            {
                if (r == c || m[r, c] == 0) continue;
                var f = m[r, c];
                for (var k = 0; k < 2 * n; k++) m[r, k] -= f * m[c, k];
            }
        }
        var inverse = new double[n, n];
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++) inverse[r, c] = m[r, n + c];
        return inverse;
    }

    public void Dispose()
    {
        _gradientX.Dispose();
        _gradientY.Dispose();
        _warped.Dispose();
        _smooth.Dispose();
        _patch.Dispose();
        _templateMat.Dispose();
        _templateGradXMat.Dispose();
        _templateGradYMat.Dispose();
        _u.Dispose();
        _v.Dispose();
        _tx.Dispose();
        _ty.Dispose();
        _r.Dispose();
        _error.Dispose();
        foreach (var c in _columns) c.Dispose();
    }
}
