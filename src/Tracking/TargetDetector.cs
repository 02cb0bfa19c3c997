using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>A card the detector recognised: the homography from its plane (metres) to the frame, and the matches that agree with it.</summary>
internal sealed record DetectedCard(int Target, double[,] Homography, Point2f[] Plane, Point2f[] Image, bool Mirrored);

/// <summary>
/// Recognises the printed cards in a frame from scratch: ORB features of the whole frame at full
/// resolution (its own eight-level pyramid finds a card from a few centimetres to a metre away),
/// matched against every card's features trained at several sizes and simulated tilts, each card's
/// homography fitted with PROSAC. Not thread-safe.
/// </summary>
internal sealed class TargetDetector : IDisposable
{
    /// <summary>
    /// Fewer agreeing matches than this is chance agreement with a busy background, not a card;
    /// a card seen at a steep angle has few, and the tracker takes those only once its picture
    /// correlates with the frame.
    /// </summary>
    public const int MinimumInliers = 8;

    /// <summary>A detection with fewer matches than this must correlate better with the card's picture.</summary>
    public const int FewInliers = 15;

    /// <summary>
    /// A card fitted to this many matches is beyond doubt: it is not looked for among the steep
    /// views, and its homography is close enough to align to the card's picture without a coarse start.
    /// </summary>
    public const int SureInliers = 30;
    // Looser than the textbook 0.8: the rival set is every view of three cards, so a right match
    // often has a near rival, and of the matches 0.8 let through nine in ten were right; at 0.9
    // a blurred or small card keeps half again as many, and the homography's fit and the
    // correlation with the card's picture still turn every empty desk away.
    private const double RatioTest = 0.9;
    // Two trained features closer than this on the card are the same spot seen in two views.
    private const float SameSpotMetres = 0.004f;
    private const int AbsoluteMatch = 50;

    private int[] _neighbours = [];
    private int[] _distances = [];
    // Per frame feature: the card it matched (-1 for none), the spot on the card, the distance.
    private int[] _matchTarget = [];
    private Point2f[] _matchPlane = [];
    private int[] _matchDistance = [];
    private float[] _matchQuality = [];
    private readonly List<TargetTemplate> _targets;
    // Every card's descriptors of one orientation in one matrix, so a frame feature is matched
    // against all cards at once: a feature the cards share (the border, the lettering) has two
    // equally good candidates and fails the ratio test instead of voting for a card that is not
    // there. The mirrored features are a second set, looked at only when the first finds nothing.
    private readonly List<FeatureSet> _sets = [];
    private ORB? _orb;
    private int _orbFeatures;
    // Per orientation (false: as printed), one guided matcher per card.
    private readonly Dictionary<bool, GuidedMatcher[]> _guided = [];

    private sealed class FeatureSet
    {
        public FeatureSet(IReadOnlyList<TargetTemplate> targets, bool mirrored, bool steep)
        {
            Mirrored = mirrored;
            Steep = steep;
            for (var ti = 0; ti < targets.Count; ti++)
                foreach (var f in targets[ti].Features)
                {
                    if (f.Descriptor.Length != 32) throw new ArgumentException($"A feature of target '{targets[ti].Name}' has a {f.Descriptor.Length}-byte descriptor, not 32.", nameof(targets));
                    if (f.Mirrored == mirrored && f.Steep == steep) Owner.Add((ti, f));
                }
            var bytes = new byte[Owner.Count * 32];
            for (var i = 0; i < Owner.Count; i++) Owner[i].Feature.Descriptor.CopyTo(bytes, i * 32);
            Matcher = new HammingMatcher(bytes);
        }

        public bool Mirrored { get; }
        public bool Steep { get; }
        public List<(int Target, TrainedFeature Feature)> Owner { get; } = [];
        public HammingMatcher Matcher { get; }
    }

