using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Halvoren.App.Tests.Support;

/// <summary>
/// A command line run by bash as a user would type it, whose output the test reads while it runs.
/// <see cref="Signal"/> signals the program at the end of the chain (bash, then dotnet run, then the
/// program), as a terminal's Ctrl+C reaches it, and returns the command's exit code.
/// </summary>
public sealed class ShellCommand : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ShellCommand(Process process) => _process = process;

    public string Output { get { lock (_output) return _output.ToString(); } }

    public static ShellCommand Start(string command, string workingDirectory, IDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        // A run stopped by a signal or a timeout would leave its runtime's diagnostic sockets in the temporary folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        var shell = new ShellCommand(Process.Start(psi)!);
        shell._process.OutputDataReceived += (_, e) => shell.Append(e.Data);
        shell._process.ErrorDataReceived += (_, e) => shell.Append(e.Data);
        shell._process.BeginOutputReadLine();
        shell._process.BeginErrorReadLine();
        return shell;
    }

    public async Task WaitForLineAsync(string fragment, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Contains(fragment, StringComparison.Ordinal)) return;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                Assert.Fail($"The command ended with exit code {_process.ExitCode} before any output with '{fragment}'.\n{Output}");
            }
            await Task.Delay(100);
        }
        Assert.Fail($"No output with '{fragment}' within {seconds} s.\n{Output}");
    }

    public async Task<int> WaitForExitAsync(double seconds)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            Assert.Fail($"The command did not end within {seconds} s.\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Signals the innermost processes of the command and returns its exit code.</summary>
    public int Signal(string signal)
    {
        foreach (var pid in Leaves(_process.Id))
        {
            using var kill = Process.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        if (!_process.WaitForExit(TimeSpan.FromSeconds(20))) Assert.Fail($"SIG{signal} did not end the command.\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The processes below <paramref name="root"/> that have no children of their own.</summary>
    private static List<int> Leaves(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
                if (!children.TryGetValue(parent, out var list)) children[parent] = list = [];
                list.Add(pid);
            }
            catch (IOException) { }
        }
        var leaves = new List<int>();
        void Walk(int pid)
        {
            if (!children.TryGetValue(pid, out var list)) { if (pid != root) leaves.Add(pid); return; }
            foreach (var c in list) Walk(c);
        }
        Walk(root);
        return leaves;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
