namespace Halvoren.Tracking;

/// <summary>3x3 rotations and products, for poses written as row-major arrays.</summary>
public static class PoseMath
{
    public static double[,] RotX(double a) => new[,] { { 1, 0, 0 }, { 0, Math.Cos(a), -Math.Sin(a) }, { 0, Math.Sin(a), Math.Cos(a) } };
    public static double[,] RotY(double a) => new[,] { { Math.Cos(a), 0, Math.Sin(a) }, { 0, 1, 0 }, { -Math.Sin(a), 0, Math.Cos(a) } };
    public static double[,] RotZ(double a) => new[,] { { Math.Cos(a), -Math.Sin(a), 0 }, { Math.Sin(a), Math.Cos(a), 0 }, { 0, 0, 1 } };

    public static double[,] Multiply(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                for (var x = 0; x < 3; x++) m[i, j] += a[i, x] * b[x, j];
        return m;
    }

    /// <summary>The angle in degrees between two rotations (from the trace of aᵀ·b).</summary>
    public static double AngleBetween(double[,] a, double[,] b)
    {
        var trace = 0.0;
        for (var i = 0; i < 3; i++)
            for (var k = 0; k < 3; k++) trace += a[k, i] * b[k, i];
        return Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
    }
}
