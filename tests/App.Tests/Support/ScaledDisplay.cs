using System.Diagnostics;
using System.Globalization;

namespace Halvoren.App.Tests.Support;

/// <summary>
/// A virtual X display of its own that reports a high-density screen: GLFW takes the content
/// scale from the <c>Xft.dpi</c> resource, as a desktop set to that density publishes it (192
/// dots per inch is a scale of 2). The server keeps its resources between clients (-noreset):
/// otherwise they vanish as soon as xrdb disconnects.
/// </summary>
public sealed class ScaledDisplay : IDisposable
{
    private readonly Process _server;

    private ScaledDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value (":N").</summary>
    public string Name { get; }

    public static ScaledDisplay Start(int dpi)
    {
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "2560x2048x24", "-nolisten", "tcp", "-noreset"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("Xvfb is not installed (.ci/run installs it).", e); }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Xvfb writes its display number once it takes clients.
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        var display = new ScaledDisplay(server, ":" + number?.Trim());
        try
        {
            display.Run("xrdb", ["-nocpp", "-merge"], "Xft.dpi: " + dpi.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch
        {
            display.Dispose();
            throw;
        }
        return display;
    }

    /// <summary>Runs an X client (xrdb, xdotool) on this display; its output, or an exception naming what failed.</summary>
    public string Run(string program, IEnumerable<string> args, string? input = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input != null,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"{program} is not installed (.ci/run installs it).", e); }
        using (p)
        {
            if (input != null)
            {
                p.StandardInput.Write(input);
                p.StandardInput.Close();
            }
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {errors.Result}");
            return output.Result;
        }
    }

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
