using Raylib_cs;
using EngineColor = Halvoren.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// The colour or gradient behind the 3D scene. In a window that is not multisampled it is drawn
/// once into a picture of the window's size and copied into each frame: a software rasteriser
/// serves the copy as a memory copy, where the gradient over the whole window is shaded on all its
/// threads every frame. A multisampled window cannot take the copy and is given the gradient itself.
/// </summary>
internal sealed class Backdrop : IDisposable
{
    private RenderTexture2D? _picture;
    private (int Width, int Height, float Scale, EngineColor Top, EngineColor Bottom) _drawn;

    /// <summary>
    /// Covers the window's <paramref name="width"/> x <paramref name="height"/> framebuffer pixels
    /// (<paramref name="scale"/> of them a window pixel) with the gradient, or the plain colour when
    /// <paramref name="top"/> equals <paramref name="bottom"/>.
    /// </summary>
    public void Draw(int width, int height, float scale, EngineColor top, EngineColor bottom, bool copy)
    {
        if (!copy)
        {
            Release();
            Gradient(width, height, scale, top, bottom);
            return;
        }
        var wanted = (width, height, scale, top, bottom);
        if (_picture is null || _drawn != wanted)
        {
            Release();
            var picture = Raylib.LoadRenderTexture(width, height);
            Raylib.BeginTextureMode(picture);
            Rlgl.LoadIdentity();
            Rlgl.Scalef(scale, scale, 1);
            Gradient(width, height, scale, top, bottom);
            Raylib.EndTextureMode();
            _picture = picture;
            _drawn = wanted;
        }
        Rlgl.DrawRenderBatchActive();
        FramebufferCopy.ToWindow(_picture.Value.Id, width, height);
    }

    /// <summary>The gradient under the interface's scale, in window pixels (in framebuffer pixels a high-density window would show only its top).</summary>
    private static void Gradient(int width, int height, float scale, EngineColor top, EngineColor bottom)
    {
        int w = (int)MathF.Ceiling(width / scale), h = (int)MathF.Ceiling(height / scale);
        if (top == bottom) Raylib.DrawRectangle(0, 0, w, h, Rl(top));
        else Raylib.DrawRectangleGradientV(0, 0, w, h, Rl(top), Rl(bottom));
        Rlgl.DrawRenderBatchActive();
    }

    private static RlColor Rl(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private void Release()
    {
        if (_picture is not { } p) return;
        Raylib.UnloadRenderTexture(p);
        _picture = null;
    }

    public void Dispose() => Release();
}
