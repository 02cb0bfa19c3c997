using BenchmarkDotNet.Attributes;
using Halvoren.App.Startup;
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
        var db = TrackingDatabase.ReadDat(File.ReadAllBytes(Path.Combine(folder, TrackingDatabase.DatabaseName + ".dat")));
        var templates = db.Targets.Select(t => new TargetTemplate(t.Number, t.Name, t.Width, t.Height,
            t.Features.Select(f => new TrainedFeature(f.X, f.Y, f.Scale, f.Orientation, f.Descriptor)).ToList())).ToList();
        _detector = new TargetDetector(templates);
        var pictures = templates.ToDictionary(t => t.Name, t => (Cv2.ImRead(Path.Combine(folder, t.Name + ".png"), ImreadModes.Color), t.Width, t.Height));
        _camera = new SyntheticFrameSource(pictures, SyntheticFrameSource.ParseScript(Shot + ":60"), paced: false);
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
