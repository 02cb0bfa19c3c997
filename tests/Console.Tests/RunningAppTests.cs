/*
 * Runs the application headless against its own embedded account server and follows data in both
 * directions through the console. The data folder is prepared first: a server that lives only for
 * the setup registers the dentist, the staff account is added, and the preferences, settings and
 * script files are written. The application then starts on that folder and logs in by script,
 * while a browser signs in to the console at the address the application reports. Waits are polls
 * with deadlines, since the application and the console work at their own pace.
 */
using System.Net.Http.Json;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Storage;
using Halvoren.Console.Tests.Support;
using Microsoft.Playwright;

namespace Halvoren.Console.Tests;

/// <summary>
/// The console of the application's own embedded server, with the application running: the counters
/// it sends appear on the dashboard, and a notification sent from the console reaches it.
/// </summary>
public sealed class RunningAppTests
{
    private const string Dentist = "lucia.medina@clinica.mx";
    private const string Staff = "ana.directora@halvoren.mx";

    [BrowserFact]
    public async Task The_dashboard_shows_the_apps_counters_and_a_notification_from_the_console_reaches_the_app()
    {
        var dir = Directory.CreateTempSubdirectory("consola-app-").FullName;
        try
        {
            // The embedded server keeps its data in DATA/server: the dentist registers and the staff
            // account is made there before the application starts, as an operator would.
            var serverSettings = new AccountServerSettings { DataFolder = Path.Combine(dir, "server") };
            // The server is disposed at the end of this block, so it has let go of the data folder
            // before the application starts its own server on it.
            await using (var server = await AccountServerHost.StartLoopbackAsync(serverSettings, TimeProvider.System, _ => { }, CancellationToken.None))
            {
                using var http = new HttpClient { BaseAddress = server.BaseUrl };
                var registration = await http.PostAsJsonAsync("/Halvoren_OdontologiaApp/action_registerV3.php", new
                {
                    nombre = "Dra. Lucía Medina", email = Dentist, password = ConsoleRig.DentistPassword, cedula = "7788123", estado = "Puebla",
                    especialidad = "Periodoncia", sistemaOperativo = "Linux", modeloCel = "Escritorio", repre = "0", nombreRepre = "",
                });
                // A refused registration stops the test here, rather than later as a login scene
                // that never changes.
                Assert.Contains("\"true\"", await registration.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }

            var staffPassword = ConsoleRig.AddStaff(serverSettings, Staff, StaffRole.Admin);
            // These four values are the counters expected on the dashboard further down: 4, 2, 0
            // and 1.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "vioModelos": 4, "vioCompartir": 2, "vioPerfil": 0, "vioAcercaDe": 1 }""");
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "Camera": { "Permission": "granted" }, "Push": { "Permission": "granted" } }""");
            // The application stays up until a second notification tells it the console's history has been read
            // (a headless "wait" passes app time only, which runs ahead of the real clock).
            File.WriteAllText(Path.Combine(dir, "script.txt"),
                $"""
                wait-scene Login 60
                wait 0.7
                type Canvas/Formularios/PanelLogin/Correo "{Dentist}"
                type Canvas/Formularios/PanelLogin/Contrasena "{ConsoleRig.DentistPassword}"
                tap Canvas/Formularios/PanelLogin/Entrar
                wait-scene MenuPrincipal 30
                wait-log "-1 received (" 240
                wait-log "-2 received (" 240
                quit
                """);

            // The bus address names a socket path that does not exist, so the application cannot
            // reach the desktop session bus of the machine running the test.
            using var app = RunningApp.Start(
                ["--headless", "--data-dir", dir, "--settings", Path.Combine(dir, "settings.json"), "--script", Path.Combine(dir, "script.txt")],
                new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent" });
            var address = await app.EmbeddedServerAsync();

            // The browser is launched without the shared rig, because the rig's pages point at the
            // rig's own server and not at the application's.
            var (playwright, browser) = await ConsoleRig.LaunchAsync();
            using (playwright)
            await using (browser)
            try
            {
                var page = await ConsoleRig.NewPageAsync(browser, address, 1366, 768);
                await ConsoleRig.SignInAsync(page, Staff, staffPassword);

                // The app sends its counters when the menu opens after the login, and subscribes to the push channel.
                await UntilAsync(page, "/consola/tablero", "#cifra-informes", "1", app);
                await UntilAsync(page, "/consola/tablero", "#cifra-dispositivos", "1", app);
                var usage = await page.InnerTextAsync("#tabla-uso tbody");
                // Inner text puts a tab between cells and a line break between rows. The last line
                // that is not blank is taken, and the range 1..5 skips its first cell and keeps
                // the next four.
                var today = usage.Split('\n').Last(l => l.Trim().Length > 0).Split('\t');
                Assert.Equal(["4", "2", "0", "1"], today[1..5]);
                Assert.Contains("Puebla", await page.InnerTextAsync("#tabla-estados"), StringComparison.Ordinal);

                await page.GotoAsync("/consola/notificaciones");
                await page.FillAsync("#titulo", "Nuevo artículo sobre periodontitis");
                await page.FillAsync("#texto", "Ya puede leerlo en la sección de contenido científico.");
                await page.ClickAsync("button[value=enviar]");
                Assert.Contains("La notificación se envió.", await page.InnerTextAsync("main"), StringComparison.Ordinal);

                var received = await app.LineAsync(" received (", 60);
                Assert.Contains("Push notification", received, StringComparison.Ordinal);

                // Subscribed at sending: 1; received: 1 (counted within a second).
                var deadline = DateTime.UtcNow.AddSeconds(15);
                string row;
                do
                {
                    await page.GotoAsync("/consola/notificaciones");
                    row = await page.InnerTextAsync("#historial tbody tr");
                }
                while (!row.Contains("\t1\t1\t", StringComparison.Ordinal) && DateTime.UtcNow < deadline && await Delay());

                // The loop can also end by its deadline, so the row is checked once more, now with
                // title and state.
                Assert.Contains("Nuevo artículo sobre periodontitis\tEnviada\t1\t1\t", row, StringComparison.Ordinal);

                // This second notification satisfies the script's last wait-log, and the script
                // then goes on to quit.
                await page.FillAsync("#titulo", "Fin de la prueba");
                await page.FillAsync("#texto", "La aplicación puede cerrarse.");
                await page.ClickAsync("button[value=enviar]");
            }
            catch (PlaywrightException e)
            {
                // Browser errors are reported together with the application's output; failed
                // assertions are another exception type and pass through unchanged.
                Assert.Fail($"{e.Message}\nThe application wrote:\n{app.Output}");
            }

            Assert.Equal(0, await app.ExitAsync(60));
        }
        finally
        {
            // The application is declared inside the try block, so it is disposed before its
            // folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Reloads the page every half second until the selector's text equals the expected text
    /// exactly. The 90 seconds are checked between rounds only, so a slow load can run past them;
    /// on failure the last text seen is reported.
    /// </summary>
    private static async Task UntilAsync(IPage page, string path, string selector, string expected, RunningApp app)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        var seen = "";
        while (DateTime.UtcNow < deadline)
        {
            await page.GotoAsync(path);
            seen = await page.InnerTextAsync(selector);
            if (seen == expected)
            {
                return;
            }

            await Task.Delay(500);
        }

        Assert.Fail($"{selector} shows '{seen}', not '{expected}'.\n{app.Output}");
    }

    /// <summary>
    /// Returns true so that the pause can stand as the last operand of the loop condition above.
    /// </summary>
    private static async Task<bool> Delay()
    {
        await Task.Delay(300);
        return true;
    }
}
