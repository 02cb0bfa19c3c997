using System.Text;
using System.Text.Json;
using Halvoren.Tracking.Calibration;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// Each camera's calibration, one JSON file per camera model in the data folder's "calibracion"
/// folder, so that a calibration made once serves every later start with that camera.
/// </summary>
public sealed class CameraCalibrationStore(string dataFolder)
{
    public const string Folder = "calibracion";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The file of a camera. The name comes from the camera's driver, so only letters and digits of it are used.</summary>
    public string PathFor(string camera)
    {
        var name = new StringBuilder();
        foreach (var ch in camera.Normalize(NormalizationForm.FormD))
        {
            if (char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.NonSpacingMark) continue;
            if (char.IsAsciiLetterOrDigit(ch)) name.Append(char.ToLowerInvariant(ch));
            else if (name.Length > 0 && name[^1] != '-') name.Append('-');
            if (name.Length >= 60) break;
        }
        var file = name.ToString().Trim('-');
        return Path.Combine(dataFolder, Folder, (file.Length > 0 ? file : "camara") + ".json");
    }

    /// <summary>The stored calibration, or null when there is none or it cannot be read (then the typical guess serves).</summary>
    public CameraCalibration? Load(string camera)
    {
        var path = PathFor(camera);
        try
        {
            if (!File.Exists(path)) return null;
            var c = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path), Json);
            if (c is not { Width: > 0, Height: > 0, Fx: > 0, Fy: > 0 } || c.Distortion is not { Length: 5 } || !c.Distortion.All(double.IsFinite)) return null;
            return new CameraCalibration(c.Width, c.Height, c.Fx, c.Fy, c.Cx, c.Cy, c.Distortion, c.RmsPixels, c.Views);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Replaces the camera's calibration; written beside and then moved, so a stop halfway leaves the old one whole.</summary>
    public void Save(string camera, CameraCalibration calibration)
    {
        var path = PathFor(camera);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + ".tmp";
        var c = calibration;
        File.WriteAllText(partial, JsonSerializer.Serialize(new Stored(c.Width, c.Height, c.Fx, c.Fy, c.Cx, c.Cy, c.Distortion, c.RmsPixels, c.Views), Json));
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>The file's contents: the picture size it was measured at, the intrinsics in pixels, distortion (k1, k2, p1, p2, k3), its fit and its views.</summary>
    private sealed record Stored(int Width, int Height, double Fx, double Fy, double Cx, double Cy, double[] Distortion, double RmsPixels, int Views);
}
