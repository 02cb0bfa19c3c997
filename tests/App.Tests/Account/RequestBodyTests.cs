/*
 * Pins the exact bytes that the account client posts for each operation, and the JSON text
 * underneath them. The theory takes a row of Requests, registers an answer for that row's page,
 * lets Call start the operation, and steps the rig until the answer is read; only then does it
 * inspect the single recorded request. The other two tests call AccountJson without a rig, for
 * escaping and for the member order of the statistics. An operation name in Requests needs a
 * matching case in Call.
 */
using System.Text;
using Halvoren.App.Account;

namespace Halvoren.App.Tests.Account;

public sealed class RequestBodyTests
{
    /// <summary>
    /// The status must stay "false": the theory waits for that value as the sign that the answer
    /// was read, and an accepted login would go on to the menu, which posts the statistics as a
    /// second request.
    /// </summary>
    private const string Answer = """{"codigoStatus":"false","message":"x"}""";

    /// <summary>
    /// Each row holds the operation name for Call, the page it must reach and the expected body.
    /// Bodies are compared byte for byte, so member order and spacing count.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        // The ten registration members, "nombre" first and "nombreRepre" last, device data from the platform;
        // accents as UTF-8, quotes and backslashes escaped.
        {
            "registro", "action_registerV3.php",
            """{"nombre":"María \"Majo\" Núñez","email":"majo@clinica.mx","password":"Zafiro\\#2026","cedula":"12345678","estado":"Ciudad de México","especialidad":"Odontología","sistemaOperativo":"Linux 6.1 (test)","modeloCel":"Test device","repre":"0","nombreRepre":"NULL"}"""
        },
        // Control characters as escapes, never raw.
        { "login", "action_login.php", """{"email":"ana@clinica.mx","password":"Zafiro\n\t\u0001"}""" },
        { "recuperar", "action_get_passV2.php", """{"email":"ana@clinica.mx"}""" },
        // A change of state alone: the other items travel as empty strings.
        { "cambio", "action_changeData.php", """{"email":"ana@clinica.mx","password":"Zafiro","newPassword":"","estado":"Nuevo León","especialidad":""}""" },
        { "estado", "action_change_estado.php", """{"email":"ana@clinica.mx","password":"Zafiro","estado":"Jalisco"}""" },
        { "especialidad", "action_change_especialidad.php", """{"email":"ana@clinica.mx","password":"Zafiro","especialidad":"Ortodoncia"}""" },
        { "compartir", "action_ShareByEmailV2.php", """{"email":"colega@clinica.mx"}""" },
        // A registration naming a representative asks the check first, with the number alone.
        { "repre", "action_checkRepre.php", """{"repre":"4521"}""" },
    };

    private static void Call(EscribeBD client, string operation)
    {
        // The three change operations take no address as an argument; the one in their expected
        // bodies comes from here.
        client.datos = new DatosParaEnviar { email = "ana@clinica.mx" };
        switch (operation)
        {
            // The arguments do not follow the body's order: the cedula comes before the password
            // here and after it in the JSON.
            case "registro": client.GeneraNuevoUsuario("María \"Majo\" Núñez", "majo@clinica.mx", "12345678", "Zafiro\\#2026", "Ciudad de México", "Odontología", "0"); break;
            case "login": client.LoginUser("ana@clinica.mx", "Zafiro\n\t\u0001"); break;
            case "recuperar": client.RecuperPassword("ana@clinica.mx"); break;
            case "cambio": client.CambiarPassword("Zafiro", "", "Nuevo León", ""); break;
            case "estado": client.CambiarEstado("Zafiro", "Jalisco"); break;
            case "especialidad": client.CambiarEspecialidad("Zafiro", "Ortodoncia"); break;
            case "compartir": client.CompartirApp("colega@clinica.mx"); break;
            // The last argument decides the route: "4521" leads to the check page, while the "0"
            // of the registro case posts the registration directly.
            case "repre": client.GeneraNuevoUsuario("Ana", "ana@clinica.mx", "1", "Zafiro", "Jalisco", "Odontología", "4521"); break;
            // A row without a case fails at once instead of waiting for an answer that cannot
            // come.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_record_travels_as_compact_utf8_json_with_only_our_content_type(string operation, string page, string expected)
    {
        using var rig = AccountRig.Start();
        rig.Answer(page, Answer);
        Call(rig.Client, operation);
        rig.Until(() => rig.Client.respuesta.codigoStatus == "false", "the answer");

        var request = rig.Posted.Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal(AccountRig.Folder + page, request.Path);
        // Comparing bytes rather than parsed JSON also catches stray whitespace, a byte order mark
        // or a needless escape.
        Assert.Equal(Encoding.UTF8.GetBytes(expected), request.Body);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        // Host and Content-Length belong to HTTP itself; nothing else is ours to add (no User-Agent either).
        var ours = request.Headers.Keys.Except(["Host", "Content-Length"], StringComparer.OrdinalIgnoreCase);
        Assert.Equal(["Content-Type"], ours);
    }

    [Fact]
    public void Accented_letters_are_utf8_bytes_and_awkward_text_survives_a_standard_reader()
    {
        // Mixes characters JSON must escape with ones it may leave alone, a surrogate pair (the
        // emoji) and a lone high surrogate, which has no UTF-8 form.
        var awkward = "í ñ \"q\" \\ / \u0000\u001f\u007f \u2028 😀 \ud800 <tag>&'";
        var json = AccountJson.ToJson(new DatosCambioEspecialidad { email = awkward, password = "p", especialidad = "Odontología" });
        var bytes = AccountJson.ToUtf8(json);

        // Latin-1 turns each byte into one character, so the two UTF-8 bytes of í, C3 AD, show up
        // as two characters before the final a.
        Assert.Contains("Odontolog\u00c3\u00ada", Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
        Assert.DoesNotContain("\\u00ed", json, StringComparison.Ordinal);
        Assert.DoesNotContain('\u0000', json);
        using var doc = System.Text.Json.JsonDocument.Parse(bytes);
        Assert.Equal(["email", "password", "especialidad"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        // Everything comes back unchanged except the lone surrogate, which is read as the
        // replacement character U+FFFD.
        Assert.Equal(awkward.Replace("\ud800", "\ufffd", StringComparison.Ordinal), doc.RootElement.GetProperty("email").GetString());
    }

    [Fact]
    public void Statistics_carry_the_email_and_the_ten_counts_in_counter_order()
    {
        // Ten different values make a swapped pair visible, and the last is the largest int.
        var json = AccountJson.ToJson(DatosClics.From("ana@clinica.mx", [1, 2, 3, 4, 5, 6, 7, 8, 9, 2147483647]));
        Assert.Equal(
            """{"email":"ana@clinica.mx","clkModelos":1,"clkCompartir":2,"clkPerfil":3,"clkAcercaDe":4,"clkCerebro":5,"clkNeurona":6,"clkResonancia":7,"clkCambioPass":8,"clkCambioEstado":9,"clkCambioEspecialidad":2147483647}""",
            json);
    }
}
