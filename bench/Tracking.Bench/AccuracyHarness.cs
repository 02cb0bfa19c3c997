using System.Diagnostics;
using System.Globalization;
using Halvoren.Bench;
using OpenCvSharp;

namespace Halvoren.Tracking.Bench;

/// <summary>
/// How well the tracker sees the cards, on generated frames whose truth is known: the share of
/// first sights found in each bucket of distance, tilt and blur (beside the plain ORB pipeline on
/// the same frames), the corner error, the jitter on a still card, the lag on a moving one, the
/// frames until the first pose of a card sliding into view and until a card covered for a moment
/// is seen again. One thread, as the viewer's worker runs it.
/// </summary>
public sealed class AccuracyHarness : IDisposable
{
    private readonly string _folder;
    private readonly IReadOnlyList<TargetTemplate> _cards;
    private readonly SceneGenerator _scenes;
    private readonly PlainOrbPipeline _plain;
    private readonly int _frames;
    private string? _only;
    // Written to, not owned: the caller's console or file.
#pragma warning disable CA2213
    private readonly TextWriter _out;
#pragma warning restore CA2213

    public AccuracyHarness(string folder, int framesPerBucket, TextWriter output)
    {
        _folder = folder;
        _cards = TrackingDatabase.LoadFolder(folder).Targets;
        _scenes = new SceneGenerator(folder, _cards);
        _plain = new PlainOrbPipeline(folder, _cards);
        _frames = framesPerBucket;
        _out = output;
    }

    private static readonly SceneConditions Easy = new();
    private static readonly Size Hd = new(1280, 720);

    /// <summary>Every figure; <paramref name="sequences"/> false leaves out the camera sequences (the first sights alone, for a quick look).</summary>
    public void Run(bool sequences = true, string? only = null)
    {
        _only = only;
        Cv2.SetNumThreads(1);
        if (sequences)
        {
            Sequences();
            _out.WriteLine();
        }
        _out.WriteLine("First sights (each frame on its own, the tracker started afresh); found = the right card with every corner within 8 px (at 640 px width, scaled with the frame)");
        _out.WriteLine();
        _out.WriteLine("| bucket | found | plain ORB found | corner error median / p90 (px) | wrong card | tracker ms | plain ms |");
        _out.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        var wrong = 0;
        wrong += Bucket("easy: 640x480, 0.25–0.5 m, tilt ≤ 45°, blur ≤ 2 px", Easy);
        wrong += Bucket("640x480, 0.25–0.6 m, tilt ≤ 45°", Easy with { MaxDistance = 0.6, MaxBlur = 4 });
        wrong += Bucket("1280x720, 0.25–0.6 m, tilt ≤ 45°", Easy with { Size = Hd, MaxDistance = 0.6, MaxBlur = 4 });
        // The tilt a user means is the card's angle to their view of it, from the line of sight;
        // from the camera's axis, a card near the picture's edge tilted the same way is seen up
        // to 32 degrees steeper, nearly edge on. The steep-tilt goal is measured on the first.
        wrong += Bucket("640x480, 55–65° from the line of sight", Easy with { MinTilt = 55, MaxTilt = 65, TiltFromSight = true });
        wrong += Bucket("640x480, tilt 55–65°", Easy with { MinTilt = 55, MaxTilt = 65 });
        wrong += Bucket("640x480, tilt 65–70°", Easy with { MinTilt = 65, MaxTilt = 70 });
        wrong += Bucket("640x480, blur 9 px", Easy with { MinBlur = 9, MaxBlur = 9, MaxTilt = 30 });
        wrong += Bucket("1280x720, 0.6–0.9 m, tilt ≤ 45°", Easy with { Size = Hd, MinDistance = 0.6, MaxDistance = 0.9 });
        wrong += Bucket("640x480, 0.6–0.9 m, tilt ≤ 45°", Easy with { MinDistance = 0.6, MaxDistance = 0.9 });
        wrong += Bucket("640x480 mirrored (selfie camera), easy", Easy with { Mirrored = true });
        wrong += Bucket("640x480 dim (gain 0.25–0.4), easy", Easy with { MinGain = 0.25, MaxGain = 0.4 });
        var empty = _only != null ? 0 : Empty(Easy with { NoCard = true }) + Empty(Easy with { NoCard = true, Size = Hd });
        _out.WriteLine();
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frames without a card ({2 * _frames}, 640x480 and 1280x720): {empty} with a card reported. Wrong card reported over all buckets: {wrong}."));
    }

