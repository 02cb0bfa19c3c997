using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Moves followed cards from one frame into the next: pyramidal optical flow on well-spread points
/// of each card, within the card's neighbourhood rather than the whole frame, a RANSAC homography
/// from the points that moved together, and the refinement against the card's picture that puts
/// the corners within a fraction of a pixel and tells a held card from a drifted one. Also keeps
/// the grey copies of this frame and the previous one, in two buffers used in turn. Not
/// thread-safe.
/// </summary>
internal sealed class CardFollower : IDisposable
{
    private const int TrackedPoints = 90;

    // The flow's window and pyramid: 15 px at four levels reaches about 50 px of motion a frame;
    // a few iterations a level are enough, as the refinement afterwards puts the corners.
    private static readonly Size FlowWindow = new(15, 15);
    private const int FlowLevels = 3;
    private static readonly TermCriteria FlowStop = new(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.05);

    /// <summary>The farthest a card's points are looked for from where they were, in the pixels the flow runs at.</summary>
    private const int MotionReach = 48;

    /// <summary>A card wider than this on screen (pixels) is followed at half resolution.</summary>
    private const float HalvedAbove = 240;

    private readonly FollowRefiner[] _refiners;
    private readonly Point2f[][] _plane;
    private readonly float[] _widths;
    private readonly float[] _heights;
    private Mat _gray = new();
    private Mat _previous = new();
    // Scratch reused frame after frame.
    private readonly Mat _evened = new();
    private readonly Mat _halfBefore = new();
    private readonly Mat _halfAfter = new();
    private readonly List<Point2f> _from = new(TrackedPoints);
    private readonly List<Point2f> _fromPlane = new(TrackedPoints);
    private readonly List<Point2f> _moved = new(TrackedPoints);
    private readonly List<Point2f> _movedPlane = new(TrackedPoints);

    public CardFollower(IReadOnlyList<TargetTemplate> targets)
    {
        _refiners = new FollowRefiner[targets.Count];
        _plane = new Point2f[targets.Count][];
        _widths = targets.Select(t => t.Width).ToArray();
        _heights = targets.Select(t => t.Height).ToArray();
        try
        {
            for (var i = 0; i < targets.Count; i++)
            {
                _refiners[i] = new FollowRefiner(targets[i]);
                _plane[i] = PointsToFollow(targets[i]);
            }
        }
        catch
        {
            foreach (var r in _refiners) r?.Dispose();
            throw;
        }
    }

    /// <summary>This frame in grey.</summary>
    public Mat Gray => _gray;

    /// <summary>The previous frame in grey: empty before the first, or after <see cref="Forget"/>.</summary>
    public Mat Previous => _previous;

    /// <summary>Takes the next frame (grey or BGR): this frame becomes the previous one, and the new one is converted into the other buffer.</summary>
    public Mat Next(Mat frame)
    {
        (_previous, _gray) = (_gray, _previous);
        switch (frame.Channels())
        {
            case 1: frame.CopyTo(_gray); break;
            case 3: Cv2.CvtColor(frame, _gray, ColorConversionCodes.BGR2GRAY); break;
            case 4: Cv2.CvtColor(frame, _gray, ColorConversionCodes.BGRA2GRAY); break;
            default: throw new ArgumentException($"A frame with {frame.Channels()} channels cannot be tracked.", nameof(frame));
        }
        return _gray;
    }

