using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Halvoren.Tracking.Bench;

/// <summary>
/// Where a first sight's time goes and how many matches agree, bucket by bucket, on frames of
/// their own seeds (not the accuracy harness's): for trying a change to detection before the
/// harness measures it. <see cref="Retrain"/> trains the cards again in the output folder, so a
/// change to training is tried without the asset generator.
/// </summary>
public static class Probe
{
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

    /// <summary>Each bucket whose name starts with <paramref name="only"/> (all when null), <paramref name="frames"/> first sights.</summary>
    public static void Run(string folder, int frames, string? only = null)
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
            ("720 0.6m", easy with { Size = hd, MaxDistance = 0.6, MaxBlur = 4 }),
            ("720 far", easy with { Size = hd, MinDistance = 0.6, MaxDistance = 0.9 }),
            ("640 far", easy with { MinDistance = 0.6, MaxDistance = 0.9 }),
            ("empty", easy with { NoCard = true }),
        ];
        Console.WriteLine($"trained features per card, as printed: {string.Join(", ", cards.Select(c => c.Features.Count(f => !f.Mirrored)))}");
        foreach (var (label, c) in buckets)
        {
            if (only != null && !label.StartsWith(only, StringComparison.Ordinal)) continue;
            using var tracker = new CardTracker(cards);
            using var detector = new TargetDetector(cards, MirrorMode.Off);
            var aligners = cards.Select(t => new CardAligner(t)).ToArray();
            using var frame = new Mat();
            double extract = 0, match = 0, track = 0, align = 0;
            int found = 0, wrong = 0;
            var inliers = new List<int>();
            var k = SceneGenerator.Camera(c.Size);
            for (var i = 0; i < frames; i++)
            {
                var p = scenes.Render(c, new Random(3000 * label.Length + i), frame);
                tracker.Reset();
                var clock = Stopwatch.StartNew();
                var result = tracker.Track(frame, k, 0);
                track += clock.Elapsed.TotalMilliseconds;
                wrong += result.Sightings.Count(s => s.Name != p?.Card);
                if (p != null && result.Find(p.Card) is { } seen &&
                    seen.Corners.Zip(scenes.Truth(c, p)).Max(q => Math.Sqrt((q.First.X - q.Second.X) * (q.First.X - q.Second.X) + (q.First.Y - q.Second.Y) * (q.First.Y - q.Second.Y))) <= 8 * c.Size.Width / 640.0) found++;

                // The detection's steps one by one, the right way round only.
                using var gray = TargetTrainer.ToGray(frame);
                clock.Restart();
                using var features = detector.Extract(gray);
                extract += clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                var detected = detector.Detect(features, false);
                match += clock.Elapsed.TotalMilliseconds;
                foreach (var d in detected)
                {
                    var sure = d.Plane.Length >= TargetDetector.SureInliers;
                    clock.Restart();
                    // As the tracker checks a detection: the alignment from its homography, and from an affine start when that is not clear.
                    var first = aligners[d.Target].Align(gray, d.Homography, sure ? 15 : 25, coarseFirst: !sure);
                    if (first is not { Correlation: >= CardAligner.ClearCorrelation }) aligners[d.Target].AlignFromAffine(gray, d.Plane, d.Image, first);
                    align += clock.Elapsed.TotalMilliseconds;
                }
                var target = p is null ? -1 : cards.ToList().FindIndex(t => t.Name == p.Card);
                inliers.Add(detected.FirstOrDefault(d => d.Target == target)?.Plane.Length ?? 0);
            }
            foreach (var a in aligners) a.Dispose();
            inliers.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label,-12} found {100.0 * found / frames,5:0}%  wrong {wrong}  tracker {track / frames,6:0.0} ms  (features {extract / frames,5:0.0}, matching and fit {match / frames,5:0.0}, alignment {align / frames,5:0.0})  agreeing matches p10/50/90 {inliers[frames / 10]}/{inliers[frames / 2]}/{inliers[frames * 9 / 10]}"));
        }
    }
}
