/*
 * Reads the README's shell commands and runs them from the repository, so that the tests follow
 * the document. ReadmeCommands parses the file once into fenced, inline and deployment commands;
 * tests look one up with Exact or Starting, which throw if it is gone, swap placeholders for
 * temporary folders and ports, start it in a shell at the repository root and wait for a line or
 * an exit code. One test starts nothing: it checks that each command is claimed by a test here, by
 * CI, by the benchmarks or by the deployment script.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Halvoren.App.Tests.Support;

namespace Halvoren.App.Tests.Readme;

/// <summary>
/// Every command the README shows, run as it is written there (only its placeholders — data
/// folders, ports, secrets — are filled in), so the README cannot drift from what works.
/// A command the README gains without a case here fails <see cref="Every_command_in_the_README_has_a_case"/>.
/// </summary>
public sealed partial class ReadmeCommandsTests
{
    /// <summary>
    /// Parsed once and shared with the benchmark tests. If the README or the solution cannot be
    /// found, the tests that touch this class fail with a type initialisation error.
    /// </summary>
    internal static readonly ReadmeCommands Readme = ReadmeCommands.Load();

    /// <summary>Commands run elsewhere: the test command and the package scripts by CI itself.</summary>
    private static readonly string[] RunByCi =
    [
        "dotnet test HalvorenOdontologia.sln",
        "packaging/build-packages.sh",
        "packaging/check-installed.sh",
    ];

    /// <summary>
    /// A test project's own run with options (screenshots to a folder, a filter): the same tests run in
    /// CI's run of the whole solution, so the command is checked to name a project of the solution.
    /// </summary>
    private static bool IsTestRunOfTheSolution(string command)
    {
        // For tests/App.Tests the solution must contain tests\App.Tests, because solution files
        // write paths with backslashes.
        var m = TestRun().Match(command);
        if (!m.Success) return false;
        var solution = File.ReadAllText(Path.Combine(Readme.Root, "HalvorenOdontologia.sln"));
        return solution.Contains(m.Groups[1].Value.Replace('/', '\\'), StringComparison.Ordinal);
    }

    /// <summary>
    /// Allows upper-case variable assignments in front and options behind; the captured path stops
    /// before a slash or space. So SHOTS=/tmp/s dotnet test tests/App.Tests --filter X captures
    /// tests/App.Tests, while the run of the whole solution does not match.
    /// </summary>
    [GeneratedRegex(@"^(?:[A-Z_]+=\S+ )*dotnet test (tests/[\w.]+)(?: .*)?$")]
    private static partial Regex TestRun();

    /// <summary>The prefix of every command that a test below runs.</summary>
    private static readonly string[] RunHere =
    [
        "dotnet run --project src/App.Desktop",
        "dotnet run --project src/App.Desktop -- --headless --data-dir /tmp/h --script tests/scripts/login-form.txt",
        "Kestrel__Endpoints__Https__Certificate__Password=... dotnet run --project src/AccountServer --",
        "dotnet run --project src/AccountServer",
        "curl -X POST \"$SERVER/push/send\"",
        "HALVOREN_Camera__Source=synthetic:",
        "mkdir -p ar-demo &&",
        "dotnet run --project tools/TrackFrames --",
    ];

    /// <summary>
    /// The deployment of several instances behind nginx: .ci/check-deployment.sh runs its whole block
    /// as written on the CI machine (it sets up a system user, a database and an nginx site), and
    /// AccountServer.Tests.Postgres runs its instance loop and nginx block against the tests' database.
    /// </summary>
    private static bool IsDeploymentStep(string command) =>
        Readme.Deployment.Contains(command) || command == "curl http://127.0.0.1:8080/health/ready";

    [Fact]
    public void Every_command_in_the_README_has_a_case()
    {
        // A RunHere prefix covers the command itself or the command followed by a space and more,
        // so src/App.Desktop does not cover a project whose name merely starts that way. Prefixes
        // ending in a colon or an ampersand match whatever follows them directly.
        var unknown = Readme.Commands
            .Where(c => !IsDeploymentStep(c) && !RunByCi.Contains(c) && !IsTestRunOfTheSolution(c) && !ReadmeBenchmarkCommandsTests.IsBenchmarkCommand(c) && !RunHere.Any(p => c == p || c.StartsWith(p + " ", StringComparison.Ordinal) || (p[^1] is ':' or '&' && c.StartsWith(p, StringComparison.Ordinal))))
            .ToList();
        Assert.True(unknown.Count == 0, "README commands that no test runs:\n" + string.Join("\n", unknown));
        var ci = File.ReadAllText(Path.Combine(Readme.Root, ".ci", "run"));
        // Being on the CI list is not enough: each such command the README shows must stand in the
        // CI script word for word. One the README has dropped is passed over.
        foreach (var c in RunByCi.Where(Readme.Commands.Contains))
            Assert.Contains(c, ci, StringComparison.Ordinal);
        if (Readme.Deployment.Count > 0) Assert.Contains("bash .ci/check-deployment.sh", ci, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task The_run_command_opens_the_window_with_the_embedded_server_and_ends_on_a_signal()
    {
        using var home = new TemporaryFolder();
        using var run = ShellCommand.Start(Readme.Exact("dotnet run --project src/App.Desktop"), Readme.Root, home.Environment());
        // The signal must wait for this line; sent earlier, it could hit the build or the start-up
        // instead of the running application.
        await run.WaitForLineAsync("Embedded account server listening at ", 180);
        Assert.Equal(0, run.Signal("TERM"));
        Assert.True(Directory.Exists(Path.Combine(home.Path, "data", "HalvorenOdontologia", "server")));
    }

    [Fact]
    public async Task The_automation_example_holds_on_a_fresh_data_folder()
    {
        using var data = new TemporaryFolder();
        var command = Readme.Exact("dotnet run --project src/App.Desktop -- --headless --data-dir /tmp/h --script tests/scripts/login-form.txt")
            .Replace("/tmp/h", data.Path, StringComparison.Ordinal);
        using var run = ShellCommand.Start(command, Readme.Root, data.Environment());
        Assert.True(await run.WaitForExitAsync(240) == 0, run.Output);
    }

    [Fact]
    public async Task The_console_opens_in_the_default_run_once_the_staff_command_made_an_account()
    {
        const string password = "sonrisa-blanca-del-2030";
        using var home = new TemporaryFolder();
        // The option is added so that the test needs no display. The application keeps running
        // while the accounts are made, so the sign-in below also shows that its server sees an
        // account added by another process.
        using var app = ShellCommand.Start(Readme.Exact("dotnet run --project src/App.Desktop") + " -- --headless", Readme.Root, home.Environment());
        await app.WaitForLineAsync("Embedded account server listening at ", 180);
        var address = EmbeddedAddress().Match(app.Output).Value;

        // The command for the embedded server's folder, and the plain one (its folder given here by the environment).
        var standalone = home.Environment();
        // The double underscore stands for the colon of AccountServer:DataFolder. This gives the
        // plain command a folder apart from the embedded server's, so the sign-in below rests on
        // the account made by the first command.
        standalone["AccountServer__DataFolder"] = Path.Combine(home.Path, "independiente");
        foreach (var (command, environment) in new[]
                 {
                     (Readme.Starting("dotnet run --project src/AccountServer -- staff add ana@halvoren.mx --role admin --AccountServer:DataFolder="), home.Environment()),
                     (Readme.Exact("dotnet run --project src/AccountServer -- staff add ana@halvoren.mx --role admin"), standalone),
                 })
        {
            // The using block disposes it; the rule misreads a using with awaits inside a loop.
#pragma warning disable CA2000
            using (var add = ShellCommand.Start($"printf '%s\\n' '{password}' | {command}", Readme.Root, environment))
#pragma warning restore CA2000
            {
                Assert.True(await add.WaitForExitAsync(240) == 0, add.Output);
                Assert.Contains("Cuenta del personal creada: ana@halvoren.mx (admin)", add.Output, StringComparison.Ordinal);
                Assert.DoesNotContain(password, add.Output, StringComparison.Ordinal);
            }
        }

        var baseAddress = new Uri(address);
        // The cookies of the form page must return with the post, and redirects stay unfollowed so
        // that the Location header can be checked.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = baseAddress };
        var page = await http.GetStringAsync("/consola/entrar");
        var token = CsrfField().Match(page).Groups[1].Value;
        using var form = new FormUrlEncodedContent([new("_csrf", token), new("correo", "ana@halvoren.mx"), new("contrasena", password)]);
        using var signedIn = await http.PostAsync("/consola/entrar", form);
        Assert.Equal("/consola/verificar", signedIn.Headers.Location?.ToString());
        Assert.Contains("Registre su código de un solo uso", await http.GetStringAsync("/consola/verificar"), StringComparison.Ordinal);
        Assert.Equal(0, app.Signal("TERM"));
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex EmbeddedAddress();

    [GeneratedRegex("name=\"_csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    [Fact]
    public async Task The_standalone_server_serves_plain_http_on_loopback()
    {
        using var data = new TemporaryFolder();
        var command = Readme.Inline.Single(c => c == "dotnet run --project src/AccountServer");
        using var run = ShellCommand.Start(command + $" -- --AccountServer:DataFolder={data.Path}", Readme.Root, data.Environment());
        await run.WaitForLineAsync("Servidor de cuentas escuchando en http://127.0.0.1:5080", 180);
        using var http = new HttpClient();
        Assert.Equal("0", await http.GetStringAsync("http://127.0.0.1:5080/Halvoren_OdontologiaApp/check.html"));
        var exit = run.Signal("TERM");
        Assert.True(exit == 0, $"exit code {exit}\n{run.Output}");
    }

    [Fact]
    public async Task The_https_server_example_serves_its_certificate()
    {
        using var data = new TemporaryFolder();
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var pfx = Path.Combine(data.Path, "servidor.pfx");
        WriteSelfSignedCertificate(pfx, password);
        var port = LoopbackServer.FreePort();
        // Each Replace must find its placeholder exactly as the README writes it; otherwise the
        // command keeps the README's value and tries the real path or port.
        var command = Readme.Starting("Kestrel__Endpoints__Https__Certificate__Password=... dotnet run --project src/AccountServer --")
            .Replace("=...", "=" + password, StringComparison.Ordinal)
            .Replace("https://0.0.0.0:443", $"https://127.0.0.1:{port}", StringComparison.Ordinal)
            .Replace("/etc/halvoren/servidor.pfx", pfx, StringComparison.Ordinal)
            .Replace("/var/lib/halvoren", Path.Combine(data.Path, "server"), StringComparison.Ordinal);
        using var run = ShellCommand.Start(command, Readme.Root, data.Environment());
        await run.WaitForLineAsync($"127.0.0.1:{port}", 180);
        // The self-signed certificate would fail normal validation, so the callback accepts it by
        // its subject, which also shows that the server presents the file written above.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Subject == "CN=cuentas.example.com" };
        using var http = new HttpClient(handler);
        Assert.Equal("0", await http.GetStringAsync($"https://127.0.0.1:{port}/Halvoren_OdontologiaApp/check.html"));
        Assert.Equal(0, run.Signal("TERM"));
    }

    [Fact]
    public async Task The_push_example_reaches_a_running_application()
    {
        using var data = new TemporaryFolder();
        using var app = LiveApp.Start(["--headless", "--data-dir", data.Path], new Dictionary<string, string?>());
        // A Uri prints its root with a trailing slash, which would double the one in
        // $SERVER/push/send.
        var server = (await app.EmbeddedServerAsync()).ToString().TrimEnd('/');
        await app.WaitForLineAsync("Push service connected");
        var command = Readme.Starting("curl -X POST \"$SERVER/push/send\"")
            .Replace("$SERVER", server, StringComparison.Ordinal)
            .Replace("DATA/server/push.key", Path.Combine(data.Path, "server", "push.key"), StringComparison.Ordinal);
        // Without --fail curl exits with 0 on an HTTP error, and the assertion would pass on a
        // refused send.
        using (var curl = ShellCommand.Start(command + " --fail --silent --show-error", Readme.Root, data.Environment()))
            Assert.True(await curl.WaitForExitAsync(60) == 0, curl.Output);
        // The lengths are those of the title and text in the README's example and must change with
        // them.
        await app.WaitForLineAsync("received (title 15 characters, text 51)");
        Assert.Equal(0, app.Signal("TERM").Code);
    }

    [Fact]
    public async Task The_frame_tracker_prints_a_json_line_for_a_frame_of_a_card()
    {
        using var frames = new TemporaryFolder();
        // A frame filled by the printed card itself, as a flatbed scan of it would be.
        File.Copy(Path.Combine(Readme.Root, "src", "App", "packed", "TrackingData", "EnciaSana.png"), Path.Combine(frames.Path, "0001.png"));
        var synopsis = Readme.Starting("dotnet run --project tools/TrackFrames --");
        // The README shows a synopsis, not a runnable line, so only its --frames option is checked
        // and the command is built here.
        Assert.Contains("--frames DIR", synopsis, StringComparison.Ordinal);
        var command = "dotnet run --project tools/TrackFrames -- --frames " + frames.Path + " --mirror auto --independent";
        using var run = ShellCommand.Start(command, Readme.Root, frames.Environment());
        Assert.True(await run.WaitForExitAsync(240) == 0, run.Output);
        // Single requires exactly one frame line for the one image; the spaces are then removed so
        // that the JSON's layout does not matter.
        var line = run.Output.Split('\n').Single(l => l.StartsWith("{\"frame\"", StringComparison.Ordinal));
        Assert.Contains("\"frame\": \"0001.png\"".Replace(" ", "", StringComparison.Ordinal), line.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("\"name\":\"EnciaSana\"", line.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task The_simulated_camera_example_tracks_a_card_on_a_fresh_data_folder()
    {
        using var home = new TemporaryFolder();
        var demo = Path.Combine(home.Path, "ar-demo");
        // Both commands go to one shell, the one that makes the folder first. Replacing ar-demo in
        // the joined text keeps both on the same temporary folder and out of the repository.
        var commands = Readme.Starting("mkdir -p ar-demo &&") + "\n" + Readme.Starting("HALVOREN_Camera__Source=synthetic:");
        using var run = ShellCommand.Start(commands.Replace("ar-demo", demo, StringComparison.Ordinal), Readme.Root, home.Environment());
        await run.WaitForLineAsync("Tarjeta encontrada: EnciaSana", 120);
        var code = run.Signal("TERM");
        Assert.True(code == 0, $"exit code {code} after SIGTERM:\n{run.Output}");
    }

    private static void WriteSelfSignedCertificate(string path, string password)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=cuentas.example.com", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity starts a day back, so a clock slightly off cannot make the certificate not yet
        // valid.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        File.WriteAllBytes(path, cert.Export(X509ContentType.Pfx, password));
    }

    /// <summary>The README's shell commands: fenced sh blocks (continuation lines joined) and inline code that runs something (not the packaging folder's text files nor the bench folder's projects it names).</summary>
    internal sealed partial class ReadmeCommands
    {
        public required string Root { get; init; }
        public required IReadOnlyList<string> Blocks { get; init; }
        public required IReadOnlyList<string> Inline { get; init; }
        public required IReadOnlyList<string> Deployment { get; init; }
        public IEnumerable<string> Commands => Blocks.Concat(Inline);

        public static ReadmeCommands Load()
        {
            var root = FindRoot();
            var text = File.ReadAllText(Path.Combine(root, "README.md"));
            // Continuations are joined before the split, or one command would count as several:
            // 'curl -X POST \' followed by an indented '-d x' becomes 'curl -X POST -d x'. Blank
            // lines and lines starting with # are dropped; each other line counts as a command of
            // its own.
            static List<string> Lines(IEnumerable<Match> blocks) => blocks
                .SelectMany(m => m.Groups[1].Value.Replace("\\\n", " ", StringComparison.Ordinal).Split('\n'))
                .Select(l => Spaces().Replace(l.Trim(), " "))
                .Where(l => l.Length > 0 && !l.StartsWith('#'))
                .ToList();
            var blocks = Lines(FencedBlock().Matches(text));
            // Only the first shell block after this heading counts as deployment. Without the
            // heading the list is empty, and its commands would need a case like the rest.
            var several = text.IndexOf("### Several instances", StringComparison.Ordinal);
            var deployment = several < 0 ? [] : Lines(FencedBlock().Matches(text[several..]).Take(1));
            var withoutBlocks = FencedBlock().Replace(text, "");
            // bench/cluster.sh is kept because its first word ends in .sh, while bench/Frame.Bench
            // only names a project. Inline code that starts otherwise is ignored and needs no
            // case.
            var inline = InlineCode().Matches(withoutBlocks).Select(m => m.Groups[1].Value)
                .Where(c => c.StartsWith("dotnet ", StringComparison.Ordinal) || (c.StartsWith("packaging/", StringComparison.Ordinal) && !c.EndsWith(".txt", StringComparison.Ordinal))
                            || c.StartsWith("curl ", StringComparison.Ordinal) || (c.StartsWith("bench/", StringComparison.Ordinal) && c.Split(' ')[0].EndsWith(".sh", StringComparison.Ordinal)))
                .Distinct().ToList();
            return new ReadmeCommands { Root = root, Blocks = blocks, Inline = inline, Deployment = deployment };
        }

        /// <summary>
        /// Compares with whole normalised lines of the fenced blocks, so the argument needs single
        /// spaces; inline commands are not searched.
        /// </summary>
        public string Exact(string command) =>
            Blocks.Contains(command) ? command : throw new InvalidOperationException($"The README no longer shows '{command}'.");

        /// <summary>
        /// Returns the whole command, not the prefix. Fenced commands come before inline ones and
        /// README order decides among several matches, so a prefix must be long enough to pick the
        /// intended one.
        /// </summary>
        public string Starting(string prefix) =>
            Commands.FirstOrDefault(b => b.StartsWith(prefix, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The README no longer shows a command starting '{prefix}'.");

        private static string FindRoot()
        {
            // Climbs from the test binaries' folder, so the build output's depth does not matter;
            // past the drive's root Parent is null and the loop ends.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "HalvorenOdontologia.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("No repository above " + AppContext.BaseDirectory);
        }

        /// <summary>
        /// The lazy group stops at the first closing fence, and Singleline lets it span lines.
        /// Fences marked with another language, or none, are not matched.
        /// </summary>
        [GeneratedRegex(@"```(?:sh|bash)\n(.*?)```", RegexOptions.Singleline)]
        private static partial Regex FencedBlock();

        [GeneratedRegex(@"`([^`\n]+)`")]
        private static partial Regex InlineCode();

        [GeneratedRegex(@"\s+")]
        private static partial Regex Spaces();
    }
}
