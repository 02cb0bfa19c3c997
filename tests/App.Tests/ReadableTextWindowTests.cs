/*
 * Drives the application through its forms and menu with scripts and checks the smallest text on
 * the screens they open. For each window size the test runs two processes with their own data
 * folders, one for the login forms and one for the main menu, sharing a settings file. The checks
 * themselves happen inside the application, and a script that fails shows here as a non-zero exit
 * code.
 */
using System.Globalization;
using System.Text;
using Halvoren.App.Tests.Support;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests;

/// <summary>
/// The real application in windows of three shapes (the narrowest it is made for, a short
/// landscape one and a full-HD one): no text of any screen is drawn under the small-print floor.
/// </summary>
public sealed class ReadableTextWindowTests
{
    private const string Paneles = "Canvas/Paneles/";
    /// <summary>
    /// Invariant, so the script gets a decimal point on any machine. It must stay above Forms,
    /// whose initialiser reads it: static fields are set in textual order.
    /// </summary>
    private static readonly string Floor = Palette.SmallPrintFloor.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string Forms = $"""
        wait-scene Login 30
        wait 0.5
        expect-smallest-text {Floor}
        tap Canvas/Formularios/PanelLogin/CrearCuenta
        wait 0.6
        expect-smallest-text {Floor}
        tap Canvas/Formularios/PanelRegistro/YaTengoCuenta
        wait 0.6
        tap Canvas/Formularios/PanelLogin/OlvideContrasena
        wait 0.6
        expect-smallest-text {Floor}
        quit
        """;

    private static string Menu()
    {
        var s = new StringBuilder($"wait-scene MenuPrincipal 30\nwait 1\nexpect-smallest-text {Floor}\n");
        foreach (var (tile, panel) in new[]
        {
            ("BotonContenidoCientifico", "PanelContenidoCientifico"), ("BotonVademecum", "PanelVademecum"), ("BotonVideos", "PanelVideos"),
            ("BotonAcercaDe", "PanelAcercaDe"), ("BotonCuidaPaciente", "PanelCuidaPaciente"), ("BotonCompras", "PanelCompras"),
        })
        {
            // One round trip per tile: BotonVideos is tapped, the text measured with PanelVideos
            // open, then that panel's Volver returns to the menu, where the next tile can be
            // tapped.
            s.Append(CultureInfo.InvariantCulture, $"tap {Paneles}MenuGral/Secciones/{tile}\nwait 0.6\nexpect-smallest-text {Floor}\n");
            s.Append(CultureInfo.InvariantCulture, $"tap {Paneles}{panel}/Barra/Volver\nwait 0.6\n");
        }
        // The account screen comes last because the script quits from it instead of going back.
        s.Append(CultureInfo.InvariantCulture, $"tap {Paneles}MenuGral/MiCuenta\nwait 0.6\nexpect-smallest-text {Floor}\nquit\n");
        return s.ToString();
    }

    /// <summary>What the run said, and its log file (where the window's own messages go), for a run that failed.</summary>
    private static string Why(AppProcess.Result run, string dataDir)
    {
        var log = Path.Combine(dataDir, "logs", "halvoren.log");
        return $"exit {run.ExitCode}\n{run.Errors}{run.Output}\n{(File.Exists(log) ? File.ReadAllText(log) : "(no log)")}";
    }

    [WindowTheory]
    [InlineData("400x600")]
    [InlineData("1000x560")]
    [InlineData("1920x1080")]
    public void No_text_is_drawn_under_the_small_print_floor(string size)
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-readable-").FullName;
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }""");
            var forms = AppProcess.RunScript(Forms, Path.Combine(dir, "forms"), headless: false,
                extra: ["--settings", settings, "--start-scene", "Login", "--window-size", size]);
            Assert.True(forms.ExitCode == 0, Why(forms, Path.Combine(dir, "forms")));

            var menuDir = Path.Combine(dir, "menu");
            // The folder must exist before the run, since its preferences are written ahead of the
            // start.
            Directory.CreateDirectory(menuDir);
            File.WriteAllText(Path.Combine(menuDir, "preferences.json"), """{ "Registrado": 1 }""");
            var menu = AppProcess.RunScript(Menu(), menuDir, headless: false,
                extra: ["--settings", settings, "--start-scene", "MenuPrincipal", "--window-size", size]);
            Assert.True(menu.ExitCode == 0, Why(menu, menuDir));
        }
        finally
        {
            // An exception here would replace the failed assertion, so a folder that cannot be
            // deleted is left behind.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
