using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop.Tests;

/// <summary>
/// A virtual X display of the test process's own, where Xvfb is installed. The window tests read
/// the pixels the X server shows and count the frames a waiting window steps; on a display shared
/// with other test processes another window laid over this one hides its pixels from the server's
/// picture and wakes it with exposure and focus events, which is not what those tests look at.
/// </summary>
internal sealed partial class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    private PrivateDisplay(Process server) => _server = server;

    /// <summary>
    /// Starts Xvfb and points this process at it (its own environment and the C library's, which
    /// the window library reads); null where Xvfb is not installed, leaving the display as it was.
    /// </summary>
    public static PrivateDisplay? TryStart()
    {
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes its display number once it takes clients.
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult()?.Trim();
        if (string.IsNullOrEmpty(number))
        {
            server.Kill();
            server.Dispose();
            return null;
        }
        var name = ":" + number;
        Environment.SetEnvironmentVariable("DISPLAY", name);
        if (setenv("DISPLAY", name, 1) != 0) throw new InvalidOperationException("DISPLAY could not be set for the window library.");
        return new PrivateDisplay(server);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}
