/*
 * Exercises the staff console end to end: how long sessions last, how guessing is limited, when
 * notifications go out, what the exports contain and what the staff command accepts. Most tests
 * start a TestServer, sign in through ConsoleSession and then send forms or read pages as a
 * browser would. Time moves only when a test advances the server's clock, and scheduled sends
 * happen when a test calls the worker's RunOnce. Results are checked in the HTTP answers and,
 * where an answer is not enough, in the stores taken from the server's services.
 */
using System.Net;
using System.Text;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Storage;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests.Console;

/// <summary>The console's sessions, limits, scheduled sends and exports on the server's clock.</summary>
public sealed class ConsoleServerTests
{
    /// <summary>
    /// Tests the two limits apart: the first session is left idle, while the second is used often
    /// enough that only its total age can end it. An ended session shows as a redirect to the
    /// sign-in page.
    /// </summary>
    [Fact]
    public async Task A_session_ends_after_thirty_idle_minutes_and_after_twelve_hours_however_busy()
    {
        await using var server = await TestServer.StartAsync();
        using var session = await ConsoleSession.SignInAsync(server, "sesion@halvoren.mx");

        async Task<HttpStatusCode> DashboardAsync()
        {
            using var response = await session.Http.GetAsync("/consola/tablero");
            return response.StatusCode;
        }

        // Three steps of 29 minutes make 87 in all, well past thirty, so this passes only if each
        // request restarts the idle count.
        for (var i = 0; i < 3; i++)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(29));
            Assert.Equal(HttpStatusCode.OK, await DashboardAsync());
        }

        server.Clock.Advance(TimeSpan.FromMinutes(31));
        using var expired = await session.Http.GetAsync("/consola/tablero");
        Assert.Equal(HttpStatusCode.SeeOther, expired.StatusCode);
        Assert.Equal("/consola/entrar?aviso=vencida", expired.Headers.Location?.ToString());

        using var busy = await ConsoleSession.SignInAsync(server, "ocupada@halvoren.mx");
        // Steps of 20 minutes stay under the idle limit. The last pass has minutes at 700 and
        // lands on exactly 720, where the session is still accepted; the further step after the
        // loop reaches 740 and is refused.
        for (var minutes = 0; minutes < 12 * 60; minutes += 20)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(20));
            using var response = await busy.Http.GetAsync("/consola/tablero");
            Assert.Equal(minutes + 20 <= 12 * 60 ? HttpStatusCode.OK : HttpStatusCode.SeeOther, response.StatusCode);
        }

        server.Clock.Advance(TimeSpan.FromMinutes(20));
        using var late = await busy.Http.GetAsync("/consola/tablero");
        Assert.Equal(HttpStatusCode.SeeOther, late.StatusCode);
    }

    /// <summary>
    /// Covers both stages of signing in, guessing first at the password and then at the code. The
    /// admin session is opened first and reads the audit at the end, although its own account was
    /// the one being guessed at.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_and_wrong_codes_are_limited_and_audited()
    {
        await using var server = await TestServer.StartAsync();
        using var admin = await ConsoleSession.SignInAsync(server, "jefa@halvoren.mx");

        using var guesser = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = server.BaseUrl };
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 7; i++)
        {
            // The form is fetched again for each guess to get a token, so a refusal comes from the
            // password or the limit, not from a missing token.
            var page = await (await guesser.GetAsync("/consola/entrar")).Content.ReadAsStringAsync();
            using var content = new FormUrlEncodedContent([new("_csrf", ConsoleSession.Token(page)), new("correo", "jefa@halvoren.mx"), new("contrasena", "adivinanza-" + i)]);
            using var response = await guesser.PostAsync("/consola/entrar", content);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.Contains("Demasiados intentos", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
        }

        // A wrong password shows the form again with 200. Only the two ends are checked, not the
        // attempt at which the limit starts.
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);

        // After the password: five wrong codes a minute, then refused even with the right one.
        var staff = server.Services.GetRequiredService<StaffStore>();
        var password = "clave-para-probar-larga";
        Assert.Equal(0, StaffCommand.Run(["staff", "add", "codigos@halvoren.mx", "--role", "marketing"], server.Settings, new StringReader(password + "\n"), false, TextWriter.Null, TextWriter.Null));
        // A client with its own cookies that has passed the password stage but not the code stage.
        using var half = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = server.BaseUrl };
        var signIn = await (await half.GetAsync("/consola/entrar")).Content.ReadAsStringAsync();
        using (var content = new FormUrlEncodedContent([new("_csrf", ConsoleSession.Token(signIn)), new("correo", "codigos@halvoren.mx"), new("contrasena", password)]))
        {
            Assert.Equal(HttpStatusCode.SeeOther, (await half.PostAsync("/consola/entrar", content)).StatusCode);
        }

        var codePage = await (await half.GetAsync("/consola/verificar")).Content.ReadAsStringAsync();
        var last = HttpStatusCode.OK;
        // Sends 000000 to 000005. The first five use up the minute's allowance on a clock that
        // does not move, and the sixth must get 429.
        for (var i = 0; i < 6; i++)
        {
            using var content = new FormUrlEncodedContent([new("_csrf", ConsoleSession.Token(codePage)), new("codigo", "00000" + i)]);
            last = (await half.PostAsync("/consola/verificar", content)).StatusCode;
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, last);
        Assert.False(staff.FindByEmail("codigos@halvoren.mx")!.TotpEnrolled);

        var audit = await admin.GetTextAsync("/consola/auditoria");
        Assert.Contains("correo o contraseña incorrectos", audit, StringComparison.Ordinal);
        Assert.Contains("demasiados intentos", audit, StringComparison.Ordinal);
    }

    /// <summary>
    /// Schedules two notifications for the same moment and cancels one, so the only difference
    /// between them when the worker runs is the cancellation.
    /// </summary>
    [Fact]
    public async Task A_scheduled_notification_goes_out_at_its_time_and_a_cancelled_one_never()
    {
        await using var server = await TestServer.StartAsync();
        using var session = await ConsoleSession.SignInAsync(server, "envios@halvoren.mx", StaffRole.Marketing);
        var calendar = server.Services.GetRequiredService<ConsoleCalendar>();
        var worker = server.Services.GetRequiredService<ConsoleWorker>();
        var store = server.Services.GetRequiredService<ConsoleNotificationStore>();
        var inAnHour = calendar.InputValue(server.Clock.GetUtcNow().AddHours(1).ToUnixTimeMilliseconds());

        foreach (var title in new[] { "Programada", "Cancelada" })
        {
            var token = await session.TokenAsync("/consola/notificaciones");
            using var response = await session.PostAsync("/consola/notificaciones", token,
                ("titulo", title), ("texto", "Texto de la notificación."), ("enlace", ""), ("cuando", "programar"), ("fecha", inAnHour), ("accion", "enviar"));
            Assert.Equal("/consola/notificaciones?aviso=programada", response.Headers.Location?.ToString());
        }

        var cancelled = store.Page(0, 10).Items.Single(n => n.Title == "Cancelada");
        using (var cancel = await session.PostAsync($"/consola/notificaciones/{cancelled.Id}/cancelar", await session.TokenAsync("/consola/notificaciones")))
        {
            Assert.Equal("/consola/notificaciones?aviso=cancelada", cancel.Headers.Location?.ToString());
        }

        // An hour too early: this run must leave both unsent.
        worker.RunOnce();
        Assert.All(store.Page(0, 10).Items, n => Assert.NotEqual(NotificationState.Sent, n.State));

        // Three steps of 21 minutes reach 63, just past the scheduled hour. The page request in
        // each step keeps the session from going thirty minutes idle, which a single jump of an
        // hour would not.
        for (var i = 0; i < 3; i++)
        {
            server.Clock.Advance(TimeSpan.FromMinutes(21));
            worker.RunOnce();
            await session.GetTextAsync("/consola/notificaciones");
        }

        var items = store.Page(0, 10).Items;
        // Single also fails if the repeated runs had left two entries with this title.
        var sent = items.Single(n => n.Title == "Programada");
        Assert.Equal(NotificationState.Sent, sent.State);
        Assert.Equal(0, sent.Subscribers);
        Assert.NotNull(sent.PushId);
        Assert.Equal(NotificationState.Cancelled, items.Single(n => n.Title == "Cancelada").State);

        // A time already past is refused with its reason.
        var past = calendar.InputValue(server.Clock.GetUtcNow().AddMinutes(-5).ToUnixTimeMilliseconds());
        // The last sign-in is 63 minutes old by now, yet the answer is the reason for the refusal
        // and not a request to confirm identity.
        using var refused = await session.PostAsync("/consola/notificaciones", await session.TokenAsync("/consola/notificaciones"),
            ("titulo", "Tarde"), ("texto", "No."), ("cuando", "programar"), ("fecha", past), ("accion", "enviar"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("ya pasó", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Every_dashboard_table_exports_as_CSV_with_formula_cells_defused()
    {
        await using var server = await TestServer.StartAsync();
        using var session = await ConsoleSession.SignInAsync(server, "cifras@halvoren.mx", StaffRole.Marketing);
        var register = TestServer.Registration("cifras.dentista@clinica.mx", "Sonrisa-sana-2024");
        // The registration is turned into an editable JSON object so that its state can be
        // replaced with a spreadsheet formula before it is posted.
        var record = System.Text.Json.JsonSerializer.SerializeToNode(register)!.AsObject();
        record["estado"] = "=HYPERLINK(\"http://x\")";
        Assert.True((await server.PostRawAsync("action_registerV3.php", record.ToJsonString())).Ok);

        foreach (var table in new[] { "registros", "estados", "especialidades", "uso", "dispositivos" })
        {
            using var response = await session.Http.GetAsync($"/consola/tablero/exportar?tabla={table}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // The file opens with the three-byte UTF-8 mark, which is taken off before the text is
            // compared.
            Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
            var text = Encoding.UTF8.GetString(bytes[3..]);
            Assert.EndsWith("\r\n", text, StringComparison.Ordinal);
            if (table == "estados")
            {
                // The cell starts with an equals sign, so an apostrophe goes in front to make a
                // spreadsheet read it as text. It also contains quotes, so the whole cell is
                // quoted and each inner quote doubled. The 1 is the single registration made
                // above.
                Assert.Equal("Estado,Registros\r\n\"'=HYPERLINK(\"\"http://x\"\")\",1\r\n", text);
            }
        }

        // A name outside the exportable tables gives 404 even to a signed-in member.
        using var unknown = await session.Http.GetAsync("/consola/tablero/exportar?tabla=usuarios");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// The rows expect 64 when the arguments are wrong, including a password given on the command
    /// line, and 65 when the password read from the input is refused. QWERTY123456 and FOREVERYOUNG
    /// both have twelve characters, the minimum, so length is not why they fail. The Mariana row
    /// uses a matching email because the name before the @ may not appear in the password, whatever
    /// its case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "admin", "--password", "secreta" }, "", 64)]
    [InlineData(new[] { "staff", "add", "no-es-correo", "--role", "admin" }, "clave-suficientemente-larga", 64)]
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "jefe" }, "clave-suficientemente-larga", 64)]
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "admin" }, "corta-1", 65)]
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "admin" }, "", 65)]
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "admin" }, "mi-clave-de-HALVOREN-2030", 65)]
    [InlineData(new[] { "staff", "add", "mariana@halvoren.mx", "--role", "admin" }, "soy-Mariana-desde-2030", 65)]
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "admin" }, "QWERTY123456", 65)] // common, whatever the case
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "admin" }, "1Qaz2Wsx3Edc4Rfv", 65)]
    [InlineData(new[] { "staff", "add", "x@halvoren.mx", "--role", "admin" }, "FOREVERYOUNG", 65)] // on the list of long ones
    public void The_staff_command_refuses_bad_arguments_and_weak_passwords(string[] args, string input, int exitCode)
    {
        // The folder has a fresh name and is not created here, so its absence at the end shows
        // that the command refused before setting up any storage.
        var settings = new Hosting.AccountServerSettings { DataFolder = Path.Combine(Path.GetTempPath(), "nunca-" + Guid.NewGuid().ToString("N")) };
        var error = new StringWriter();
        Assert.Equal(exitCode, StaffCommand.Run(args, settings, new StringReader(input), false, TextWriter.Null, error));
        Assert.NotEmpty(error.ToString());
        Assert.False(Directory.Exists(settings.DataFolder));
    }

    /// <summary>
    /// The second call writes the email with a capital letter and asks for another role. It must
    /// update the existing account, found again in lower case, rather than add a second one.
    /// </summary>
    [Fact]
    public async Task Adding_an_existing_staff_account_again_sets_a_new_password_and_a_new_code()
    {
        await using var server = await TestServer.StartAsync();
        using var session = await ConsoleSession.SignInAsync(server, "repetida@halvoren.mx", StaffRole.Marketing);
        var output = new StringWriter();
        Assert.Equal(0, StaffCommand.Run(["staff", "add", "Repetida@halvoren.mx", "--role", "admin"], server.Settings, new StringReader("otra-clave-nueva-larga\n"), false, output, TextWriter.Null));
        Assert.Contains("actualizada", output.ToString(), StringComparison.Ordinal);

        var member = server.Services.GetRequiredService<StaffStore>().FindByEmail("repetida@halvoren.mx")!;
        Assert.Equal(StaffRole.Admin, member.Role);
        Assert.False(member.TotpEnrolled);
        // The session opened with the old password and code must not outlive them.
        using var response = await session.Http.GetAsync("/consola/tablero");
        Assert.Equal(HttpStatusCode.SeeOther, response.StatusCode);
    }

    [Fact]
    public async Task An_admin_disabling_a_colleague_or_asking_a_new_code_ends_that_colleagues_sessions()
    {
        await using var server = await TestServer.StartAsync();
        using var admin = await ConsoleSession.SignInAsync(server, "jefa.personal@halvoren.mx");
        using var colleague = await ConsoleSession.SignInAsync(server, "colega@halvoren.mx", StaffRole.Marketing);
        var staff = server.Services.GetRequiredService<StaffStore>();
        var id = staff.FindByEmail("colega@halvoren.mx")!.Id;

        // Each action is paired with the condition it must leave on the account, which is read
        // again by id so that the check sees the saved state.
        foreach (var (action, check) in new (string, Func<StaffMember, bool>)[] { ("codigo", m => !m.TotpEnrolled), ("deshabilitar", m => m.Disabled) })
        {
            using var done = await admin.PostAsync($"/consola/personal/{id}/{action}", await admin.TokenAsync("/consola/personal"));
            Assert.Equal("/consola/personal?aviso=personal", done.Headers.Location?.ToString());
            Assert.True(check(staff.FindById(id)!));
            using var refused = await colleague.Http.GetAsync("/consola/tablero");
            Assert.Equal(HttpStatusCode.SeeOther, refused.StatusCode);
        }

        // An admin cannot act on their own account from the console.
        var own = staff.FindByEmail("jefa.personal@halvoren.mx")!.Id;
        // Sent with a valid token from an admin session, so the target being the admin's own
        // account is the reason for the 400.
        using var self = await admin.PostAsync($"/consola/personal/{own}/deshabilitar", await admin.TokenAsync("/consola/personal"));
        Assert.Equal(HttpStatusCode.BadRequest, self.StatusCode);
        Assert.False(staff.FindById(own)!.Disabled);
    }

    [Fact]
    public async Task The_preview_cuts_the_banner_as_the_application_does_and_sends_nothing()
    {
        await using var server = await TestServer.StartAsync();
        using var session = await ConsoleSession.SignInAsync(server, "vista@halvoren.mx", StaffRole.Marketing);
        // Ten copies of a 14-character piece make 140 characters, 139 once trimmed, which is long
        // enough to be cut.
        var title = string.Concat(Enumerable.Repeat("Periodontitis ", 10)).Trim();
        using var response = await session.PostAsync("/consola/notificaciones", await session.TokenAsync("/consola/notificaciones"),
            ("titulo", title), ("texto", "Texto."), ("cuando", "ahora"), ("accion", "vista"));
        var page = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains($"<div class=\"t\">{title}</div>", page, StringComparison.Ordinal);
        // The first 89 characters are six whole pieces (84) and "Perio", so the banner ends in
        // "Perio…", 90 characters with the ellipsis. The uncut title must be on the page as well.
        Assert.Contains($"<div class=\"t\">{title[..89].TrimEnd()}…</div>", page, StringComparison.Ordinal);
        Assert.Equal(0, server.Services.GetRequiredService<ConsoleNotificationStore>().Page(0, 10).Total);
    }
}
