using System.Globalization;
using OpenCvSharp;

namespace Halvoren.Tracking.Capture;

/// <summary>
/// A webcam opened through OpenCV's Video4Linux back end, in its best mode up to 1280x720 at 30
/// frames a second, read on its own thread so that the tracker always gets the newest picture.
/// </summary>
public sealed class CameraFrameSource : IFrameSource
{
    /// <summary>A camera that sends nothing for this long has stopped (unplugged, or taken by another program).</summary>
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(5);

    private readonly NewestFrameReader _reader;

    public CameraFrameSource(ICaptureDevice device, CaptureMode mode, string description, string identity)
    {
        Mode = mode;
        Identity = identity;
        Description = description;
        _reader = new NewestFrameReader(device);
    }

    public string Description { get; }

    /// <summary>The mode the camera runs in, as its driver reports it.</summary>
    public CaptureMode Mode { get; }

    /// <summary>A name for this camera that stays the same from one start to the next (its model, from the driver).</summary>
    public string Identity { get; }

    public long DroppedFrames => _reader.Dropped;

    /// <summary>Opens camera <paramref name="index"/>, or returns null with the reason when there is none or it refuses.</summary>
    public static CameraFrameSource? TryOpen(int index, out string? reason)
    {
        // Asking V4L2 for a device node that does not exist only fills stderr with OpenCV's warnings.
        if (OperatingSystem.IsLinux() && !File.Exists(string.Create(CultureInfo.InvariantCulture, $"/dev/video{index}")))
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"no hay ningún dispositivo de vídeo {index}");
            return null;
        }
        VideoCapture? capture = null;
        VideoCaptureDevice? device = null;
        try
        {
            capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
            if (!capture.IsOpened())
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"el dispositivo de vídeo {index} no se pudo abrir");
                return null;
            }
            device = new VideoCaptureDevice(capture);
            capture = null; // the device owns it now
            var mode = CaptureModes.Negotiate(device);
            var model = DriverName(index);
            reason = null;
            var source = new CameraFrameSource(device, mode,
                string.Create(CultureInfo.InvariantCulture, $"cámara {index} «{model ?? "sin nombre"}» ({mode})"),
                model ?? string.Create(CultureInfo.InvariantCulture, $"video{index}"));
            device = null; // and the source owns the device
            return source;
        }
        finally
        {
            device?.Dispose();
            capture?.Dispose();
        }
    }

    /// <summary>The camera's model as its driver names it (for example "Integrated Camera"), when the system tells.</summary>
    private static string? DriverName(int index)
    {
        try
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"/sys/class/video4linux/video{index}/name");
            var name = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
            return name.Length > 0 ? name : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool Read(Mat frame) => _reader.Read(frame, SilenceLimit);

    public CameraIntrinsics Intrinsics(int width, int height) => CameraIntrinsics.Typical(width, height);

    public void Dispose() => _reader.Dispose();
}
