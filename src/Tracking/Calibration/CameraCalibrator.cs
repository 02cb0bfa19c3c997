using System.Globalization;
using OpenCvSharp;

namespace Halvoren.Tracking.Calibration;

/// <summary>A calibration's result: the calibration, or why it was refused (in Spanish, for the user).</summary>
public sealed record CalibrationOutcome(CameraCalibration? Calibration, string? Refusal);

/// <summary>
/// Computes a camera's intrinsics from views of a card with OpenCV's calibrateCamera. Four corners
/// a view carry little, so the model is kept to what a webcam needs: square pixels, the principal
/// point at the picture's centre, and one radial distortion term. A result that does not fit its
/// own views, or is not a webcam's, is refused.
/// </summary>
public static class CameraCalibrator
{
    /// <summary>Corners further than this from where the calibration puts them, on average, mean it did not converge.</summary>
    public const double MaxRmsPixels = 1.5;

    /// <summary>Fewer views than this leave the focal length and the distortion without enough equations to be told apart from the noise.</summary>
    public const int MinimumViews = 4;

    public static CalibrationOutcome Calibrate(IReadOnlyList<CalibrationView> views, int width, int height)
    {
        if (views.Count < MinimumViews)
            return Refuse(string.Create(CultureInfo.InvariantCulture, $"hacen falta al menos {MinimumViews} vistas de la tarjeta y hay {views.Count}"));
        var guess = CameraIntrinsics.Typical(width, height);
        var matrix = new double[,] { { guess.Fx, 0, (width - 1) / 2.0 }, { 0, guess.Fy, (height - 1) / 2.0 }, { 0, 0, 1 } };
        var distortion = new double[5];
        double rms;
        try
        {
            rms = Cv2.CalibrateCamera(views.Select(v => v.Plane), views.Select(v => v.Image), new Size(width, height), matrix, distortion,
                out _, out _,
                CalibrationFlags.UseIntrinsicGuess | CalibrationFlags.FixPrincipalPoint | CalibrationFlags.FixAspectRatio
                | CalibrationFlags.ZeroTangentDist | CalibrationFlags.FixK2 | CalibrationFlags.FixK3,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 100, 1e-9));
        }
        catch (OpenCVException e)
        {
            return Refuse("el cálculo no convergió (" + e.Message + ")");
        }
        var fx = matrix[0, 0];
        var fy = matrix[1, 1];
        if (!double.IsFinite(rms) || rms > MaxRmsPixels)
            return Refuse(string.Create(CultureInfo.InvariantCulture, $"las esquinas de la tarjeta no cuadran con la cámara (error de {rms:0.0} px)"));
        if (!double.IsFinite(fx) || !double.IsFinite(fy) || fx < 0.3 * width || fx > 3 * width)
            return Refuse(string.Create(CultureInfo.InvariantCulture, $"la distancia focal calculada ({fx:0} px) no es la de una cámara web"));
        if (distortion.Any(d => !double.IsFinite(d)) || Math.Abs(distortion[0]) > 1)
            return Refuse("la distorsión calculada no es la de una lente de cámara web");
        return new CalibrationOutcome(new CameraCalibration(width, height, fx, fy, matrix[0, 2], matrix[1, 2], distortion, rms, views.Count), null);
    }

    private static CalibrationOutcome Refuse(string why) => new(null, why);
}
