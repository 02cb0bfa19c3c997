using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Halvoren.Tracking.Bench;

/// <summary>Where a first sight's time goes and how many matches agree, per bucket (diagnostics).</summary>
public static class Probe
{
    private static int Passed, PassedRight;

    public static double ViewAngle(CardPlacement p)
    {
        var t = p.Translation;
        var n = new[] { p.Rotation[0, 2], p.Rotation[1, 2], p.Rotation[2, 2] };
        var dot = Math.Abs(n[0] * t[0] + n[1] * t[1] + n[2] * t[2]) / Math.Sqrt(t[0] * t[0] + t[1] * t[1] + t[2] * t[2]);
        return Math.Acos(dot) * 180 / Math.PI;
    }
    /// <summary>Trains the cards again from their pictures in the folder, as the asset generator does, and writes the data file there.</summary>
    public static void Retrain(string folder)
    {
        var db = TrackingDatabase.ReadXml(File.ReadAllText(Path.Combine(folder, TrackingDatabase.DatabaseName + ".xml")));
        var trained = new List<TargetTemplate>();
        foreach (var t in db.Targets)
        {
            using var picture = Cv2.ImRead(TrackingDatabase.PicturePath(folder, t.Name), ImreadModes.Color);
            var (features, reference) = TargetTrainer.Train(picture, t.Width, t.Height);
            trained.Add(new TargetTemplate(t.Number, t.Name, t.Width, t.Height, features, reference));
        }
        File.WriteAllBytes(Path.Combine(folder, TrackingDatabase.DatabaseName + ".dat"), new TrackingDatabase(db.Name, trained).WriteDat());
    }

    private static void Diagnose(IReadOnlyList<TargetTemplate> cards, int target, Point2f[] truth, TargetDetector.FrameFeatures features, ref int onCard, ref int nearestRight, ref int anyRight)
    {
        var owners = cards.SelectMany((t, ti) => t.Features.Where(f => !f.Mirrored).Select(f => (ti, f))).ToList();
        var bytes = owners.SelectMany(o => o.f.Descriptor).ToArray();
        var m = new HammingMatcher(bytes);
        int[] idx = [], dist = [];
        m.Match(features.Descriptors, ref idx, ref dist);
        using var h = Cv2.GetPerspectiveTransform(truth, cards[target].PlaneCorners);
        var hm = new double[3, 3];
        for (var r = 0; r < 3; r++) for (var cc = 0; cc < 3; cc++) hm[r, cc] = h.At<double>(r, cc);
        for (var q = 0; q < features.Keypoints.Length; q++)
        {
            if (Cv2.PointPolygonTest(truth, features.Keypoints[q].Pt, false) <= 0) continue;
            onCard++;
            var plane = CardAligner.Apply(hm, features.Keypoints[q].Pt.X, features.Keypoints[q].Pt.Y);
            var b0 = owners[idx[q * 3]];
            var rival = -1;
            for (var n = 1; n < 3; n++)
            {
                var o = owners[idx[q * 3 + n]];
                if (o.ti != b0.ti || Math.Abs(o.f.X - b0.f.X) > 0.004f || Math.Abs(o.f.Y - b0.f.Y) > 0.004f) { rival = dist[q * 3 + n]; break; }
            }
            var pass = rival >= 0 ? dist[q * 3] < 0.8 * rival : dist[q * 3] <= 50;
            if (pass && b0.ti == target)
            {
                Passed++;
                if (Math.Abs(b0.f.X - plane.X) < 0.004 && Math.Abs(b0.f.Y - plane.Y) < 0.004) PassedRight++;
            }
            for (var n = 0; n < 3; n++)
            {
                var o = owners[idx[q * 3 + n]];
                if (o.ti == target && Math.Abs(o.f.X - plane.X) < 0.004 && Math.Abs(o.f.Y - plane.Y) < 0.004)
                {
                    if (n == 0) nearestRight++;
                    anyRight++;
                    break;
                }
            }
        }
    }

