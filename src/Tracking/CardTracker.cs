using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Follows the printed cards through a camera's frames: the viewer's worker and the command-line
/// tool feed it every frame in order, with the camera's intrinsics and the frame's time, and get
/// back each card with a pose. A card is first recognised by its features; from then on its
/// points are followed from frame to frame by optical flow, the homography is fitted to them,
/// aligned to the card's own picture (which also tells a drifted track from a held one) and
/// smoothed, and the pose is solved from it. A card whose track fails is looked for again at
/// once. Not thread-safe: one tracker per camera.
/// </summary>
public sealed class CardTracker : IDisposable
{
    /// <summary>While some card is followed, the others are looked for in one frame of this many (a second at 30 fps), so following stays cheap.</summary>
    public const int DetectEveryWhileTracking = 30;

    // A still card's corners shake by a few tenths of a pixel; at these settings the smoothing
    // removes most of that while a move of a few pixels a frame passes with well under a frame of lag.
    private const double MinCutoffHz = 1.0;
    private const double BetaPerPixel = 0.05;

    private const int TrackedPoints = 90;

    /// <summary>A followed card is aligned to its picture in one frame of this many; the others only check that it still correlates.</summary>
    private const int AlignEvery = 4;

    private readonly TargetDetector _detector;
    private readonly List<TargetTemplate> _targets;
    private readonly CardAligner[] _aligners;
    private readonly Point2f[][] _trackPoints;
    private readonly CardTrack?[] _tracks;
    private Mat _previous = new();
    private int _sinceDetection;
    // Which way round the camera delivered the last card found: a selfie camera stays mirrored.
    private bool _mirroredLast;

    public CardTracker(IReadOnlyList<TargetTemplate> targets, TrackerSettings? settings = null)
    {
        Settings = settings ?? new TrackerSettings();
        _targets = targets.Where(t => t.Features.Count > 0).ToList();
        if (_targets.Count == 0) throw new ArgumentException("The tracker needs at least one target with trained features.", nameof(targets));
        _aligners = new CardAligner[_targets.Count];
        _trackPoints = new Point2f[_targets.Count][];
        try
        {
            for (var i = 0; i < _targets.Count; i++)
            {
                _aligners[i] = new CardAligner(_targets[i]);
                _trackPoints[i] = PointsToFollow(_targets[i]);
            }
            _detector = new TargetDetector(_targets, Settings.Mirror);
        }
        catch
        {
            foreach (var a in _aligners) a?.Dispose();
            throw;
        }
        _tracks = new CardTrack?[_targets.Count];
    }

    public TrackerSettings Settings { get; }

    public IReadOnlyList<TargetTemplate> Targets => _targets;

