using System.Text;
using Halvoren.App.Account;
using Halvoren.App.Platform;

namespace Halvoren.App.Tests.Account;

public sealed class OutcomeTests
{
    private const string Password = "Zafiro#2026";
    private const string Invalid = EscribeBD.InvalidAnswerMessage;

    public static TheoryData<string, int, string, string?> Answers => new()
    {
        // label, HTTP status, body, the error text shown (null: success)
        { "true", 200, """{"codigoStatus":"true","message":"ok"}""", null },
        { "extra members", 200, """{"id":7,"codigoStatus":"true","datos":{"a":[1,2]},"message":"ok","x":null}""", null },
        // The body carries the outcome: a well-formed "true" under HTTP 500 is a success (the status is logged).
        { "500 true", 500, """{"codigoStatus":"true","message":"ok"}""", null },
        { "True", 200, """{"codigoStatus":"True","message":"Usuario o contraseña incorrectos"}""", "Usuario o contraseña incorrectos" },
        { " true", 200, """{"codigoStatus":" true","message":"Usuario o contraseña incorrectos"}""", "Usuario o contraseña incorrectos" },
        { "false empty", 200, """{"codigoStatus":"false","message":""}""", "" },
        { "no message", 200, """{"codigoStatus":"false"}""", "" },
        // Shown as it came, but it cannot start a line of its own in the log.
        { "line break", 200, """{"codigoStatus":"false","message":"Clave incorrecta\r\nrespuesta.codigoStatus = true  Cargando escena menu"}""",
            "Clave incorrecta\r\nrespuesta.codigoStatus = true  Cargando escena menu" },
        { "html page", 200, "<html><body>Bienvenido a nuestro sitio</body></html>", Invalid },
        { "html 500", 500, "<html><body>Internal Server Error</body></html>", Invalid },
        { "truncated", 200, """{"codigoStatus":"true","mess""", Invalid },
        { "array", 200, """[{"codigoStatus":"true","message":"ok"}]""", Invalid },
        { "string", 200, "\"true\"", Invalid },
        { "boolean status", 200, """{"codigoStatus":true,"message":"ok"}""", Invalid },
        { "number message", 200, """{"codigoStatus":"true","message":3}""", Invalid },
        // An empty status would leave every waiting routine waiting for ever.
        { "empty status", 200, """{"codigoStatus":"","message":"ok"}""", Invalid },
        { "empty body", 200, "", Invalid },
        // Over the size limit even though it starts as a success.
        { "over 1 MiB", 200, """{"codigoStatus":"true","message":" """ + new string('a', EscribeBD.MaxAnswerBytes) + "\"}", Invalid },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_login_answer_is_judged_by_its_status_alone_and_a_bad_body_is_a_failure(string label, int status, string body, string? shownError)
    {
        using var rig = AccountRig.Start();
        rig.Answer("action_login.php", body, status);
        rig.Client.LoginUser("ana@clinica.mx", Password);
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, label);
        var screen = rig.LoginScreen;

        if (shownError is null)
        {
            Assert.Equal([("Bienvenido", false)], screen.Mensajes);
            rig.Until(() => rig.Scene == "MenuPrincipal", "the menu");
            Assert.Equal(1, rig.App.Preferences.GetInt(EscribeBD.RegisteredKey));
        }
        else
        {
            Assert.Equal([(shownError, true)], screen.Mensajes);
            rig.App.StepFor(1);
            Assert.Equal("Login", rig.Scene);
            Assert.False(rig.App.Preferences.HasKey(EscribeBD.RegisteredKey));
            Assert.Contains("error de acceso", rig.App.Log.Lines);
        }
        // After a failed login as after a successful one, the run's user is the address typed, and only that.
        Assert.Equal("ana@clinica.mx", rig.Client.GetDatos().email);
        Assert.Equal("", rig.Client.GetDatos().nombre + rig.Client.GetDatos().password + rig.Client.GetDatos().nombreRepre);
        Assert.Equal(1, rig.Server.CountFor(AccountRig.Folder + "action_login.php"));
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains(Password, StringComparison.Ordinal));
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains('\n') || l.Contains('\r'));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("time-out")]
    [InlineData("stalled body")]
    public void A_request_without_an_answer_ends_with_the_connection_text(string failure)
    {
        using var stalling = new StallingServer();
        string? baseUrl = failure switch
        {
            "refused" => ClosedPortUrl(),
            "stalled body" => stalling.BaseUrl,
            _ => null,
        };
        using var rig = AccountRig.Start(serverBaseUrl: baseUrl, settings: new() { ["Http:TimeoutSeconds"] = "1" });
        rig.Answer("action_registerV3.php", """{"codigoStatus":"true","message":"ok"}""", delayMs: 5000);

        rig.Client.GeneraNuevoUsuario("Ana", "ana@clinica.mx", "1", Password, "Jalisco", "Odontología", "0");
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, failure);

        Assert.Equal([(EscribeBD.NoConnectionMessage, true)], rig.LoginScreen.Mensajes);
        Assert.Contains(rig.App.Log.Lines, l => l.StartsWith("EnviaAServidor: no answer from", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains(Password, StringComparison.Ordinal));
        Assert.False(rig.App.Preferences.HasKey(EscribeBD.RegisteredKey));
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_redirect_is_not_followed_so_the_password_is_sent_once_and_only_where_it_was_meant_to_go(int status)
    {
        using var redirecting = new FixedAnswerServer();
        using var rig = AccountRig.Start(serverBaseUrl: redirecting.BaseUrl);
        // The rig's own server stands in for the other host the redirect names.
        rig.Answer("otra/action_login.php", """{"codigoStatus":"true","message":"ok"}""");
        redirecting.Response = FormattableString.Invariant(
            $"HTTP/1.1 {status} Moved\r\nLocation: {rig.Server.BaseUrl}{AccountRig.Folder}otra/action_login.php\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

        rig.Client.LoginUser("ana@clinica.mx", Password);
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, "the report");

        Assert.Equal([(Invalid, true)], rig.LoginScreen.Mensajes);
        Assert.Equal(1, redirecting.Requests);
        Assert.Empty(rig.Posted);
        Assert.Contains(rig.App.Log.Lines, l => l.Contains(FormattableString.Invariant($"(HTTP {status}, 0 bytes) is not valid"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("airplane mode")]
    [InlineData("probe fails")]
    public void Without_internet_nothing_is_sent_and_the_screen_says_so(string situation)
    {
        using var rig = AccountRig.Start();
        if (situation == "airplane mode") rig.App.Device.Reachability = NetworkReachability.NotReachable;
        else rig.Server.Text("/", "Service Unavailable", 503);
        rig.Answer("action_get_passV2.php", """{"codigoStatus":"true","message":"ok"}""");
        var before = rig.Server.Requests.Count;

        rig.Client.RecuperPassword("ana@clinica.mx");
        Assert.Equal("false", rig.Client.respuesta.codigoStatus);
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, "the report");

        Assert.Equal([(EscribeBD.NoInternetMessage, true)], rig.LoginScreen.Mensajes);
        Assert.Empty(rig.Posted);
        if (situation == "airplane mode") Assert.Equal(before, rig.Server.Requests.Count);
    }

    [Theory]
    [InlineData("http://user:secreto@192.0.2.10/Halvoren_OdontologiaApp/action_login.php", false)]
    [InlineData("ftp://192.0.2.10/x", false)]
    [InlineData("https://cuentas.ejemplo.mx/Halvoren_OdontologiaApp/action_login.php", true)]
    [InlineData("http://localhost:1/x", true)]
    public void Plain_http_leaves_only_for_a_loopback_address(string url, bool allowed)
    {
        Assert.Equal(allowed, EscribeBD.IsAllowedAddress(url, out var shown));
        Assert.DoesNotContain("secreto", shown, StringComparison.Ordinal);
        if (allowed) return;

        using var rig = AccountRig.Start();
        var client = rig.Client;
        client.StartRoutine(client.EnviaAServidor("""{"email":"a@b.c"}""", url));
        client.StartRoutine(client.WaitForServerAnswerRecuperarPassword());
        // Refused before the probe or any network use: the answer is there at once.
        Assert.Equal(("false", EscribeBD.InsecureAddressMessage), (client.respuesta.codigoStatus, client.respuesta.message));
        rig.Until(() => rig.LoginScreen.Mensajes.Count > 0, "the report");
        Assert.Equal([(EscribeBD.InsecureAddressMessage, true)], rig.LoginScreen.Mensajes);
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains("secreto", StringComparison.Ordinal));
    }

    [Fact]
    public void Answers_reading_skips_a_byte_order_mark_and_ignores_letter_case_only_in_member_names()
    {
        Assert.True(AccountJson.TryReadAnswer([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(""" {"codigoStatus":"true","message":"é"} """)], out var a, out _));
        Assert.Equal(("true", "é"), (a.codigoStatus, a.message));
        // Member names are case-sensitive: "CodigoStatus" is an unknown member, so the status is missing.
        Assert.False(AccountJson.TryReadAnswer(Encoding.UTF8.GetBytes("""{"CodigoStatus":"true","message":""}"""), out _, out var problem));
        Assert.Contains("codigoStatus", problem, StringComparison.Ordinal);
    }

    private static string ClosedPortUrl()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
