/*
 * Measures how long the staff console takes to answer dentist searches. RunAsync starts a
 * BenchServer, writes the accounts straight into its database with Seed, and signs in with
 * SignInAsync, whose client carries the session cookies for the searches. It then requests each
 * path one at a time and prints percentiles of the times. The search texts are chosen to fit the
 * values Seed generates, so the two have to change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Storage;
using Microsoft.Extensions.DependencyInjection;
using OtpNet;

namespace Halvoren.AccountServer.Bench;

/// <summary>
/// The console's dentist search over 100,000 accounts: the whole page as a signed-in browser gets it
/// (search, count, paging, HTML) for the kinds of query staff make, 50 times each, on loopback.
/// </summary>
internal static partial class ConsoleSearchBench
{
    private static readonly string[] States = ["Jalisco", "Ciudad de México", "Nuevo León", "Puebla", "Yucatán", "Veracruz", "Chihuahua", "Sonora", "Oaxaca", "Guanajuato"];
    private static readonly string[] Specialties = ["Odontología general", "Ortodoncia", "Periodoncia", "Endodoncia", "Odontopediatría", "Prostodoncia"];
    private static readonly string[] Surnames = ["Robles", "Salinas", "Téllez", "Anaya", "Ochoa", "Cabrera", "Vega", "Montoya", "Zamora", "Quiroga", "Medina", "Ibarra"];

    public static async Task<int> RunAsync(int accounts, int repetitions)
    {
        await using var server = await BenchServer.StartAsync(Environment.ProcessorCount);
        var seeded = Stopwatch.StartNew();
        Seed(server.Services.GetRequiredService<AccountDatabase>(), accounts);
        Console.WriteLine(FormattableString.Invariant($"{accounts:N0} accounts seeded in {seeded.Elapsed.TotalSeconds:F1} s"));

        using var http = await SignInAsync(server);
        var queries = new (string Name, string Path)[]
        {
            ("first page, no filter", "/consola/dentistas"),
            ("name contains (\"robles\", 1 in 12)", "/consola/dentistas?q=robles"),
            ("name contains, rare (\"quiroga 4242\")", "/consola/dentistas?q=quiroga%204242"),
            ("e-mail from its start", "/consola/dentistas?q=dentista4242"),
            ("licence from its start", "/consola/dentistas?q=5004242"),
            ("state and specialty", "/consola/dentistas?estado=Puebla&especialidad=Endodoncia"),
            ("page 2,000 of everything", "/consola/dentistas?pagina=2000"),
        };

        Console.WriteLine($"{"query",-40} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
        foreach (var (name, path) in queries)
        {
            // This first request is left out of the times, so one-off costs such as opening the
            // connection and compiling code do not count. It is also where a failing path stops
            // the run, as the timed requests do not check their status.
            using (var warm = await http.GetAsync(path))
            {
                warm.EnsureSuccessStatusCode();
            }

            var times = new List<double>(repetitions);
            for (var i = 0; i < repetitions; i++)
            {
                var watch = Stopwatch.StartNew();
                using var response = await http.GetAsync(path);
                _ = await response.Content.ReadAsByteArrayAsync();
                times.Add(watch.Elapsed.TotalMilliseconds);
            }

            times.Sort();
            Console.WriteLine(FormattableString.Invariant($"{name,-40} {Percentile(times, 0.5),8:F1} {Percentile(times, 0.99),8:F1} {times[^1],8:F1}"));
        }

        return 0;
    }

    /// <summary>
    /// Nearest-rank percentile; the list must be sorted ascending and not empty. With 50 times, p50
    /// is ceil(25) - 1 = index 24, and p99 is ceil(49.5) - 1 = index 49, the last one, so p99 then
    /// equals the maximum.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>Accounts written in one transaction with one shared verifier (hashing 100,000 passwords is not what is measured).</summary>
    private static void Seed(AccountDatabase database, int accounts)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        var start = DateTimeOffset.UtcNow.AddDays(-720).ToUnixTimeMilliseconds();
        using var insert = connection.Command(
            """
            INSERT INTO users (email, email_key, nombre, cedula, estado, especialidad, sistema_operativo, modelo_cel, repre, nombre_repre,
                               password_algorithm, password_iterations, password_salt, password_hash, created_at, updated_at)
            VALUES (@email, @email, @nombre, @cedula, @estado, @especialidad, 'Android 14', 'Pixel 8', '0', NULL,
                    'PBKDF2-HMAC-SHA512', 210000, @salt, @hash, @at, @at);
            """, transaction);
        var parameters = new[] { "@email", "@nombre", "@cedula", "@estado", "@especialidad", "@salt", "@hash", "@at" }
            .Select(n => { var p = insert.CreateParameter(); p.ParameterName = n; insert.Parameters.Add(p); return p; }).ToArray();
        parameters[5].Value = new byte[16];
        parameters[6].Value = new byte[64];
        for (var i = 0; i < accounts; i++)
        {
            parameters[0].Value = $"dentista{i}@consultorio{i % 97}.mx";
            // Row 4242 is a Vega (4242 % 12 = 6). Among 100,000 rows, the text "Quiroga 4242"
            // occurs only in row 42429 (remainder 9), which makes it the rare name query.
            parameters[1].Value = $"Dra. Ana {Surnames[i % Surnames.Length]} {i}";
            parameters[2].Value = (5_000_000 + i).ToString(CultureInfo.InvariantCulture);
            parameters[3].Value = States[i % States.Length];
            // The specialty changes every 7 rows while the state changes every row. With a plain i
            // % 6, state and specialty indexes would always be both even or both odd, and half the
            // pairs would never occur. Row 23 is Puebla (23 % 10 = 3) and Endodoncia (23 / 7 = 3).
            parameters[4].Value = Specialties[i / 7 % Specialties.Length];
            // Rows are 10 minutes apart, so 100,000 of them span about 694 days and end before
            // now, given the start 720 days back. The L keeps the product from overflowing an int,
            // which would happen from row 3,580 on.
            parameters[7].Value = start + (i * 600_000L);
            insert.ExecuteNonQuery();
        }

        // If an insert throws, this is not reached and disposing the transaction rolls back the
        // rows.
        transaction.Commit();
    }

    private static async Task<HttpClient> SignInAsync(BenchServer server)
    {
        var settings = server.Services.GetRequiredService<Hosting.AccountServerSettings>();
        const string password = "clave de la prueba de carga";
        // Runs in this process with the server's own settings, so the staff account lands where
        // the server looks for it. The password is read from the reader as a line.
        StaffCommand.Run(["staff", "add", "carga@halvoren.mx", "--role", "admin"], settings, new StringReader(password + "\n"), false, TextWriter.Null, Console.Error);
        var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseUrl };
        var page = await http.GetStringAsync("/consola/entrar");
        using (var form = new FormUrlEncodedContent([new("_csrf", Token(page)), new("correo", "carga@halvoren.mx"), new("contrasena", password)]))
        {
            // The answer replaces the login page because the next step needs two things from it:
            // the one-time-code key and the _csrf token for the second form.
            page = await (await http.PostAsync("/consola/entrar", form)).Content.ReadAsStringAsync();
        }

        // The key is stripped of its spaces before it is decoded as Base32.
        var secret = Base32Encoding.ToBytes(Clave().Match(page).Groups[1].Value.Replace(" ", "", StringComparison.Ordinal));
        using (var form = new FormUrlEncodedContent([new("_csrf", Token(page)), new("codigo", new Totp(secret).ComputeTotp(DateTime.UtcNow))]))
        {
            (await http.PostAsync("/consola/verificar", form)).EnsureSuccessStatusCode();
        }

        return http;
    }

    /// <summary>
    /// A page without the field gives an empty string here, not an exception.
    /// </summary>
    private static string Token(string page) => Csrf().Match(page).Groups[1].Value;

    [GeneratedRegex("name=\"_csrf\" value=\"([^\"]+)\"")]
    private static partial Regex Csrf();

    [GeneratedRegex("id=\"clave\">([^<]+)<")]
    private static partial Regex Clave();
}
