using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Ends raylib's wait for events at a chosen moment. While nothing changes, the host lets raylib
/// block in its event wait (no frames, no CPU); raylib has no wait with a timeout, so this sends
/// the window an empty client message from a connection of its own when the timeout is due,
/// which the window's event loop receives and ignores. Linux with an X server (or XWayland) only:
/// <see cref="TryOpen"/> answers null elsewhere, and the host then polls instead.
/// </summary>
internal sealed partial class X11Waker : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const ulong XaCardinal = 6;

    private readonly object _gate = new();
    private readonly Thread _thread;
    private nint _display;
    private readonly ulong[] _windows;
    private readonly ulong _messageType;
    private long _deadline = long.MaxValue;
    private bool _stop;

    private X11Waker(nint display, ulong[] windows, ulong messageType)
    {
        _display = display;
        _windows = windows;
        _messageType = messageType;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Window wake-up" };
        _thread.Start();
    }

    /// <summary>A waker for this process's window, or null when there is no X server or no window of this process on it.</summary>
    public static X11Waker? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
        if (display == 0) return null;
        IgnoreErrors();
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        var found = new List<ulong>();
        FindByPid(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, found, depth: 0);
        if (found.Count == 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }
        return new X11Waker(display, [.. found], XInternAtom(display, "HALVOREN_WAKE", false));
    }

    /// <summary>Wakes the window's event wait after <paramref name="seconds"/> (replacing an earlier request).</summary>
    public void WakeIn(double seconds)
    {
        var due = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(Math.Min(seconds, 3600) * System.Diagnostics.Stopwatch.Frequency);
        lock (_gate)
        {
            _deadline = due;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Drops the pending wake-up (the wait ended on its own).</summary>
    public void Cancel()
    {
        lock (_gate) _deadline = long.MaxValue;
    }

    private void Loop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_stop)
                {
                    var left = _deadline - System.Diagnostics.Stopwatch.GetTimestamp();
                    if (_deadline != long.MaxValue && left <= 0) break;
                    if (_deadline == long.MaxValue) Monitor.Wait(_gate);
                    else Monitor.Wait(_gate, TimeSpan.FromSeconds(left / (double)System.Diagnostics.Stopwatch.Frequency));
                }
                if (_stop) break;
                _deadline = long.MaxValue;
            }
            Send();
        }
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    private void Send()
    {
        foreach (var window in _windows)
        {
            var e = new ClientMessageEvent { Type = ClientMessage, Display = _display, Window = window, MessageType = _messageType, Format = 32 };
            XSendEvent(_display, window, false, 0, ref e);
        }
        _ = XFlush(_display);
    }

    private static void FindByPid(nint display, ulong window, ulong pidAtom, int pid, List<ulong> found, int depth)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out var format, out var items, out _, out var data) == 0 && data != 0)
        {
            if (format == 32 && items == 1 && Marshal.ReadInt64(data) == pid) found.Add(window);
            _ = XFree(data);
        }
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return;
        try
        {
            for (var i = 0; i < count; i++) FindByPid(display, (ulong)Marshal.ReadInt64(children, i * 8), pidAtom, pid, found, depth + 1);
        }
        finally
        {
            if (children != 0) _ = XFree(children);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
    }

    /// <summary>XClientMessageEvent as laid out in an XEvent (192 bytes) on 64-bit systems.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11)] private static partial ulong XDefaultRootWindow(nint display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(LibX11)]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);
    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type, out ulong actualType, out int format, out ulong items, out ulong bytesAfter, out nint data);
    [LibraryImport(LibX11)]
    private static partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref ClientMessageEvent e);
    [LibraryImport(LibX11)] private static partial int XFlush(nint display);
    [LibraryImport(LibX11)] private static unsafe partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    /// <summary>
    /// Xlib's default error handler ends the process. The waker walks the display's windows and
    /// writes to its own; other programs' windows can vanish between the listing and the look
    /// (BadWindow), so errors are ignored: a missed wake-up costs at most a heartbeat. raylib's
    /// window library installs its own handler around the calls whose errors it checks.
    /// </summary>
    private static unsafe void IgnoreErrors() => XSetErrorHandler(&OnXError);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(nint display, nint error) => 0;
    [LibraryImport(LibX11)] private static partial int XFree(nint data);
}
