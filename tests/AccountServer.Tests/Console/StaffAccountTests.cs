/*
 * Checks how staff accounts protect themselves: changing one's own password, proving identity
 * again before sensitive actions, and keeping the code secret encrypted in the database. The tests
 * act through ConsoleSession over HTTP and then compare the result with the stores or with the raw
 * column. The server's clock matters throughout, because it decides both how old the last proof is
 * and which sign-in code is current.
 */
using System.Net;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests.Console;

/// <summary>A staff member's own password, and the proof of identity asked again before the actions that matter.</summary>
public sealed class StaffAccountTests
{
    /// <summary>
    /// Uses two sessions of the same account, so that it can show the one making the change
    /// surviving while the other ends.
    /// </summary>
    [Fact]
    public async Task Changing_ones_password_needs_the_current_one_and_ends_every_other_session()
    {
        await using var server = await TestServer.StartAsync();
        const string email = "propia@halvoren.mx";
        using var here = await ConsoleSession.SignInAsync(server, email);
        using var elsewhere = await ConsoleSession.SignInAgainAsync(server, email, ConsoleSession.Password, here.Secret);
        var staff = server.Services.GetRequiredService<StaffStore>();
        var hasher = server.Services.GetRequiredService<PasswordHasher>();
        const string fresh = "otra-frase-bastante-larga";

        // Each refusal names its reason and changes nothing.
        foreach (var (current, nueva, repetida, reason) in new[]
                 {
                     ("no-es-la-actual-larga", fresh, fresh, "La contraseña actual no es correcta."),
                     (ConsoleSession.Password, fresh, fresh + "x", "no coinciden"),
                     (ConsoleSession.Password, "Qwerty123456", "Qwerty123456", StaffPasswordRules.Common),
                     (ConsoleSession.Password, "corta-2030", "corta-2030", "al menos 12 caracteres"),
                     (ConsoleSession.Password, ConsoleSession.Password, ConsoleSession.Password, "distinta de la actual"),
                 })
        {
            // The rows go wrong one at a time: current password, repetition, a common password,
            // too short, and unchanged. The stored password is verified after each, so a refusal
            // that saved anything would show at once.
            using var refused = await here.PostAsync("/consola/cuenta", await here.TokenAsync("/consola/cuenta"),
                ("actual", current), ("nueva", nueva), ("repetida", repetida));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            // Decoded first, because the page may write accented letters as HTML entities.
            Assert.Contains(reason, WebUtility.HtmlDecode(await refused.Content.ReadAsStringAsync()), StringComparison.Ordinal);
            Assert.True(hasher.Verify(ConsoleSession.Password, staff.FindByEmail(email)!.Password));
        }

        // Refused changes must not end other sessions; only the successful one below does.
        using (var elsewhereStill = await elsewhere.Http.GetAsync("/consola/tablero"))
        {
            Assert.Equal(HttpStatusCode.OK, elsewhereStill.StatusCode);
        }

        using var changed = await here.PostAsync("/consola/cuenta", await here.TokenAsync("/consola/cuenta"),
            ("actual", ConsoleSession.Password), ("nueva", fresh), ("repetida", fresh));
        Assert.Equal("/consola/cuenta?aviso=contrasena", changed.Headers.Location?.ToString());
        Assert.True(hasher.Verify(fresh, staff.FindByEmail(email)!.Password));

        using (var thisOne = await here.Http.GetAsync("/consola/tablero"))
        {
            Assert.Equal(HttpStatusCode.OK, thisOne.StatusCode);
        }

        using (var otherOne = await elsewhere.Http.GetAsync("/consola/tablero"))
        {
            Assert.Equal("/consola/entrar?aviso=vencida", otherOne.Headers.Location?.ToString());
        }

        server.Clock.Advance(TimeSpan.FromSeconds(30)); // the next sign-in's code belongs to a later step
        // If the first sign-in used step n, the second used n+1. Moving the clock 30 seconds makes
        // the next step n+2, a code not used before. The sign-in also proves that the new password
        // works.
        using var again = await ConsoleSession.SignInAgainAsync(server, email, fresh, here.Secret);
        var audit = await here.GetTextAsync("/consola/auditoria");
        Assert.Contains("Contraseña cambiada", audit, StringComparison.Ordinal);
        Assert.Contains("Cambio de contraseña rechazado", audit, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows the age of the last proof on the clock. Signing in counts as a proof, and so does a
    /// confirmation, which starts the five minutes again.
    /// </summary>
    [Fact]
    public async Task Actions_that_matter_ask_for_the_password_or_a_fresh_code_once_the_last_proof_is_five_minutes_old()
    {
        await using var server = await TestServer.StartAsync();
        using var admin = await ConsoleSession.SignInAsync(server, "confirma@halvoren.mx");
        await server.RegisterAsync("paciente.dentista@clinica.mx", "Sonrisa-sana-2024");
        var users = server.Services.GetRequiredService<UserStore>();
        var id = users.FindCredentials("paciente.dentista@clinica.mx")!.Id;
        // Reads the store on each call, so every check sees the account as it is at that moment.
        bool Disabled() => users.FindCredentials("paciente.dentista@clinica.mx")!.Disabled;
        var dentist = $"/consola/dentistas/{id}";

        // Within five minutes of signing in, no question.
        server.Clock.Advance(TimeSpan.FromMinutes(4));
        using (var done = await admin.PostAsync(dentist + "/deshabilitar", await admin.TokenAsync(dentist)))
        {
            Assert.Equal(HttpStatusCode.SeeOther, done.StatusCode);
            Assert.True(Disabled());
        }

        // Later: the action waits for a proof; a wrong one is refused; the password lets it through.
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        // Four and two minutes make the sign-in six minutes old. The question comes back with 200
        // and the account stays disabled, so asking must not carry out the action.
        using (var asked = await admin.PostAsync(dentist + "/habilitar", await admin.TokenAsync(dentist)))
        {
            Assert.Equal(HttpStatusCode.OK, asked.StatusCode);
            Assert.Contains("Confirme que es usted", await asked.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.True(Disabled());
        }

        using (var wrong = await admin.PostAsync(dentist + "/habilitar", await admin.TokenAsync(dentist), ("confirmacion", "no-es-la-clave-larga")))
        {
            Assert.Contains("no son correctos", await wrong.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.True(Disabled());
        }

        using (var confirmed = await admin.PostAsync(dentist + "/habilitar", await admin.TokenAsync(dentist), ("confirmacion", ConsoleSession.Password)))
        {
            Assert.Equal($"{dentist}?aviso=habilitada", confirmed.Headers.Location?.ToString());
            Assert.False(Disabled());
        }

        // A notification to every device: the page carries what was typed; a current code is proof enough.
        server.Clock.Advance(TimeSpan.FromMinutes(6));
        // The confirmation above is six minutes old by now, so sending needs a new proof. The
        // title has angle brackets to test escaping on the way out and back.
        var fields = new[] { ("titulo", "Aviso <importante>"), ("texto", "Texto de la notificación."), ("enlace", ""), ("cuando", "ahora"), ("accion", "enviar") };
        // The first four fields are kept and only the action changes. A preview sends nothing, so
        // it asks for no proof.
        using (var preview = await admin.PostAsync("/consola/notificaciones", await admin.TokenAsync("/consola/notificaciones"), [.. fields[..4], ("accion", "vista")]))
        {
            Assert.DoesNotContain("Confirme que es usted", await preview.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        using var send = await admin.PostAsync("/consola/notificaciones", await admin.TokenAsync("/consola/notificaciones"), fields);
        var page = await send.Content.ReadAsStringAsync();
        Assert.Contains("Confirme que es usted", page, StringComparison.Ordinal);
        Assert.Contains("name=\"titulo\" value=\"Aviso &lt;importante&gt;\"", page, StringComparison.Ordinal);
        var notifications = server.Services.GetRequiredService<ConsoleNotificationStore>();
        // Nothing may be stored while the question is still open.
        Assert.Equal(0, notifications.Page(0, 10).Total);

        // Posts back what the page itself carries instead of the original fields, which shows that
        // nothing typed was lost. The name pattern takes only lower-case letters, so it skips
        // _csrf, which is passed separately as the token.
        var carried = System.Text.RegularExpressions.Regex.Matches(page, "type=\"hidden\" name=\"([a-z]+)\" value=\"([^\"]*)\"")
            .Select(m => (m.Groups[1].Value, WebUtility.HtmlDecode(m.Groups[2].Value))).ToArray();
        using var sent = await admin.PostAsync("/consola/notificaciones", ConsoleSession.Token(page), [.. carried, ("confirmacion", admin.CodeNow())]);
        Assert.Equal("/consola/notificaciones?aviso=enviada", sent.Headers.Location?.ToString());
        Assert.Equal("Aviso <importante>", Assert.Single(notifications.Page(0, 10).Items).Title);

        var audit = await admin.GetTextAsync("/consola/auditoria");
        Assert.Contains("Identidad confirmada", audit, StringComparison.Ordinal);
        Assert.Contains("Confirmación rechazada", audit, StringComparison.Ordinal);
    }

    // Prepared at start (a standalone server) or at first use (the desktop application's, whose start skips it).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_code_secret_is_stored_encrypted_and_one_left_in_the_clear_is_encrypted_again(bool preparedAtStart)
    {
        await using var server = await TestServer.StartAsync(s => s.PrepareStaffSecretsAtStart = preparedAtStart);
        const string email = "cifrada@halvoren.mx";
        using var session = await ConsoleSession.SignInAsync(server, email);
        var id = server.Services.GetRequiredService<StaffStore>().FindByEmail(email)!.Id;

        // Reads the column directly, without StaffStore, to see the bytes as they lie in the
        // database.
        byte[] Column()
        {
            using var db = server.OpenDatabase();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT totp_secret FROM staff WHERE id = " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
            return (byte[])read.ExecuteScalar()!;
        }

        // The stored value must be more than twice as long as the secret and contain neither the
        // whole of it nor its first eight bytes.
        void AssertHidden(byte[] stored)
        {
            Assert.True(stored.Length > 2 * session.Secret.Length);
            Assert.Equal(-1, stored.AsSpan().IndexOf(session.Secret));
            Assert.Equal(-1, stored.AsSpan().IndexOf(session.Secret.AsSpan(0, 8))); // not even a piece of it
        }

        AssertHidden(Column());

        // As an earlier version left it: the secret itself. The next code check still works and encrypts it.
        using (var db = server.OpenDatabase())
        using (var write = db.CreateCommand())
        {
            // There is no WHERE, so every staff row gets this secret; the test adds just one
            // account.
            write.CommandText = "UPDATE staff SET totp_secret = @s;";
            var parameter = write.CreateParameter();
            parameter.ParameterName = "@s";
            parameter.Value = session.Secret;
            write.Parameters.Add(parameter);
            write.ExecuteNonQuery();
        }

        server.Clock.Advance(TimeSpan.FromSeconds(30));
        // Reusing the first sign-in's step would not do, so the clock moves one step and the code
        // is taken one further. Checking it has to read the clear secret and store it encrypted.
        using var again = await ConsoleSession.SignInAgainAsync(server, email, ConsoleSession.Password, session.Secret);
        AssertHidden(Column());

        // And at start: every secret still in the clear is encrypted before the first request.
        var store = server.Services.GetRequiredService<StaffStore>();
        // Puts the clear secret back, passing the bytes now stored along with the new ones.
        Assert.True(store.ReplaceSecret(id, Column(), session.Secret));
        // Called directly because the server is already running; its log lines are discarded.
        server.Services.GetRequiredService<Security.Keys.StaffSecrets>().Prepare(
            server.Services.GetRequiredService<ServerStorage>().Accounts, store, new Logging.ServerLog(_ => { }, server.Clock));
        AssertHidden(Column());
        // Being unreadable is not enough: the encrypted value must still give back the same
        // secret, or the member's codes would stop working.
        Assert.Equal(session.Secret, server.Services.GetRequiredService<Security.Keys.StaffSecrets>().Reveal(Column()));
    }
}
