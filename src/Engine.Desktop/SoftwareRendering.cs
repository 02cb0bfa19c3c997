using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Whether OpenGL will be drawn by a software rasteriser, known before the window (and its GL
/// context) exists: Mesa is told to (LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER), or the X server offers
/// no direct rendering at all (no DRI3, DRI2 or NVIDIA GLX extension, as on a virtual display). A
/// software rasteriser shades every sample of a multisampled window, so the window is opened
/// without multisampling there; edges stay smooth through the shapes' own soft edges.
/// </summary>
internal static partial class SoftwareRendering
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>Whether a software rasteriser will draw; <paramref name="x11"/> is the connection held while the window opens (null without X).</summary>
    public static bool Expected(X11Connection? x11)
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        if (x11 is null) return false;
        foreach (var name in (ReadOnlySpan<string>)["DRI3", "DRI2", "NV-GLX"])
            if (XQueryExtension(x11.Display, name, out _, out _, out _) != 0) return false;
        return true;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
}
