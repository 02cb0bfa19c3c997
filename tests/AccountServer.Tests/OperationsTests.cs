/*
 * Covers what is seen from outside the account protocol: health answers, request ids and the log
 * lines that carry them, the Server-Timing header, client addresses taken from a proxy, and the
 * metrics page. Requests that need special headers are built by hand, and the server's captured
 * log is matched against the id it returned. Metrics sit in a collection of their own that never
 * runs beside other tests, since their counters are shared by the whole process.
 */
using System.Net;
using System.Text.Json;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

/// <summary>What an operator and a load balancer read: health, readiness, request ids, metrics, the real client behind a proxy.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task Health_and_readiness_answer_for_the_balancer()
    {
        await using var server = await TestServer.StartAsync();
        foreach (var (path, state) in new[] { ("/health/live", "live"), ("/health/ready", "ready") })
        {
            using var response = await server.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(state, body.RootElement.GetProperty("status").GetString());
        }
    }

    [Fact]
    public async Task Every_request_has_an_id_that_its_log_lines_carry()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("trazada@example.com", "contraseña-trazada");

        // An id is kept if it has 8 to 64 letters, digits, dots, underscores or hyphens. The first
        // has 16 and is kept; "corto" has only 5, and the marked-up one uses characters outside
        // the set, so both are replaced, as is a missing one.
        var cases = new (string? Given, bool Kept)[] { ("a1b2c3d4e5f60718", true), (null, false), ("<b>no es un id</b>", false), ("corto", false) };
        foreach (var (given, kept) in cases)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, TestServer.Folder + "action_login.php")
            {
                Content = new StringContent("""{"email":"trazada@example.com","password":"contraseña-trazada"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            if (given is not null)
            {
                // Added without validation so that the server, not HttpClient, judges the odd
                // values.
                request.Headers.TryAddWithoutValidation("X-Request-ID", given);
            }

            using var response = await server.Http.SendAsync(request);
            var id = Assert.Single(response.Headers.GetValues("X-Request-ID"));
            Assert.Equal(kept, id == given);
            Assert.Matches("^[A-Za-z0-9._-]{8,64}$", id);
            // Exactly one line may match. The id differs on each pass, so logins from earlier
            // passes do not count.
            Assert.Single(server.Log, l => l.Contains($"[{id}] Inicio de sesión: trazada@example.com", StringComparison.Ordinal));
            // The hash's share of the answer, for operators and the load bench.
            Assert.Matches(@"^hash;dur=\d+\.\d$", Assert.Single(response.Headers.GetValues("Server-Timing")));
        }
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_limits_count_the_real_client()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            s.TrustedProxies = ["127.0.0.1"];
            // Two requests pass at once, and an hour's interval is far longer than the test, so no
            // allowance returns while it runs.
            s.RateLimits.RegistrationPerClient = new Hosting.RateLimitRule { Burst = 2, Interval = TimeSpan.FromHours(1) };
        });

        async Task<bool> CheckFromAsync(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, TestServer.Folder + "action_checkRepre.php")
            {
                Content = new StringContent("""{"repre":"1001"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", client);
            using var response = await server.Http.SendAsync(request);
            return response.StatusCode != HttpStatusCode.TooManyRequests;
        }

        var fromOne = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            fromOne.Add(await CheckFromAsync("198.51.100.1"));
        }

        // The third request uses up more than the burst of 2 and is refused.
        Assert.Equal([true, true, false], fromOne);
        // A second address still gets through, which it would not if the limit counted the proxy's
        // own address.
        Assert.True(await CheckFromAsync("198.51.100.2"));
    }
}

/// <summary>
/// Metrics are named per process (a meter listener sees every meter of that name), and a deployment
/// runs one server per process; these tests run alone so that other tests' servers are not counted in.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneServerInTheProcess
{
    /// <summary>
    /// Both the definition and the test class refer to this constant; xUnit ties them together by
    /// the string, so they must agree.
    /// </summary>
    public const string Name = "un servidor en el proceso";
}

[Collection(OneServerInTheProcess.Name)]
public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_count_hashes_and_requests_and_stay_off_the_proxy()
    {
        // Without this setting the X-Forwarded-For header sent below would come from an untrusted
        // peer.
        await using var server = await TestServer.StartAsync(s => s.TrustedProxies = ["127.0.0.1"]);
        await server.RegisterAsync("medida@example.com", "contraseña-medida");
        Assert.True((await server.LoginAsync("medida@example.com", "contraseña-medida")).Ok);

        var page = await server.Http.GetStringAsync("/metrics");
        // The registration and the login each cost one hash, so the count is at least 2. The
        // optional group allows for labels, and (?m) lets ^ match at the start of any line.
        Assert.Matches(@"(?m)^halvoren_password_hashes_total(\{[^}]*\})? [2-9]", page);
        Assert.Contains("halvoren_push_subscribers", page, StringComparison.Ordinal);
        Assert.Contains("http_server_request_duration_seconds_count", page, StringComparison.Ordinal);

        // Through the proxy, the client is the one it names: the page is not for it.
        using var forwarded = new HttpRequestMessage(HttpMethod.Get, "/metrics");
        forwarded.Headers.TryAddWithoutValidation("X-Forwarded-For", "203.0.113.7");
        using var refused = await server.Http.SendAsync(forwarded);
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }
}
