using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>
/// The window's opening where the display is not what it should be: the application either opens
/// its window or ends with exit code 4 and the reason, never with a crash (exit 139).
/// </summary>
public sealed class WindowOpeningTests
{
    [WindowFact]
    public void The_window_opens_while_another_client_keeps_leaving_a_display_that_resets()
    {
        // A reset display under a client that comes and goes used to crash about every second start.
        using var display = VirtualDisplay.Start();
        using var churn = DisplayChurn.Start(display.Name);
        for (var start = 1; start <= 8; start++)
        {
            using var data = new TemporaryFolder();
            var run = Run(data, display, "wait-frames 2\nquit\n");
            Assert.True(run.ExitCode == 0, $"start {start}: exit {run.ExitCode}\n{run.Errors}{run.Output}");
        }
        Assert.True(churn.Rounds > 8, $"The other client connected only {churn.Rounds} times.");
    }

    [WindowTheory]
    [InlineData("-extension GLX", "", "GLX: GLX extension not found")]
    [InlineData("", "2.1", "GLX: Failed to create context")]
    public void A_display_without_OpenGL_3_3_ends_the_start_with_exit_4_and_the_reason(string serverOptions, string glVersion, string reason)
    {
        using var display = VirtualDisplay.Start(options: serverOptions.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        using var data = new TemporaryFolder();
        var run = Run(data, display, "quit\n", glVersion == "" ? null : new() { ["MESA_GL_VERSION_OVERRIDE"] = glVersion });
        Assert.True(run.ExitCode == 4, $"exit {run.ExitCode}\n{run.Errors}{run.Output}");
        Assert.Contains("Halvoren Odontología cannot open its window. The window could not be opened (", run.Errors, StringComparison.Ordinal);
        Assert.Contains(reason, run.Errors, StringComparison.Ordinal);
    }

    private static AppProcess.Result Run(TemporaryFolder data, VirtualDisplay display, string script, Dictionary<string, string>? environment = null)
    {
        var file = Path.Combine(data.Path, "script.txt");
        File.WriteAllText(file, script);
        var env = new Dictionary<string, string>(environment ?? []) { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = "" };
        return AppProcess.Run(["--data-dir", data.Path, "--script", file], TimeSpan.FromSeconds(60), env);
    }
}
