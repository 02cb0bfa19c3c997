using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>Extracts the features a target is recognised by from its printable picture.</summary>
public static class TargetTrainer
{
    /// <summary>Training pictures are brought to this width, close to how large a target appears in a camera frame.</summary>
    public const int TrainingWidth = 640;

    public static IReadOnlyList<TrainedFeature> Train(Mat picture, float widthMetres, float heightMetres, int maxFeatures = 600)
    {
        if (picture.Empty()) throw new ArgumentException("The target picture is empty.", nameof(picture));
        using var gray = ToGray(picture);
        var scale = (double)TrainingWidth / gray.Width;
        using var sized = new Mat();
        Cv2.Resize(gray, sized, new Size(TrainingWidth, (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
        using var orb = ORB.Create(maxFeatures, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        using var descriptors = new Mat();
        orb.DetectAndCompute(sized, null, out var keypoints, descriptors);
        var features = new List<TrainedFeature>(keypoints.Length);
        var sx = widthMetres / sized.Width;
        var sy = heightMetres / sized.Height;
        for (var i = 0; i < keypoints.Length; i++)
        {
            var row = new byte[32];
            for (var b = 0; b < 32; b++) row[b] = descriptors.At<byte>(i, b);
            var k = keypoints[i];
            features.Add(new TrainedFeature((float)((k.Pt.X - sized.Width / 2.0) * sx), (float)((k.Pt.Y - sized.Height / 2.0) * sy), k.Size, k.Angle, row));
        }
        return features;
    }

    internal static Mat ToGray(Mat picture)
    {
        var gray = new Mat();
        switch (picture.Channels())
        {
            case 1: picture.CopyTo(gray); break;
            case 3: Cv2.CvtColor(picture, gray, ColorConversionCodes.BGR2GRAY); break;
            case 4: Cv2.CvtColor(picture, gray, ColorConversionCodes.BGRA2GRAY); break;
            default: gray.Dispose(); throw new ArgumentException($"A picture with {picture.Channels()} channels cannot be a target.");
        }
        return gray;
    }
}
