using OpenCvSharp;

namespace Halvoren.Tracking.Calibration;

/// <summary>One view of a card for the calibration: its corners on the card's plane (metres) and in the picture (pixels).</summary>
public sealed record CalibrationView(Point3f[] Plane, Point2f[] Image, double[,] Rotation);

/// <summary>
/// Gathers the views of a calibration while the user shows a card: a view is kept only when the
/// card is turned clearly differently from every view kept so far, because the focal length
/// shows only in how the card's outline changes with its tilt.
/// </summary>
public sealed class CalibrationViews(int width, int height, int needed = CalibrationViews.Needed, double minimumTurnDegrees = CalibrationViews.MinimumTurnDegrees)
{
    /// <summary>Views that make a calibration.</summary>
    public const int Needed = 10;

    /// <summary>How differently a new view must be turned from every kept one, in degrees.</summary>
    public const double MinimumTurnDegrees = 7;

    private readonly List<CalibrationView> _views = [];

    public int Width { get; } = width;
    public int Height { get; } = height;
    public IReadOnlyList<CalibrationView> Views => _views;
    public bool Complete => _views.Count >= needed;

    /// <summary>Offers a card seen in a picture of this calibration's size; true when it was kept.</summary>
    public bool Offer(TargetSighting seen, TargetTemplate card)
    {
        if (Complete || seen.Corners.Length != 4) return false;
        if (seen.Corners.Any(c => !float.IsFinite(c.X) || !float.IsFinite(c.Y) || c.X < 0 || c.Y < 0 || c.X > Width - 1 || c.Y > Height - 1)) return false;
        if (_views.Any(v => TurnDegrees(v.Rotation, seen.Rotation) < minimumTurnDegrees)) return false;
        // In a mirror image the pixels are turned back, so the views are those of the camera itself.
        var image = seen.Corners.Select(c => seen.Mirrored ? new Point2f(Width - 1 - c.X, c.Y) : c).ToArray();
        var plane = card.PlaneCorners.Select(p => new Point3f(p.X, p.Y, 0)).ToArray();
        _views.Add(new CalibrationView(plane, image, seen.Rotation));
        return true;
    }

    /// <summary>The angle of the rotation from one pose to the other.</summary>
    public static double TurnDegrees(double[,] a, double[,] b)
    {
        // trace(aᵀ b) = 1 + 2 cos θ
        double trace = 0;
        for (var i = 0; i < 3; i++)
            for (var k = 0; k < 3; k++) trace += a[k, i] * b[k, i];
        return Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
    }
}
