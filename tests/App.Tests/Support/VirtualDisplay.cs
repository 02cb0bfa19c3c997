using System.Diagnostics;

namespace Halvoren.App.Tests.Support;

/// <summary>
/// A virtual X display of the test's own (Xvfb), started with the server options the test needs:
/// a high-density screen (<see cref="ScaledDisplay"/>), no GLX, or a server that resets whenever
/// its last client leaves (Xvfb's default).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value (":N").</summary>
    public string Name { get; }

    /// <summary>A 24-bit screen of <paramref name="size"/>, with <paramref name="options"/> added to the server's command line.</summary>
    public static VirtualDisplay Start(string size = "1280x1024", params string[] options)
    {
        var psi = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp", .. options])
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
        return new VirtualDisplay(server, ":" + number?.Trim());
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
