using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Xlib's default error handler ends the process, for any refused request on any connection of
/// it. The window's own requests that can be refused are ones whose failure costs nothing: a
/// rectangle shown from the back buffer while the window is being resized, when the buffer may
/// already be smaller (the resize brings a whole frame at once). So errors are ignored rather than
/// ending a dentist's session. The window library installs its own handler around the calls whose
/// errors it checks, and puts this one back after them.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>Installs the handler that ignores errors; where there is no Xlib, nothing.</summary>
    public static void Ignore()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XSetErrorHandler(&OnXError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(nint display, nint error) => 0;

    [LibraryImport(LibX11)] private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
}
