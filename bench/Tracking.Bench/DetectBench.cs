using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace Halvoren.Tracking.Bench;

/// <summary>
/// The tracker's work per camera frame, on one OpenCV thread as the viewer's worker runs it:
/// a first sight (detection of the three cards, alignment and pose), a frame of a card already
/// followed (optical flow, homography, alignment, smoothing and pose), and beside them the plain
/// ORB + RANSAC pipeline on the same first-sight frames, the baseline of the ratio column.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
// BenchmarkDotNet opens what the benchmark uses in [GlobalSetup] and closes it in [GlobalCleanup].
#pragma warning disable CA1001
public class DetectBench
#pragma warning restore CA1001
{
    private CardTracker _tracker = null!;
    private PlainOrbPipeline _plain = null!;
    private readonly Mat[] _sights = new Mat[8];
    private readonly List<Mat> _film = [];
    private CameraIntrinsics _k;
    private int _next;
    private int _step;
    private double _seconds;

    [Params("640x480", "1280x720")]
    public string Frame { get; set; } = "640x480";

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        var folder = Path.Combine(AppContext.BaseDirectory, TrackingDatabase.Folder);
        var cards = TrackingDatabase.LoadFolder(folder).Targets;
        _tracker = new CardTracker(cards);
        _plain = new PlainOrbPipeline(folder, cards);
        var parts = Frame.Split('x');
        var size = new Size(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        var conditions = new SceneConditions { Size = size, MaxDistance = 0.6, Occlusion = 0 };
        _k = SceneGenerator.Camera(size);
        using var scenes = new SceneGenerator(folder, cards);
        for (var i = 0; i < _sights.Length; i++)
        {
            _sights[i] = new Mat();
            scenes.Render(conditions, new Random(31 + i), _sights[i]);
        }
        // A card drifting slowly across a fixed desk, filmed back and forth so every frame follows its neighbour.
        var rng = new Random(5);
        using var desk = SceneGenerator.Desk(size, rng);
        var place = scenes.Place(conditions with { MaxDistance = 0.45 }, rng);
        for (var i = 0; i < 30; i++)
        {
#pragma warning disable CA2000 // The film owns its frames; the cleanup disposes them.
            var frame = new Mat();
#pragma warning restore CA2000
            scenes.Render(conditions with { MaxBlur = 1 }, rng, frame, desk, place with { Translation = [place.Translation[0] + 0.002 * (i - 15), place.Translation[1], place.Translation[2]] });
            _film.Add(frame);
        }
        _tracker.Track(_film[0], _k, 0);
    }

    [Benchmark(Baseline = true)]
    public int PlainOrb() => _plain.Detect(_sights[_next++ % _sights.Length]).Count;

    /// <summary>A first sight: the tracker forgets what it followed, so the frame goes through detection.</summary>
    [Benchmark]
    public int Detect()
    {
        _tracker.Reset();
        return _tracker.Track(_sights[_next++ % _sights.Length], _k, 0).Sightings.Count;
    }

    /// <summary>The next frame of a card already followed.</summary>
    [Benchmark]
    public int Follow()
    {
        // 0..29 then back down, never skipping a frame.
        var i = _step++ % 58;
        var frame = _film[i < 30 ? i : 58 - i];
        _seconds += 1 / 30.0;
        var r = _tracker.Track(frame, _k, _seconds);
        if (r.Sightings.Count == 0) _tracker.Track(frame, _k, _seconds);
        return r.Sightings.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var f in _sights) f.Dispose();
        foreach (var f in _film) f.Dispose();
        _tracker.Dispose();
        _plain.Dispose();
    }
}
