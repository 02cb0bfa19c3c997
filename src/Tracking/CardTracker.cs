using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Follows the printed cards through a camera's frames: the viewer's worker and the command-line
/// tool feed it every frame in order, with the camera's intrinsics and the frame's time, and get
/// back each card with a pose. A card is first recognised by its features; from then on its
/// points are followed from frame to frame by optical flow (<see cref="CardFollower"/>), the
/// homography is fitted to them, refined against the card's own picture (which also tells a
/// drifted track from a held one) and smoothed, and the pose is solved from it. A card whose
/// track fails is looked for again at once; while some card is followed, the others are looked
/// for once a second alongside (<see cref="OtherCardSearch"/>). Not thread-safe: one tracker per
/// camera.
/// </summary>
public sealed class CardTracker : IDisposable
{
    /// <summary>While some card is followed, the others are looked for in one frame of this many (a second at 30 fps), so following stays cheap.</summary>
    public const int DetectEveryWhileTracking = 30;

    // A still card's corners shake by a few tenths of a pixel; at these settings the smoothing
    // removes most of that while a move of a few pixels a frame passes with well under a frame of lag.
    private const double MinCutoffHz = 1.0;
    private const double BetaPerPixel = 0.05;

    private readonly TargetDetector _detector;
    private readonly List<TargetTemplate> _targets;
    private readonly CardAligner[] _aligners;
    private readonly CardFollower _follower;
    private readonly OtherCardSearch _search;
    private readonly CardTrack?[] _tracks;
    private int _sinceDetection;
    // Which way round the camera delivered the last card found: a selfie camera stays mirrored.
    private bool _mirroredLast;

    public CardTracker(IReadOnlyList<TargetTemplate> targets, TrackerSettings? settings = null)
    {
        Settings = settings ?? new TrackerSettings();
        _targets = targets.Where(t => t.Features.Count > 0).ToList();
        if (_targets.Count == 0) throw new ArgumentException("The tracker needs at least one target with trained features.", nameof(targets));
        _aligners = new CardAligner[_targets.Count];
        try
        {
            for (var i = 0; i < _targets.Count; i++) _aligners[i] = new CardAligner(_targets[i]);
            _follower = new CardFollower(_targets);
            _detector = new TargetDetector(_targets, Settings.Mirror);
        }
        catch
        {
            foreach (var a in _aligners) a?.Dispose();
            _follower?.Dispose();
            throw;
        }
        _search = new OtherCardSearch(_detector, VerifyAll);
        _tracks = new CardTrack?[_targets.Count];
    }

    public TrackerSettings Settings { get; }

    public IReadOnlyList<TargetTemplate> Targets => _targets;

