using System.Numerics;
using System.Runtime.InteropServices;
using Halvoren.Engine.Rendering;
using Halvoren.Tracking;

namespace Halvoren.App.Ar.Tracking;

/// <summary>
/// How the camera picture sits in the window so that 3D content drawn by the AR camera lands on
/// the cards: the whole picture is shown (a card at its edge is never found off screen or under
/// the bar across the window's top), its principal point on the window's centre where the AR
/// camera's axis meets the screen, its pixels square, and its height over the AR camera's field
/// of view.
/// </summary>
public static class CameraPreview
{
    /// <summary>
    /// Where a picture of <paramref name="width"/> x <paramref name="height"/> goes; <paramref name="flipped"/>
    /// when it is shown mirrored; <paramref name="coveredTop"/> window pixels at the top are hidden by a bar.
    /// </summary>
    public static RectF PictureRect(int width, int height, CameraIntrinsics k, bool flipped, Vector2 screen, float coveredTop = 0)
    {
        // The principal point on the texture: OpenCV puts pixel i's centre at i, the texture at i + 0.5.
        var cx = flipped ? width - 0.5 - k.Cx : k.Cx + 0.5;
        var cy = k.Cy + 0.5;
        // Pixels of a camera whose focal lengths differ are drawn square: the picture is widened by fy/fx.
        var aspect = k.Fx > 0 && k.Fy > 0 ? k.Fy / k.Fx : 1;
        var halfW = Math.Max(cx, width - cx) * aspect;
        var halfH = Math.Max(cy, height - cy);
        if (halfW <= 0 || halfH <= 0 || screen.X <= 0 || screen.Y <= 0) return new RectF(0, 0, screen.X, screen.Y);
        // The centre stays on the AR camera's axis, so the bar takes its height off both ends.
        var free = Math.Max(1, screen.Y / 2 - Math.Max(0, coveredTop));
        var scale = Math.Min(screen.X / 2 / halfW, free / halfH);
        return new RectF(
            (float)(screen.X / 2 - cx * aspect * scale), (float)(screen.Y / 2 - cy * scale),
            (float)(width * aspect * scale), (float)(height * scale));
    }

    /// <summary>The AR camera's vertical field of view, in degrees, that matches the picture placed by <see cref="PictureRect"/>.</summary>
    public static double VerticalFieldOfView(int width, int height, CameraIntrinsics k, bool flipped, Vector2 screen, float coveredTop = 0)
    {
        var rect = PictureRect(width, height, k, flipped, screen, coveredTop);
        if (rect.Height <= 0) return k.VerticalFieldOfView(height);
        // The window's height in picture pixels.
        return k.VerticalFieldOfView(screen.Y * height / rect.Height);
    }

    /// <summary>
    /// Whether the picture is turned before it is shown. <paramref name="cameraMirrored"/> is
    /// whether the camera sends mirror images (the tracker sees the cards mirrored).
    /// </summary>
    public static bool FlipsPicture(MirrorMode mode, bool cameraMirrored) => mode switch
    {
        MirrorMode.On => !cameraMirrored,
        MirrorMode.Off => false,
        _ => cameraMirrored,
    };

    /// <summary>Whether what the window shows is a mirror image of the scene, so that content must be mirrored too.</summary>
    public static bool ShowsMirror(MirrorMode mode, bool cameraMirrored) => cameraMirrored != FlipsPicture(mode, cameraMirrored);

    /// <summary>Turns an RGBA picture left for right, in place.</summary>
    public static void FlipHorizontally(byte[] rgba, int width, int height)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, width * height * 4));
        for (var y = 0; y < height; y++) pixels.Slice(y * width, width).Reverse();
    }

    /// <summary>
    /// The pose as a mirror shows it: the scene reflected left for right in the camera, and the card
    /// reflected across its own width, so the pose stays a rotation and the card's outline lands on
    /// its mirror image.
    /// </summary>
    public static (double[,] Rotation, double[] Translation) Mirrored(double[,] r, double[] t)
    {
        var m = (double[,])r.Clone();
        // diag(-1, 1, 1) · R · diag(-1, 1, 1)
        m[0, 1] = -m[0, 1];
        m[0, 2] = -m[0, 2];
        m[1, 0] = -m[1, 0];
        m[2, 0] = -m[2, 0];
        return (m, [-t[0], t[1], t[2]]);
    }
}
