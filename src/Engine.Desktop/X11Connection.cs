using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// A connection of this process to the X server, held while the window opens. An X server whose
/// last client leaves resets itself and turns connections away until it is done (a virtual display
/// such as Xvfb does so by default): a connection closed by this process or another program just
/// before the window library opens its own can leave that library without a display, and the
/// start without a window (<see cref="WindowOpeningWatch"/>). Held across the window's opening,
/// this connection keeps the server from resetting; opening it waits out a reset already under
/// way, and where no server answers in that time the window is refused with the reason.
/// </summary>
internal sealed partial class X11Connection : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    private X11Connection(nint display) => Display = display;

    /// <summary>The Xlib display handle.</summary>
    public nint Display { get; private set; }

    /// <summary>
    /// A connection to the X server DISPLAY names, tried again for up to <paramref name="patience"/>;
    /// null where there is no X to connect to (not Linux, DISPLAY not set, no libX11).
    /// </summary>
    /// <exception cref="WindowUnavailableException">No X server answered on DISPLAY in that time.</exception>
    public static X11Connection? Open(TimeSpan patience)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        var until = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            nint display;
            try { display = XOpenDisplay(0); }
            catch (DllNotFoundException) { return null; }
            catch (EntryPointNotFoundException) { return null; }
            if (display != 0) return new X11Connection(display);
            if (Stopwatch.GetTimestamp() > until)
                throw new WindowUnavailableException($"No X server answers on the display {name} (DISPLAY); is the desktop session, or xvfb-run, still running?");
#pragma warning disable RS0030 // before the window and its frames exist: the start waits for the display, as it would for the window
            Thread.Sleep(50);
#pragma warning restore RS0030
        }
    }

    public void Dispose()
    {
        if (Display == 0) return;
        _ = XCloseDisplay(Display);
        Display = 0;
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
}