    private static double Tolerance(Size size) => 8 * size.Width / 640.0;

    private static double MaxError(Point2f[] a, Point2f[] b) => a.Zip(b).Max(p => Math.Sqrt((p.First.X - p.Second.X) * (p.First.X - p.Second.X) + (p.First.Y - p.Second.Y) * (p.First.Y - p.Second.Y)));

    private static IEnumerable<double> Errors(Point2f[] a, Point2f[] b) => a.Zip(b).Select(p => Math.Sqrt((p.First.X - p.Second.X) * (p.First.X - p.Second.X) + (p.First.Y - p.Second.Y) * (p.First.Y - p.Second.Y)));

    private int Bucket(string label, SceneConditions c)
    {
        if (_only != null && !label.Contains(_only, StringComparison.Ordinal)) return 0;
        using var tracker = new CardTracker(_cards);
        using var frame = new Mat();
        int found = 0, plainFound = 0, wrong = 0;
        var errors = new List<double>();
        double trackerMs = 0, plainMs = 0;
        var k = SceneGenerator.Camera(c.Size);
        for (var i = 0; i < _frames; i++)
        {
            var rng = new Random(1000 * label.Length + i);
            var p = _scenes.Render(c, rng, frame)!;
            var truth = _scenes.Truth(c, p);
            tracker.Reset();
            var clock = Stopwatch.StartNew();
            var result = tracker.Track(frame, k, 0);
            trackerMs += clock.Elapsed.TotalMilliseconds;
            wrong += result.Sightings.Count(s => s.Name != p.Card);
            if (result.Find(p.Card) is { } seen && MaxError(seen.Corners, truth) <= Tolerance(c.Size))
            {
                found++;
                errors.AddRange(Errors(seen.Corners, truth).Select(e => e * 640 / c.Size.Width));
            }
            clock.Restart();
            var plain = _plain.Detect(frame);
            plainMs += clock.Elapsed.TotalMilliseconds;
            if (plain.FirstOrDefault(s => s.Name == p.Card) is { Corners: { } pc } && MaxError(pc, truth) <= Tolerance(c.Size)) plainFound++;
        }
        errors.Sort();
        var median = errors.Count == 0 ? double.NaN : errors[errors.Count / 2];
        var p90 = errors.Count == 0 ? double.NaN : errors[(int)(errors.Count * 0.9)];
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {label} | {100.0 * found / _frames:0.0}% | {100.0 * plainFound / _frames:0.0}% | {median:0.00} / {p90:0.00} | {wrong} | {trackerMs / _frames:0.0} | {plainMs / _frames:0.0} |"));
        return wrong;
    }

    private int Empty(SceneConditions c)
    {
        using var tracker = new CardTracker(_cards);
        using var frame = new Mat();
        var reported = 0;
        for (var i = 0; i < _frames; i++)
        {
            _scenes.Render(c, new Random(77 + i), frame);
            tracker.Reset();
            if (tracker.Track(frame, SceneGenerator.Camera(c.Size), 0).Sightings.Count > 0) reported++;
        }
        return reported;
    }

    // ------------------------------------------------------------------ sequences

    private const double Fps = 30;

    /// <summary>A camera sequence: the card's placement in each frame (null for frames it is covered or away).</summary>
    private List<(Point2f[]? Truth, List<TargetSighting> Seen)> Film(SceneConditions c, int seed, int frames, Func<int, CardPlacement?> at, TrackerSettings? settings = null, Func<int, SceneConditions, SceneConditions>? change = null, bool firstSights = false)
    {
        using var tracker = new CardTracker(_cards, settings);
        using var frame = new Mat();
        var rng = new Random(seed);
        using var desk = SceneGenerator.Desk(c.Size, rng);
        // A webcam's exposure changes slowly: one brightness for the whole sequence.
        var gain = c.MinGain + rng.NextDouble() * (c.MaxGain - c.MinGain);
        c = c with { MinGain = gain, MaxGain = gain };
        var k = SceneGenerator.Camera(c.Size);
        var list = new List<(Point2f[]?, List<TargetSighting>)>();
        for (var i = 0; i < frames; i++)
        {
            var p = at(i);
            var now = change?.Invoke(i, c) ?? c;
            if (p is null) _scenes.Render(now with { NoCard = true }, rng, frame, desk);
            else _scenes.Render(now with { Occlusion = 0 }, rng, frame, desk, p);
            if (firstSights) tracker.Reset();
            var r = tracker.Track(frame, k, i / Fps, i);
            list.Add((p is null ? null : _scenes.Truth(c, p), r.Sightings.ToList()));
        }
        return list;
    }

