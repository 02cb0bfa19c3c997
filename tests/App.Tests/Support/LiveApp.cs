using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Halvoren.App.Tests.Support;

/// <summary>The real application as a child process whose output the test reads while it runs.</summary>
internal sealed partial class LiveApp : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private LiveApp(Process process) => _process = process;

    public string Output { get { lock (_output) return _output.ToString(); } }
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    public static LiveApp Start(IEnumerable<string> args, IDictionary<string, string?> environment)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HalvorenOdontologia.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A run stopped by a signal or a timeout would leave its runtime's diagnostic sockets in the temporary folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var (k, v) in environment)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        var app = new LiveApp(Process.Start(psi)!);
        app._process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (app._output) app._output.AppendLine(e.Data); };
        app._process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (app._errors) app._errors.AppendLine(e.Data); };
        app._process.BeginOutputReadLine();
        app._process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Waits for a line of output holding <paramref name="fragment"/>; fails the test after <paramref name="seconds"/>.</summary>
    public async Task<string> WaitForLineAsync(string fragment, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var line = Output.Split('\n').FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            if (line != null) return line.TrimEnd('\r');
            if (_process.HasExited) break;
            await Task.Delay(50);
        }
        Assert.Fail($"No output line with '{fragment}'.\nOutput:\n{Output}\nErrors:\n{Errors}");
        return "";
    }

    /// <summary>The embedded server's address, from the line the application writes when it listens.</summary>
    public async Task<Uri> EmbeddedServerAsync()
    {
        var line = await WaitForLineAsync("Embedded account server listening at ");
        return new Uri(ServerAddress().Match(line).Value);
    }

    public async Task<int> WaitForExitAsync(double seconds = 90)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The application did not end within {seconds} s.\nOutput:\n{Output}\nErrors:\n{Errors}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex ServerAddress();

    public bool HasExited => _process.HasExited;

    public int ProcessId => _process.Id;

    /// <summary>Sends a signal (TERM, INT, ...) and waits for the end; returns the exit code and the seconds it took.</summary>
    public (int Code, double Seconds) Signal(string signal)
    {
        using (var kill = Process.Start("kill", ["-" + signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        return WaitForEnd("SIG" + signal);
    }

    /// <summary>Asks the window to close as its close button does (through the X server) and waits for the end.</summary>
    public (int Code, double Seconds) CloseWindow()
    {
        WindowCloseRequest.Send(_process.Id);
        return WaitForEnd("The close request");
    }

    private (int Code, double Seconds) WaitForEnd(string what)
    {
        var watch = Stopwatch.StartNew();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(15))) Assert.Fail($"{what} did not end the run.\nOutput:\n{Output}\nErrors:\n{Errors}");
        _process.WaitForExit();
        return (_process.ExitCode, watch.Elapsed.TotalSeconds);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
