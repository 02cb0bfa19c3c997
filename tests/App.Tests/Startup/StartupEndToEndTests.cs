using Halvoren.App.Tests.Support;
using static Halvoren.App.Tests.Startup.StartupHarness;

namespace Halvoren.App.Tests.Startup;

/// <summary>The real application, headless, started as a child process against a loopback server.</summary>
public sealed class StartupEndToEndTests
{
    [Fact]
    public void Viewer_mode_then_full_mode_across_two_runs_with_the_camera_asked_once()
    {
        using var server = Server("1");
        var dir = Directory.CreateTempSubdirectory("halvoren-startup-").FullName;
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, $$"""
                { "Server": { "BaseUrl": "{{server.BaseUrl}}" }, "Probe": { "Url": "{{server.BaseUrl}}/" }, "Camera": { "Permission": "ask" } }
                """);
            // A damaged preference file from an earlier crash must not stop the start.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"Registrado\": 1, \"modoDeVisu");
            string[] extra = ["--settings", settings, "--time-scale", "2"];

            var first = AppProcess.RunScript("""
                wait-active PermisoCamara/Tarjeta/Botones/NoPermitir 20
                expect-scene Inicio
                tap PermisoCamara/Tarjeta/Botones/NoPermitir
                wait-active PermisoCamara/Tarjeta/Explicacion 5
                wait 4
                expect-scene Inicio
                tap PermisoCamara/Tarjeta/Botones/Permitir
                wait-scene AR_Scene 30
                expect-active PermisoCamara false
                expect-pref modoDeVisualizador 1
                wait-active @IrONoAHome.btnDescarga 10
                expect-active @IrONoAHome.botonHome false
                wait-log "could not be read"
                quit
                """, dir, extra: extra);
            Assert.True(first.ExitCode == 0, first.Errors + first.Output);

            server.Text(PagePath, "0");
            var second = AppProcess.RunScript("""
                wait 1
                expect-active PermisoCamara false
                wait-scene Login 30
                expect-pref modoDeVisualizador 1
                expect-pref Registrado absent
                quit
                """, dir, extra: extra);
            Assert.True(second.ExitCode == 0, second.Errors + second.Output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