    private static CardPlacement Shifted(CardPlacement p, double dx, double dy) =>
        p with { Translation = [p.Translation[0] + dx, p.Translation[1] + dy, p.Translation[2]] };

    private void Sequences()
    {
        var sequences = BenchLength.Count(8, 1);
        var c = Easy with { MaxBlur = 0, Occlusion = 0 };
        var jitterRaw = new List<double>();
        var jitter = new List<double>();
        var lagRaw = new List<double>();
        var lag = new List<double>();
        var firstPose = new List<int>();
        var reacquired = new List<int>();
        var heldBlurred = new List<double>();
        var detectedBlurred = new List<double>();
        var heldDim = new List<double>();
        var detectedDim = new List<double>();
        for (var s = 0; s < sequences; s++)
        {
            var place = _scenes.Place(c with { MaxDistance = 0.45 }, new Random(500 + s));
            // Still: the same pose for three seconds, only the sensor's noise changes.
            jitterRaw.Add(Jitter(Film(c, 600 + s, 90, _ => place, new TrackerSettings { Smoothing = false })));
            jitter.Add(Jitter(Film(c, 600 + s, 90, _ => place)));

            // A steady move sideways at about 15 cm/s, then the lag of the corners behind it.
            var speed = 0.15 / Fps * (s % 2 == 0 ? 1 : -1);
            CardPlacement Moving(int i) => Shifted(place, speed * (i - 45), 0);
            lagRaw.Add(Lag(Film(c, 700 + s, 90, Moving, new TrackerSettings { Smoothing = false }), speed * SceneGenerator.Camera(c.Size).Fx / place.Translation[2]));
            lag.Add(Lag(Film(c, 700 + s, 90, Moving), speed * SceneGenerator.Camera(c.Size).Fx / place.Translation[2]));

            // Sliding in from the left at about 1.5 card widths a second.
            var slide = Film(c, 800 + s, 60, i => Shifted(place, -0.3 + 0.006 * i, 0));
            var inView = slide.FindIndex(f => f.Truth is { } t && t.All(q => q.X >= 0));
            var first = slide.FindIndex(f => f.Truth is { } t && f.Seen.Any(x => MaxError(x.Corners, t) <= 3));
            firstPose.Add(first < 0 ? 99 : Math.Max(0, first - inView));

            // Seen for a second, covered for a quarter of a second, then back.
            var loss = Film(c, 900 + s, 60, i => i is >= 30 and < 38 ? null : Shifted(place, 0.0005 * i, 0));
            var back = loss.FindIndex(38, f => f.Truth is { } t && f.Seen.Any(x => MaxError(x.Corners, t) <= 3));
            reacquired.Add(back < 0 ? 99 : back - 38);

            // Followed for a second, then a second of 12 px motion blur (a quick move) or of dim
            // light (gain 0.2, noise four times as strong): the share of those frames with the
            // card within 8 px, followed and as first sights.
            SceneConditions Blurred(int i, SceneConditions now) => i >= 30 ? now with { MinBlur = 12, MaxBlur = 12 } : now;
            SceneConditions Dim(int i, SceneConditions now) => i >= 30 ? now with { MinGain = 0.2, MaxGain = 0.2 } : now;
            heldBlurred.Add(Held(Film(c, 1000 + s, 60, _ => place, change: Blurred)));
            detectedBlurred.Add(Held(Film(c, 1000 + s, 60, _ => place, change: Blurred, firstSights: true)));
            heldDim.Add(Held(Film(c, 1100 + s, 60, _ => place, change: Dim)));
            detectedDim.Add(Held(Film(c, 1100 + s, 60, _ => place, change: Dim, firstSights: true)));
        }
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Sequences at 640x480, 30 fps, {sequences} of each, medians (range):"));
        _out.WriteLine();
        _out.WriteLine("| sequence | figure |");
        _out.WriteLine("|---|---:|");
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| still card, corner jitter RMS, unsmoothed | {Median(jitterRaw):0.000} px ({jitterRaw.Min():0.000}–{jitterRaw.Max():0.000}) |"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| still card, corner jitter RMS, smoothed | {Median(jitter):0.000} px ({jitter.Min():0.000}–{jitter.Max():0.000}) |"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| card moving 15 cm/s, lag unsmoothed | {Median(lagRaw):0.00} frames ({lagRaw.Min():0.00}–{lagRaw.Max():0.00}) |"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| card moving 15 cm/s, lag smoothed | {Median(lag):0.00} frames ({lag.Min():0.00}–{lag.Max():0.00}) |"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| sliding in: frames from fully in view to a pose within 3 px | {Median(firstPose.Select(x => (double)x).ToList()):0} ({firstPose.Min()}–{firstPose.Max()}) |"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| covered 8 frames: frames from uncovered to a pose within 3 px | {Median(reacquired.Select(x => (double)x).ToList()):0} ({reacquired.Min()}–{reacquired.Max()}) |"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| a second of 12 px motion blur: frames with the card, followed / as first sights | {100 * Median(heldBlurred):0}% / {100 * Median(detectedBlurred):0}% |"));
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| a second of dim light (gain 0.2): frames with the card, followed / as first sights | {100 * Median(heldDim):0}% / {100 * Median(detectedDim):0}% |"));
    }

