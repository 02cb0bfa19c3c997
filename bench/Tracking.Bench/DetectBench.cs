using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace Halvoren.Tracking.Bench;

/// <summary>
/// One camera frame through the detector, as the tracking worker runs it: ORB features of a
/// 640x480 frame, matching against the three packed cards, RANSAC homography and planar pose.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DetectBench
{
    private TargetDetector _detector = null!;
    private SyntheticFrameSource _camera = null!;
    private readonly Mat[] _frames = new Mat[8];
    private CameraIntrinsics _k;
    private int _next;

    /// <summary>What the camera sees: one card (`EnciaSana`) or the bare desk (`-`).</summary>
    [Params("EnciaSana", "-")]
    public string Shot { get; set; } = "EnciaSana";

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder);
        var templates = TrackingDatabase.LoadFolder(folder).Targets;
        _detector = new TargetDetector(templates);
        _camera = SyntheticFrameSource.OverCards(folder, templates, SyntheticFrameSource.ParseScript(Shot + ":60"), paced: false);
        // Several poses, so the figure is not one lucky frame.
        for (var i = 0; i < _frames.Length; i++)
        {
            _frames[i] = new Mat();
            _camera.Render(i * 37, _frames[i]);
        }
        _k = _camera.Intrinsics(SyntheticFrameSource.Width, SyntheticFrameSource.Height);
    }

    [Benchmark]
    public int Detect()
    {
        var frame = _frames[_next++ % _frames.Length];
        return _detector.Detect(frame, _k).Sightings.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var f in _frames) f.Dispose();
        _camera.Dispose();
        _detector.Dispose();
    }
}
