/*
 * Checks the application from outside, by its exit code and by what it writes to its output and
 * error streams. Two tests run the login script, once as read and once with a false expectation;
 * the others start the application with bad options, an unanswered display or --version. The
 * script and display tests hand the run a temporary data folder of their own, so they leave no
 * state for one another. The exit codes asserted are 0 for success, 1 for a failed script, 2 for a
 * bad option and 4 for an unreachable display.
 */
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>Automation scripts against the real application, headless, with its embedded server.</summary>
public sealed class AutomationEndToEndTests
{
    private static readonly string Script = Scripts.Read("login-form.txt");

    [Fact]
    public void The_login_form_script_holds_in_the_real_application()
    {
        using var folder = new TemporaryFolder();
        var dir = folder.Path;
        var result = AppProcess.RunScript(Script, dir);
        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Assert.Equal("", result.Errors.Trim());
    }

    [Fact]
    public void A_wrong_expectation_exits_1_and_names_its_line()
    {
        using var folder = new TemporaryFolder();
        var dir = folder.Path;
        // Replace returns the script unchanged when it does not find this exact text. If
        // login-form.txt stops holding that expectation, the run is no longer broken and the exit
        // code assertion below fails.
        var broken = Script.Replace("expect-text Canvas/Formularios/PanelLogin/Correo \"dentista@clínica.mx\"",
            "expect-text Canvas/Formularios/PanelLogin/Correo \"otra@clínica.mx\"", StringComparison.Ordinal);
        var result = AppProcess.RunScript(broken, dir);
        Assert.Equal(1, result.ExitCode);
        // The 12 is the position of the command in login-form.txt, so adding or removing a line
        // above it there means changing the number here.
        Assert.Contains("line 12: expect-text Canvas/Formularios/PanelLogin/Correo \"otra@clínica.mx\": text is \"dentista@clínica.mx\"", result.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--start-scene Bogus", "--start-scene takes one of")]
    [InlineData("--time-scale 0", "--time-scale takes a number")]
    [InlineData("--no-such-option", "Unknown option '--no-such-option'.")]
    [InlineData("--data-dir", "--data-dir needs a value.")]
    public void A_bad_option_exits_2_with_a_message_and_no_stack_trace(string options, string message)
    {
        // Splitting on spaces turns "--time-scale 0" into two arguments, while "--data-dir" stays
        // a single one and so arrives without its value.
        var result = AppProcess.Run(options.Split(' '), TimeSpan.FromSeconds(30));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_no_server_answers_exits_4_with_the_reason()
    {
        // A display number no X server of this machine holds (neither its socket nor its lock file exists).
        var number = Enumerable.Range(700, 200).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        using var data = new TemporaryFolder();
        var result = AppProcess.Run(["--data-dir", data.Path], TimeSpan.FromSeconds(60),
            new Dictionary<string, string> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = "" });
        Assert.True(result.ExitCode == 4, $"exit {result.ExitCode}\n{result.Errors}{result.Output}");
        Assert.Contains($"No X server answers on the display :{number}", result.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_built_version()
    {
        var result = AppProcess.Run(["--version"], TimeSpan.FromSeconds(30));
        Assert.Equal(0, result.ExitCode);
        Assert.Matches(@"^Halvoren Odontología \d+\.\d+\.\d+\s*$", result.Output);
    }

}
