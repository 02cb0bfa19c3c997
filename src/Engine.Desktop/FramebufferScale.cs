using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// The scale from window (logical) pixels to framebuffer pixels that 2D drawing runs under.
/// raylib works it out from the sizes it has seen and puts it back after BeginDrawing and
/// EndMode3D; a resize in the window's first moments (the framebuffer's size arriving before the
/// window's) leaves its copy stale for good, and everything is drawn shrunk into a corner. So
/// it is set again from the present sizes at those two points.
/// </summary>
internal static class FramebufferScale
{
    public static void Apply()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || rw <= 0 || rh <= 0) return;
        float sx = rw / (float)w, sy = rh / (float)h;
        var current = Rlgl.GetMatrixModelview();
        if (MathF.Abs(current.M11 - sx) < 1e-4f && MathF.Abs(current.M22 - sy) < 1e-4f
            && current.M14 == 0 && current.M24 == 0) return;
        Rlgl.LoadIdentity();
        Rlgl.Scalef(sx, sy, 1);
    }
}