    public static void Run(string folder, int frames, string? only = null, bool diag = false)
    {
        Cv2.SetNumThreads(1);
        var cards = TrackingDatabase.LoadFolder(folder).Targets;
        using var scenes = new SceneGenerator(folder, cards);
        var easy = new SceneConditions();
        var hd = new Size(1280, 720);
        (string, SceneConditions)[] buckets =
        [
            ("easy", easy),
            ("640 0.6m", easy with { MaxDistance = 0.6, MaxBlur = 4 }),
            ("tilt 55-65", easy with { MinTilt = 55, MaxTilt = 65 }),
            ("tilt 65-70", easy with { MinTilt = 65, MaxTilt = 70 }),
            ("sight 55-65", easy with { MinTilt = 55, MaxTilt = 65, TiltFromSight = true }),
            ("blur 9", easy with { MinBlur = 9, MaxBlur = 9, MaxTilt = 30 }),
            ("720 far", easy with { Size = hd, MinDistance = 0.6, MaxDistance = 0.9 }),
            ("640 far", easy with { MinDistance = 0.6, MaxDistance = 0.9 }),
            ("empty", easy with { NoCard = true }),
        ];
        Console.WriteLine($"features per card: {string.Join(", ", cards.Select(c => c.Features.Count(f => !f.Mirrored)))}");
        foreach (var (label, c) in buckets)
        {
            if (only != null && !label.StartsWith(only, StringComparison.Ordinal)) continue;
            using var tracker = new CardTracker(cards);
            using var detector = new TargetDetector(cards, MirrorMode.Off);
            using var frame = new Mat();
            double extract = 0, match = 0, track = 0, align = 0;
            int found = 0, wrong = 0;
            var inliers = new List<int>();
            int onCard = 0, nearestRight = 0, anyRight = 0, lastPassed = 0, lastRight = 0;
            for (var i = 0; i < frames; i++)
            {
                var rng = new Random(3000 * label.Length + i);
                var p = scenes.Render(c, rng, frame);
                if (Environment.GetEnvironmentVariable("DUMP") is { } dump) Cv2.ImWrite(Path.Combine(dump, $"{label.Replace(' ', '_')}_{i}.png"), frame);
                var k = SceneGenerator.Camera(c.Size);
                tracker.Reset();
                var clock = Stopwatch.StartNew();
                var result = tracker.Track(frame, k, 0);
                track += clock.Elapsed.TotalMilliseconds;
                wrong += result.Sightings.Count(s => s.Name != p?.Card);
                if (p != null && result.Find(p.Card) is { } seen)
                {
                    var truth = scenes.Truth(c, p);
                    if (seen.Corners.Zip(truth).Max(q => Math.Sqrt((q.First.X - q.Second.X) * (q.First.X - q.Second.X) + (q.First.Y - q.Second.Y) * (q.First.Y - q.Second.Y))) <= 8 * c.Size.Width / 640.0) found++;
                }
                using var gray = TargetTrainer.ToGray(frame);
                clock.Restart();
                using var features = detector.Extract(gray);
                extract += clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                var cardsFound = detector.Detect(features, false);
                match += clock.Elapsed.TotalMilliseconds;
                foreach (var cf in cardsFound)
                {
                    using var aligner = new CardAligner(cards[cf.Target]);
                    clock.Restart();
                    aligner.Align(gray, cf.Homography, coarseFirst: true);
                    align += clock.Elapsed.TotalMilliseconds;
                }
                var target = p is null ? -1 : cards.ToList().FindIndex(t => t.Name == p.Card);
                if (p != null && diag) Diagnose(cards, target, scenes.Truth(c, p), features, ref onCard, ref nearestRight, ref anyRight);
                inliers.Add(cardsFound.FirstOrDefault(f => f.Target == target)?.Plane.Length ?? 0);
                if (diag && Environment.GetEnvironmentVariable("PERFRAME") != null) Console.WriteLine($"  frame {i}: view {ViewAngle(p!):0} found {result.Find(p?.Card ?? "")?.Name} inliers {inliers[^1]} passed {Passed - lastPassed} right {PassedRight - lastRight}");
                lastPassed = Passed; lastRight = PassedRight;
            }
            inliers.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-12} found {100.0 * found / frames,5:0}%  wrong {wrong}  tracker {track / frames,6:0.0} ms  extract {extract / frames,5:0.0}  match+fit {match / frames,5:0.0}  align {align / frames,5:0.0}  inliers p10/50/90 {inliers[frames / 10]}/{inliers[frames / 2]}/{inliers[frames * 9 / 10]}  on card {onCard / frames} nearest right {nearestRight / frames} right in 3 {anyRight / frames} passed {Passed / frames} passed right {PassedRight / frames}"));
            Passed = PassedRight = 0;
        }
    }
}