    /// <summary>Forgets the previous frame: the next is a first sight.</summary>
    public void Forget()
    {
        _previous.Dispose();
        _previous = new Mat();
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

    /// <summary>
    /// Moves a card from where <paramref name="track"/> had it in <paramref name="from"/> (the
    /// previous frame, or an older one) into this frame; false when it cannot be held.
    /// </summary>
    public bool Follow(int index, CardTracker.CardTrack track, Mat from)
    {
        var gray = _gray;
        if (from.Empty() || from.Size() != gray.Size()) return false;
        var width = gray.Width;
        var height = gray.Height;
        _from.Clear();
        _fromPlane.Clear();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in _plane[index])
        {
            var q = CardAligner.Apply(track.Homography, p.X, p.Y);
            if (q.X < 4 || q.Y < 4 || q.X > width - 5 || q.Y > height - 5) continue;
            _from.Add(q);
            _fromPlane.Add(p);
            minX = Math.Min(minX, q.X);
            minY = Math.Min(minY, q.Y);
            maxX = Math.Max(maxX, q.X);
            maxY = Math.Max(maxY, q.Y);
        }
        if (_from.Count < TargetDetector.FewInliers) return false;

        // The flow runs on the card's neighbourhood, as far around it as the flow can reach; a
        // card large on screen is followed in the neighbourhood halved, as the refinement
        // afterwards needs only a start within a pixel or two.
        var extent = Math.Max(maxX - minX, maxY - minY);
        var half = extent > HalvedAbove;
        var scale = half ? 2 : 1;
        var reach = 16 + scale * MotionReach + 0.15 * extent;
        var x0 = (int)Math.Max(0, minX - reach);
        var y0 = (int)Math.Max(0, minY - reach);
        var roi = new Rect(x0, y0, (int)Math.Min(width, maxX + reach) - x0, (int)Math.Min(height, maxY + reach) - y0);
        using var before = new Mat(from, roi);
        using var after = new Mat(gray, roi);
        var b = before;
        var a = after;
        if (half)
        {
            Cv2.PyrDown(before, _halfBefore);
            Cv2.PyrDown(after, _halfAfter);
            b = _halfBefore;
            a = _halfAfter;
        }
        // Pixel centres halve about −0.5: x' = (x + 0.5)/2 − 0.5.
        var shift = half ? 0.25f : 0f;
        var start = new Point2f[_from.Count];
        for (var i = 0; i < start.Length; i++) start[i] = new Point2f((_from[i].X - x0) / scale - shift, (_from[i].Y - y0) / scale - shift);
        var next = new Point2f[start.Length];
        Cv2.CalcOpticalFlowPyrLK(b, Evened(b, a), start, ref next, out var status, out _, FlowWindow, FlowLevels, FlowStop);
        _moved.Clear();
        _movedPlane.Clear();
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 0) continue;
            _moved.Add(new Point2f((next[i].X + shift) * scale + x0, (next[i].Y + shift) * scale + y0));
            _movedPlane.Add(_fromPlane[i]);
        }
        if (_moved.Count < TargetDetector.FewInliers) return false;
        using var mask = new Mat();
        using var planeInput = InputArray.Create(_movedPlane);
        using var pictureInput = InputArray.Create(_moved);
        using var h = Cv2.FindHomography(planeInput, pictureInput, HomographyMethods.Ransac, 2.5 * Math.Max(1, width / 640.0), mask, 500, 0.995);
        if (h.Empty()) return false;
        var support = new List<Point2f>(_movedPlane.Count);
        for (var i = 0; i < _movedPlane.Count; i++)
            if (mask.At<byte>(i) != 0) support.Add(_movedPlane[i]);
        if (support.Count < TargetDetector.FewInliers || support.Count < 0.4 * _from.Count) return false;
        var hm = new double[3, 3];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++) hm[r, c] = h.At<double>(r, c);
        if (!TargetDetector.IsPlausibleQuad(Corners(index, hm), track.Mirrored ? -1 : 1)) return false;
        // The drift check and the sub-pixel corners: the patch must still look like the card's
        // own picture, and aligning it to the picture takes out what the flow drifted.
        if (_refiners[index].Refine(gray, hm) is not { } refined || refined.Correlation < CardAligner.MinimumCorrelation) return false;
        track.Homography = refined.Homography;
        track.Support = [.. support];
        track.Status = TrackStatus.Tracked;
        return true;
    }

    private Point2f[] Corners(int index, double[,] h)
    {
        var w = _widths[index] / 2;
        var ht = _heights[index] / 2;
        return [CardAligner.Apply(h, -w, -ht), CardAligner.Apply(h, w, -ht), CardAligner.Apply(h, w, ht), CardAligner.Apply(h, -w, ht)];
    }

    /// <summary>
    /// This frame's neighbourhood brought to the previous one's brightness and contrast when they
    /// differ: the flow compares grey levels, and a webcam's exposure can step between frames.
    /// </summary>
    private Mat Evened(Mat before, Mat after)
    {
        Cv2.MeanStdDev(before, out var m0, out var s0);
        Cv2.MeanStdDev(after, out var m1, out var s1);
        if (s1.Val0 < 1) return after;
        var gain = s0.Val0 / s1.Val0;
        var offset = m0.Val0 - gain * m1.Val0;
        if (Math.Abs(gain - 1) < 0.03 && Math.Abs(offset) < 3) return after;
        after.ConvertTo(_evened, MatType.CV_8UC1, gain, offset);
        return _evened;
    }

    public void Dispose()
    {
        _gray.Dispose();
        _previous.Dispose();
        _evened.Dispose();
        _halfBefore.Dispose();
        _halfAfter.Dispose();
        foreach (var r in _refiners) r.Dispose();
    }
}
