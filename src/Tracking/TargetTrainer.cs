using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// Extracts what a card is recognised by from its printable picture: ORB features of views of the
/// card at two sizes and at simulated tilts (the picture squeezed along one direction, as a card
/// turned away from the camera is), and of the same views mirrored, each feature placed back on
/// the card's plane; and the grey reference picture that tracked poses are aligned to.
/// </summary>
public static class TargetTrainer
{
    /// <summary>The reference picture's width: detail enough for sub-pixel alignment of a card up to about this size on screen.</summary>
    public const int ReferenceWidth = 320;

    /// <summary>ORB settings shared by training and the frames, so the descriptors compare.</summary>
    internal static ORB CreateOrb(int features, int fastThreshold = 12) =>
        ORB.Create(features, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, fastThreshold);

    /// <summary>One simulated view: the card's width on screen, the tilt away from the camera and the direction it turns in, and the features kept.</summary>
    private readonly record struct View(int Width, double TiltDegrees, double LongitudeDegrees, int Features);

    private static IEnumerable<View> Views()
    {
        // Affine simulation: tilts of 45, 54 and 64 degrees foreshorten by 1.41, 1.7 and 2.3, and the
        // longitudes are spaced so neighbouring views still share their features. Few features a
        // view: the frame's features are matched against all of them, and that is most of the
        // cost of a detection. The tilts come at both sizes: ORB keeps most of a view's features
        // at its finest scale, so a 640 px view has few at the size a steep card has in a
        // 640x480 frame (150 to 300 px). The views beyond 45 degrees are matched only when the
        // others show no card. A card 0.45 to 0.5 m away seen 60 to 65 degrees from the line of
        // sight is 100 to 170 px wide and half that across: most such cards the 300 px views
        // missed are found from the 200 px ones, and the steep views every 15 to 30 degrees of
        // turn instead of 30 to 45 keep more of a card turned between two of them.
        yield return new View(640, 0, 0, 400);
        foreach (var lon in new[] { 0.0, 60, 120 }) yield return new View(640, 45, lon, 150);
        foreach (var lon in new[] { 0.0, 45, 90, 135 }) yield return new View(640, 54, lon, 120);
        foreach (var lon in new[] { 0.0, 30, 60, 90, 120, 150 }) yield return new View(640, 64, lon, 120);
        yield return new View(300, 0, 0, 200);
        foreach (var lon in new[] { 0.0, 60, 120 }) yield return new View(300, 45, lon, 80);
        foreach (var lon in Longitudes(6)) yield return new View(300, 54, lon, 80);
        foreach (var lon in Longitudes(9)) yield return new View(300, 64, lon, 80);
        foreach (var lon in Longitudes(12)) yield return new View(300, 71, lon, 60);
        foreach (var lon in Longitudes(9)) yield return new View(200, 64, lon, 60);
        foreach (var lon in Longitudes(9)) yield return new View(200, 71, lon, 50);
        foreach (var lon in Longitudes(6)) yield return new View(200, 54, lon, 60);
    }

    /// <summary>Directions of turn spaced evenly over half a circle (a squeeze along one direction is the squeeze along its opposite).</summary>
    private static IEnumerable<double> Longitudes(int count) => Enumerable.Range(0, count).Select(i => 180.0 * i / count);

    public static (IReadOnlyList<TrainedFeature> Features, CardPicture Reference) Train(Mat picture, float widthMetres, float heightMetres)
    {
        if (picture.Empty()) throw new ArgumentException("The target picture is empty.", nameof(picture));
        using var gray = ToGray(picture);
        using var mirrored = new Mat();
        Cv2.Flip(gray, mirrored, FlipMode.Y);
        var features = new List<TrainedFeature>();
        foreach (var view in Views())
        {
            Collect(gray, view, widthMetres, heightMetres, mirror: false, features);
            Collect(mirrored, view, widthMetres, heightMetres, mirror: true, features);
        }
        return (features, Reference(gray));
    }

    private static CardPicture Reference(Mat gray)
    {
        using var small = new Mat();
        var height = (int)Math.Round(gray.Height * (double)ReferenceWidth / gray.Width);
        Cv2.Resize(gray, small, new Size(ReferenceWidth, height), 0, 0, InterpolationFlags.Area);
        var pixels = new byte[ReferenceWidth * height];
        System.Runtime.InteropServices.Marshal.Copy(small.Data, pixels, 0, pixels.Length);
        return new CardPicture(ReferenceWidth, height, pixels);
    }