    public TargetDetector(IReadOnlyList<TargetTemplate> targets, MirrorMode mirror)
    {
        if (targets.Count == 0 || targets.Any(t => t.Features.Count == 0)) throw new ArgumentException("The detector needs at least one target, and trained features for each.", nameof(targets));
        _targets = [.. targets];
        foreach (var mirrored in mirror switch { MirrorMode.On => new[] { true }, MirrorMode.Off => [false], _ => [false, true] })
        {
            foreach (var steep in new[] { false, true })
            {
                var set = new FeatureSet(targets, mirrored, steep);
                if (set.Owner.Count > 0) _sets.Add(set);
            }
        }
        if (_sets.Count == 0) throw new ArgumentException($"No target has features for the mirror mode {mirror}.", nameof(targets));
        foreach (var mirrored in _sets.Select(s => s.Mirrored).Distinct())
            _guided[mirrored] = targets.Select(t => new GuidedMatcher(t.Features.Where(f => f.Mirrored == mirrored).ToList(), SameSpotMetres)).ToArray();
    }

    public IReadOnlyList<TargetTemplate> Targets => _targets;

    /// <summary>Features asked of a frame: more for a larger frame, where a far card is a smaller share of it.</summary>
    public static int FeaturesFor(int width, int height) => Math.Clamp(width * height / 300, 1500, 3000);

    /// <summary>The ways round the detector knows the cards: false for as printed, true for mirrored.</summary>
    public IEnumerable<bool> Orientations => _sets.Select(s => s.Mirrored).Distinct();

    /// <summary>A frame's features, found once and matched against either orientation's cards.</summary>
    public sealed class FrameFeatures(KeyPoint[] keypoints, Mat descriptors, int width) : IDisposable
    {
        public KeyPoint[] Keypoints { get; } = keypoints;
        public Mat Descriptors { get; } = descriptors;
        public int Width { get; } = width;
        private ulong[]? _words;
        private KeypointGrid? _grid;

        /// <summary>The descriptors as four 64-bit words a row, for the guided matching.</summary>
        public ulong[] Words
        {
            get
            {
                if (_words is null)
                {
                    var bytes = new byte[Keypoints.Length * 32];
                    for (var r = 0; r < Keypoints.Length; r++) System.Runtime.InteropServices.Marshal.Copy(Descriptors.Ptr(r), bytes, r * 32, 32);
                    _words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
                }
                return _words;
            }
        }

        /// <summary>The keypoints in cells of 8 px at 640 px width (scaled with the frame), for the guided matching.</summary>
        public KeypointGrid Grid => _grid ??= new KeypointGrid(Keypoints, 8f * Math.Max(1, Width / 640f));

        public void Dispose() => Descriptors.Dispose();
    }

    /// <summary>The ORB features of a grey frame.</summary>
    public FrameFeatures Extract(Mat gray)
    {
        var wanted = FeaturesFor(gray.Width, gray.Height);
        if (_orb is null || _orbFeatures != wanted)
        {
            _orb?.Dispose();
            _orb = TargetTrainer.CreateOrb(wanted);
            _orbFeatures = wanted;
        }
        var descriptors = new Mat();
        using var examined = EvenedOut(gray);
        _orb.DetectAndCompute(examined, null, out var keypoints, descriptors);
        return new FrameFeatures(keypoints, descriptors, gray.Width);
    }

    /// <summary>
    /// Every card not in <paramref name="skip"/> that the frame's features show the given way round.
    /// The views facing the camera or tilted up to 45 degrees are matched first; when they show
    /// no card beyond doubt, the steep views are matched too and each card fitted to both sets of
    /// matches. Most first sights are of a card held fairly square, and they pay for half the
    /// trained features; a frame without a card, or with a steep one, pays for all of them once.
    /// </summary>
    public List<DetectedCard> Detect(FrameFeatures frame, bool mirrored, Func<int, bool>? skip = null)
    {
        var found = new List<DetectedCard>();
        if (frame.Keypoints.Length < MinimumInliers) return found;
        var rows = frame.Keypoints.Length;
        if (_matchTarget.Length < rows)
        {
            _matchTarget = new int[rows];
            _matchPlane = new Point2f[rows];
            _matchDistance = new int[rows];
            _matchQuality = new float[rows];
        }
        Array.Fill(_matchTarget, -1, 0, rows);
        foreach (var set in _sets.Where(s => s.Mirrored == mirrored).OrderBy(s => s.Steep))
        {
            if (set.Steep && found.Any(c => c.Plane.Length >= SureInliers)) break;
            Match(set, frame.Descriptors, skip);
            var groups = new Dictionary<int, (List<Point2f> Plane, List<Point2f> Image)>();
            var order = Enumerable.Range(0, rows).Where(q => _matchTarget[q] >= 0).ToArray();
            // Best matches first, for the homography's sampling (see Fit).
            Array.Sort(order, (a, b) => _matchQuality[a].CompareTo(_matchQuality[b]));
            foreach (var q in order)
            {
                var target = _matchTarget[q];
                if (!groups.TryGetValue(target, out var g)) groups[target] = g = ([], []);
                g.Plane.Add(_matchPlane[q]);
                g.Image.Add(frame.Keypoints[q].Pt);
            }
            var threshold = 3.0 * Math.Max(1, frame.Width / 640.0);
            foreach (var (target, (plane, image)) in groups)
            {
                if (found.Any(c => c.Target == target && c.Plane.Length >= SureInliers)) continue;
                if (Fit(_targets[target], plane, image, mirrored, threshold, frame.Width) is not { } fitted) continue;
                var card = Guided(target, fitted, frame, mirrored, threshold);
                var earlier = found.FindIndex(c => c.Target == target);
                if (earlier < 0) found.Add(card with { Target = target });
                else if (card.Plane.Length > found[earlier].Plane.Length) found[earlier] = card with { Target = target };
            }
        }
        return found;
    }

