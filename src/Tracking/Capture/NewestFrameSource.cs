using OpenCvSharp;

namespace Halvoren.Tracking.Capture;

/// <summary>
/// Any frame source read the way a webcam is: on its own thread, at its own pace, the tracker
/// taking the newest frame. A simulated camera behind it keeps to its clock however slow the
/// tracker is, as a real one does, instead of waiting for each frame to be taken.
/// </summary>
public sealed class NewestFrameSource : IFrameSource
{
    private readonly NewestFrameReader _reader;

    public NewestFrameSource(IFrameSource inner)
    {
        Inner = inner;
        _reader = new NewestFrameReader(new SourceDevice(inner));
    }

    public IFrameSource Inner { get; }

    public string Description => Inner.Description;

    public bool Read(Mat frame) => _reader.Read(frame, CameraFrameSource.SilenceLimit);

    public CameraIntrinsics Intrinsics(int width, int height) => Inner.Intrinsics(width, height);

    public void Dispose() => _reader.Dispose();

    /// <summary>A source seen as a device without settings.</summary>
    private sealed class SourceDevice(IFrameSource source) : ICaptureDevice
    {
        public void Set(VideoCaptureProperties property, double value) { }

        public double Get(VideoCaptureProperties property) => 0;

        public bool Read(Mat frame) => source.Read(frame);

        public void Dispose() => source.Dispose();
    }
}
