using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// One printed target as the tracker knows it: its number and name, its printed size in metres,
/// its trained features with their positions on the target plane (metres from the centre, x to
/// the right, y down the print), and a small grey copy of its picture that tracked poses are
/// aligned to and checked against. The XML description of a database names targets without
/// features or picture; only the data file holds them.
/// </summary>
public sealed class TargetTemplate
{
    public TargetTemplate(int number, string name, float width, float height, IReadOnlyList<TrainedFeature> features, CardPicture? reference = null)
    {
        Number = number;
        Name = name;
        Width = width;
        Height = height;
        Features = features;
        Reference = reference;
    }

    public int Number { get; }
    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public IReadOnlyList<TrainedFeature> Features { get; }
    public CardPicture? Reference { get; }

    /// <summary>The four corners on the plane, clockwise from the top left.</summary>
    public Point2f[] PlaneCorners =>
    [
        new(-Width / 2, -Height / 2), new(Width / 2, -Height / 2),
        new(Width / 2, Height / 2), new(-Width / 2, Height / 2),
    ];
}

/// <summary>
/// A feature on the target plane: position in metres, keypoint size and angle in the training
/// view, 32-byte ORB descriptor, and whether it was taken from the mirror image of the card (what
/// a selfie-style camera delivers), and whether it came from a view of the card tilted steeply
/// (beyond 45 degrees), which the detector looks at only when the others do not show the card.
/// </summary>
public readonly record struct TrainedFeature(float X, float Y, float Size, float Angle, byte[] Descriptor, bool Mirrored = false, bool Steep = false);

/// <summary>A grey picture of a card, rows from the top, one byte a pixel, covering the whole printed card.</summary>
public sealed record CardPicture(int Width, int Height, byte[] Gray)
{
    /// <summary>A Mat of its own (the caller disposes it) over a copy of the pixels.</summary>
    public Mat ToMat()
    {
        var m = new Mat(Height, Width, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(Gray, 0, m.Data, Gray.Length);
        return m;
    }
}