    /// <summary>Adds the features of one view that are not already known from an earlier view at the same spot.</summary>
    private static void Collect(Mat gray, View view, float widthMetres, float heightMetres, bool mirror, List<TrainedFeature> into)
    {
        // Picture -> sized (area average) -> turned by the longitude onto a canvas -> squeezed
        // along x by the tilt (area average again, as a camera's pixels average a slanted card).
        using var sized = new Mat();
        var sx = (double)view.Width / gray.Width;
        Cv2.Resize(gray, sized, new Size(view.Width, (int)Math.Round(gray.Height * sx)), 0, 0, InterpolationFlags.Area);
        var sy = (double)sized.Height / gray.Height;
        var phi = view.LongitudeDegrees * Math.PI / 180;
        var (c, s) = (Math.Cos(phi), Math.Sin(phi));
        Point2d[] corners = [new(0, 0), new(sized.Width, 0), new(sized.Width, sized.Height), new(0, sized.Height)];
        var xs = corners.Select(p => c * p.X - s * p.Y).ToArray();
        var ys = corners.Select(p => s * p.X + c * p.Y).ToArray();
        double[,] turn = { { c, -s, -xs.Min() + 16 }, { s, c, -ys.Min() + 16 } };
        var canvas = new Size((int)Math.Ceiling(xs.Max() - xs.Min()) + 32, (int)Math.Ceiling(ys.Max() - ys.Min()) + 32);
        using var turned = new Mat();
        if (view.TiltDegrees == 0) sized.CopyTo(turned);
        else
        {
            using var m = Mat.FromPixelData(2, 3, MatType.CV_64FC1, turn);
            Cv2.WarpAffine(sized, turned, m, canvas, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(128));
        }
        var tilt = 1 / Math.Cos(view.TiltDegrees * Math.PI / 180);
        using var squeezed = new Mat();
        var squeezedWidth = Math.Max(1, (int)Math.Round(turned.Width / tilt));
        Cv2.Resize(turned, squeezed, new Size(squeezedWidth, turned.Height), 0, 0, InterpolationFlags.Area);
        var squeeze = (double)turned.Width / squeezedWidth;

        using var orb = CreateOrb(view.Features);
        using var descriptors = new Mat();
        orb.DetectAndCompute(squeezed, null, out var keypoints, descriptors);
        if (keypoints.Length == 0) return;
        var width = descriptors.Cols;
        var known = into.Count;
        for (var i = 0; i < keypoints.Length; i++)
        {
            var k = keypoints[i];
            // Back through the squeeze, the turn and the sizing, to the picture's pixels. Resizing
            // scales the picture's continuous coordinates (pixel centres at +0.5); the turn is a
            // map of pixel centres.
            var u = (k.Pt.X + 0.5) * squeeze - 0.5;
            var v = (double)k.Pt.Y;
            double qx = u, qy = v;
            if (view.TiltDegrees != 0)
            {
                var dx = u - turn[0, 2];
                var dy = v - turn[1, 2];
                qx = c * dx + s * dy;
                qy = -s * dx + c * dy;
            }
            var px = (qx + 0.5) / sx;
            var py = (qy + 0.5) / sy;
            // A corner of the canvas's edge, not of the card.
            if (px < 3 / sx || py < 3 / sy || px > gray.Width - 3 / sx || py > gray.Height - 3 / sy) continue;
            var x = (float)((px / gray.Width - 0.5) * widthMetres);
            var y = (float)((py / gray.Height - 0.5) * heightMetres);
            if (mirror) x = -x;
            var row = new byte[width];
            for (var b = 0; b < width; b++) row[b] = descriptors.At<byte>(i, b);
            if (Redundant(into, known, x, y, row, mirror, widthMetres)) continue;
            into.Add(new TrainedFeature(x, y, k.Size, k.Angle, row, mirror, view.TiltDegrees > 45));
        }
    }

    /// <summary>A feature a few millimetres from one already kept, with nearly the same descriptor, adds nothing the matcher can use.</summary>
    private static bool Redundant(List<TrainedFeature> kept, int count, float x, float y, byte[] d, bool mirror, float widthMetres)
    {
        var near = widthMetres * 0.02f;
        for (var i = 0; i < count; i++)
        {
            var f = kept[i];
            if (f.Mirrored != mirror || Math.Abs(f.X - x) > near || Math.Abs(f.Y - y) > near) continue;
            var distance = 0;
            for (var b = 0; b < d.Length; b++) distance += System.Numerics.BitOperations.PopCount((uint)(d[b] ^ f.Descriptor[b]));
            if (distance < 40) return true;
        }
        return false;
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
