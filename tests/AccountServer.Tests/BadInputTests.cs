/*
 * Sends malformed, oversized, wrongly typed and random requests to the account pages and checks
 * that what comes back is still a record the application can read, with the expected status. Each
 * test starts its own TestServer, posts through it and inspects the parsed answer. One table of
 * valid records feeds the rest: some malformed cases are made from it by text replacement, and the
 * random test corrupts its bytes through Mutate. Two tests also look behind the answer, at the
 * count of password hashes and at the server's log.
 */
using System.Net;
using System.Text;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

/// <summary>
/// Whatever arrives, the application must get back the answer record (its "message" is what the user
/// sees), never an error page or a stack trace.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// The random test draws a page from here and looks the same name up in ValidBodies, so a page
    /// added to this list needs a body there or the lookup throws.
    /// </summary>
    private static readonly string[] Pages =
    [
        "action_login.php", "action_registerV3.php", "action_get_passV2.php", "action_changeData.php",
        "action_change_estado.php", "action_change_especialidad.php", "action_ShareByEmailV2.php",
        "aumentarCuentaKPI.php", "action_checkRepre.php",
    ];

    /// <summary>
    /// Kept as exact text because some malformed cases edit it with Replace. Changing the order or
    /// spacing of a field here can make a Replace find nothing, and that case would then send a
    /// valid record.
    /// </summary>
    private static readonly Dictionary<string, string> ValidBodies = new()
    {
        ["action_login.php"] = """{"email":"a@example.com","password":"contraseña1"}""",
        ["action_registerV3.php"] = """{"nombre":"Ana","email":"a@example.com","password":"contraseña1","cedula":"1","estado":"Jalisco","especialidad":"Odontología","sistemaOperativo":"Android","modeloCel":"X","repre":"0","nombreRepre":"NULL"}""",
        ["action_get_passV2.php"] = """{"email":"a@example.com"}""",
        ["action_changeData.php"] = """{"email":"a@example.com","password":"contraseña1","newPassword":"","estado":"Jalisco","especialidad":""}""",
        ["action_change_estado.php"] = """{"email":"a@example.com","password":"contraseña1","estado":"Jalisco"}""",
        ["action_change_especialidad.php"] = """{"email":"a@example.com","password":"contraseña1","especialidad":"Endodoncia"}""",
        ["action_ShareByEmailV2.php"] = """{"email":"a@example.com"}""",
        ["aumentarCuentaKPI.php"] = """{"email":"a@example.com","clkModelos":1,"clkCompartir":0,"clkPerfil":0,"clkAcercaDe":0,"clkCerebro":0,"clkNeurona":0,"clkResonancia":0,"clkCambioPass":0,"clkCambioEstado":0,"clkCambioEspecialidad":0}""",
        ["action_checkRepre.php"] = """{"repre":"1001"}""",
    };

    /// <summary>
    /// The counter rows turn 1 into a string, into 1.5 and into 2147483648, one above int.MaxValue,
    /// so a whole number that does not fit an int is covered too. Rows that drop a last field
    /// remove its leading comma with it: the JSON stays well formed and only the absence is tested.
    /// The final row nests 5,000 arrays to test depth.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies() => new()
    {
        { "action_login.php", "" },
        { "action_login.php", "{" },
        { "action_login.php", "null" },
        { "action_login.php", "[]" },
        { "action_login.php", "\"a@example.com\"" },
        { "action_login.php", "{}" },
        { "action_login.php", """{"email":"a@example.com"}""" },
        { "action_login.php", """{"email":"a@example.com","password":"x","extra":1}""" },
        { "action_login.php", """{"Email":"a@example.com","Password":"x"}""" },
        { "action_login.php", """{"email":1,"password":"x"}""" },
        { "action_login.php", """{"email":null,"password":"x"}""" },
        { "action_login.php", """{"email":["a"],"password":"x"}""" },
        { "action_login.php", """{"email":"a@example.com","email":"b@example.com","password":"x"}""" },
        { "action_login.php", """{"email":"a@example.com","password":"x"} {}""" },
        { "action_login.php", """{"email":"a@example.com",/* */"password":"x"}""" },
        { "action_login.php", """{"email":"a@example.com","password":"x",}""" },
        { "action_get_passV2.php", """{"email":{"email":"a@example.com"}}""" },
        { "action_ShareByEmailV2.php", """{"email":true}""" },
        { "aumentarCuentaKPI.php", ValidBodies["aumentarCuentaKPI.php"].Replace("\"clkModelos\":1", "\"clkModelos\":\"1\"", StringComparison.Ordinal) },
        { "aumentarCuentaKPI.php", ValidBodies["aumentarCuentaKPI.php"].Replace("\"clkModelos\":1", "\"clkModelos\":1.5", StringComparison.Ordinal) },
        { "aumentarCuentaKPI.php", ValidBodies["aumentarCuentaKPI.php"].Replace("\"clkModelos\":1", "\"clkModelos\":2147483648", StringComparison.Ordinal) },
        { "aumentarCuentaKPI.php", ValidBodies["aumentarCuentaKPI.php"].Replace(",\"clkCambioEspecialidad\":0", "", StringComparison.Ordinal) },
        { "action_registerV3.php", ValidBodies["action_registerV3.php"].Replace(",\"nombreRepre\":\"NULL\"", "", StringComparison.Ordinal) },
        { "action_checkRepre.php", """{"repre":1001}""" },
        { "action_checkRepre.php", """{"numero":"1001"}""" },
        { "action_changeData.php", """{"email":"a@example.com","password":"x","newPassword":"","estado":""}""" },
        { "action_login.php", new string('[', 5000) + new string(']', 5000) },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_records_get_the_generic_failure_record(string page, string body)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.PostRawAsync(page, body);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(("false", "La solicitud no es válida. Actualice la aplicación e intente de nuevo."), (answer.CodigoStatus, answer.Message));
    }

    [Fact]
    public async Task Wrong_content_types_bodies_and_methods_get_the_failure_record()
    {
        await using var server = await TestServer.StartAsync();
        var valid = ValidBodies["action_login.php"];

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.PostRawAsync("action_login.php", valid, "text/plain")).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.PostRawAsync("action_login.php", valid, "application/json; charset=latin1")).Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.PostRawAsync("action_login.php", valid, "application/x-www-form-urlencoded")).Status);
        // ByteArrayContent sets no Content-Type of its own, so this request goes out without the
        // header.
        using (var noType = new ByteArrayContent(Encoding.UTF8.GetBytes(valid)))
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await server.SendAsync("action_login.php", noType)).Status);
        }

        // Invalid UTF-8 in a string.
        using (var latin1 = new ByteArrayContent([.. "{\"email\":\"a@example.com\",\"password\":\""u8, 0xF1, .. "\"}"u8]))
        {
            // 0xF1 is ñ in Latin-1, but in UTF-8 it opens a four-byte sequence that the following
            // quote cannot continue. The declared type is acceptable, so the answer is 400 for the
            // content, not 415.
            latin1.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            Assert.Equal(HttpStatusCode.BadRequest, (await server.SendAsync("action_login.php", latin1)).Status);
        }

        // A GET, an unknown page, and a page that exists only as POST answer in the same record.
        using (var get = await server.Http.GetAsync("/Halvoren_OdontologiaApp/action_login.php"))
        {
            var answer = await TestServer.ReadAnswerAsync(get);
            Assert.Equal((HttpStatusCode.MethodNotAllowed, "La dirección solicitada no existe."), (answer.Status, answer.Message));
        }

        var unknown = await server.PostRawAsync("action_borrar_todo.php", valid);
        Assert.Equal((HttpStatusCode.NotFound, "false"), (unknown.Status, unknown.CodigoStatus));
    }

    [Fact]
    public async Task Huge_bodies_are_refused_whether_announced_or_streamed()
    {
        await using var server = await TestServer.StartAsync();
        var padded = "{\"email\":\"a@example.com\",\"password\":\"" + new string('x', 17 * 1024) + "\"}";

        var announced = await server.PostRawAsync("action_login.php", padded);
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, "La solicitud es demasiado grande."), (announced.Status, announced.Message));

        // Leading white space is legal JSON, so only the size can be the reason for refusing these
        // 204,800 spaces and the record after them.
        using var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(new string(' ', 200 * 1024) + padded)));
        chunked.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Halvoren_OdontologiaApp/action_registerV3.php") { Content = chunked };
        // A MemoryStream has a known length; without this flag the client would announce it and
        // repeat the case above.
        request.Headers.TransferEncodingChunked = true;
        // The server answers 413 as soon as the limit is passed and stops reading; a client still
        // sending may see that answer or, when the connection closes under it, only the close.
        try
        {
            using var response = await server.Http.SendAsync(request);
            var streamed = await TestServer.ReadAnswerAsync(response);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamed.Status);
        }
        catch (HttpRequestException e) when (e.InnerException is HttpIOException or IOException)
        {
        }
        // Neither oversized request may get as far as hashing a password, so nothing is left after
        // taking off the derivation made at start.
        Assert.Equal(0, server.PasswordHashesComputed - HashesAtStart);
    }

    /// <summary>
    /// About a third of the bodies are pure noise and the rest are valid records with a few bytes
    /// damaged. No exact status is expected, because a mutation can leave a record acceptable.
    /// </summary>
    [Fact]
    public async Task Random_and_mutated_bodies_always_get_a_well_formed_answer()
    {
        await using var server = await TestServer.StartAsync();
        // The fixed seed gives the same pages and bodies on each run, so a failure can be
        // repeated. Adding or reordering a draw changes the cases after it.
        var random = new Random(20300314);
        for (var i = 0; i < 300; i++)
        {
            var page = Pages[random.Next(Pages.Length)];
            byte[] body;
            if (random.Next(3) == 0)
            {
                body = new byte[random.Next(0, 300)];
                random.NextBytes(body);
            }
            else
            {
                body = Mutate(Encoding.UTF8.GetBytes(ValidBodies[page]), random);
            }

            using var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
            // Answer.Parse fails the test on anything but the answer record, on 5xx pages and on traces.
            var answer = await server.SendAsync(page, content);
            Assert.NotEqual(HttpStatusCode.InternalServerError, answer.Status);
        }
    }

    [Fact]
    public async Task Line_breaks_in_inputs_cannot_forge_log_lines()
    {
        await using var server = await TestServer.StartAsync();
        var forged = "a@example.com\r\n2030-03-14T09:00:00.000Z [info] Inicio de sesión: admin@example.com";
        await server.LoginAsync(forged, "contraseña-secreta-1");
        await server.PostAsync("action_get_passV2.php", new { email = "nadie@example.com\u2028[info] falso" });

        // Without this, the checks on each line could pass on an empty log.
        Assert.NotEmpty(server.Log);
        Assert.All(server.Log, line =>
        {
            Assert.DoesNotContain('\n', line);
            Assert.DoesNotContain('\r', line);
            Assert.DoesNotContain('\u2028', line);
            Assert.DoesNotContain("contraseña-secreta-1", line, StringComparison.Ordinal);
        });
        // The attempt must be logged with its breaks written out as a backslash and a letter,
        // which keeps the forged date on the same line as the email.
        Assert.Contains(server.Log, line => line.Contains("a@example.com\\r\\n2030", StringComparison.Ordinal));
    }

    // The hasher makes one decoy derivation when the server starts.
    private const int HashesAtStart = 1;

    /// <summary>
    /// Edits a copy, leaving the caller's bytes alone, and makes one to three changes. The result
    /// can be empty or still be valid JSON.
    /// </summary>
    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = new List<byte>(valid);
        var edits = random.Next(1, 4);
        // Stops when the list runs empty, since no index would be left to edit.
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveAt(at); break;
                // The string holds eleven characters, matching Next(11); change both together.
                case 2: bytes.Insert(at, "{}[],:\"\\0-e"u8[random.Next(11)]); break;
                // The run is 1 to 11 bytes, cut to what remains: with 5 bytes left from this
                // position and a draw of 9, it removes 5.
                default: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 12))); break;
            }
        }

        return [.. bytes];
    }
}
