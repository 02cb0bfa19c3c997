using System.Numerics;
using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// The screen's content scale (2 on a screen set to 192 dpi) and the window's size in logical
/// pixels: its framebuffer divided by that scale. raylib opens a high-density window at the
/// scaled size and reports its logical size, but once the window is resized (or made full screen)
/// it reports the framebuffer's size instead: text would fall to half its size and screenshots
/// read past the framebuffer. So the logical size is worked out here, from the framebuffer, every
/// frame, and the mouse is scaled by the same factor. The window system's pixels are taken to be
/// the framebuffer's, as on X11 and Windows (the platforms this is built for).
/// </summary>
internal static class DisplayScale
{
    /// <summary>Framebuffer pixels per logical pixel: the content scale of a high-density window, 1 otherwise.</summary>
    public static float Factor() =>
        Raylib.IsWindowState(ConfigFlags.HighDpiWindow) ? Math.Max(1, Raylib.GetWindowScaleDPI().X) : 1;

    /// <summary>The window in logical pixels.</summary>
    public static Vector2 LogicalSize(float factor) => new(Raylib.GetRenderWidth() / factor, Raylib.GetRenderHeight() / factor);

    /// <summary>Mouse positions in logical pixels (the window system gives framebuffer pixels on X11 and Windows).</summary>
    public static void ScaleMouse(float factor) => Raylib.SetMouseScale(1 / factor, 1 / factor);
}
