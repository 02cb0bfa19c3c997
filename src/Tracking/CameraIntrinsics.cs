namespace Halvoren.Tracking;

/// <summary>A pinhole camera without distortion: focal lengths and principal point, in pixels.</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>
    /// Desktop webcams do not tell their calibration; a horizontal field of view near 64 degrees
    /// (focal length 0.8 of the width) is what most of them have, and the pose only scales with it.
    /// </summary>
    public static CameraIntrinsics Typical(int width, int height) => new(0.8 * width, 0.8 * width, width / 2.0, height / 2.0);

    public double[,] Matrix => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };

    /// <summary>Vertical field of view in degrees over a picture of this height.</summary>
    public double VerticalFieldOfView(double height) => 2 * Math.Atan(height / 2 / Fy) * 180 / Math.PI;
}
