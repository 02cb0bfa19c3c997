using OpenCvSharp;

namespace Halvoren.Tracking.Capture;

/// <summary>
/// The few things the camera code asks of a video device: set and read back its properties (the
/// driver answers a request with the nearest mode it has) and read the next frame.
/// </summary>
public interface ICaptureDevice : IDisposable
{
    /// <summary>Asks for a value; the device may pick a different one, read it back with <see cref="Get"/>.</summary>
    void Set(VideoCaptureProperties property, double value);

    double Get(VideoCaptureProperties property);

    /// <summary>Blocks until the next frame (BGR) is in <paramref name="frame"/>; false when the device stopped delivering.</summary>
    bool Read(Mat frame);
}

/// <summary>A device opened through OpenCV's Video4Linux back end.</summary>
public sealed class VideoCaptureDevice(VideoCapture capture) : ICaptureDevice
{
    public void Set(VideoCaptureProperties property, double value) => capture.Set(property, value);

    public double Get(VideoCaptureProperties property) => capture.Get(property);

    public bool Read(Mat frame) => capture.Read(frame) && !frame.Empty();

    public void Dispose() => capture.Dispose();
}
