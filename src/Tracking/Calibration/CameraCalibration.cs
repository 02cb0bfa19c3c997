namespace Halvoren.Tracking.Calibration;

/// <summary>
/// A camera's own intrinsics, measured at one picture size: focal lengths and principal point in
/// pixels, and its lens distortion (k1, k2, p1, p2, k3 in OpenCV's order).
/// </summary>
public sealed record CameraCalibration(int Width, int Height, double Fx, double Fy, double Cx, double Cy, double[] Distortion, double RmsPixels, int Views)
{
    public CameraIntrinsics Intrinsics => new(Fx, Fy, Cx, Cy);

    /// <summary>
    /// The intrinsics at another picture size of the same shape (a camera scales its sensor's
    /// picture); null when the shape differs, as a 4:3 mode crops a 16:9 sensor differently.
    /// </summary>
    public CameraIntrinsics? IntrinsicsFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if (width == Width && height == Height) return Intrinsics;
        if (Math.Abs((double)width / height - (double)Width / Height) > 0.01) return null;
        var k = (double)width / Width;
        return new CameraIntrinsics(Fx * k, Fy * k, (Cx + 0.5) * k - 0.5, (Cy + 0.5) * k - 0.5);
    }

    public bool HasDistortion => Distortion.Any(d => Math.Abs(d) > 1e-6);
}
