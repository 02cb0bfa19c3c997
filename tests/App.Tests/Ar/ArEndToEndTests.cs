using System.Text.RegularExpressions;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Ar;

/// <summary>The real application on the simulated camera: a card comes into view, leaves it, and its content is closed.</summary>
public sealed class ArEndToEndTests
{
    private const string Frame = "Canvas/Visor/ScannerPanel/Escaner2/Escaner3/MarcoQR";

    [Fact]
    public void A_card_seen_then_lost_leaves_its_model_on_screen_until_the_close_button_is_tapped()
    {
        var dir = Directory.CreateTempSubdirectory("halvoren-ar-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "Registrado": 1, "modoDeVisualizador": 1 }""");
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, $"""
                wait-scene AR_Scene 30
                expect-active Canvas/Visor/InstruccionesMarcador true
                # The window turns to landscape with the camera's first picture; the tap comes after it.
                wait 0.5
                tap Canvas/Visor/InstruccionesMarcador/Tarjeta/BtnEntendido
                wait-active {Frame} 5
                wait-active Marcadores/Marcador_Gingivitis/Anclaje/Padre_Gingivitis 60
                wait-log "Tarjeta encontrada: Gingivitis" 5
                expect-active {Frame} false
                wait-active RA/CamaraAR/QRLost/Padre_Gingivitis 60
                wait-log "Tarjeta perdida: Gingivitis" 5
                expect-active {Frame} false
                wait 0.5
                tap Canvas/Visor/BtnCerrar_Gingivitis
                wait 0.2
                expect-active RA/CamaraAR/QRLost/Padre_Gingivitis false
                expect-active {Frame} true
                quit
                """);
            // Six seconds of bare desk (the instructions are dismissed and the viewer revealed meanwhile),
            // eight of the card, then the desk again. Headless, the simulated camera films on the app
            // clock and the tracker skips the same pictures, however slow the machine.
            var run = AppProcess.Run(["--headless", "--data-dir", dir, "--script", script, "--start-scene", "AR_Scene"],
                TimeSpan.FromSeconds(180), new Dictionary<string, string> { ["HALVOREN_Camera__Source"] = "synthetic:-:6,Gingivitis:8,-:600" });
            Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Headless, the simulated camera films on the app clock: a script that only lets app time pass
    /// sees the card the camera's script puts in view at that moment, and two runs say the same.
    /// On the machine's clock such a wait ran ahead of the camera and saw nothing.
    /// </summary>
    [Fact]
    public void Headless_the_simulated_camera_films_on_the_app_clock_so_app_time_waits_see_the_card_and_runs_agree()
    {
        const string script = """
            wait-scene AR_Scene 30
            # The window turns to landscape with the camera's first picture; the tap comes after it.
            wait 0.5
            tap Canvas/Visor/InstruccionesMarcador/Tarjeta/BtnEntendido
            wait 2.5
            expect-active Marcadores/Marcador_Gingivitis/Anclaje/Padre_Gingivitis true
            wait-log "Tarjeta perdida: Gingivitis" 10
            quit
            """;
        var outputs = new List<string>();
        for (var run = 0; run < 2; run++)
        {
            var dir = Directory.CreateTempSubdirectory("halvoren-ar-clock-").FullName;
            try
            {
                File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "Registrado": 1, "modoDeVisualizador": 1 }""");
                var file = Path.Combine(dir, "script.txt");
                File.WriteAllText(file, script);
                var result = AppProcess.Run(["--headless", "--data-dir", dir, "--script", file, "--start-scene", "AR_Scene"],
                    TimeSpan.FromSeconds(180), new Dictionary<string, string> { ["HALVOREN_Camera__Source"] = "synthetic:-:1,Gingivitis:3,-:600" });
                Assert.True(result.ExitCode == 0, result.Errors + result.Output);
                outputs.Add(string.Join('\n', result.Output.Split('\n').Where(l => l.Contains("Tarjeta", StringComparison.Ordinal) || l.Contains("Seguimiento", StringComparison.Ordinal))));
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        Assert.Contains("Tarjeta perdida: Gingivitis", outputs[0], StringComparison.Ordinal);
        Assert.Equal(outputs[0], outputs[1]);
    }

    /// <summary>
    /// The README's simulated-camera example, its lines run by a shell as written in a fresh folder
    /// of the repository's layout: only "dotnet run --project src/App.Desktop --" stands for the
    /// application built beside the tests, run headless. The example's own script checks the layout
    /// and waits for the cards.
    /// </summary>
    [Fact]
    public void The_readme_s_simulated_camera_example_opens_the_card_layout_on_a_fresh_data_folder_and_tracks_headless()
    {
        var readme = File.ReadAllText(Path.Combine(Scripts.RepoRoot(), "README.md"));
        var example = Regex.Match(readme, "```sh\\n((?:(?!```)[^`])*HALVOREN_Camera__Source=synthetic:[^`]*)```").Groups[1].Value;
        Assert.Contains("dotnet run --project src/App.Desktop -- ", example, StringComparison.Ordinal);
        var dir = Directory.CreateTempSubdirectory("halvoren-readme-").FullName;
        try
        {
            // The script is named relative to the repository, as the README runs from its root.
            var scripts = Directory.CreateDirectory(Path.Combine(dir, "tests", "scripts")).FullName;
            foreach (var f in Directory.GetFiles(Path.Combine(Scripts.RepoRoot(), "tests", "scripts"))) File.Copy(f, Path.Combine(scripts, Path.GetFileName(f)));
            var shell = $$"""
                set -e
                dotnet() {
                  [ "$1 $2 $3 $4" = "run --project src/App.Desktop --" ] || { echo "not the README's command: $*" >&2; return 97; }
                  shift 4
                  command dotnet '{{AppProcess.Binary}}' "$@" --headless
                }
                {{example}}
                """;
            var run = AppProcess.RunProgram("bash", ["-c", shell], dir, TimeSpan.FromSeconds(200));
            Assert.True(run.ExitCode == 0, run.Errors + run.Output);
            Assert.Contains("Tarjeta encontrada: Periodontitis", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
