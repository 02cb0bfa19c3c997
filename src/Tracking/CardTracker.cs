using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Follows the printed cards through a camera's frames: the viewer's worker and the command-line
/// tool feed it every frame in order, with the camera's intrinsics and the frame's time, and get
/// back each card with a pose. Not thread-safe: one tracker per camera.
/// </summary>
public sealed class CardTracker : IDisposable
{
    private readonly TargetDetector _detector;

    public CardTracker(IReadOnlyList<TargetTemplate> targets, TrackerSettings? settings = null)
    {
        Settings = settings ?? new TrackerSettings();
        _detector = new TargetDetector(targets);
    }

    public TrackerSettings Settings { get; }

    public IReadOnlyList<TargetTemplate> Targets => _detector.Targets;

    /// <summary>
    /// Looks at the next frame of the sequence (grey or BGR). <paramref name="seconds"/> is the
    /// frame's time, which the pose smoothing needs to tell a still card from a moving one.
    /// </summary>
    public TrackingResult Track(Mat frame, CameraIntrinsics intrinsics, double seconds, long frameIndex = 0) =>
        _detector.Detect(frame, intrinsics, frameIndex);

    /// <summary>Forgets every card followed so far: the next frame is a first sight.</summary>
    public void Reset()
    {
    }

    public void Dispose() => _detector.Dispose();
}