    /// <summary>What is known of a card being followed.</summary>
    private sealed class CardTrack(double[,] homography, bool mirrored, Point2f[] support)
    {
        public double[,] Homography = homography;
        public readonly bool Mirrored = mirrored;
        /// <summary>Plane points (metres) that agreed with the last fit; the pose is solved from them.</summary>
        public Point2f[] Support = support;
        public TrackStatus Status = TrackStatus.Detected;
        public int SinceAligned;
        public readonly OneEuroFilter[] Smoothing = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(MinCutoffHz, BetaPerPixel)).ToArray();
    }

    /// <summary>
    /// Looks at the next frame of the sequence (grey or BGR). <paramref name="seconds"/> is the
    /// frame's time, which the smoothing needs to tell a still card from a moving one.
    /// </summary>
    public TrackingResult Track(Mat frame, CameraIntrinsics intrinsics, double seconds, long frameIndex = 0)
    {
        var gray = TargetTrainer.ToGray(frame);
        try
        {
            var following = false;
            for (var i = 0; i < _tracks.Length; i++)
            {
                if (_tracks[i] is not { } track) continue;
                if (_previous.Empty() || _previous.Size() != gray.Size() || !Follow(i, track, gray)) _tracks[i] = null;
                else following = true;
            }
            _sinceDetection++;
            if (_tracks.Any(t => t is null) && (!following || _sinceDetection >= DetectEveryWhileTracking))
            {
                _sinceDetection = 0;
                Detect(gray);
            }
            var sightings = new List<TargetSighting>();
            for (var i = 0; i < _tracks.Length; i++)
                if (_tracks[i] is { } track && Sighting(i, track, intrinsics, gray.Width, seconds) is { } s) sightings.Add(s);
            return new TrackingResult(frameIndex, gray.Width, gray.Height, intrinsics, sightings);
        }
        finally
        {
            _previous.Dispose();
            _previous = gray;
        }
    }

    /// <summary>
    /// Looks for the cards not followed, first the way round the camera last delivered them, then
    /// (when the detector knows both) the other way if that found none: a card is only taken once
    /// its alignment to its own picture correlates, so a few chance matches of the wrong
    /// orientation do not hide the right one.
    /// </summary>
    private void Detect(Mat gray)
    {
        using var features = _detector.Extract(gray);
        foreach (var mirrored in _detector.Orientations.OrderBy(m => m != _mirroredLast))
        {
            var taken = false;
            foreach (var card in _detector.Detect(features, mirrored, i => _tracks[i] != null))
            {
                var needed = card.Plane.Length < TargetDetector.FewInliers ? CardAligner.MinimumCorrelation + 0.15 : CardAligner.MinimumCorrelation;
                // A homography fitted to many matches is within a pixel or so: steps at the card's
                // own scale take it to a fraction of one (a blurred card takes up to fifteen). One
                // from few matches converges from a coarse level first.
                var sure = card.Plane.Length >= TargetDetector.SureInliers;
                if (_aligners[card.Target].Align(gray, card.Homography, sure ? 15 : 25, coarseFirst: !sure) is not { } aligned || aligned.Correlation < needed) continue;
                _tracks[card.Target] = new CardTrack(aligned.Homography, card.Mirrored, card.Plane);
                taken = true;
            }
            if (taken)
            {
                _mirroredLast = mirrored;
                return;
            }
        }
    }

    /// <summary>Forgets every card followed so far: the next frame is a first sight.</summary>
    public void Reset()
    {
        Array.Clear(_tracks);
        _previous.Dispose();
        _previous = new Mat();
        _sinceDetection = 0;
        _mirroredLast = false;
    }

    /// <summary>Well-spread corners of the card's picture, as plane points, for the optical flow to follow.</summary>
    private static Point2f[] PointsToFollow(TargetTemplate target)
    {
        using var picture = target.Reference?.ToMat() ?? throw new ArgumentException($"Target '{target.Name}' has no reference picture.", nameof(target));
        var spacing = picture.Width / 18.0;
        var corners = Cv2.GoodFeaturesToTrack(picture, TrackedPoints, 0.02, spacing, null!, 5, false, 0.04);
        var w = picture.Width;
        var h = picture.Height;
        return corners.Select(c => new Point2f((float)(((c.X + 0.5) / w - 0.5) * target.Width), (float)(((c.Y + 0.5) / h - 0.5) * target.Height))).ToArray();
    }

    /// <summary>Moves a followed card from the previous frame into this one; false when it cannot be held.</summary>
    private bool Follow(int index, CardTrack track, Mat gray)
    {
        var plane = _trackPoints[index];
        var width = gray.Width;
        var height = gray.Height;
        var from = new List<Point2f>(plane.Length);
        var fromPlane = new List<Point2f>(plane.Length);
        foreach (var p in plane)
        {
            var q = CardAligner.Apply(track.Homography, p.X, p.Y);
            if (q.X < 4 || q.Y < 4 || q.X > width - 5 || q.Y > height - 5) continue;
            from.Add(q);
            fromPlane.Add(p);
        }
        if (from.Count < TargetDetector.FewInliers) return false;
        var next = new Point2f[from.Count];
        Cv2.CalcOpticalFlowPyrLK(_previous, gray, from.ToArray(), ref next, out var status, out _, new Size(17, 17), 3,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        var good = new List<Point2f>();
        var goodPlane = new List<Point2f>();
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 0) continue;
            good.Add(next[i]);
            goodPlane.Add(fromPlane[i]);
        }
        if (good.Count < TargetDetector.FewInliers) return false;
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(goodPlane), InputArray.Create(good), HomographyMethods.Ransac, 2.5 * Math.Max(1, width / 640.0), mask, 500, 0.995);
        if (h.Empty()) return false;
        var support = new List<Point2f>();
        for (var i = 0; i < goodPlane.Count; i++)
            if (mask.At<byte>(i) != 0) support.Add(goodPlane[i]);
        if (support.Count < TargetDetector.FewInliers || support.Count < 0.4 * from.Count) return false;
        var hm = new double[3, 3];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++) hm[r, c] = h.At<double>(r, c);
        if (!TargetDetector.IsPlausibleQuad(_aligners[index].Project(hm), track.Mirrored ? -1 : 1)) return false;
        // The drift check: the patch must still look like the card's own picture. Every few
        // frames the homography is aligned to it, which also takes out what the flow drifted.
        if (++track.SinceAligned >= AlignEvery)
        {
            if (_aligners[index].Align(gray, hm, iterations: 5) is not { } aligned || aligned.Correlation < CardAligner.MinimumCorrelation) return false;
            hm = aligned.Homography;
            track.SinceAligned = 0;
        }
        else if (_aligners[index].Correlation(gray, hm) < CardAligner.MinimumCorrelation - 0.05) return false;
        track.Homography = hm;
        track.Support = [.. support];
        track.Status = TrackStatus.Tracked;
        return true;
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
        _previous.Dispose();
        _detector.Dispose();
        foreach (var a in _aligners) a.Dispose();
    }
}
