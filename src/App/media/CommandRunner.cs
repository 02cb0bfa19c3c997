using System.ComponentModel;
using System.Diagnostics;
using Halvoren.App.Platform;
using Halvoren.Engine;

namespace Halvoren.App.Media;

/// <summary>A desktop program started for the share sheet; its fields are final once <see cref="IsDone"/> is true.</summary>
public sealed class CommandRun
{
    private volatile bool _done;
    private readonly WorkReport _report = new();

    public CommandRun(string program, IReadOnlyList<string> arguments)
    {
        Program = program;
        Arguments = arguments;
    }

    public string Program { get; }
    public IReadOnlyList<string> Arguments { get; }
    public bool IsDone => _done;

    /// <summary>False when the program could not be started at all (not installed).</summary>
    public bool Started { get; private set; }
    public int ExitCode { get; private set; }
    public string Output { get; private set; } = "";
    public string Error { get; private set; } = "";

    /// <summary>True when the program was still running at the time limit (a mail client left open).</summary>
    public bool StillRunning { get; private set; }

    public void Complete(bool started, int exitCode, string output, string error, bool stillRunning = false)
    {
        Started = started;
        ExitCode = exitCode;
        Output = output;
        Error = error;
        StillRunning = stillRunning;
        _done = true;
        _report.End();
    }

    /// <summary>Counts the run as work in flight on <paramref name="handOff"/> until it is done.</summary>
    public CommandRun ReportTo(FrameHandOff handOff)
    {
        _report.Begin(handOff, Program);
        return this;
    }
}

/// <summary>Starts desktop programs (xdg-email, xdg-open, xdg-user-dir) without a shell.</summary>
public interface ICommandRunner
{
    CommandRun Start(string program, IReadOnlyList<string> arguments);
}

/// <summary>
/// Starts a program with its arguments passed one by one (never through a shell, so a file name
/// or a message cannot become a command) and watches it off the main thread.
/// </summary>
public sealed class ProcessCommandRunner(TimeSpan? limit = null) : ICommandRunner
{
    private readonly TimeSpan _limit = limit ?? TimeSpan.FromSeconds(10);

    public CommandRun Start(string program, IReadOnlyList<string> arguments)
    {
        var run = new CommandRun(program, arguments);
        _ = Task.Run(async () =>
        {
            var psi = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            Process? process;
            try
            {
                process = Process.Start(psi);
            }
            catch (Win32Exception e)
            {
                run.Complete(false, -1, "", e.Message);
                return;
            }
            if (process is null)
            {
                run.Complete(false, -1, "", "the program did not start");
                return;
            }
            using (process)
            {
                process.StandardInput.Close();
                var output = process.StandardOutput.ReadToEndAsync();
                var error = process.StandardError.ReadToEndAsync();
                using var timeout = new CancellationTokenSource(_limit);
                try
                {
                    await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // A mail client or viewer that stays open has taken the file: that is success.
                    run.Complete(true, 0, "", "", stillRunning: true);
                    return;
                }
                run.Complete(true, process.ExitCode, (await output.ConfigureAwait(false)).Trim(), (await error.ConfigureAwait(false)).Trim());
            }
        });
        return run;
    }
}
