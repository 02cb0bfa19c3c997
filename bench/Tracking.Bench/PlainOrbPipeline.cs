using OpenCvSharp;

namespace Halvoren.Tracking.Bench;

/// <summary>
/// The yardstick the tracker is measured against: the textbook pipeline one writes in an
/// afternoon. ORB (1,500 features) on the full frame, each card trained once from its picture at
/// 640 px (600 features), brute-force Hamming matching with Lowe's ratio test (0.75), and a RANSAC
/// homography per card with at least 15 inliers.
/// </summary>
public sealed class PlainOrbPipeline : IDisposable
{
    private readonly ORB _orb = ORB.Create(1500);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly List<(string Name, Point2f[] Corners, Point2f[] Points, Mat Descriptors)> _cards = [];

    public PlainOrbPipeline(string folder, IReadOnlyList<TargetTemplate> cards)
    {
        using var trainer = ORB.Create(600);
        foreach (var c in cards)
        {
            using var picture = Cv2.ImRead(TrackingDatabase.PicturePath(folder, c.Name), ImreadModes.Grayscale);
            using var sized = new Mat();
            Cv2.Resize(picture, sized, new Size(640, (int)Math.Round(picture.Height * 640.0 / picture.Width)), 0, 0, InterpolationFlags.Area);
            var descriptors = new Mat();
            trainer.DetectAndCompute(sized, null, out var keypoints, descriptors);
            Point2f[] corners = [new(0, 0), new(sized.Width, 0), new(sized.Width, sized.Height), new(0, sized.Height)];
            _cards.Add((c.Name, corners, keypoints.Select(k => k.Pt).ToArray(), descriptors));
        }
    }

    /// <summary>Each card found in the frame, with its corners in the frame's pixels.</summary>
    public List<(string Name, Point2f[] Corners)> Detect(Mat frame)
    {
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, null, out var keypoints, descriptors);
        var found = new List<(string, Point2f[])>();
        if (keypoints.Length < 15) return found;
        foreach (var (name, corners, points, trained) in _cards)
        {
            var from = new List<Point2f>();
            var to = new List<Point2f>();
            foreach (var m in _matcher.KnnMatch(descriptors, trained, 2))
            {
                if (m.Length < 2 || m[0].Distance >= 0.75 * m[1].Distance) continue;
                from.Add(points[m[0].TrainIdx]);
                to.Add(keypoints[m[0].QueryIdx].Pt);
            }
            if (from.Count < 15) continue;
            using var mask = new Mat();
            using var fromInput = InputArray.Create(from);
            using var toInput = InputArray.Create(to);
            using var h = Cv2.FindHomography(fromInput, toInput, HomographyMethods.Ransac, 4, mask);
            if (h.Empty() || Cv2.CountNonZero(mask) < 15) continue;
            found.Add((name, Cv2.PerspectiveTransform(corners, h)));
        }
        return found;
    }

    public void Dispose()
    {
        foreach (var c in _cards) c.Descriptors.Dispose();
        _matcher.Dispose();
        _orb.Dispose();
    }
}
