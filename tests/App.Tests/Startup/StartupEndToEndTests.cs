using Halvoren.App.Scenes;
using Halvoren.App.Tests.Support;
using static Halvoren.App.Tests.Startup.StartupHarness;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Startup;

/// <summary>The real application, headless, started as a child process against a loopback server.</summary>
public sealed class StartupEndToEndTests
{
    private const string Registered = "(registered)";
    private const string ErrorPage = "(error 500)";
    private const string ProbeFails = "(probe refused)";

    [Theory]
    // what the device or the server holds, the first scene, "modoDeVisualizador" once it shows
    [InlineData(Registered, "MenuPrincipal", "absent")]
    [InlineData("0", "Login", "absent")]
    [InlineData("1", "AR_Scene", "1")]
    [InlineData("0\n", "AR_Scene", "1")]
    [InlineData(" 0", "AR_Scene", "1")]
    [InlineData("", "AR_Scene", "1")]
    [InlineData(ErrorPage, "AR_Scene", "1")]
    [InlineData(ProbeFails, "AR_Scene", "1")]
    public void Each_start_up_case_opens_its_scene_in_the_real_application(string row, string scene, string viewerPref)
    {
        using var server = Server(row is Registered or ProbeFails or ErrorPage ? "0" : row);
        if (row == ErrorPage) server.Text(PagePath, "0", status: 500);
        var dir = Directory.CreateTempSubdirectory("halvoren-startup-row-").FullName;
        try
        {
            var probe = row == ProbeFails ? RefusingAddress() + "/" : server.BaseUrl + "/";
            var settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, $$"""
                { "Server": { "BaseUrl": "{{server.BaseUrl}}" }, "Probe": { "Url": "{{probe}}" },
                  "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }
                """);
            if (row == Registered) File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"Registrado\": 1}");
            // Half-way through the start-up screen the loader has made its choice; with the probe
            // failing it must not have recorded viewer mode (the AR scene's own gate does that).
            var loaderPref = row == ProbeFails ? "expect-pref modoDeVisualizador absent" : "";
            // In the AR scene the gate settles on viewer mode: the download button instead of home.
            var settled = scene == SceneNames.AR ? "wait-active @IrONoAHome.btnDescarga 10\nexpect-active @IrONoAHome.botonHome false" : "";
            var run = AppProcess.RunScript($"""
                wait 1.5
                expect-scene Inicio
                {loaderPref}
                wait-scene {scene} 30
                {settled}
                expect-pref modoDeVisualizador {viewerPref}
                quit
                """, dir, extra: ["--settings", settings]);
            Assert.True(run.ExitCode == 0, run.Errors + run.Output);

            // A registered device asks nothing on its way in; only the push client's subscription reaches the server.
            if (row == Registered) Assert.DoesNotContain(server.Requests, r => r.Path != "/push/subscribe");
            if (row == ProbeFails) Assert.Equal(0, server.CountFor(PagePath));
            // The loader and the start-up logo's gate both read the page; the AR scene's gate reads it again.
            if (row is not (Registered or ProbeFails)) Assert.Equal(scene == SceneNames.AR ? 3 : 2, server.CountFor(PagePath));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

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

    [Theory]
    [InlineData(404)]
    [InlineData(403)]
    public void With_no_probe_site_set_a_server_whose_root_answers_an_error_is_still_reachable(int rootStatus)
    {
        // Nothing answers at "/" but the status: the firm's server is reachable, the page offers the full application.
        using var server = new LoopbackServer().Text("/", "", status: rootStatus).Text(PagePath, "0");
        var dir = Directory.CreateTempSubdirectory("halvoren-startup-probe-").FullName;
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, $$"""
                { "Server": { "BaseUrl": "{{server.BaseUrl}}" }, "Probe": { "Url": "" },
                  "Camera": { "Permission": "granted" }, "Push": { "Permission": "denied" } }
                """);
            var run = AppProcess.RunScript("""
                wait-scene Login 30
                expect-pref modoDeVisualizador absent
                quit
                """, dir, extra: ["--settings", settings]);
            Assert.True(run.ExitCode == 0, run.Errors + run.Output);
            Assert.Contains(server.Requests, r => r.Path == "/");

            // The mode switch page is asked for with no header of the application's own.
            var pages = server.Requests.Where(r => r.Path == PagePath).ToList();
            Assert.NotEmpty(pages);
            Assert.All(pages, r => Assert.False(r.Headers.ContainsKey("User-Agent"), "User-Agent: " + r.Headers.GetValueOrDefault("User-Agent")));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
