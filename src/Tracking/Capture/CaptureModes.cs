using System.Globalization;
using OpenCvSharp;

namespace Halvoren.Tracking.Capture;

/// <summary>A picture format of a camera: size, frame rate and pixel encoding (a four-letter code such as MJPG or YUYV).</summary>
public readonly record struct CaptureMode(int Width, int Height, double FramesPerSecond, string FourCC)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} {FourCC}, {FramesPerSecond:0.#} cuadros/s");
}

/// <summary>
/// Picks a webcam's best mode up to 1280x720 at 30 frames a second or more. OpenCV cannot list a
/// camera's modes, so the usual sizes are asked for in turn in each encoding and the driver's
/// answer is read back: a driver gives the nearest mode it has, so a camera with other sizes is
/// still found out. Compressed MJPG comes first in a tie: over USB 2 most webcams manage 720p at
/// 30 frames a second only in MJPG, and raw YUYV at that size drops to 10.
/// </summary>
public static class CaptureModes
{
    public const int MaxWidth = 1280;
    public const int MaxHeight = 720;
    public const double MinFramesPerSecond = 29.5;

    private static readonly (int W, int H)[] Sizes =
        [(1280, 720), (1280, 960), (1024, 576), (960, 720), (960, 540), (848, 480), (800, 600), (800, 448), (640, 480), (640, 360)];

    private static readonly string[] Encodings = ["MJPG", "YUYV"];

    /// <summary>Asks the device for every candidate, then sets the best answer and returns it (as the device reports it).</summary>
    public static CaptureMode Negotiate(ICaptureDevice device)
    {
        var offered = new List<CaptureMode>();
        foreach (var fourcc in Encodings)
            foreach (var (w, h) in Sizes)
            {
                var got = Apply(device, new CaptureMode(w, h, 30, fourcc));
                if (!offered.Contains(got)) offered.Add(got);
            }
        var best = Best(offered);
        return best is { } chosen ? Apply(device, chosen) : Read(device);
    }

    /// <summary>
    /// The largest mode within 1280x720 that keeps 30 frames a second, MJPG before others of the same
    /// size; without one, the largest within 1280x720 whatever its rate; null when nothing fits.
    /// </summary>
    public static CaptureMode? Best(IEnumerable<CaptureMode> offered)
    {
        var fitting = offered.Where(m => m.Width > 0 && m.Height > 0 && m.Width <= MaxWidth && m.Height <= MaxHeight).ToList();
        if (fitting.Count == 0) return null;
        // A driver that does not tell its rate (0) is taken at its word that it runs at the usual 30.
        var fast = fitting.Where(m => m.FramesPerSecond >= MinFramesPerSecond || m.FramesPerSecond <= 0).ToList();
        var pool = fast.Count > 0 ? fast : fitting;
        return pool.OrderByDescending(m => m.Width * m.Height)
            .ThenByDescending(m => m.FramesPerSecond)
            .ThenBy(m => m.FourCC == "MJPG" ? 0 : 1)
            .First();
    }

    /// <summary>Asks for a mode, encoding first (the sizes and rates on offer depend on it), and reads back what the device took.</summary>
    public static CaptureMode Apply(ICaptureDevice device, CaptureMode mode)
    {
        device.Set(VideoCaptureProperties.FourCC, FourCCCode(mode.FourCC));
        device.Set(VideoCaptureProperties.FrameWidth, mode.Width);
        device.Set(VideoCaptureProperties.FrameHeight, mode.Height);
        device.Set(VideoCaptureProperties.Fps, mode.FramesPerSecond);
        return Read(device);
    }

    public static CaptureMode Read(ICaptureDevice device) => new(
        (int)Math.Round(device.Get(VideoCaptureProperties.FrameWidth)),
        (int)Math.Round(device.Get(VideoCaptureProperties.FrameHeight)),
        Math.Round(device.Get(VideoCaptureProperties.Fps), 2),
        FourCCText(device.Get(VideoCaptureProperties.FourCC)));

    public static int FourCCCode(string text)
    {
        if (text.Length != 4) throw new ArgumentException($"'{text}' is not a four-letter code.", nameof(text));
        return text[0] | (text[1] << 8) | (text[2] << 16) | (text[3] << 24);
    }

    public static string FourCCText(double code)
    {
        var c = (int)code;
        if (c == 0) return "????";
        return new string([(char)(c & 0xFF), (char)((c >> 8) & 0xFF), (char)((c >> 16) & 0xFF), (char)((c >> 24) & 0xFF)]);
    }
}
