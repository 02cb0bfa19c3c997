using System.Diagnostics;
using System.Text;

namespace Halvoren.App.Tests.Support;

/// <summary>Runs the real application binary (built beside the tests) as a child process.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The application's entry assembly, built beside the tests.</summary>
    public static string Binary => Path.Combine(AppContext.BaseDirectory, "HalvorenOdontologia.dll");

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? environment = null) =>
        RunProgram("dotnet", [Binary, .. args], AppContext.BaseDirectory, timeout, environment);

    /// <summary>Runs any program (a shell running documented commands, say) in <paramref name="workingDirectory"/>.</summary>
    public static Result RunProgram(string program, IEnumerable<string> args, string workingDirectory, TimeSpan timeout, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A run stopped by a signal or a timeout would leave its runtime's diagnostic sockets in the temporary folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The application did not end within {timeout.TotalSeconds} s.\nOutput:\n{output}\nErrors:\n{errors}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>Writes a script to a temporary file and runs the app on it.</summary>
    public static Result RunScript(string script, string dataDir, bool headless = true, IEnumerable<string>? extra = null, double timeoutSeconds = 90)
    {
        var file = Path.Combine(dataDir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(file, script);
        var args = new List<string> { "--data-dir", dataDir, "--script", file };
        if (headless) args.Add("--headless");
        if (extra != null) args.AddRange(extra);
        return Run(args, TimeSpan.FromSeconds(timeoutSeconds));
    }
}

/// <summary>A test that needs a real window: skipped, with the reason, where no X display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: window tests need an X server (run them under xvfb-run).";
    }
}

/// <summary>A theory that needs a real window: skipped, with the reason, where no X display is set.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: window tests need an X server (run them under xvfb-run).";
    }
}