    /// <summary>The share of the last second's frames whose card was reported within 8 px.</summary>
    private static double Held(List<(Point2f[]? Truth, List<TargetSighting> Seen)> film) =>
        film.Skip(30).Count(f => f.Truth is { } t && f.Seen.Any(x => MaxError(x.Corners, t) <= 8)) / (double)(film.Count - 30);

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    /// <summary>RMS distance of each corner from its own mean over the last two seconds (the first second lets the filter settle).</summary>
    private static double Jitter(List<(Point2f[]? Truth, List<TargetSighting> Seen)> film)
    {
        var tail = film.Skip(30).Where(f => f.Seen.Count > 0).Select(f => f.Seen[0].Corners).ToList();
        if (tail.Count < 10) return double.NaN;
        double sum = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var mx = tail.Average(q => q[corner].X);
            var my = tail.Average(q => q[corner].Y);
            sum += tail.Sum(q => (q[corner].X - mx) * (q[corner].X - mx) + (q[corner].Y - my) * (q[corner].Y - my));
        }
        return Math.Sqrt(sum / (4 * tail.Count));
    }

    /// <summary>How many frames the reported corners trail the truth, from their mean error along the move.</summary>
    private static double Lag(List<(Point2f[]? Truth, List<TargetSighting> Seen)> film, double pixelsPerFrame)
    {
        var along = new List<double>();
        foreach (var (truth, seen) in film.Skip(20))
        {
            if (truth is null || seen.Count == 0) continue;
            along.Add(seen[0].Corners.Zip(truth).Average(p => p.Second.X - p.First.X) / pixelsPerFrame);
        }
        return along.Count == 0 ? double.NaN : along.Average();
    }

    /// <summary>Writes a sequence of numbered PNG frames, with each frame's true corners in truth.csv.</summary>
    public void WriteSequence(string folder, int frames)
    {
        Directory.CreateDirectory(folder);
        var c = Easy with { Occlusion = 0, MinGain = 0.9, MaxGain = 0.9 };
        var rng = new Random(4242);
        var place = _scenes.Place(c with { MaxDistance = 0.4 }, rng);
        using var desk = SceneGenerator.Desk(c.Size, rng);
        using var frame = new Mat();
        using var truth = new StreamWriter(Path.Combine(folder, "truth.csv"));
        truth.WriteLine("frame,card,x0,y0,x1,y1,x2,y2,x3,y3");
        for (var i = 0; i < frames; i++)
        {
            var p = Shifted(place, Math.Min(0, -0.25 + 0.01 * i), 0);
            _scenes.Render(c, rng, frame, desk, p);
            var name = string.Create(CultureInfo.InvariantCulture, $"{i:0000}.png");
            Cv2.ImWrite(Path.Combine(folder, name), frame);
            truth.WriteLine(string.Join(',', new[] { name, p.Card }.Concat(_scenes.Truth(c, p).SelectMany(q => new[] { q.X, q.Y }).Select(v => v.ToString("0.00", CultureInfo.InvariantCulture)))));
        }
    }

    public void Dispose()
    {
        _plain.Dispose();
        _scenes.Dispose();
    }
}
