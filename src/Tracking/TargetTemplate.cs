using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>
/// One printed target as the detector knows it: its number and name, its printed size in metres,
/// and its trained ORB features with their positions on the target plane (metres from the centre,
/// x to the right, y down the print). The XML description of a database names targets without
/// features; only the data file holds them.
/// </summary>
public sealed class TargetTemplate
{
    public TargetTemplate(int number, string name, float width, float height, IReadOnlyList<TrainedFeature> features)
    {
        Number = number;
        Name = name;
        Width = width;
        Height = height;
        Features = features;
    }

    public int Number { get; }
    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public IReadOnlyList<TrainedFeature> Features { get; }

    /// <summary>The four corners on the plane, clockwise from the top left.</summary>
    public Point2f[] PlaneCorners =>
    [
        new(-Width / 2, -Height / 2), new(Width / 2, -Height / 2),
        new(Width / 2, Height / 2), new(-Width / 2, Height / 2),
    ];
}

/// <summary>A feature on the target plane: position in metres, keypoint size and angle in the training picture, 32-byte ORB descriptor.</summary>
public readonly record struct TrainedFeature(float X, float Y, float Size, float Angle, byte[] Descriptor);
