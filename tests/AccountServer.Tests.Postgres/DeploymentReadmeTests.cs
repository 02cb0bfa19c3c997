/*
 * Takes the instance command, nginx server block and health check out of README.md as text and
 * replaces their addresses, paths and secrets with the test's own. It then starts three account
 * servers on one database with nginx in front, and waits until the health check answers through
 * nginx. Only then does it register an account, push a message to a connected device, kill one
 * instance and log in again. The started processes share one temporary folder, and the cleanup
 * ends them before deleting it. Because the pieces are found by exact text, rewording those README
 * passages can fail the test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

/// <summary>
/// The README's deployment of three instances behind nginx, run as written: its instance command
/// (with the test's database, folders and ports in place of the machine's) and its nginx server
/// block (with those ports), then requests through nginx. The machine setup before it (packages, the
/// system user, the system's PostgreSQL, the publish) is done by hand and not run here.
/// </summary>
public sealed partial class DeploymentReadmeTests
{
    /// <summary>
    /// Needs sh and nginx on the path, besides the PostgreSQL cluster that supplies the database.
    /// </summary>
    [Fact]
    public async Task Three_instances_behind_the_readmes_nginx_serve_as_one()
    {
        var readme = await File.ReadAllTextAsync(Path.Combine(RepositoryRoot(), "README.md"));
        // Single fails the test when the README has no such line or more than one, so the command
        // that runs is unambiguous.
        var instanceCommand = ShBlockLines(readme).Single(l => l.StartsWith("runuser -u halvoren -- env AccountServer__", StringComparison.Ordinal));
        var nginxBlock = NginxBlock().Match(readme).Groups[1].Value;
        var health = InlineHealthCheck().Match(readme).Groups[1].Value;

        var root = Directory.CreateTempSubdirectory("despliegue-").FullName;
        // Declared outside the try so that the cleanup reaches whatever was started, even when a
        // later step throws.
        var processes = new List<Process>();
        try
        {
            var connection = await PostgresCluster.Shared.CreateDatabaseAsync();
            // The first three ports belong to the instances and the fourth to nginx. ToArray fixes
            // them; enumerating the query again would pick new ones.
            var ports = Enumerable.Range(0, 4).Select(_ => FreePort()).ToArray();
            var front = ports[3].ToString(CultureInfo.InvariantCulture);
            // One key of 32 random bytes, 64 hex digits, is given to all three instances, so the
            // send further down is accepted by whichever one nginx picks.
            var key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            for (var i = 1; i <= 3; i++)
            {
                var port = ports[i - 1].ToString(CultureInfo.InvariantCulture);
                // Cutting the prefix runs the command as the current user. The README's $i and
                // $key are replaced here because no shell loop sets them: for i = 2 the address
                // gets ports[1] and the data folder becomes "instancia2". The trailing " &" goes
                // so that the command stays in the foreground as the process held here.
                var command = instanceCommand["runuser -u halvoren -- ".Length..]
                    .Replace("'Host=/var/run/postgresql;Database=cuentas;Username=halvoren'", "'" + connection + "'", StringComparison.Ordinal)
                    .Replace("\"$key\"", key, StringComparison.Ordinal)
                    .Replace("127.0.0.1:8080", "127.0.0.1:" + front, StringComparison.Ordinal)
                    .Replace("dotnet /opt/halvoren/AccountServer.dll", "dotnet " + Path.Combine(AppContext.BaseDirectory, "AccountServer.dll"), StringComparison.Ordinal)
                    .Replace("http://127.0.0.1:508$i", "http://127.0.0.1:" + port, StringComparison.Ordinal)
                    .Replace("/var/lib/halvoren/$i", Path.Combine(root, "instancia" + i.ToString(CultureInfo.InvariantCulture)), StringComparison.Ordinal)
                    .TrimEnd('&', ' ');
                // Replace leaves the text alone when it finds nothing. This catches a README path
                // that no longer matches before an instance can use the machine's own folders or
                // database socket.
                Assert.DoesNotContain("/var/", command, StringComparison.Ordinal);
                // Instance i ends up at index i - 1, which the kill further down relies on; nginx
                // is added after them.
                processes.Add(Shell(command));
            }

            var server = nginxBlock;
            for (var i = 1; i <= 3; i++)
            {
                // The server block spells its ports out, 5081 to 5083, where the command has
                // 508$i.
                server = server.Replace("127.0.0.1:508" + i.ToString(CultureInfo.InvariantCulture), "127.0.0.1:" + ports[i - 1].ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }

            server = server.Replace("127.0.0.1:8080", "127.0.0.1:" + front, StringComparison.Ordinal);
            var conf = Path.Combine(root, "nginx.conf");
            // With two dollar signs single braces are nginx's own and double ones insert values.
            // Logs, pid file and temporary folders lie under the test's root, so nginx needs no
            // system folder for them and they vanish with it.
            await File.WriteAllTextAsync(conf, $$"""
                worker_processes 1;
                error_log {{root}}/nginx-error.log;
                pid {{root}}/nginx.pid;
                events { worker_connections 256; }
                http {
                    access_log off;
                    client_body_temp_path {{root}}/body; proxy_temp_path {{root}}/proxy; fastcgi_temp_path {{root}}/fastcgi;
                    uwsgi_temp_path {{root}}/uwsgi; scgi_temp_path {{root}}/scgi;
                {{server}}
                }
                """);
            // With the daemon off nginx stays in the foreground, so the process held here is its
            // master and killing the tree takes the workers too.
            processes.Add(Start("nginx", ["-p", root, "-c", conf, "-g", "daemon off;"]));

            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + front), Timeout = TimeSpan.FromSeconds(30) };
            // Dropping "curl " leaves an absolute URL, which HttpClient uses in place of its base
            // address.
            var healthUrl = health.Replace("127.0.0.1:8080", "127.0.0.1:" + front, StringComparison.Ordinal)["curl ".Length..];
            await WaitReadyAsync(http, healthUrl);

            // The metrics page must not be reachable through the public front.
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/metrics")).StatusCode);
            // The account made here is the one that logs in after an instance has died.
            Assert.True((await TestServer.PostAsync(http, "action_registerV3.php", TestServer.Registration("tras-nginx@example.com", "contraseña-tras-nginx"))).Ok);

            // A device on whichever instance nginx picks gets a send that nginx may hand to another.
            await using (var device = await Push.EventStream.OpenAsync(http, Push.PushChannelTests.AppId))
            {
                var (status, _) = await Push.PushChannelTests.SendAsync(http, [key], Push.PushChannelTests.Body("Tras nginx", "a cualquier instancia"));
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Equal("Tras nginx", (await device.NextAsync()).Title);
            }

            // One instance dies: nginx sends the logins to the others.
            processes[1].Kill(entireProcessTree: true);
            // Waiting for the exit makes sure that the logins start with the second instance
            // really gone.
            await processes[1].WaitForExitAsync();
            // Four logins for three instances: with requests handed out in turn, at least one
            // would have fallen to the dead instance.
            for (var i = 0; i < 4; i++)
            {
                Assert.True((await TestServer.PostAsync(http, "action_login.php", new { email = "tras-nginx@example.com", password = "contraseña-tras-nginx" })).Ok);
            }
        }
        finally
        {
            foreach (var process in processes)
            {
                // The instance killed by the test has already exited and only needs disposing.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync();
                }

                process.Dispose();
            }

            // Comes after the processes have ended, since nginx keeps its log and pid file in this
            // folder.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Asks every 200 ms for up to 120 seconds. A refused connection while nginx starts is
    /// swallowed, and an error status from nginx while no instance answers simply leads to another
    /// try.
    /// </summary>
    private static async Task WaitReadyAsync(HttpClient http, string url)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (true)
        {
            try
            {
                using var response = await http.GetAsync(url);
                if (response.StatusCode == HttpStatusCode.OK && (await response.Content.ReadAsStringAsync()).Contains("\"ready\"", StringComparison.Ordinal))
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }

            // Tested after the attempt, so the URL is asked at least once and a late success still
            // counts.
            Assert.True(DateTime.UtcNow < deadline, "the instances behind nginx never became ready");
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// exec replaces the shell with the command, so the Process returned is the command itself and
    /// not a shell waiting for it.
    /// </summary>
    private static Process Shell(string command) => Start("sh", ["-c", "exec " + command]);

    private static Process Start(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo { FileName = program, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        // The child inherits the test run's environment. These variables set ASP.NET Core's
        // listening addresses and are removed so that the README's command alone decides them.
        foreach (var name in new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "ASPNETCORE_HTTPS_PORTS", "DOTNET_URLS" })
        {
            start.Environment.Remove(name);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        // Output is read and thrown away, because a child blocks once a redirected pipe is full.
        // The copies are not awaited; they run on while the child writes.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return process;
    }

    /// <summary>The lines of the README's sh blocks, continuation lines joined.</summary>
    private static IEnumerable<string> ShBlockLines(string readme) =>
        ShBlock().Matches(readme)
            .SelectMany(m => m.Groups[1].Value.Replace("\\\n", " ", StringComparison.Ordinal).Split('\n'))
            .Select(l => Spaces().Replace(l.Trim(), " "));

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so the
    /// build's output depth does not matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HalvorenOdontologia.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no repository above the test binaries");
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The listener is closed on return, so
    /// that the server can bind the port itself.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence; a greedy one would run on to the last fence in the README.
    /// </summary>
    [GeneratedRegex(@"```(?:sh|bash)\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ShBlock();

    [GeneratedRegex(@"```nginx\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    /// <summary>
    /// Matches this exact command as inline code; the group leaves out the backticks.
    /// </summary>
    [GeneratedRegex(@"`(curl http://127\.0\.0\.1:8080/health/ready)`")]
    private static partial Regex InlineHealthCheck();

    /// <summary>
    /// Joining continuation lines leaves their indentation behind. Squeezing each run to one space
    /// lets the command's prefix and the replaced texts match however the README is indented.
    /// </summary>
    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
