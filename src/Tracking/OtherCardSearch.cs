using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// The look for the cards not followed while some card is: a detection on a copy of one frame, on
/// a thread of its own, so the frames that follow are not held up by it. Its answer is taken a
/// fixed number of frames later (waiting for it only if it is not ready by then), so a sequence of
/// frames gives the same result however fast it is fed. It looks the way round the followed cards
/// are seen (one camera delivers all of them alike), and only off the followed cards: their
/// outlines are painted over in its copy of the frame, so the feature detector's budget goes to
/// the rest of the picture (a card held close would otherwise take nearly all of it), and the
/// followed cards can neither cost matching time nor vote for another card.
/// </summary>
internal sealed class OtherCardSearch : IDisposable
{
    /// <summary>Frames after its start at which the search's answer is taken: a third of a second at 30 fps, time enough for a detection on one core.</summary>
    public const int FramesToAnswer = 10;

    private readonly TargetDetector _detector;
    private readonly Func<Mat, IEnumerable<DetectedCard>, List<(DetectedCard Card, double[,] Homography)>> _verify;
    private readonly Mat _frame = new();
    private Task<List<(DetectedCard Card, double[,] Homography)>>? _running;
    private int _age;

    /// <param name="verify">The check the detections must pass (on the frame they came from): those taken, each with its aligned homography.</param>
    public OtherCardSearch(TargetDetector detector, Func<Mat, IEnumerable<DetectedCard>, List<(DetectedCard Card, double[,] Homography)>> verify)
    {
        _detector = detector;
        _verify = verify;
    }

    /// <summary>Whether a search is under way: the detector is then its own until <see cref="Take"/> or <see cref="Abandon"/>.</summary>
    public bool Running => _running != null;

    /// <summary>The frame the running search looks at, for following what it finds into the current one.</summary>
    public Mat Frame => _frame;

    /// <summary>Starts looking in a copy of <paramref name="gray"/> for the cards not in <paramref name="followed"/> (their outlines in this frame).</summary>
    public void Start(Mat gray, bool mirrored, IReadOnlyDictionary<int, Point2f[]> followed)
    {
        if (_running != null) throw new InvalidOperationException("A search is already under way.");
        gray.CopyTo(_frame);
        _age = 0;
        var outlines = followed.Values.Select(Grow).ToArray();
        var skip = followed.Keys.ToHashSet();
        _running = Task.Run(() =>
        {
            using var painted = _frame.Clone();
            var grey = Cv2.Mean(painted);
            foreach (var q in outlines) Cv2.FillConvexPoly(painted, q.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))), grey, LineTypes.Link8);
            using var all = _detector.Extract(painted);
            using var off = OffTheCards(all, outlines);
            return _verify(_frame, _detector.Detect(off, mirrored, skip.Contains));
        });
    }

    /// <summary>
    /// Counts a frame; on the frame the answer is due, returns the cards found (in
    /// <see cref="Frame"/>'s pixels), waiting for the search if it has not finished.
    /// </summary>
    public List<(DetectedCard Card, double[,] Homography)>? Take()
    {
        if (_running is not { } running || ++_age < FramesToAnswer) return null;
        _running = null;
        // Rethrows what failed in the search (an OpenCV error) as itself, on the tracker's thread.
        return running.GetAwaiter().GetResult();
    }

    /// <summary>Waits for a running search and drops its answer: the detector is needed now for a first sight.</summary>
    public void Abandon()
    {
        if (_running is not { } running) return;
        _running = null;
        try
        {
            running.GetAwaiter().GetResult();
        }
        catch (OpenCVException)
        {
            // Its answer is not wanted, nor its failure: the first sight that follows meets the same frame source.
        }
    }

    /// <summary>The features not on the outlines painted over (their corners are the paint's, not a card's), the descriptors copied row by row.</summary>
#pragma warning disable CA2000 // The descriptors made here are owned by the features returned, which dispose them.
    private static TargetDetector.FrameFeatures OffTheCards(TargetDetector.FrameFeatures all, Point2f[][] outlines)
    {
        if (all.Keypoints.Length == 0) return new TargetDetector.FrameFeatures([], new Mat(), all.Width);
        var grown = outlines.Select(Grow).ToArray();
        var kept = new List<int>(all.Keypoints.Length);
        for (var i = 0; i < all.Keypoints.Length; i++)
        {
            var p = all.Keypoints[i].Pt;
            if (!grown.Any(q => Cv2.PointPolygonTest(q, p, false) >= 0)) kept.Add(i);
        }
        var cols = all.Descriptors.Cols;
        var descriptors = new Mat(Math.Max(1, kept.Count), cols, all.Descriptors.Type());
        if (kept.Count > 0)
        {
            var from = all.Descriptors.AsSpan<byte>();
            var into = descriptors.AsSpan<byte>();
            for (var j = 0; j < kept.Count; j++) from.Slice(kept[j] * cols, cols).CopyTo(into.Slice(j * cols, cols));
        }
        else descriptors.SetTo(Scalar.All(0));
        return new TargetDetector.FrameFeatures(kept.Select(i => all.Keypoints[i]).ToArray(), descriptors, all.Width);
    }
#pragma warning restore CA2000

    /// <summary>An outline grown by a tenth about its centre: features on the card's border belong to it too.</summary>
    private static Point2f[] Grow(Point2f[] q)
    {
        var cx = q.Average(p => p.X);
        var cy = q.Average(p => p.Y);
        return q.Select(p => new Point2f(cx + 1.1f * (p.X - cx), cy + 1.1f * (p.Y - cy))).ToArray();
    }

    public void Dispose()
    {
        Abandon();
        _frame.Dispose();
    }
}