    /// <summary>
    /// A card fitted to fewer matches than this is matched again near where its homography puts
    /// it (<see cref="GuidedMatcher"/>); one with more has matches over enough of its face.
    /// </summary>
    private const int GuidedBelow = 60;

    // The search radius of each round of guided matching, as a share of the card's longest side
    // on screen: wide first, where the homography is rough away from its matches, then narrower
    // as each refit brings more of the card in.
    private static readonly double[] GuidedRadii = [0.08, 0.04, 0.02];

    /// <summary>
    /// The card refitted to the matches found near where <paramref name="card"/>'s homography
    /// puts each trained feature, in rounds of narrowing radius, while each refit agrees with at
    /// least as many matches as the one before. A steep card is often fitted to ten or twenty
    /// matches in one part of it, and that homography's perspective throws the far corners tens
    /// of pixels off, beyond what the alignment brings back; near the matches it is right, and
    /// the matches found there pull the rest of the card in.
    /// </summary>
    private DetectedCard Guided(int target, DetectedCard card, FrameFeatures frame, bool mirrored, double threshold)
    {
        if (card.Plane.Length >= GuidedBelow) return card;
        var scale = Math.Max(1, frame.Width / 640.0);
        foreach (var share in GuidedRadii)
        {
            var corners = _targets[target].PlaneCorners.Select(p => CardAligner.Apply(card.Homography, p.X, p.Y)).ToArray();
            double longest = 0;
            for (var i = 0; i < 4; i++) longest = Math.Max(longest, Math.Sqrt(Math.Pow(corners[i].X - corners[(i + 1) % 4].X, 2) + Math.Pow(corners[i].Y - corners[(i + 1) % 4].Y, 2)));
            var radius = Math.Clamp(share * longest, 3 * scale, 24 * scale);
            var (plane, image) = _guided[mirrored][target].Match(frame, card.Homography, radius);
            if (Fit(_targets[target], plane, image, mirrored, threshold, frame.Width) is not { } refit || refit.Plane.Length < card.Plane.Length) break;
            card = refit;
        }
        return card;
    }

