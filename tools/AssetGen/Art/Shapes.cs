namespace Halvoren.AssetGen.Art;

/// <summary>
/// Outlines shared by the PDF header and the infographics, in unit coordinates (x from 0 to 1,
/// y downwards from 0 to about 1.1), as a start point followed by cubic segments.
/// </summary>
internal static class Shapes
{
    public readonly record struct Cubic(float X1, float Y1, float X2, float Y2, float X3, float Y3);

    public static readonly (float X, float Y) ToothStart = (0.5f, 0.13f);

    /// <summary>A molar seen from the side: rounded crown, two roots, the notch between them.</summary>
    public static readonly Cubic[] Tooth =
    [
        new(0.36f, 0.02f, 0.04f, 0.0f, 0.04f, 0.3f),
        new(0.04f, 0.5f, 0.15f, 0.6f, 0.2f, 0.82f),
        new(0.24f, 1.0f, 0.3f, 1.08f, 0.36f, 1.05f),
        new(0.42f, 1.01f, 0.42f, 0.73f, 0.5f, 0.69f),
        new(0.58f, 0.73f, 0.58f, 1.01f, 0.64f, 1.05f),
        new(0.7f, 1.08f, 0.76f, 1.0f, 0.8f, 0.82f),
        new(0.85f, 0.6f, 0.96f, 0.5f, 0.96f, 0.3f),
        new(0.96f, 0.0f, 0.64f, 0.02f, 0.5f, 0.13f),
    ];
}
