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

    public static bool Expected()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
        if (display == 0) return false;
        try
        {
            foreach (var name in (ReadOnlySpan<string>)["DRI3", "DRI2", "NV-GLX"])
                if (XQueryExtension(display, name, out _, out _, out _) != 0) return false;
            return true;
        }
        finally { _ = XCloseDisplay(display); }
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
}
