using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// A target seen in one frame: the RANSAC inliers that support it, its corners in the frame, and
/// its pose in the camera's own axes (x right, y down, z forward, metres): a point p of the target
/// plane (x, y, 0) is at Rotation·p + Translation.
/// </summary>
public sealed record TargetSighting(int Number, string Name, int Inliers, Point2f[] Corners, double[,] Rotation, double[] Translation);

/// <summary>What the detector made of one frame.</summary>
public sealed record DetectionResult(long FrameIndex, int Width, int Height, CameraIntrinsics Intrinsics, IReadOnlyList<TargetSighting> Sightings)
{
    public TargetSighting? Find(string name) => Sightings.FirstOrDefault(s => s.Name == name);
}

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
    private readonly List<(TargetTemplate Target, Mat Descriptors)> _targets = [];

    public TargetDetector(IReadOnlyList<TargetTemplate> targets, int frameFeatures = 1500)
    {
        if (targets.Count == 0) throw new ArgumentException("The detector needs at least one target.", nameof(targets));
        _orb = ORB.Create(frameFeatures, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        foreach (var t in targets)
        {
            var m = new Mat(t.Features.Count, 32, MatType.CV_8UC1);
            for (var i = 0; i < t.Features.Count; i++)
            {
                var d = t.Features[i].Descriptor;
                if (d.Length != 32) throw new ArgumentException($"A feature of target '{t.Name}' has a {d.Length}-byte descriptor, not 32.", nameof(targets));
                for (var b = 0; b < 32; b++) m.Set(i, b, d[b]);
            }
            _targets.Add((t, m));
        }
    }

    public IReadOnlyList<TargetTemplate> Targets => _targets.Select(t => t.Target).ToList();

    /// <summary>Looks for every target in a frame (grey, or colour that is turned grey first).</summary>
    public DetectionResult Detect(Mat frame, CameraIntrinsics intrinsics, long frameIndex = 0)
    {
        using var gray = frame.Channels() == 1 ? frame.Clone() : TargetTrainer.ToGray(frame);
        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        var found = new List<TargetSighting>();
        if (keypoints.Length >= MinimumInliers)
        {
            foreach (var (target, trained) in _targets)
            {
                var sighting = Match(target, trained, keypoints, descriptors, intrinsics);
                if (sighting != null) found.Add(sighting);
            }
        }
        return new DetectionResult(frameIndex, gray.Width, gray.Height, intrinsics, found);
    }

    private TargetSighting? Match(TargetTemplate target, Mat trained, KeyPoint[] keypoints, Mat descriptors, CameraIntrinsics k)
    {
        var pairs = _matcher.KnnMatch(descriptors, trained, 2);
        var plane = new List<Point2f>();
        var image = new List<Point2f>();
        foreach (var pair in pairs)
        {
            if (pair.Length < 2 || pair[0].Distance >= RatioTest * pair[1].Distance) continue;
            var f = target.Features[pair[0].TrainIdx];
            plane.Add(new Point2f(f.X, f.Y));
            image.Add(keypoints[pair[0].QueryIdx].Pt);
        }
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
    private static bool IsPlausibleQuad(Point2f[] q)
    {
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
        foreach (var (_, m) in _targets) m.Dispose();
        _matcher.Dispose();
        _orb.Dispose();
    }
}
