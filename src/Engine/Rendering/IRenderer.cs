using System.Numerics;

namespace Halvoren.Engine.Rendering;

public enum FontWeight { Regular, Bold }

/// <summary>
/// The drawing backend as the core sees it: 2D primitives in window pixels, with clipping.
/// 3D drawing goes through draw passes (<see cref="IDrawPass"/>) that the backend provides.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Vector2 screenSize);
    void EndFrame();

    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0);
    void FillVerticalGradient(RectF rect, Color top, Color bottom);
    void FillCircle(Vector2 center, float radius, Color color);
    void StrokeCircle(Vector2 center, float radius, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawTexture(Texture2D texture, RectF destination, Color tint, float rotationDegrees = 0);

    void DrawText(string text, Vector2 topLeft, float size, Color color, FontWeight weight = FontWeight.Regular);
    float MeasureText(string text, float size, FontWeight weight = FontWeight.Regular);

    void PushClip(RectF rect);
    void PopClip();

    /// <summary>Reads a picture file (PNG or JPEG) into a texture the renderer can draw.</summary>
    Texture2D LoadTexture(string path);

    /// <summary>
    /// Frees what the renderer made for a texture (its GPU copy) now rather than when the renderer
    /// closes; drawing the texture again makes it anew. A texture it never drew is left alone.
    /// </summary>
    void Release(Texture2D texture);
}

/// <summary>A stage of drawing that the runtime runs before the canvases (3D scenes, backgrounds).</summary>
public interface IDrawPass
{
    int Order { get; }
    void Draw(Runtime runtime, IRenderer renderer);
}
