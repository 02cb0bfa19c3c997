/*
 * Covers two small endpoints: recommending the application to a colleague by mail, and adding up
 * usage counters per user. Recommendations are followed to where the mail ends up, which is the
 * outbox folder by default or a local SMTP relay when one is configured, and failures must reach
 * the caller as a "false" answer. Usage reports go in over HTTP through the Clics helper and are
 * then read straight from the usage_stats table.
 */
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class RecommendationAndUsageTests
{
    [Fact]
    public async Task A_recommendation_mails_the_colleague_the_download_page()
    {
        await using var server = await TestServer.StartAsync();
        // The mixed-case address must reach the mail exactly as typed, without being lowered on
        // the way.
        var answer = await server.PostAsync("action_ShareByEmailV2.php", new { email = "Dr.Colega@Clinica.example.mx" });
        Assert.Equal(("true", "Se envió la información de la aplicación a su colega."), (answer.CodigoStatus, answer.Message));

        var mail = Assert.Single(await server.OutboxAsync());
        Assert.Equal("Dr.Colega@Clinica.example.mx", mail.To.Mailboxes.Single().Address);
        Assert.Equal("Un colega le recomienda Halvoren Odontología", mail.Subject);
        Assert.Contains(new Uri(server.BaseUrl, "/descarga").ToString(), mail.TextBody, StringComparison.Ordinal);

        // The mail is a complete file: no half-written or temporary files are left beside it.
        Assert.Single(Directory.GetFiles(server.Settings.OutboxFolder));
    }

    [Fact]
    public async Task With_an_smtp_relay_configured_the_mail_goes_through_it()
    {
        // The relay starts first because the server's settings need its port. Disposal runs in
        // reverse, so the server stops before the relay does.
        await using var relay = new LoopbackSmtpServer();
        await using var server = await TestServer.StartAsync(s => s.Smtp = new Hosting.SmtpSettings
        {
            Host = "127.0.0.1",
            Port = relay.Port,
            Security = "None",
            UserName = "servidor",
            Password = "secreto-del-relay",
        });

        Assert.True((await server.PostAsync("action_ShareByEmailV2.php", new { email = "colega@example.com" })).Ok);
        var (auth, from, to, data) = Assert.Single(relay.Received);
        // This is the layout of SASL PLAIN: an empty authorization identity, then the user name
        // and the password, each after a NUL character.
        Assert.Equal("\0servidor\0secreto-del-relay", auth);
        Assert.Contains("no-responder@halvoren-odontologia.invalid", from, StringComparison.Ordinal);
        Assert.Contains("<colega@example.com>", to, StringComparison.Ordinal);
        Assert.Contains("Subject: Un colega le recomienda", data, StringComparison.Ordinal);
        // With a relay the outbox must stay unused. The folder may not exist at all, and listing a
        // missing folder throws, so its existence is tested first.
        Assert.False(Directory.Exists(server.Settings.OutboxFolder) && Directory.EnumerateFiles(server.Settings.OutboxFolder).Any());
        Assert.DoesNotContain(server.Log, line => line.Contains("secreto-del-relay", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_unreachable_relay_is_reported_as_a_failure_not_a_success()
    {
        int closedPort;
        // Port 0 lets the system pick a free port. Once the listener is disposed nothing listens
        // there, so the server's connection is refused at once instead of waiting for a time-out.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        await using var server = await TestServer.StartAsync(s => s.Smtp = new Hosting.SmtpSettings { Host = "127.0.0.1", Port = closedPort, Security = "None" });
        var answer = await server.PostAsync("action_ShareByEmailV2.php", new { email = "colega@example.com" });
        Assert.Equal(("false", "No se pudo enviar el correo en este momento. Intente de nuevo más tarde."), (answer.CodigoStatus, answer.Message));
    }

    /// <summary>
    /// Beyond empty and incomplete input, the cases cover a list of two addresses, an address with
    /// a display name, and a line break that would slip a Bcc header into the mail if it were
    /// copied through.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("colega")]
    [InlineData("colega@example.com, otro@example.com")]
    [InlineData("Colega <colega@example.com>")]
    [InlineData("colega@example.com\nBcc: muchos@example.com")]
    public async Task A_recommendation_to_something_that_is_not_one_address_sends_nothing(string email)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.PostAsync("action_ShareByEmailV2.php", new { email });
        Assert.Equal(("false", "El correo electrónico de su colega no es válido."), (answer.CodigoStatus, answer.Message));
        Assert.Empty(await server.OutboxAsync());
    }

    [Fact]
    public async Task Usage_reports_add_up_per_user()
    {
        await using var server = await TestServer.StartAsync();
        // Counters 1 to 10 come first. The second report spells the same address in lower case and
        // must land on the same row, where 10 + int.MaxValue would not fit in an int. The third
        // belongs to another user and must leave that row alone.
        Assert.True((await server.PostAsync("aumentarCuentaKPI.php", Clics("Uso@Example.com", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10))).Ok);
        Assert.True((await server.PostAsync("aumentarCuentaKPI.php", Clics("uso@example.com", 1, 0, 0, 0, 0, 0, 0, 0, 0, int.MaxValue))).Ok);
        Assert.True((await server.PostAsync("aumentarCuentaKPI.php", Clics("otro@example.com", 5, 0, 0, 0, 0, 0, 0, 0, 0, 0))).Ok);

        // The report is refused as a whole, so it changes neither the first counter nor the number
        // of reports read below.
        var negative = await server.PostAsync("aumentarCuentaKPI.php", Clics("uso@example.com", -1, 0, 0, 0, 0, 0, 0, 0, 0, 0));
        Assert.Equal(("false", "Los contadores de uso no pueden ser negativos."), (negative.CodigoStatus, negative.Message));

        using var db = server.OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText =
            """
            SELECT clk_modelos, clk_compartir, clk_perfil, clk_acerca_de, clk_cerebro, clk_neurona, clk_resonancia,
                   clk_cambio_pass, clk_cambio_estado, clk_cambio_especialidad, reports
            FROM usage_stats WHERE email_key = 'uso@example.com';
            """;
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        // Ten counters and the number of reports make eleven columns. The first is 1 + 1 = 2, the
        // next eight keep their values because the second report adds 0, the tenth stops at
        // int.MaxValue, and the final 2 counts the accepted reports.
        var values = Enumerable.Range(0, 11).Select(reader.GetInt64).ToArray();
        Assert.Equal([2L, 2, 3, 4, 5, 6, 7, 8, 9, int.MaxValue, 2], values); // the last counter saturates
    }

    /// <summary>
    /// The position in c decides which counter a number feeds, in the same order as the columns of
    /// the SELECT above. Ten values are needed; fewer would throw an IndexOutOfRangeException.
    /// </summary>
    private static object Clics(string email, params int[] c) => new
    {
        email,
        clkModelos = c[0],
        clkCompartir = c[1],
        clkPerfil = c[2],
        clkAcercaDe = c[3],
        clkCerebro = c[4],
        clkNeurona = c[5],
        clkResonancia = c[6],
        clkCambioPass = c[7],
        clkCambioEstado = c[8],
        clkCambioEspecialidad = c[9],
    };
}
