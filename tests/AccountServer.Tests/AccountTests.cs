/*
 * These tests drive the account endpoints over HTTP, as the mobile application would, and then
 * read the users table directly to see what was really stored. They cover registration, login,
 * profile changes, password hashing and its upgrade, and the representative lookup. Each test
 * starts its own server with its own accounts, which is why the SQL here can leave out a WHERE
 * clause. PasswordHashesComputed, a counter on the test server, shows how much hashing a request
 * caused and is always compared as a difference between two readings.
 */
using System.Security.Cryptography;
using System.Text;
using Halvoren.AccountServer.Storage;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Within the accepted length and plain ASCII, so Unicode normalisation leaves it unchanged and
    /// its UTF-8 bytes can be searched for in files as they are.
    /// </summary>
    private const string Password = "Periodoncia-2030";

    /// <summary>
    /// Follows one account from registration to the stored row, then looks for traces of the clear
    /// password.
    /// </summary>
    [Fact]
    public async Task Registration_then_login_and_the_stored_record()
    {
        await using var server = await TestServer.StartAsync();
        // The address is given in mixed case on purpose: it must be stored as typed, yet match in
        // any case.
        var registered = await server.PostAsync("action_registerV3.php",
            TestServer.Registration("Elena.Robles@Example.com", Password, repre: "1003"));
        Assert.True(registered.Ok, registered.Message);

        // Any letter case of the address logs in, for exactly one hash per login.
        var hashes = server.PasswordHashesComputed;
        // The counter is read just before this login, so the difference of one belongs to it
        // alone.
        Assert.True((await server.LoginAsync("elena.robles@example.com", Password)).Ok);
        Assert.Equal(hashes + 1, server.PasswordHashesComputed);
        Assert.True((await server.LoginAsync("ELENA.ROBLES@EXAMPLE.COM", Password)).Ok);

        // The same address in another letter case is the same account.
        var again = await server.PostAsync("action_registerV3.php", TestServer.Registration("elena.robles@EXAMPLE.com", "otra-contraseña"));
        Assert.False(again.Ok);
        Assert.Equal("Ya existe una cuenta registrada con este correo electrónico.", again.Message);

        using var db = server.OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText =
            """
            SELECT email, nombre, cedula, estado, especialidad, sistema_operativo, modelo_cel, repre, nombre_repre,
                   password_algorithm, password_iterations, length(password_salt), length(password_hash), password_hash
            FROM users;
            """;
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        // The spelling from the first registration is kept; neither the logins nor the refused
        // second registration changed it.
        Assert.Equal("Elena.Robles@Example.com", reader.GetString(0));
        Assert.Equal("Dra. Elena Robles", reader.GetString(1));
        Assert.Equal("12345678", reader.GetString(2));
        Assert.Equal("Nuevo León", reader.GetString(3));
        Assert.Equal("Odontología", reader.GetString(4));
        Assert.Equal("Android 14", reader.GetString(5));
        Assert.Equal("Pixel 8", reader.GetString(6));
        Assert.Equal("1003", reader.GetString(7));
        Assert.Equal("Ana Cecilia Ibáñez Ruiz", reader.GetString(8)); // from the representative table, not "NULL"
        Assert.Equal("PBKDF2-HMAC-SHA512", reader.GetString(9));
        Assert.Equal(210_000, reader.GetInt32(10));
        // Lengths are in bytes: a 16-byte salt, and 64 bytes of hash, the full output of SHA-512.
        Assert.Equal(16, reader.GetInt32(11));
        Assert.Equal(64, reader.GetInt32(12));
        // A single row also proves that the repeated registration added nothing.
        Assert.False(reader.Read());
        reader.Close();

        // The password appears nowhere in the database file, the WAL or the log.
        foreach (var file in TestStore.IsPostgres ? [] : Directory.EnumerateFiles(Path.GetDirectoryName(server.Settings.DatabasePath)!, "cuentas.db*"))
        {
            // Runs only for the file-based store; with PostgreSQL the list is empty, as there is
            // no local file to search. The name pattern ends in a wildcard so that the files
            // SQLite keeps beside the database are searched too.
            var bytes = await ReadSharedAsync(file);
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Password)));
        }

        Assert.DoesNotContain(server.Log, line => line.Contains(Password, StringComparison.Ordinal));
    }

    /// <summary>
    /// Tries both sides of the limits, 8 to 128 characters. Counting bytes would break two cases: 7
    /// characters are 14 bytes and would pass the minimum, and 128 characters are 256 bytes and
    /// would exceed the maximum.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(64, true)]
    [InlineData(128, true)]
    [InlineData(129, false)]
    public async Task Password_length_limits_count_characters_not_bytes(int length, bool accepted)
    {
        await using var server = await TestServer.StartAsync();
        // "ñ" is two bytes in UTF-8: the limits are on characters.
        var password = new string('ñ', length);
        var answer = await server.PostAsync("action_registerV3.php", TestServer.Registration("largo@example.com", password));
        Assert.Equal(accepted, answer.Ok);
        if (accepted)
        {
            Assert.True((await server.LoginAsync("largo@example.com", password)).Ok);
            // Not truncated: one character less or more is another password.
            Assert.False((await server.LoginAsync("largo@example.com", password[..^1])).Ok);
        }
    }

    [Fact]
    public async Task Unicode_passwords_match_in_any_normalisation_form()
    {
        await using var server = await TestServer.StartAsync();
        // In form C, ñ and ú are one code point each; form D splits each into a letter and a
        // combining mark, so the second string is two characters longer while looking the same.
        var composed = "Caries \u00f1and\u00fa 🦷 2030".Normalize(NormalizationForm.FormC);
        var decomposed = composed.Normalize(NormalizationForm.FormD);
        // Guards the test itself: were the two strings equal, the login below would prove nothing.
        Assert.NotEqual(composed, decomposed);
        await server.RegisterAsync("unicode@example.com", composed);
        Assert.True((await server.LoginAsync("unicode@example.com", decomposed)).Ok);
    }

    /// <summary>
    /// Status, body and amount of hashing must all match, so an answer does not reveal whether an
    /// address has an account.
    /// </summary>
    [Fact]
    public async Task Unknown_address_and_wrong_password_are_indistinguishable()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("existe@example.com", Password);

        // Read after registering, so that hashing done there is not counted; the later readings
        // separate the two logins.
        var before = server.PasswordHashesComputed;
        var wrong = await server.LoginAsync("existe@example.com", "no-es-la-contraseña");
        var afterWrong = server.PasswordHashesComputed;
        var unknown = await server.LoginAsync("nadie@example.com", "no-es-la-contraseña");
        var afterUnknown = server.PasswordHashesComputed;

        Assert.False(wrong.Ok);
        Assert.Equal(wrong.Status, unknown.Status);
        Assert.Equal(wrong.Body, unknown.Body);
        Assert.Equal("El correo o la contraseña no son correctos.", wrong.Message);
        // The same hashing work on both paths, so the time does not tell them apart either.
        Assert.Equal(1, afterWrong - before);
        // With no stored hash to compare against, the server must still compute one for an unknown
        // address.
        Assert.Equal(1, afterUnknown - afterWrong);

        // The profile changes authenticate the same way.
        var changeWrong = await server.PostAsync("action_change_estado.php", new { email = "existe@example.com", password = "x-x-x-x-x", estado = "Jalisco" });
        var changeUnknown = await server.PostAsync("action_change_estado.php", new { email = "nadie@example.com", password = "x-x-x-x-x", estado = "Jalisco" });
        Assert.Equal(changeWrong.Body, changeUnknown.Body);
    }

    /// <summary>
    /// The first two rows show that a blank address counts as missing, just like an empty one. Each
    /// row leaves out one thing and expects the message that names it.
    /// </summary>
    [Theory]
    [InlineData("", "Secreta-123", "Para cambiar sus datos, inicie sesión de nuevo en la aplicación.")]
    [InlineData("  ", "Secreta-123", "Para cambiar sus datos, inicie sesión de nuevo en la aplicación.")]
    [InlineData("existe@example.com", "", "Escriba su contraseña actual para confirmar el cambio.")]
    public async Task A_profile_change_without_an_address_or_current_password_says_what_is_missing(string email, string password, string message)
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("existe@example.com", Password);
        var before = server.PasswordHashesComputed;

        var answer = await server.PostAsync("action_changeData.php", new { email, password, newPassword = "", estado = "Jalisco", especialidad = "" });

        Assert.False(answer.Ok);
        Assert.Equal(message, answer.Message);
        // No hash was computed, so the request is refused before the password check, although the
        // account exists.
        Assert.Equal(before, server.PasswordHashesComputed);
    }

    /// <summary>
    /// A stored hash can be replaced only while the clear password is at hand, which is at a
    /// successful login. The test plants an old-style hash, fails once, succeeds once, and reads
    /// the record after each.
    /// </summary>
    [Fact]
    public async Task A_weaker_stored_hash_is_upgraded_at_login()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("antigua@example.com", Password);

        // As if imported from an older system: SHA-256, few iterations, 8-byte salt.
        var salt = RandomNumberGenerator.GetBytes(8);
        // 32 bytes is the full output of SHA-256. The algorithm name, iterations and salt written
        // below must match this call, or the right password would not verify.
        var legacy = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), salt, 1000, HashAlgorithmName.SHA256, 32);
        using (var db = server.OpenDatabase())
        using (var update = db.CreateCommand())
        {
            // No WHERE clause is needed: the account registered above is the only row.
            update.CommandText = "UPDATE users SET password_algorithm = 'PBKDF2-HMAC-SHA256', password_iterations = 1000, password_salt = @s, password_hash = @h;";
            update.With("@s", salt).With("@h", legacy);
            update.ExecuteNonQuery();
        }

        Assert.False((await server.LoginAsync("antigua@example.com", "otra-cosa-123")).Ok);
        Assert.Equal("PBKDF2-HMAC-SHA256", ReadAlgorithm(server).Algorithm); // a failed login changes nothing

        Assert.True((await server.LoginAsync("antigua@example.com", Password)).Ok);
        // Algorithm, iterations and salt length all move to the current values, so a new 16-byte
        // salt replaced the 8-byte one.
        Assert.Equal(("PBKDF2-HMAC-SHA512", 210_000, 16), ReadAlgorithm(server));
        // The second login is checked against the new hash, which shows that the upgrade stored a
        // usable one.
        Assert.True((await server.LoginAsync("antigua@example.com", Password)).Ok);
    }

    /// <summary>
    /// The steps build on each other: the password changed midway is the one the later requests
    /// must give, and the final row shows the sum of all changes.
    /// </summary>
    [Fact]
    public async Task Profile_changes_need_the_current_password_and_apply_only_what_is_given()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("perfil@example.com", Password);

        var nothing = await server.PostAsync("action_changeData.php",
            new { email = "perfil@example.com", password = Password, newPassword = "", estado = "", especialidad = "" });
        // An empty field means leave it as it is, so a request with only empty fields is refused
        // rather than reported as a success.
        Assert.Equal(("false", "No hay cambios que hacer."), (nothing.CodigoStatus, nothing.Message));

        var wrong = await server.PostAsync("action_changeData.php",
            new { email = "perfil@example.com", password = "equivocada", newPassword = "", estado = "Yucatán", especialidad = "" });
        Assert.False(wrong.Ok);

        var weak = await server.PostAsync("action_changeData.php",
            new { email = "perfil@example.com", password = Password, newPassword = "corta", estado = "", especialidad = "" });
        // The current password is right here, so the refusal comes from the length of the new one:
        // 5 characters where 8 are needed.
        Assert.Equal("La contraseña debe tener al menos 8 caracteres.", weak.Message);

        // Password and state change in one request, while the empty speciality is left alone.
        var changed = await server.PostAsync("action_changeData.php",
            new { email = "perfil@example.com", password = Password, newPassword = "Nueva contraseña 1", estado = "Yucatán", especialidad = "" });
        Assert.Equal(("true", "Cambio realizado con éxito."), (changed.CodigoStatus, changed.Message));
        Assert.False((await server.LoginAsync("perfil@example.com", Password)).Ok);
        Assert.True((await server.LoginAsync("perfil@example.com", "Nueva contraseña 1")).Ok);

        Assert.True((await server.PostAsync("action_change_especialidad.php",
            new { email = "perfil@example.com", password = "Nueva contraseña 1", especialidad = "Periodoncia" })).Ok);
        Assert.True((await server.PostAsync("action_change_estado.php",
            new { email = "perfil@example.com", password = "Nueva contraseña 1", estado = "Sonora" })).Ok);

        using var db = server.OpenDatabase();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT estado, especialidad, cedula FROM users;";
        using var reader = read.ExecuteReader();
        Assert.True(reader.Read());
        // Sonora replaced the Yucatán set earlier, the speciality came from its own endpoint, and
        // the cedula still has its value from registration.
        Assert.Equal(("Sonora", "Periodoncia", "12345678"), (reader.GetString(0), reader.GetString(1), reader.GetString(2)));
    }

    /// <summary>
    /// On success the message field carries the representative's name; on failure it carries the
    /// text for the user.
    /// </summary>
    [Fact]
    public async Task Representative_check_and_registration_with_a_representative()
    {
        await using var server = await TestServer.StartAsync();

        var byShortRecord = await server.PostAsync("action_checkRepre.php", new { repre = "1002" });
        Assert.Equal(("true", "José Luis Treviño Garza"), (byShortRecord.CodigoStatus, byShortRecord.Message));

        // The same endpoint also accepts a whole registration record and takes the number from it.
        var byRegistrationRecord = await server.PostAsync("action_checkRepre.php", TestServer.Registration("x@example.com", Password, repre: "1005"));
        Assert.Equal(("true", "Lucía Fernández Beltrán"), (byRegistrationRecord.CodigoStatus, byRegistrationRecord.Message));

        var unknown = await server.PostAsync("action_checkRepre.php", new { repre = "4040" });
        Assert.Equal(("false", "No se encontró un representante con ese número."), (unknown.CodigoStatus, unknown.Message));

        // Zero is not accepted as a representative's number.
        var none = await server.PostAsync("action_checkRepre.php", new { repre = "0" });
        Assert.False(none.Ok);

        var registration = await server.PostAsync("action_registerV3.php", TestServer.Registration("repre@example.com", Password, repre: "4040"));
        // Registration gives the same message as the separate check, so an unknown number stops it
        // even when the client did not check first.
        Assert.Equal("No se encontró un representante con ese número.", registration.Message);
        Assert.False((await server.LoginAsync("repre@example.com", Password)).Ok); // nothing was stored
    }

    /// <summary>
    /// The cases are no @, two of them, a domain without a dot, and a line break followed by a
    /// second header, which could add a recipient if it were copied into a mail.
    /// </summary>
    [Theory]
    [InlineData("sin-arroba.example.com", "El correo electrónico no es válido.")]
    [InlineData("dos@@example.com", "El correo electrónico no es válido.")]
    [InlineData("a@b", "El correo electrónico no es válido.")]
    [InlineData("inyección@example.com\r\nBcc: otro@example.com", "El correo electrónico no es válido.")]
    public async Task Registration_rejects_addresses_that_are_not_one_mailbox(string email, string message)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await server.PostAsync("action_registerV3.php", TestServer.Registration(email, Password));
        Assert.Equal(("false", message), (answer.CodigoStatus, answer.Message));
    }

    /// <summary>
    /// Reads the first row only, so it suits tests with exactly one account, and fails if there is
    /// none.
    /// </summary>
    private static (string Algorithm, int Iterations, int SaltLength) ReadAlgorithm(TestServer server)
    {
        using var db = server.OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT password_algorithm, password_iterations, length(password_salt) FROM users;";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2));
    }

    /// <summary>
    /// The server still has the database open, so the file must be opened with sharing that allows
    /// others to write and delete. File.ReadAllBytes shares for reading only and can fail on
    /// Windows while a writer holds the file.
    /// </summary>
    private static async Task<byte[]> ReadSharedAsync(string path)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory);
        return memory.ToArray();
    }
}
