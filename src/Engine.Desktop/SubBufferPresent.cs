using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Shows one rectangle of the window's back buffer (GLX_MESA_copy_sub_buffer) in place of swapping
/// the buffers. The back buffer is left as it was, so it stays the picture on screen: a frame
/// that changed in one place is drawn over it inside that place and only that place is shown.
/// Used on a software rasteriser, where otherwise the frame is drawn into a kept picture and the
/// whole picture copied to the window: that copy is shaded pixel by pixel (the picture's pixel
/// format is not the window's), and the extra framebuffer wakes all the rasteriser's threads once
/// more. The display and the drawable are the window library's, current on the window's thread;
/// nothing here owns them.
/// </summary>
internal sealed unsafe partial class SubBufferPresent
{
    private const string LibGl = "libGL.so.1";
    private const string LibX11 = "libX11.so.6";
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly nint _display;
    private readonly delegate* unmanaged[Cdecl]<nint, ulong, int, int, int, int, void> _copySubBuffer;

    private SubBufferPresent(nint display, nint copySubBuffer)
    {
        _display = display;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<nint, ulong, int, int, int, int, void>)copySubBuffer;
    }

    /// <summary>Where the window's GL context offers the extension (an X window on Mesa), a way to show a rectangle; null elsewhere.</summary>
    public static SubBufferPresent? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == 0 || glXGetCurrentDrawable() == 0) return null;
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display)));
            if (extensions?.Split(' ').Contains(Extension, StringComparer.Ordinal) != true) return null;
            var function = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (function == 0) return null;
            return new SubBufferPresent(display, function);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// Shows the back buffer's pixels in <paramref name="width"/> x <paramref name="height"/> from
    /// (<paramref name="x"/>, <paramref name="y"/>), counted from the bottom left; the drawing
    /// queued is finished first. While the window is being resized the server may refuse the
    /// rectangle (<see cref="X11Errors"/>): the resize brings a whole frame.
    /// </summary>
    public void Show(int x, int y, int width, int height)
    {
        var drawable = glXGetCurrentDrawable();
        if (drawable == 0 || width <= 0 || height <= 0) return;
        _copySubBuffer(_display, drawable, x, y, width, height);
    }

    [LibraryImport(LibGl)] private static partial nint glXGetCurrentDisplay();
    [LibraryImport(LibGl)] private static partial ulong glXGetCurrentDrawable();
    [LibraryImport(LibGl)] private static partial nint glXQueryExtensionsString(nint display, int screen);
    [LibraryImport(LibGl, StringMarshalling = StringMarshalling.Utf8)] private static partial nint glXGetProcAddressARB(string name);
    [LibraryImport(LibX11)] private static partial int XDefaultScreen(nint display);
}
