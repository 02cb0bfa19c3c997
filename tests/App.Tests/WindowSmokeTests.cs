/*
 * Runs the real application with a window and a short script, then judges it from outside by exit
 * code, output and the files left in its data folder. One test checks that the screenshot holds a
 * drawn picture; the other compares a quiet start with a verbose one to see where the native
 * messages end up. Each start gets a data folder of its own, so its log and settings are its own
 * too.
 */
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>The real application in a real window (under Xvfb in CI).</summary>
public sealed class WindowSmokeTests
{
    [WindowFact]
    public void The_application_draws_its_first_screen_in_a_window()
    {
        using var folder = new TemporaryFolder();
        var dir = folder.Path;
        var shot = Path.Combine(dir, "first.png");
        var result = AppProcess.RunScript($"""
            wait-scene Inicio 20
            wait 1
            screenshot "{shot}"
            quit
            """, dir, headless: false, extra: ["--settings", WriteSettings(dir)]);
        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        var png = File.ReadAllBytes(shot);
        Assert.True(png.Length > 2000, "The screenshot is suspiciously small.");
        // An empty window still encodes to a valid PNG, so the picture must also hold more than
        // eight colours.
        Assert.True(PngStatistics.DistinctColours(shot) > 8, "The screenshot is blank.");
    }

    [WindowFact]
    public void The_native_back_ends_messages_go_to_the_log_file_unless_verbose()
    {
        // On a machine without a sound card ALSA complains at length; raylib reports its window.
        var quiet = Directory.CreateTempSubdirectory("halvoren-window-").FullName;
        var loud = Directory.CreateTempSubdirectory("halvoren-window-").FullName;
        try
        {
            const string script = "wait-scene Login 20\nquit\n";
            var result = AppProcess.RunScript(script, quiet, headless: false, extra: ["--start-scene", "Login"]);
            Assert.True(result.ExitCode == 0, result.Errors + result.Output);
            Assert.DoesNotContain("ALSA", result.Errors + result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("raylib", result.Errors + result.Output, StringComparison.Ordinal);
            // Finding the message in the log shows that the quiet start diverted it; the two
            // checks above would also pass if it were simply dropped.
            Assert.Contains("raylib info: ", File.ReadAllText(Path.Combine(quiet, "logs", "halvoren.log")), StringComparison.Ordinal);

            var verbose = AppProcess.RunScript(script, loud, headless: false, extra: ["--start-scene", "Login", "--verbose"]);
            Assert.True(verbose.ExitCode == 0, verbose.Errors + verbose.Output);
            Assert.Contains("raylib info: ", verbose.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(quiet, recursive: true);
            Directory.Delete(loud, recursive: true);
        }
    }

    /// <summary>
    /// Writes into the start's own data folder and returns the path, which the caller hands to
    /// --settings.
    /// </summary>
    private static string WriteSettings(string dir)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, """{ "Camera": { "Permission": "granted" } }""");
        return path;
    }
}
