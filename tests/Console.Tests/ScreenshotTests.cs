/*
 * Fills the shared server with about four months of sample data, then walks a browser through the
 * console and saves a picture of each stop. An admin makes the whole walk at two window sizes, and
 * a marketing account makes a short one at the tablet's. The local function Shoot does the
 * checking: it navigates when given a path, fails if the page is wider than the window, and writes
 * the picture. Seeding comes first, because the walk opens one of the seeded dentists.
 */
using System.Globalization;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Protocol;
using Halvoren.AccountServer.Storage;
using Halvoren.Console.Tests.Support;
using Microsoft.Playwright;

namespace Halvoren.Console.Tests;

/// <summary>
/// Every console page at a laptop's and a tablet's size: nothing runs wider than the window, and a
/// full-page picture of each is kept (in CONSOLE_SCREENSHOTS when set) for people to look at.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class ScreenshotTests(ConsoleRig rig)
{
    /// <summary>
    /// Seed draws states and specialties at random but takes the names in turn, so each of the
    /// eight names is used twenty times among 160 dentists.
    /// </summary>
    private static readonly string[] States = ["Jalisco", "Ciudad de México", "Nuevo León", "Puebla", "Yucatán", "Veracruz", "Chihuahua"];
    private static readonly string[] Specialties = ["Odontología general", "Ortodoncia", "Periodoncia", "Endodoncia", "Odontopediatría"];
    private static readonly string[] Names = ["Elena Robles", "Jorge Salinas", "Mariana Téllez", "Ricardo Anaya", "Fernanda Ochoa", "Luis Cabrera", "Patricia Vega", "Andrés Montoya"];

    [BrowserFact]
    public async Task Every_page_fits_a_laptop_and_a_tablet_window()
    {
        Seed();
        // The pattern needs at least one character, so an empty variable counts as unset and the
        // pictures go beside the test binaries.
        var folder = Environment.GetEnvironmentVariable("CONSOLE_SCREENSHOTS") is { Length: > 0 } configured
            ? configured : Path.Combine(AppContext.BaseDirectory, "capturas-consola");
        Directory.CreateDirectory(folder);
        // Twenty seeded names contain this one; the query takes a single row, and the indexer
        // would throw if nothing had been seeded.
        var dentist = rig.Service<DentistDirectory>().Search(new DentistQuery("Elena Robles", "", ""), 0, 1).Rows[0].Id;

        // Every page as an admin at both sizes; the marketing view of the dentists and a refused page at the tablet's.
        foreach (var (width, height, role) in new[] { (1366, 768, StaffRole.Admin), (800, 1200, StaffRole.Admin), (800, 1200, StaffRole.Marketing) })
        {
            var size = $"{width}x{height}";
            // The width keeps the two admin accounts apart. Each pass needs an account that has
            // not enrolled yet, since the key read from the verification page is shown at
            // enrolment.
            var email = $"{StaffStore.RoleName(role)}{width}@halvoren.mx";
            var password = rig.AddStaff(email, role);
            var page = await rig.NewPageAsync(width, height);
            if (role == StaffRole.Marketing)
            {
                await ConsoleRig.SignInAsync(page, email, password);
                await Shoot(page, "/consola/dentistas", $"15-dentistas-mercadotecnia-{size}");
                await Shoot(page, "/consola/personal", $"16-sin-permiso-{size}");
                await page.Context.CloseAsync();
                continue;
            }

            // The sign-in is done step by step here instead of through the rig's helper, so that
            // the entry and verification pages can be pictured on the way.
            await Shoot(page, "/consola/entrar", $"01-entrar-{size}");
            await page.FillAsync("#correo", email);
            await page.FillAsync("#contrasena", password);
            await page.ClickAsync("button[type=submit]");
            await page.WaitForURLAsync("**/consola/verificar");
            await Shoot(page, null, $"02-verificar-{size}");
            var secret = OtpNet.Base32Encoding.ToBytes((await page.InnerTextAsync("#clave")).Replace(" ", "", StringComparison.Ordinal));
            await page.FillAsync("#codigo", ConsoleRig.Code(secret, DateTime.UtcNow));
            await page.ClickAsync("form button[type=submit]");
            await page.WaitForURLAsync("**/consola/tablero");

            await Shoot(page, null, $"03-tablero-{size}");
            if (width == 1366)
            {
                // Print styling is pictured at one size only, and the media is set back to screen
                // so that later pictures are not taken with it.
                await page.EmulateMediaAsync(new PageEmulateMediaOptions { Media = Microsoft.Playwright.Media.Print });
                await Shoot(page, null, "14-tablero-impreso");
                await page.EmulateMediaAsync(new PageEmulateMediaOptions { Media = Microsoft.Playwright.Media.Screen });
            }

            // The start date reaches back 120 days, as far as the seeded data does.
            await Shoot(page, "/consola/tablero?periodo=semana&desde=" + Day(-120), $"04-tablero-semanas-{size}");
            await Shoot(page, "/consola/dentistas", $"05-dentistas-{size}");
            await Shoot(page, $"/consola/dentistas/{dentist}", $"06-dentista-{size}");
            await page.GotoAsync("/consola/notificaciones");
            await page.FillAsync("#titulo", "Nuevo artículo: periodontitis y diabetes");
            await page.FillAsync("#texto", "Ya está disponible en la sección de contenido científico el artículo sobre la relación entre la periodontitis y la diabetes tipo 2, con recomendaciones para la consulta.");
            await page.FillAsync("#enlace", "https://halvoren-odontologia.example/articulos/periodontitis-diabetes");
            // This presses the preview button, not the send button used elsewhere, so the picture
            // shows the composed message.
            await page.ClickAsync("button[value=vista]");
            await Shoot(page, null, $"07-notificaciones-{size}");
            await Shoot(page, "/consola/representantes", $"08-representantes-{size}");
            // The file is handed over from memory, with no copy on disk. Its rows vary on purpose
            // in the number's form and in the active column.
            await page.SetInputFilesAsync("#archivo", new FilePayload
            {
                Name = "representantes.csv", MimeType = "text/csv",
                Buffer = System.Text.Encoding.UTF8.GetBytes("numero,nombre,activo\r\n1003,Ana Gómez Ruiz,sí\r\nR-9,Mario Ortega,sí\r\n2050,Rebeca Solís,no\r\n"),
            });
            await page.ClickAsync("text=Ver vista previa");
            await Shoot(page, null, $"09-importacion-{size}");
            await Shoot(page, "/consola/correo", $"10-correo-{size}");
            await Shoot(page, "/consola/personal", $"11-personal-{size}");
            await Shoot(page, "/consola/auditoria", $"12-auditoria-{size}");
            await Shoot(page, "/consola/cuenta", $"13-cuenta-{size}");

            // An action that matters, long after signing in, waits for the password or a fresh code.
            rig.AgeSessions();
            await page.GotoAsync($"/consola/dentistas/{dentist}");
            await page.ClickAsync("button:text-is('Deshabilitar la cuenta')");
            await page.WaitForSelectorAsync("#confirmacion");
            await Shoot(page, null, $"17-confirmar-{size}");
            // Cancelling leaves the account enabled, which the second admin pass relies on: it
            // looks for the same button on the same dentist.
            await page.ClickAsync("text=Cancelar");
            await page.Context.CloseAsync();
        }

        // A null path pictures the page as it stands, keeping states that a reload would lose,
        // such as a preview or a confirmation.
        async Task Shoot(IPage page, string? path, string name)
        {
            if (path is not null)
            {
                await page.GotoAsync(path);
            }

            // Content 1380 px wide in a 1366 px window gives 14 and fails. The check precedes the
            // picture, so a page that fails is not captured.
            var overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
            Assert.True(overflow <= 0, $"{name}: the page is {overflow} px wider than the window.");
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
        }
    }

    /// <summary>Four months of registrations and usage reports, and a few mails and notifications.</summary>
    private void Seed()
    {
        // The fixed seed repeats the same draws on every run, but dates count back from now.
        // Adding or moving a draw changes all the values drawn after it.
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow;
        for (var i = 0; i < 160; i++)
        {
            var at = now.AddDays(-random.Next(0, 120)).AddMinutes(-random.Next(0, 600));
            // The first eight names stay bare and later ones get the round number: 0 gives "Dra.
            // Elena Robles", 8 gives "Dra. Elena Robles 1".
            var name = $"Dra. {Names[i % Names.Length]}{(i < Names.Length ? "" : " " + (i / Names.Length).ToString(CultureInfo.InvariantCulture))}";
            rig.AddDentist(name, $"dentista{i}@consultorio{i % 9}.mx", (4_100_000 + (i * 37)).ToString(CultureInfo.InvariantCulture),
                States[random.Next(States.Length)], Specialties[random.Next(Specialties.Length)], at: at);
        }

        var calendar = rig.Service<ConsoleCalendar>();
        var usage = rig.Service<UsageStatsStore>();
        for (var d = 0; d < 120; d++)
        {
            var at = now.AddDays(-d).ToUnixTimeMilliseconds();
            // The limit is drawn again at each check, so a day gets one to four reports, and four
            // is the rarest: 3/4 × 1/2 × 1/4, about 9 %.
            for (var r = 0; r < 1 + random.Next(4); r++)
            {
                // Upper bounds are exclusive: clkModelos runs from 0 to 13, and clkAcercaDe is 0
                // or 1.
                usage.Add($"dentista{random.Next(160)}@consultorio1.mx", new DatosClics
                {
                    email = "x@y.mx", clkModelos = random.Next(0, 14), clkCompartir = random.Next(0, 6), clkPerfil = random.Next(0, 3),
                    clkAcercaDe = random.Next(0, 2), clkCerebro = random.Next(0, 4), clkNeurona = random.Next(0, 3), clkResonancia = random.Next(0, 3),
                    clkCambioPass = random.Next(0, 2), clkCambioEstado = 0, clkCambioEspecialidad = random.Next(0, 2),
                }, at, calendar.DayKeyOf(at));
            }
        }

        var activity = rig.Service<PushActivityStore>();
        // The integer division adds a slow rise towards today: 0 for the oldest day (d = 119) and
        // 40 for the newest (d = 0), on top of a random 20 to 59.
        activity.Record(Enumerable.Range(0, 120).Select(d => (calendar.DayKeyOf(now.AddDays(-d).ToUnixTimeMilliseconds()),
            rig.Host.Settings.Console.PushAppId, 20 + random.Next(40) + ((120 - d) / 3), 30 + random.Next(60))));

        var mail = rig.Service<MailLogStore>();
        mail.Add(new MailLogEntry(now.AddHours(-5).ToUnixTimeMilliseconds(), "Recuperación de contraseña", "dentista3@consultorio3.mx", "Restablecer su contraseña de Halvoren Odontología", true, null));
        mail.Add(new MailLogEntry(now.AddHours(-2).ToUnixTimeMilliseconds(), "Recomendación", "colega@clinica-norte.mx", "Un colega le recomienda Halvoren Odontología", true, null));
        // One failed entry with its error text lets the mail page show both outcomes.
        mail.Add(new MailLogEntry(now.AddHours(-1).ToUnixTimeMilliseconds(), "Recomendación", "otro@clinica.mx", "Un colega le recomienda Halvoren Odontología", false, "SmtpCommandException: 550 mailbox unavailable"));

        var notifications = rig.Service<ConsoleNotificationStore>();
        var sent = notifications.Schedule("Nuevo video: técnica de cepillado", "Ya está disponible el video para sus pacientes.", null, now.AddDays(-3).ToUnixTimeMilliseconds(), "campanas@halvoren.mx", now.AddDays(-3).ToUnixTimeMilliseconds());
        // The steps follow a notification's life: scheduled, claimed, recorded as sent, then
        // counted as delivered. The deliveries find it by the "seed-1" identifier stored when it
        // was recorded as sent.
        notifications.Claim(sent, now.AddDays(-3).ToUnixTimeMilliseconds());
        notifications.RecordSent(sent, "seed-1", 48);
        notifications.AddDeliveries(new Dictionary<string, int> { ["seed-1"] = 61 });
        // Five days ahead, so this one is still waiting when the pictures are taken.
        notifications.Schedule("Congreso de periodoncia 2027", "Le esperamos en el stand de Halvoren.", "https://halvoren-odontologia.example/congreso", now.AddDays(5).ToUnixTimeMilliseconds(), "campanas@halvoren.mx", now.ToUnixTimeMilliseconds());
    }

    private static string Day(int offset) => DateTime.UtcNow.AddDays(offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
