using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Waits, on the window's thread, until the window has an event, another thread asks for a frame
/// (<see cref="Wake"/>) or a timeout passes; raylib's own wait for events has no timeout. It waits
/// as the window library does (its X connection's socket, once the events already read are
/// handled), with one more descriptor that other threads write to: no thread of its own and no
/// message through the X server. The events stay where they are for raylib's poll that follows.
/// Linux with an X server (or XWayland) only: <see cref="TryOpen"/> answers null elsewhere, and
/// the host then polls instead.
/// </summary>
internal sealed partial class X11EventWait : IDisposable
{
    private const string LibGl = "libGL.so.1";
    private const string LibX11 = "libX11.so.6";
    private const string LibC = "libc";
    private const short PollIn = 0x1;
    private const int EventFdCloseOnExec = 0x80000;
    private const int EventFdNonBlocking = 0x800;

    // The window library's connection, current on the window's thread: not this object's to close.
    private readonly nint _display;
    private readonly int _connection;
    private readonly Lock _gate = new();
    private int _wake;

    private X11EventWait(nint display, int connection, int wake)
    {
        _display = display;
        _connection = connection;
        _wake = wake;
    }

    /// <summary>A wait on this window's X connection, or null when the window is not an X window.</summary>
    public static X11EventWait? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == 0) return null;
            var wake = eventfd(0, EventFdCloseOnExec | EventFdNonBlocking);
            return wake < 0 ? null : new X11EventWait(display, XConnectionNumber(display), wake);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>On the window's thread: returns once an event for the window is there, <see cref="Wake"/> was called (since the last wait) or <paramref name="seconds"/> have passed.</summary>
    public unsafe void Wait(double seconds)
    {
        // Sends what is queued for the server and reads what it sent: events already read are not on the socket.
        if (XPending(_display) > 0) return;
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _connection, Events = PollIn };
        fds[1] = new PollFd { Fd = _wake, Events = PollIn };
        var milliseconds = (int)Math.Ceiling(Math.Clamp(seconds, 0, 3600) * 1000);
        _ = poll(fds, 2, milliseconds);
        if (fds[1].Revents == 0) return;
        ulong count;
        _ = read(_wake, &count, sizeof(ulong));
    }

    /// <summary>Safe from any thread: ends the window's current or next wait at once.</summary>
    public unsafe void Wake()
    {
        lock (_gate)
        {
            if (_wake < 0) return;
            ulong one = 1;
            _ = write(_wake, &one, sizeof(ulong));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_wake < 0) return;
            _ = close(_wake);
            _wake = -1;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport(LibGl)] private static partial nint glXGetCurrentDisplay();
    [LibraryImport(LibX11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(LibX11)] private static partial int XPending(nint display);
    [LibraryImport(LibC)] private static partial int eventfd(uint initial, int flags);
    [LibraryImport(LibC)] private static unsafe partial int poll(PollFd* fds, ulong count, int timeout);
    [LibraryImport(LibC)] private static unsafe partial nint read(int fd, void* buffer, nuint count);
    [LibraryImport(LibC)] private static unsafe partial nint write(int fd, void* buffer, nuint count);
    [LibraryImport(LibC)] private static partial int close(int fd);
}