    /// <summary>What is known of a card being followed.</summary>
    internal sealed class CardTrack(double[,] homography, bool mirrored, Point2f[] support)
    {
        public double[,] Homography = homography;
        public readonly bool Mirrored = mirrored;
        /// <summary>Plane points (metres) that agreed with the last fit; the pose is solved from them.</summary>
        public Point2f[] Support = support;
        public TrackStatus Status = TrackStatus.Detected;
        public readonly OneEuroFilter[] Smoothing = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(MinCutoffHz, BetaPerPixel)).ToArray();
    }

    /// <summary>
    /// Looks at the next frame of the sequence (grey or BGR). <paramref name="seconds"/> is the
    /// frame's time, which the smoothing needs to tell a still card from a moving one.
    /// </summary>
    public TrackingResult Track(Mat frame, CameraIntrinsics intrinsics, double seconds, long frameIndex = 0)
    {
        var gray = _follower.Next(frame);
        var following = false;
        for (var i = 0; i < _tracks.Length; i++)
        {
            if (_tracks[i] is not { } track) continue;
            if (!_follower.Follow(i, track, _follower.Previous)) _tracks[i] = null;
            else following = true;
        }
        if (_search.Take() is { } found) following |= Adopt(found);
        _sinceDetection++;
        if (_tracks.Any(t => t is null))
        {
            if (!following)
            {
                _search.Abandon();
                _sinceDetection = 0;
                Detect(gray);
            }
            else if (_sinceDetection >= DetectEveryWhileTracking && !_search.Running)
            {
                _sinceDetection = 0;
                var outlines = new Dictionary<int, Point2f[]>();
                for (var i = 0; i < _tracks.Length; i++)
                    if (_tracks[i] is { } t) outlines[i] = _aligners[i].Project(t.Homography);
                _search.Start(gray, _mirroredLast, outlines);
            }
        }
        var sightings = new List<TargetSighting>();
        for (var i = 0; i < _tracks.Length; i++)
            if (_tracks[i] is { } track && Sighting(i, track, intrinsics, gray.Width, seconds) is { } s) sightings.Add(s);
        return new TrackingResult(frameIndex, gray.Width, gray.Height, intrinsics, sightings);
    }

    /// <summary>
    /// Takes the cards the search found (in the frame it looked at, a few frames back) that are
    /// still not followed, following each from that frame into this one.
    /// </summary>
    private bool Adopt(List<(DetectedCard Card, double[,] Homography)> found)
    {
        var any = false;
        foreach (var (card, h) in found)
        {
            if (_tracks[card.Target] != null) continue;
            var track = new CardTrack(h, card.Mirrored, card.Plane);
            if (!_follower.Follow(card.Target, track, _search.Frame)) continue;
            track.Status = TrackStatus.Detected;
            _tracks[card.Target] = track;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The detections that pass <see cref="Verify"/>, each with its aligned homography, one card
    /// to a place: the cards share their layout (border, lettering, mosaic), so another card's
    /// picture can align onto a card that is there and correlate just enough; two cards cannot
    /// lie in one place, and the one whose picture correlates better is the card.
    /// </summary>
    private List<(DetectedCard Card, double[,] Homography)> VerifyAll(Mat gray, IEnumerable<DetectedCard> cards)
    {
        var passed = new List<(DetectedCard Card, double[,] Homography, double Correlation)>();
        foreach (var card in cards)
            if (Verify(gray, card) is { } aligned) passed.Add((card, aligned.Homography, aligned.Correlation));
        var kept = OnePerPlace(passed.Select(p => (_aligners[p.Card.Target].Project(p.Homography), p.Correlation, p.Card.Plane.Length)).ToList());
        return kept.Select(i => (passed[i].Card, passed[i].Homography)).ToList();
    }

    /// <summary>
    /// Of outlines found in one frame, those to keep (their indices): the best correlated first
    /// (then the one with more matches), and any other whose outline overlaps one kept is dropped.
    /// </summary>
    internal static List<int> OnePerPlace(IReadOnlyList<(Point2f[] Outline, double Correlation, int Matches)> found)
    {
        var kept = new List<int>();
        foreach (var i in Enumerable.Range(0, found.Count).OrderByDescending(i => found[i].Correlation).ThenByDescending(i => found[i].Matches))
            if (!kept.Any(k => Overlap(found[i].Outline, found[k].Outline))) kept.Add(i);
        return kept;
    }

    /// <summary>Whether either outline's centre lies inside the other.</summary>
    private static bool Overlap(Point2f[] a, Point2f[] b) =>
        Cv2.PointPolygonTest(b, Centre(a), false) >= 0 || Cv2.PointPolygonTest(a, Centre(b), false) >= 0;

    private static Point2f Centre(Point2f[] q) => new(q.Average(p => p.X), q.Average(p => p.Y));

    /// <summary>
    /// The check a detection must pass before it is followed: its alignment to the card's own
    /// picture must correlate (better when it rests on few matches, so a few chance matches of
    /// the wrong orientation do not hide the right one). The aligned homography and its
    /// correlation, or null.
    /// </summary>
    private (double[,] Homography, double Correlation)? Verify(Mat gray, DetectedCard card)
    {
        var needed = card.Plane.Length < TargetDetector.FewInliers ? CardAligner.MinimumCorrelation + 0.15 : CardAligner.MinimumCorrelation;
        // A homography fitted to many matches is within a pixel or so: steps at the card's own
        // scale take it to a fraction of one (a blurred card takes up to fifteen). One from few
        // matches converges from a coarse level first.
        var sure = card.Plane.Length >= TargetDetector.SureInliers;
        var aligner = _aligners[card.Target];
        var best = aligner.Align(gray, card.Homography, sure ? 15 : 25, coarseFirst: !sure);
        // Under a strong motion blur the matches that agree often all lie in one part of the card
        // (its coarse mosaic), and the homography's perspective, fitted to them, throws the far
        // corners tens of pixels off, beyond what the alignment brings back: it then settles on a
        // poor optimum or none. An affine map through the same matches extrapolates to the far
        // corners within a few pixels at the tilts a blurred card is seen at, and aligned from a
        // coarse level it reaches the card; the one that correlates better is taken. A clear
        // alignment does not pay for the second, nor a second that shows no card at the coarse level.
        if (best is not { Correlation: >= CardAligner.ClearCorrelation } &&
            aligner.AlignFromAffine(gray, card.Plane, card.Image, best) is { } other &&
            (best is not { } first || other.Correlation > first.Correlation)) best = other;
        return best is { } aligned && aligned.Correlation >= needed ? aligned : null;
    }

    /// <summary>
    /// Looks for the cards not followed, first the way round the camera last delivered them, then
    /// (when the detector knows both) the other way if that found none: a card is only taken once
    /// it passes <see cref="VerifyAll"/>.
    /// </summary>
    private void Detect(Mat gray)
    {
        using var features = _detector.Extract(gray);
        foreach (var mirrored in _detector.Orientations.OrderBy(m => m != _mirroredLast))
        {
            var taken = VerifyAll(gray, _detector.Detect(features, mirrored, i => _tracks[i] != null));
            foreach (var (card, aligned) in taken) _tracks[card.Target] = new CardTrack(aligned, card.Mirrored, card.Plane);
            if (taken.Count > 0)
            {
                _mirroredLast = mirrored;
                return;
            }
        }
    }

    /// <summary>Forgets every card followed so far: the next frame is a first sight.</summary>
    public void Reset()
    {
        _search.Abandon();
        Array.Clear(_tracks);
        _follower.Forget();
        _sinceDetection = 0;
        _mirroredLast = false;
    }

    /// <summary>The card's smoothed corners, and its pose solved from the support points placed by the smoothed homography.</summary>
    private TargetSighting? Sighting(int index, CardTrack track, CameraIntrinsics k, int width, double seconds)
    {
        var target = _targets[index];
        var raw = _aligners[index].Project(track.Homography);
        var corners = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Settings.Smoothing
                ? new Point2f((float)track.Smoothing[2 * i].Filter(raw[i].X, seconds), (float)track.Smoothing[2 * i + 1].Filter(raw[i].Y, seconds))
                : raw[i];
        }
        using var smoothed = Cv2.GetPerspectiveTransform(target.PlaneCorners, corners);
        var plane = track.Support.Length >= 4 ? track.Support : target.PlaneCorners;
        var image = Cv2.PerspectiveTransform(plane, smoothed);
        // A mirrored picture is the mirror of what the camera saw: the pose is solved in the
        // unmirrored picture, where it is a real rotation.
        var kk = k;
        if (track.Mirrored)
        {
            image = image.Select(p => new Point2f(width - 1 - p.X, p.Y)).ToArray();
            kk = k with { Cx = width - 1 - k.Cx };
        }
        var objectPoints = plane.Select(p => new Point3f(p.X, p.Y, 0)).ToArray();
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(objectPoints, image, kk.Matrix, null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        if (!(tvec[2] > 0) || tvec.Any(v => !double.IsFinite(v)) || rvec.Any(v => !double.IsFinite(v))) return null;
        Cv2.Rodrigues(rvec, out var rotation, out _);
        return new TargetSighting(target.Number, target.Name, track.Support.Length, corners, rotation, tvec)
        {
            Status = track.Status,
            Mirrored = track.Mirrored,
        };
    }

    public void Dispose()
    {
        _search.Dispose();
        _follower.Dispose();
        _detector.Dispose();
        foreach (var a in _aligners) a.Dispose();
    }
}
