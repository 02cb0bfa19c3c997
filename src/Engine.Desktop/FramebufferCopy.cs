using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Copies a framebuffer's colour pixels into the window's own, pixel for pixel (raylib's blit,
/// which Raylib-cs does not bind with its arguments). A software rasteriser serves it as a plain
/// copy, where drawing the picture as a textured quad would shade every pixel on all its threads.
/// </summary>
internal static partial class FramebufferCopy
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies <paramref name="width"/> x <paramref name="height"/> pixels of framebuffer <paramref name="source"/> to the window's (both single-sampled).</summary>
    public static void ToWindow(uint source, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // raylib hands its arguments to glBlitFramebuffer as they are: the "sizes" are the far corners.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
