using Halvoren.Tracking.Capture;
using OpenCvSharp;

namespace Halvoren.Tracking.Tests.Capture;

/// <summary>
/// A webcam's driver as OpenCV sees it: a table of modes, and each request answered with the
/// nearest mode in the current encoding, as Video4Linux does. Frames are 1x1 pictures holding
/// their number, delivered one per <see cref="Deliver"/> call.
/// </summary>
internal sealed class FakeCamera(params CaptureMode[] modes) : ICaptureDevice
{
    // Not disposed: disposing the camera wakes its readers through it, and they take from it after.
#pragma warning disable CA2213
    private readonly SemaphoreSlim _frames = new(0);
#pragma warning restore CA2213
    private string _fourcc = modes[0].FourCC;
    private double _askedWidth = modes[0].Width, _askedHeight = modes[0].Height, _askedFps = modes[0].FramesPerSecond;
    private CaptureMode _current = modes[0];
    private byte _number;
    private volatile bool _unplugged;

    public int Disposals;

    public void Set(VideoCaptureProperties property, double value)
    {
        switch (property)
        {
            case VideoCaptureProperties.FourCC:
                var text = CaptureModes.FourCCText(value);
                if (modes.Any(m => m.FourCC == text)) _fourcc = text;
                break;
            case VideoCaptureProperties.FrameWidth: _askedWidth = value; break;
            case VideoCaptureProperties.FrameHeight: _askedHeight = value; break;
            case VideoCaptureProperties.Fps: _askedFps = value; break;
        }
        var sized = modes.Where(m => m.FourCC == _fourcc)
            .OrderBy(m => Math.Abs(m.Width - _askedWidth) + Math.Abs(m.Height - _askedHeight)).First();
        _current = modes.Where(m => m.FourCC == _fourcc && m.Width == sized.Width && m.Height == sized.Height)
            .OrderBy(m => Math.Abs(m.FramesPerSecond - _askedFps)).First();
    }

    public double Get(VideoCaptureProperties property) => property switch
    {
        VideoCaptureProperties.FourCC => CaptureModes.FourCCCode(_current.FourCC),
        VideoCaptureProperties.FrameWidth => _current.Width,
        VideoCaptureProperties.FrameHeight => _current.Height,
        VideoCaptureProperties.Fps => _current.FramesPerSecond,
        _ => 0,
    };

    /// <summary>Lets the camera deliver <paramref name="count"/> more frames.</summary>
    public void Deliver(int count) => _frames.Release(count);

    /// <summary>The next read reports that the camera stopped.</summary>
    public void Unplug()
    {
        _unplugged = true;
        _frames.Release();
    }

    public bool Read(Mat frame)
    {
        _frames.Wait();
        if (_unplugged) return false;
        frame.Create(1, 1, MatType.CV_8UC1);
        frame.Set(0, 0, ++_number);
        return true;
    }

    public void Dispose()
    {
        Interlocked.Increment(ref Disposals);
        _frames.Release(100);
    }
}
