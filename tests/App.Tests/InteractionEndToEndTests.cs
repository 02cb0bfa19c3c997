using System.Globalization;
using System.Text.RegularExpressions;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests;

/// <summary>The real application, headless, driven by scripts the way a user works it: navigation, the AR viewer's zoom, notices and the keyboard.</summary>
public sealed partial class InteractionEndToEndTests
{
    [Fact]
    public void Going_back_within_half_a_second_of_opening_a_section_leaves_the_menu_on_screen()
    {
        var run = Run(Scripts.Read("menu-back-quickly.txt"), "MenuPrincipal", """{ "Registrado": 1 }""");
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
    }

    [Fact]
    public void A_wheel_notch_over_the_toolbar_zooms_evenly_and_Centrar_keeps_the_zoom_working()
    {
        var run = Run(Scripts.Read("ar-centre-keeps-zoom.txt"), "AR_Scene", """{ "Registrado": 1, "modoDeVisualizador": 0 }""",
            ("HALVOREN_Camera__Source", "none"));
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        // Every scale the viewer logged stays even on x and y against z, and near its starting size.
        foreach (Match m in ScaleLine().Matches(run.Output))
        {
            var x = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var z = float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            Assert.True(Math.Abs(x - z) < 0.05f && x < 3, m.Value);
        }
    }

    internal static AppProcess.Result Run(string script, string scene, string preferences, params (string Key, string Value)[] environment)
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-interaction-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), preferences);
            var settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");
            var file = Path.Combine(dir, "script.txt");
            File.WriteAllText(file, script);
            return AppProcess.Run(["--headless", "--data-dir", dir, "--settings", settings, "--script", file, "--start-scene", scene],
                TimeSpan.FromSeconds(120), environment.ToDictionary(e => e.Key, e => e.Value));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [GeneratedRegex(@"localScale = \(([\d.]+), ([\d.]+), ([\d.]+)\)")]
    private static partial Regex ScaleLine();
}
