using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop.Tests;

/// <summary>
/// The test process's window as the X server has it: its id (found with xdotool) and the pixels
/// the server shows in it, read over a connection of the test's own, so a test sees what a user
/// sees rather than what the window's library reads back from its own buffers.
/// </summary>
internal static partial class X11Window
{
    private const string LibX11 = "libX11.so.6";
    private const int ZPixmap = 2;

    /// <summary>The id of this process's visible window.</summary>
    public static string Id() => Xdotool($"search --sync --onlyvisible --pid {Environment.ProcessId}").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    public static string Xdotool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {arguments} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>The window's pixels on the server, as 0xRRGGBB a pixel, rows from the top.</summary>
    public static uint[] Pixels(string id, int width, int height)
    {
        var display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("No connection to the X server.");
        try
        {
            var image = XGetImage(display, ulong.Parse(id, System.Globalization.CultureInfo.InvariantCulture), 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == 0) throw new InvalidOperationException($"The server gave no picture of window {id}.");
            try
            {
                // XImage: bytes_per_line at 44, bits_per_pixel at 48, data at 16 (64-bit layout); 24-bit depth comes as 32 bits a pixel.
                var data = Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 44);
                if (Marshal.ReadInt32(image, 48) != 32) throw new InvalidOperationException("The display is not 24 or 32 bits a pixel.");
                var pixels = new uint[width * height];
                for (var y = 0; y < height; y++)
                    for (var x = 0; x < width; x++)
                        pixels[y * width + x] = (uint)Marshal.ReadInt32(data, y * stride + x * 4) & 0xFFFFFF;
                return pixels;
            }
            finally { DestroyImage(image); }
        }
        finally { _ = XCloseDisplay(display); }
    }

    /// <summary>XDestroyImage is a macro over the image's own function table (destroy_image at 96).</summary>
    private static unsafe void DestroyImage(nint image)
    {
        var destroy = (delegate* unmanaged[Cdecl]<nint, int>)Marshal.ReadIntPtr(image, 96);
        _ = destroy(image);
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}
