using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Finds the printed targets in camera frames: ORB features of the frame are matched against each
/// target's trained ones (ratio test), a homography is fitted with RANSAC, and the pose comes from
/// the inliers with the planar PnP solver. Not thread-safe: one detector per worker.
/// </summary>
public sealed class TargetDetector : IDisposable
{
    /// <summary>Fewer inliers than this is chance agreement with a busy background, not a target.</summary>
    public const int MinimumInliers = 15;
    private const double RatioTest = 0.8;
    private const double ReprojectionPixels = 4;

    private readonly ORB _orb;
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly List<TargetTemplate> _targets = [];
    // Every target's descriptors in one matrix, so a frame feature is matched against all cards at
    // once: a feature that the cards share (the border, the lettering) has two equally good
    // candidates and fails the ratio test instead of voting for a card that is not there.
    private readonly Mat _all;
    private readonly List<(int Target, int Feature)> _owner = [];

    public TargetDetector(IReadOnlyList<TargetTemplate> targets, int frameFeatures = 1500)
    {
        if (targets.Count == 0 || targets.Any(t => t.Features.Count == 0)) throw new ArgumentException("The detector needs at least one target, and trained features for each.", nameof(targets));
        _orb = ORB.Create(frameFeatures, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        _all = new Mat(targets.Sum(t => t.Features.Count), 32, MatType.CV_8UC1);
        var row = 0;
        for (var ti = 0; ti < targets.Count; ti++)
        {
            var t = targets[ti];
            for (var i = 0; i < t.Features.Count; i++, row++)
            {
                var d = t.Features[i].Descriptor;
                if (d.Length != 32) throw new ArgumentException($"A feature of target '{t.Name}' has a {d.Length}-byte descriptor, not 32.", nameof(targets));
                for (var b = 0; b < 32; b++) _all.Set(row, b, d[b]);
                _owner.Add((ti, i));
            }
            _targets.Add(t);
        }
    }

    public IReadOnlyList<TargetTemplate> Targets => _targets;

    /// <summary>Frames wider than this are examined at this width: the cards are found as well, and a large webcam frame costs no more.</summary>
    public const int DetectionWidth = 640;

    /// <summary>Looks for every target in a frame (grey, or colour that is turned grey first).</summary>
    public TrackingResult Detect(Mat frame, CameraIntrinsics intrinsics, long frameIndex = 0)
    {
        using var gray = frame.Channels() == 1 ? frame.Clone() : TargetTrainer.ToGray(frame);
        var scale = gray.Width > DetectionWidth ? (double)DetectionWidth / gray.Width : 1.0;
        using var examined = new Mat();
        if (scale < 1) Cv2.Resize(gray, examined, new Size(DetectionWidth, (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        else gray.CopyTo(examined);
        // The pose does not change with the picture's scale when the focal length and centre scale with it.
        var k = new CameraIntrinsics(intrinsics.Fx * scale, intrinsics.Fy * scale, intrinsics.Cx * scale, intrinsics.Cy * scale);

        using var descriptors = new Mat();
        _orb.DetectAndCompute(examined, null, out var keypoints, descriptors);
        var found = new List<TargetSighting>();
        if (keypoints.Length >= MinimumInliers)
        {
            var plane = _targets.Select(_ => new List<Point2f>()).ToArray();
            var image = _targets.Select(_ => new List<Point2f>()).ToArray();
            foreach (var pair in _matcher.KnnMatch(descriptors, _all, 2))
            {
                if (pair.Length < 2 || pair[0].Distance >= RatioTest * pair[1].Distance) continue;
                var (ti, fi) = _owner[pair[0].TrainIdx];
                var f = _targets[ti].Features[fi];
                plane[ti].Add(new Point2f(f.X, f.Y));
                image[ti].Add(keypoints[pair[0].QueryIdx].Pt);
            }
            for (var ti = 0; ti < _targets.Count; ti++)
            {
                var sighting = Fit(_targets[ti], plane[ti], image[ti], k);
                if (sighting is null) continue;
                if (scale < 1) sighting = sighting with { Corners = sighting.Corners.Select(c => new Point2f((float)(c.X / scale), (float)(c.Y / scale))).ToArray() };
                found.Add(sighting);
            }
        }
        return new TrackingResult(frameIndex, gray.Width, gray.Height, intrinsics, found);
    }

    private static TargetSighting? Fit(TargetTemplate target, List<Point2f> plane, List<Point2f> image, CameraIntrinsics k)
    {
        if (plane.Count < MinimumInliers) return null;
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(plane), InputArray.Create(image), HomographyMethods.Ransac, ReprojectionPixels, mask);
        if (h.Empty()) return null;
        var objectPoints = new List<Point3f>();
        var imagePoints = new List<Point2f>();
        for (var i = 0; i < plane.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            objectPoints.Add(new Point3f(plane[i].X, plane[i].Y, 0));
            imagePoints.Add(image[i]);
        }
        if (objectPoints.Count < MinimumInliers) return null;

        var corners = Cv2.PerspectiveTransform(target.PlaneCorners, h);
        if (!IsPlausibleQuad(corners)) return null;

        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(objectPoints, imagePoints, k.Matrix, null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        if (!(tvec[2] > 0) || tvec.Any(double.IsNaN)) return null;
        Cv2.Rodrigues(rvec, out var rotation, out _);
        return new TargetSighting(target.Number, target.Name, objectPoints.Count, corners, rotation, tvec);
    }

    /// <summary>A homography fitted to a few lucky matches folds or collapses the target's outline.</summary>
    internal static bool IsPlausibleQuad(Point2f[] q)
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
        return Math.Abs(area) / 2 > 400;
    }

    public void Dispose()
    {
        _all.Dispose();
        _matcher.Dispose();
        _orb.Dispose();
    }
}
