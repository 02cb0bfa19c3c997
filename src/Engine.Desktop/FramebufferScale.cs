using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// The scale from window (logical) pixels to framebuffer pixels that 2D drawing runs under.
/// raylib works it out from the sizes it has seen and puts it back after BeginDrawing and
/// EndMode3D; a resize in the window's first moments (the framebuffer's size arriving before the
/// window's), or any resize of a high-density window, leaves its copy stale for good, and
/// everything is drawn shrunk into a corner or at the wrong size. So it is set again from the
/// display scale at those two points.
/// </summary>
internal static class FramebufferScale
{
    public static void Apply()
    {
        if (Raylib.GetRenderWidth() <= 0 || Raylib.GetRenderHeight() <= 0) return;
        var scale = DisplayScale.Factor();
        var current = Rlgl.GetMatrixModelview();
        if (MathF.Abs(current.M11 - scale) < 1e-4f && MathF.Abs(current.M22 - scale) < 1e-4f
            && current.M14 == 0 && current.M24 == 0) return;
        Rlgl.LoadIdentity();
        Rlgl.Scalef(scale, scale, 1);
    }
}
