/*
 * Follows password recovery from the request through the mailed link to the reset form, and checks
 * when that link stops working. The usual path is to register, ask for recovery, take the link
 * from the outbox with ResetForm.LinkIn, open the page, and submit the form it returned with a new
 * password. A link dies when it is used, when its hour is over or when the password is changed
 * elsewhere, and it then answers 410 Gone. Logging in afterwards shows which password the server
 * really kept.
 */
using System.Net;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class RecoveryTests
{
    /// <summary>
    /// Worded so that it holds whether or not the address is registered, since both cases get this
    /// same answer.
    /// </summary>
    private const string Sent = "Si el correo está registrado, recibirá un mensaje con las instrucciones para restablecer su contraseña.";

    [Fact]
    public async Task Recovery_through_the_mailed_link_sets_a_new_password_once()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("Olvido@Example.com", "contraseña-vieja");

        // Asked for in lower case although registered in mixed case, so the account lookup must
        // ignore case while the mail keeps the registered spelling.
        var answer = await server.PostAsync("action_get_passV2.php", new { email = "olvido@example.com" });
        Assert.Equal(("true", Sent), (answer.CodigoStatus, answer.Message));

        var mail = Assert.Single(await server.OutboxAsync());
        Assert.Equal("Olvido@Example.com", mail.To.Mailboxes.Single().Address); // the address as registered
        var link = ResetForm.LinkIn(mail);
        // The link has to point back at this server, or the page could not be opened from the
        // mail.
        Assert.Equal(server.BaseUrl.Authority, link.Authority);

        var (status, form) = await ResetForm.OpenAsync(server.Http, link);
        Assert.Equal(HttpStatusCode.OK, status);

        // A mismatch or a short password shows the form again and leaves the link usable.
        var (_, mismatch) = await ResetForm.SubmitAsync(server.Http, link, form, "nueva contraseña", "otra contraseña");
        Assert.Contains("Las contraseñas no coinciden.", mismatch, StringComparison.Ordinal);
        // "corta" has five characters, three short of the minimum. The same form is then submitted
        // once more with success, so neither rejected attempt used up the link.
        var (_, shortOne) = await ResetForm.SubmitAsync(server.Http, link, form, "corta");
        Assert.Contains("La contraseña debe tener al menos 8 caracteres.", shortOne, StringComparison.Ordinal);

        var (doneStatus, done) = await ResetForm.SubmitAsync(server.Http, link, form, "nueva contraseña");
        Assert.Equal(HttpStatusCode.OK, doneStatus);
        Assert.Contains("Su contraseña se cambió correctamente.", done, StringComparison.Ordinal);

        Assert.True((await server.LoginAsync("olvido@example.com", "nueva contraseña")).Ok);
        // The new password has to replace the old one, not work beside it.
        Assert.False((await server.LoginAsync("olvido@example.com", "contraseña-vieja")).Ok);

        // Single use: neither the page nor the form accept the link again.
        var (againStatus, again) = await ResetForm.OpenAsync(server.Http, link);
        Assert.Equal(HttpStatusCode.Gone, againStatus);
        Assert.Contains("Este enlace ya se usó, venció o no es válido.", again, StringComparison.Ordinal);
        // Reuses the form fetched while the link was still good. Refusing only to show the page
        // would let this through, so the submission must check the link as well.
        var (replayStatus, _) = await ResetForm.SubmitAsync(server.Http, link, form, "tercera contraseña");
        Assert.Equal(HttpStatusCode.Gone, replayStatus);
        Assert.True((await server.LoginAsync("olvido@example.com", "nueva contraseña")).Ok);

        // Neither the token nor the new password reached the log; the database keeps only a digest.
        var token = link.Query["?token=".Length..];
        // The token is searched for exactly as it stands in the link, with the leading "?token="
        // cut off.
        Assert.DoesNotContain(server.Log, line => line.Contains(token, StringComparison.Ordinal) || line.Contains("nueva contraseña", StringComparison.Ordinal));
        using var db = server.OpenDatabase();
        using var command = db.CreateCommand();
        // For a blob, length counts bytes, so 32 is the size of the stored digest. The used_at
        // column is filled in when the link is spent, which leaves the row in place after use.
        command.CommandText = "SELECT length(token_hash), used_at IS NOT NULL FROM reset_tokens;";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal((32L, true), (reader.GetInt64(0), reader.GetBoolean(1)));
    }

    [Fact]
    public async Task An_unregistered_address_gets_the_same_answer_and_no_mail()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("registrada@example.com", "contraseña-1234");

        var known = await server.PostAsync("action_get_passV2.php", new { email = "registrada@example.com" });
        var unknown = await server.PostAsync("action_get_passV2.php", new { email = "desconocida@example.com" });
        // Status and body are compared in full, because any difference would reveal which
        // addresses have an account.
        Assert.Equal((known.Status, known.Body), (unknown.Status, unknown.Body));

        var mails = await server.OutboxAsync();
        Assert.Equal("registrada@example.com", Assert.Single(mails).To.Mailboxes.Single().Address);
    }

    [Fact]
    public async Task A_link_expires_after_an_hour_and_a_newer_password_voids_it()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("vence@example.com", "contraseña-1234");

        await server.PostAsync("action_get_passV2.php", new { email = "vence@example.com" });
        var first = ResetForm.LinkIn((await server.OutboxAsync())[0]);
        // Minute 59 is still inside the hour and the form opens; two minutes later, at minute 61,
        // the same form is refused. The age is therefore checked again on submission, not just
        // when the page is shown.
        server.Clock.Advance(TimeSpan.FromMinutes(59));
        var (stillOpen, form) = await ResetForm.OpenAsync(server.Http, first);
        Assert.Equal(HttpStatusCode.OK, stillOpen);
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        var (late, _) = await ResetForm.SubmitAsync(server.Http, first, form, "demasiado tarde");
        Assert.Equal(HttpStatusCode.Gone, late);

        // A fresh link, then the user changes the password in the application: the link dies.
        server.Clock.Advance(TimeSpan.FromHours(1));
        await server.PostAsync("action_get_passV2.php", new { email = "vence@example.com" });
        // The outbox still holds the first mail, so the second link is at index 1.
        var second = ResetForm.LinkIn((await server.OutboxAsync())[1]);
        Assert.True((await server.PostAsync("action_changeData.php",
            new { email = "vence@example.com", password = "contraseña-1234", newPassword = "cambiada en la app", estado = "", especialidad = "" })).Ok);
        // The clock has not moved since this link was mailed, so its age cannot be the reason for
        // the refusal; the password change is.
        var (voided, _) = await ResetForm.OpenAsync(server.Http, second);
        Assert.Equal(HttpStatusCode.Gone, voided);
        Assert.True((await server.LoginAsync("vence@example.com", "cambiada en la app")).Ok);
    }

    [Fact]
    public async Task Concurrent_uses_of_one_link_let_exactly_one_through()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("carrera@example.com", "contraseña-1234");
        await server.PostAsync("action_get_passV2.php", new { email = "carrera@example.com" });
        var link = ResetForm.LinkIn(Assert.Single(await server.OutboxAsync()));
        var (_, form) = await ResetForm.OpenAsync(server.Http, link);

        // Eight requests with the same link and eight different passwords, so a later login can
        // tell whose write was kept.
        const int racers = 8;
        // Holds the threads until all eight have arrived, so the submissions overlap as far as
        // possible. Task.Run is needed here: without it the first SignalAndWait would block the
        // loop that creates the other tasks, and the test would hang.
        using var start = new Barrier(racers);
        var results = await Task.WhenAll(Enumerable.Range(0, racers).Select(i => Task.Run(async () =>
        {
            start.SignalAndWait();
            var (status, _) = await ResetForm.SubmitAsync(server.Http, link, form, $"ganadora número {i}");
            return (i, status);
        })));

        var winner = Assert.Single(results, r => r.status == HttpStatusCode.OK);
        Assert.All(results.Where(r => r.i != winner.i), r => Assert.Equal(HttpStatusCode.Gone, r.status));
        Assert.True((await server.LoginAsync("carrera@example.com", $"ganadora número {winner.i}")).Ok);
        // Any other racer will do; the remainder wraps the index around, so a winner of 7 gives 0.
        var loser = (winner.i + 1) % racers;
        // A racer that was told Gone must not have changed the password either, before or after
        // the winner did.
        Assert.False((await server.LoginAsync("carrera@example.com", $"ganadora número {loser}")).Ok);
    }

    /// <summary>
    /// Covers a missing, empty, too short, unknown and repeated token, plus one that decodes to a
    /// script tag. They all end on the same page, which must not echo the tag back as markup.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?token=")]
    [InlineData("?token=corto")]
    [InlineData("?token=AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")] // well-formed, never issued
    [InlineData("?token=%3Cscript%3E")]
    [InlineData("?token=a&token=b")]
    public async Task Forged_links_show_the_invalid_link_page(string query)
    {
        await using var server = await TestServer.StartAsync();
        var (status, html) = await ResetForm.OpenAsync(server.Http, new Uri(server.BaseUrl, "/Halvoren_OdontologiaApp/restablecer" + query));
        Assert.Equal(HttpStatusCode.Gone, status);
        Assert.Contains("Este enlace ya se usó, venció o no es válido.", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a form without a token, one with the token twice, two content types that are
    /// not forms, and a body that is broken as form data.
    /// </summary>
    [Theory]
    [InlineData("application/x-www-form-urlencoded", "password=x&confirmacion=x")] // no token
    [InlineData("application/x-www-form-urlencoded", "token=a&token=b&password=x&confirmacion=x")]
    [InlineData("application/json", "{\"token\":\"a\"}")]
    [InlineData("text/plain", "token=a")]
    [InlineData("application/x-www-form-urlencoded", "%%%%=&&&")]
    public async Task A_malformed_form_post_gets_a_page_not_an_error(string contentType, string body)
    {
        await using var server = await TestServer.StartAsync();
        using var content = new StringContent(body);
        // StringContent labels its text as text/plain by default, so the header is replaced with
        // the type of the case.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var response = await server.Http.PostAsync("/Halvoren_OdontologiaApp/restablecer", content);
        var html = await response.Content.ReadAsStringAsync();
        // The exact code may differ from case to case, so any 4xx is accepted. What is fixed is
        // that a browser gets an HTML page in which no exception shows.
        Assert.InRange((int)response.StatusCode, 400, 499);
        Assert.StartsWith("text/html", response.Content.Headers.ContentType?.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", html, StringComparison.Ordinal);
    }
}
