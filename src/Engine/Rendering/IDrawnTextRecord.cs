namespace Halvoren.Engine.Rendering;

/// <summary>A renderer that notes the smallest text it drew, for checks that text stays readable.</summary>
public interface IDrawnTextRecord
{
    /// <summary>Height of the smallest text of the last frame drawn, in device pixels (0 before any text was drawn).</summary>
    float SmallestTextLastFrame { get; }
}
