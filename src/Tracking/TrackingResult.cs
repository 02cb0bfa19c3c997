using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>How a card's pose in a frame was obtained.</summary>
public enum TrackStatus
{
    /// <summary>Found by recognising its features, with no earlier frame to follow it from.</summary>
    Detected,

    /// <summary>Followed from the previous frame and confirmed against the card's trained picture.</summary>
    Tracked,
}

/// <summary>
/// Whether the camera's pictures are mirror images (a selfie-style webcam): <c>Off</c> never,
/// <c>On</c> always, <c>Auto</c> whichever way the cards are seen.
/// </summary>
public enum MirrorMode
{
    Auto,
    On,
    Off,
}

/// <summary>The tracker's choices that the viewer and the command-line tool share.</summary>
public sealed record TrackerSettings
{
    public MirrorMode Mirror { get; init; } = MirrorMode.Auto;

    /// <summary>Whether corners and pose are smoothed over time; off only to measure what the smoothing removes.</summary>
    public bool Smoothing { get; init; } = true;

    /// <summary>Reads a setting's text: "auto", "on" or "off".</summary>
    public static MirrorMode ParseMirror(string text) => text.Trim().ToLowerInvariant() switch
    {
        "auto" or "" => MirrorMode.Auto,
        "on" => MirrorMode.On,
        "off" => MirrorMode.Off,
        _ => throw new FormatException($"'{text}' is not a mirror mode: auto, on or off."),
    };
}

/// <summary>
/// A card seen in one frame. <see cref="Corners"/> are in the frame's own pixels, in the order
/// top-left, top-right, bottom-right, bottom-left of the card as printed (in a mirrored picture
/// they run the other way round). The pose is in the camera's axes (x right, y down, z forward,
/// metres): a point p of the card plane (x, y, 0), x right and y down the print from its centre,
/// is at Rotation·p + Translation. For a mirrored picture it is the pose in front of the real,
/// unmirrored camera: drawing it over the picture as delivered flips x about the picture's centre.
/// </summary>
public sealed record TargetSighting(int Number, string Name, int Inliers, Point2f[] Corners, double[,] Rotation, double[] Translation)
{
    public TrackStatus Status { get; init; } = TrackStatus.Detected;

    /// <summary>True when the card was seen as a mirror image.</summary>
    public bool Mirrored { get; init; }

    /// <summary>The rotation as a Rodrigues vector (axis times angle in radians).</summary>
    public double[] RotationVector
    {
        get
        {
            using var r = Mat.FromPixelData(3, 3, MatType.CV_64FC1, Rotation);
            using var v = new Mat();
            Cv2.Rodrigues(r, v);
            return [v.At<double>(0), v.At<double>(1), v.At<double>(2)];
        }
    }
}

/// <summary>What the tracker made of one frame: every card with a pose in it.</summary>
public sealed record TrackingResult(long FrameIndex, int Width, int Height, CameraIntrinsics Intrinsics, IReadOnlyList<TargetSighting> Sightings)
{
    /// <summary>The sighting of the card named <paramref name="name"/>, or null; looked up without allocating, as the viewer does it every frame.</summary>
    public TargetSighting? Find(string name)
    {
        for (var i = 0; i < Sightings.Count; i++)
            if (Sightings[i].Name == name) return Sightings[i];
        return null;
    }
}
