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
    private readonly float[] _template;
    private readonly float[] _templateGradX;
    private readonly float[] _templateGradY;
    private readonly float[] _patchGradX;
    private readonly float[] _patchGradY;
    private readonly Mat _gradientX = new();
    private readonly Mat _gradientY = new();
    // Template pixel = scale · normalised + centre: the parameters act on coordinates near 1.
    private readonly double _centreX;
    private readonly double _centreY;
    private readonly double _scale;
    private readonly float[] _patch;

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
        _template = Normalised(smooth) ?? throw new ArgumentException("The template has no contrast to align on.", nameof(template));
        using var normalised = Mat.FromPixelData(_size.Height, _size.Width, MatType.CV_32FC1, _template);
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(normalised, gx, MatType.CV_32FC1, 1, 0, 3, 1 / 8.0, 0, BorderTypes.Replicate);
        Cv2.Sobel(normalised, gy, MatType.CV_32FC1, 0, 1, 3, 1 / 8.0, 0, BorderTypes.Replicate);
        _templateGradX = new float[n];
        _templateGradY = new float[n];
        System.Runtime.InteropServices.Marshal.Copy(gx.Data, _templateGradX, 0, n);
        System.Runtime.InteropServices.Marshal.Copy(gy.Data, _templateGradY, 0, n);
        _patch = new float[n];
        _patchGradX = new float[n];
        _patchGradY = new float[n];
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
        var row = new double[Parameters];
        var correlation = 0.0;
        var width = _size.Width;
        for (var step = 0; step <= iterations; step++)
        {
            var current = PoseMath.Multiply(m, toNormalised);
            if (Sample(picture, current) is not { } sampled) return null;
            correlation = sampled;
            if (step == iterations) break;
            // Second-order steps (the mean of the template's and the warped picture's gradients):
            // they converge where the picture is blurred and the template sharp, which steps on
            // the template's gradients alone do not.
            using (var patch = Mat.FromPixelData(_size.Height, width, MatType.CV_32FC1, _patch))
            {
                Cv2.Sobel(patch, _gradientX, MatType.CV_32FC1, 1, 0, 3, 1 / 8.0, 0, BorderTypes.Replicate);
                Cv2.Sobel(patch, _gradientY, MatType.CV_32FC1, 0, 1, 3, 1 / 8.0, 0, BorderTypes.Replicate);
            }
            System.Runtime.InteropServices.Marshal.Copy(_gradientX.Data, _patchGradX, 0, _patch.Length);
            System.Runtime.InteropServices.Marshal.Copy(_gradientY.Data, _patchGradY, 0, _patch.Length);
            Array.Clear(b);
            Array.Clear(hessian);
            for (var y = 0; y < _size.Height; y++)
            {
                var v = (y - _centreY) / _scale;
                for (var x = 0; x < width; x++)
                {
                    var i = y * width + x;
                    var u = (x - _centreX) / _scale;
                    var tx = (_templateGradX[i] + _patchGradX[i]) * 0.5 * _scale;
                    var ty = (_templateGradY[i] + _patchGradY[i]) * 0.5 * _scale;
                    var r = tx * u + ty * v;
                    row[0] = tx * u; row[1] = tx * v; row[2] = tx;
                    row[3] = ty * u; row[4] = ty * v; row[5] = ty;
                    row[6] = -r * u; row[7] = -r * v;
                    var e = _patch[i] - _template[i];
                    for (var a = 0; a < Parameters; a++)
                    {
                        var ra = row[a];
                        b[a] += ra * e;
                        for (var c = 0; c <= a; c++) hessian[a, c] += ra * row[c];
                    }
                }
            }
            for (var a = 0; a < Parameters; a++)
                for (var c = a + 1; c < Parameters; c++) hessian[a, c] = hessian[c, a];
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

    /// <summary>The picture under the warp into the patch buffer, normalised; its correlation with the template.</summary>
    private double? Sample(Mat picture, double[,] warp)
    {
        using var map = Mat.FromPixelData(3, 3, MatType.CV_64FC1, warp);
        using var patch = new Mat();
        Cv2.WarpPerspective(picture, patch, map, _size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var smooth = new Mat();
        patch.ConvertTo(smooth, MatType.CV_32FC1);
        Cv2.GaussianBlur(smooth, smooth, new Size(3, 3), 0);
        if (Normalised(smooth, _patch) is null) return null;
        double sum = 0;
        for (var i = 0; i < _patch.Length; i++) sum += _patch[i] * _template[i];
        return sum / _patch.Length;
    }

    /// <summary>The pixels of a float picture with zero mean and unit spread, or null for a flat one.</summary>
    private static float[]? Normalised(Mat picture, float[]? into = null)
    {
        var n = picture.Width * picture.Height;
        into ??= new float[n];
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
    }
}
