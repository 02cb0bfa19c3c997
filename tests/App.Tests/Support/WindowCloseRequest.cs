using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Halvoren.App.Tests.Support;

/// <summary>
/// What a window manager sends when the user clicks a window's close button: a WM_PROTOCOLS client
/// message carrying WM_DELETE_WINDOW (ICCCM 4.2.8.1). The window is not destroyed; the program is
/// asked to end itself, as it is on a desktop. The virtual display of the tests has no window
/// manager, so the message is sent from here, through the X server, exactly as one would.
/// </summary>
internal static partial class WindowCloseRequest
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Sends the close request to every visible window of the process <paramref name="pid"/> (found with xdotool).</summary>
    public static void Send(int pid)
    {
        var windows = WindowsOf(pid);
        var display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("Cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            foreach (var window in windows)
            {
                var e = new ClientMessageEvent { Type = ClientMessage, Display = display, Window = window, MessageType = protocols, Format = 32, Data0 = (long)delete, Data1 = 0 };
                if (XSendEvent(display, window, false, 0, ref e) == 0) throw new InvalidOperationException($"The X server refused the close request to window {window}.");
            }
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private static List<ulong> WindowsOf(int pid)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", $"search --sync --onlyvisible --pid {pid.ToString(CultureInfo.InvariantCulture)}") { RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException("xdotool did not start (.ci/run installs it).");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool found no window of process " + pid + ": " + p.StandardError.ReadToEnd());
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(id => ulong.Parse(id, CultureInfo.InvariantCulture))];
    }

    /// <summary>XClientMessageEvent as laid out in an XEvent (192 bytes) on 64-bit systems; data.l[0] and data.l[1].</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    [LibraryImport(LibX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(LibX11)]
    private static partial int XSendEvent(nint display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, ref ClientMessageEvent e);
    [LibraryImport(LibX11)] private static partial int XFlush(nint display);
}
