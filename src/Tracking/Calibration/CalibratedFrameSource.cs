using OpenCvSharp;

namespace Halvoren.Tracking.Calibration;

/// <summary>
/// A camera with its calibration applied: the tracker is told the measured intrinsics, and a lens
/// with distortion has its pictures straightened first, so the pose and the picture on screen
/// are those of a plain pinhole camera. Without a calibration (or at a size it does not cover)
/// the camera's own guess stands. The calibration may change while the camera runs.
/// </summary>
public sealed class CalibratedFrameSource(IFrameSource inner) : IFrameSource
{
    private readonly Mat _raw = new();
    private readonly Mat _mapX = new();
    private readonly Mat _mapY = new();
    private (CameraCalibration Calibration, int Width, int Height)? _maps;
    private volatile CameraCalibration? _calibration;
    private volatile bool _rawPictures;

    public string Description => inner.Description;

    public double? FrameTime => inner.FrameTime;

    public void Busy(double seconds) => inner.Busy(seconds);

    public CameraCalibration? Calibration
    {
        get => _calibration;
        set => _calibration = value;
    }

    /// <summary>Pictures as the lens makes them, with the camera's guessed intrinsics: what a new calibration must measure.</summary>
    public bool RawPictures
    {
        get => _rawPictures;
        set => _rawPictures = value;
    }

    public bool Read(Mat frame)
    {
        var c = RawPictures ? null : Calibration;
        if (c is null || !c.HasDistortion) return inner.Read(frame);
        if (!inner.Read(_raw)) return false;
        if (c.IntrinsicsFor(_raw.Width, _raw.Height) is not { } k)
        {
            _raw.CopyTo(frame);
            return true;
        }
        if (_maps is not { } m || !ReferenceEquals(m.Calibration, c) || m.Width != _raw.Width || m.Height != _raw.Height)
        {
            using var matrix = Mat.FromPixelData(3, 3, MatType.CV_64FC1, k.Matrix);
            using var distortion = Mat.FromPixelData(1, c.Distortion.Length, MatType.CV_64FC1, c.Distortion);
            using var none = new Mat();
            Cv2.InitUndistortRectifyMap(matrix, distortion, none, matrix, _raw.Size(), MatType.CV_16SC2, _mapX, _mapY);
            _maps = (c, _raw.Width, _raw.Height);
        }
        Cv2.Remap(_raw, frame, _mapX, _mapY, InterpolationFlags.Linear);
        return true;
    }

    public CameraIntrinsics Intrinsics(int width, int height) =>
        (RawPictures ? null : Calibration?.IntrinsicsFor(width, height)) ?? inner.Intrinsics(width, height);

    public void Dispose()
    {
        inner.Dispose();
        _raw.Dispose();
        _mapX.Dispose();
        _mapY.Dispose();
    }
}
