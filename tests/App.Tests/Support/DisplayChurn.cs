using System.Runtime.InteropServices;

namespace Halvoren.App.Tests.Support;

/// <summary>
/// An X client that connects to a display and leaves again, over and over, on a thread of its own.
/// A server that resets when its last client leaves (Xvfb by default) starts a reset at each
/// leaving while no other client is connected: a program that opens its window meanwhile finds the
/// server turning connections away, as it does after any other program left a quiet display.
/// </summary>
internal sealed partial class DisplayChurn : IDisposable
{
    private const string LibX11 = "libX11.so.6";

    private readonly Thread _thread;
    private readonly string _display;
    private volatile bool _stop;
    private int _rounds;

    private DisplayChurn(string display)
    {
        _display = display;
        _thread = new Thread(Loop) { IsBackground = true, Name = "X client churn" };
        _thread.Start();
    }

    /// <summary>How many times the client connected and left.</summary>
    public int Rounds => Volatile.Read(ref _rounds);

    public static DisplayChurn Start(string display) => new(display);

    private void Loop()
    {
        while (!_stop)
        {
            var connection = XOpenDisplay(_display);
            if (connection == 0) continue; // the server is resetting: try again at once
            _ = XCloseDisplay(connection);
            Interlocked.Increment(ref _rounds);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(nint display);
}