    /// <summary>
    /// Matches the frame's descriptors against one set of trained features, keeping for each
    /// frame feature the card spot it matched when that passes the ratio test and is nearer than
    /// what an earlier set gave it.
    /// </summary>
    private void Match(FeatureSet set, Mat descriptors, Func<int, bool>? skip)
    {
        set.Matcher.Match(descriptors, ref _neighbours, ref _distances);
        const int k = HammingMatcher.Neighbours;
        var rows = descriptors.Rows;
        for (var q = 0; q < rows; q++)
        {
            var nearest = _neighbours[q * k];
            if (nearest < 0) continue;
            var best = set.Owner[nearest];
            var distance = _distances[q * k];
            if (skip?.Invoke(best.Target) == true || distance > 80) continue;
            if (_matchTarget[q] >= 0 && _matchDistance[q] <= distance) continue;
            // The runner-up that counts is the best match at another spot or on another card: the
            // same spot trained from two views is not a rival.
            var rival = -1;
            for (var i = 1; i < k && _neighbours[q * k + i] >= 0; i++)
            {
                var o = set.Owner[_neighbours[q * k + i]];
                if (o.Target != best.Target ||
                    Math.Abs(o.Feature.X - best.Feature.X) > SameSpotMetres || Math.Abs(o.Feature.Y - best.Feature.Y) > SameSpotMetres)
                {
                    rival = _distances[q * k + i];
                    break;
                }
            }
            if (rival >= 0 ? distance >= RatioTest * rival : distance > AbsoluteMatch) continue;
            _matchTarget[q] = best.Target;
            _matchPlane[q] = new Point2f(best.Feature.X, best.Feature.Y);
            _matchDistance[q] = distance;
            _matchQuality[q] = rival > 0 ? (float)distance / rival : (float)(distance / (AbsoluteMatch / RatioTest));
        }
    }

    /// <summary>
    /// A dim frame stretched to the contrast of a lit one: the corner detector's threshold is in
    /// grey levels, and a card in poor light would otherwise yield too few corners.
    /// </summary>
    private static Mat EvenedOut(Mat gray)
    {
        Cv2.MeanStdDev(gray, out var mean, out var deviation);
        var spread = deviation.Val0;
        var result = new Mat();
        if (spread >= 40 || spread < 1) gray.CopyTo(result);
        else
        {
            var gain = Math.Min(4, 45 / spread);
            gray.ConvertTo(result, MatType.CV_8UC1, gain, 128 - gain * mean.Val0);
        }
        return result;
    }

    private static DetectedCard? Fit(TargetTemplate target, List<Point2f> plane, List<Point2f> image, bool mirrored, double threshold, int width)
    {
        if (plane.Count < MinimumInliers) return null;
        using var mask = new Mat();
        // PROSAC draws its samples from the clearest matches first (the groups come sorted by the
        // ratio to the rival): a steep card has ten or so right matches among a hundred chance
        // ones, which 2000 uniform draws (MAGSAC's) miss more often than not.
        // The estimator takes a homography that reverses the outline's orientation for a degenerate one:
        // a mirrored card is fitted in the picture turned back, and the turn put into the result.
        var fitted = mirrored ? image.Select(p => new Point2f(width - 1 - p.X, p.Y)).ToList() : image;
        using var planeInput = InputArray.Create(plane);
        using var pictureInput = InputArray.Create(fitted);
        using var h = Cv2.FindHomography(planeInput, pictureInput, HomographyMethods.USAC_PROSAC, threshold, mask, 2000, 0.999);
        if (h.Empty()) return null;
        if (mirrored)
        {
            using var flip = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { -1, 0, width - 1, 0, 1, 0, 0, 0, 1 });
            using var turned = flip * h;
            turned.ToMat().CopyTo(h);
        }
        var inPlane = new List<Point2f>();
        var inImage = new List<Point2f>();
        for (var i = 0; i < plane.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inPlane.Add(plane[i]);
            inImage.Add(image[i]);
        }
        if (inPlane.Count < MinimumInliers) return null;
        var corners = Cv2.PerspectiveTransform(target.PlaneCorners, h);
        if (!IsPlausibleQuad(corners, mirrored ? -1 : 1)) return null;
        var hm = new double[3, 3];
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++) hm[r, c] = h.At<double>(r, c);
        return new DetectedCard(0, hm, [.. inPlane], [.. inImage], mirrored);
    }

    /// <summary>
    /// A homography fitted to a few lucky matches folds or collapses the card's outline; a card
    /// seen the right way round runs clockwise on screen (y down), a mirrored one the other way.
    /// </summary>
    internal static bool IsPlausibleQuad(Point2f[] q, int winding = 0)
    {
        // A near-singular homography sends corners to infinity or NaN, and Math.Sign throws on NaN.
        if (q.Length != 4 || q.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) return false;
        double area = 0;
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            area += a.X * b.Y - b.X * a.Y;
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
        }
        if (winding != 0 && sign != winding) return false;
        return Math.Abs(area) / 2 > 400;
    }

    public void Dispose()
    {
        _orb?.Dispose();
    }
}
