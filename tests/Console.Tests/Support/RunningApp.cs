/*
 * Starts the built application as a child dotnet process and gathers its standard output and error
 * in one buffer that tests can search. Start launches it and begins the reading; LineAsync then
 * polls the buffer for a line, EmbeddedServerAsync takes a server address out of such a line, and
 * ExitAsync waits for the exit code. The read callbacks arrive on other threads, so the buffer is
 * touched only under its own lock.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Halvoren.Console.Tests.Support;

/// <summary>The application, built beside the tests, running as a child process whose output is read as it comes.</summary>
internal sealed partial class RunningApp : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private RunningApp(Process process) => this.process = process;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public static RunningApp Start(IEnumerable<string> args, IDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HalvorenOdontologia.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (k, v) in environment)
        {
            start.Environment[k] = v;
        }

        var app = new RunningApp(Process.Start(start)!);
        DataReceivedEventHandler append = (_, e) =>
        {
            // A null Data marks the end of a stream, not an empty line.
            if (e.Data is not null)
            {
                lock (app.output)
                {
                    app.output.AppendLine(e.Data);
                }
            }
        };
        app.process.OutputDataReceived += append;
        app.process.ErrorDataReceived += append;
        // Reading begins only after both handlers are attached, so no line is missed; draining
        // both pipes keeps the child from blocking on a full one.
        app.process.BeginOutputReadLine();
        app.process.BeginErrorReadLine();
        return app;
    }

    /// <summary>The first output line holding <paramref name="fragment"/>; fails the test when none comes in time.</summary>
    public async Task<string> LineAsync(string fragment, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            var line = Output.Split('\n').FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            if (line is not null)
            {
                // AppendLine ends lines with \r\n on Windows, and splitting at \n leaves the \r
                // behind.
                return line.TrimEnd('\r');
            }

            await Task.Delay(100);
        }

        Assert.Fail($"The application wrote no line with '{fragment}'.\n{Output}");
        return "";
    }

    public async Task<Uri> EmbeddedServerAsync() =>
        new(ServerAddress().Match(await LineAsync("Embedded account server listening at ", 90)).Value);

    /// <summary>
    /// When the time runs out, the token cancels the wait and this throws instead of returning a
    /// code.
    /// </summary>
    public async Task<int> ExitAsync(double seconds)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex ServerAddress();

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Disposing a Process only releases its handle, so a running child and its descendants
            // are ended first.
            process.Kill(entireProcessTree: true);
        }

        process.Dispose();
    }
}
