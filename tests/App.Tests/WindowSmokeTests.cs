using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>The real application in a real window (under Xvfb in CI).</summary>
public sealed class WindowSmokeTests
{
    [WindowFact]
    public void The_application_draws_its_first_screen_in_a_window()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-window-").FullName;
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
        Assert.True(PngStatistics.DistinctColours(shot) > 8, "The screenshot is blank.");
    }

    private static string WriteSettings(string dir)
    {
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, """{ "Camera": { "Permission": "granted" } }""");
        return path;
    }
}
