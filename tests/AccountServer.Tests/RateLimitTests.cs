/*
 * Checks the limits on logins, password recovery and recommendations by sending requests until one
 * is refused and then moving the server's Clock to win a try back. Limits apply per client, per
 * address and per pair of the two, so each test varies one of these and holds the others still, or
 * lowers one rule so that it is reached first. Refusals are recognised by the shared message, and
 * side effects by the count of password hashes, the log lines and the mails in the outbox. Each
 * test starts its own server, so buckets do not carry over from one to another.
 */
using System.Net;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class RateLimitTests
{
    /// <summary>
    /// Compared as a whole with the answer, so a change to the server's wording breaks these tests.
    /// </summary>
    private const string TooMany = "Demasiados intentos. Espere unos minutos e intente de nuevo.";

    [Fact]
    public async Task Login_guesses_from_one_client_are_stopped_before_hashing_and_resume_with_time()
    {
        await using var server = await TestServer.StartAsync(s =>
            s.RateLimits.LoginPerAddressAndClient = new RateLimitRule { Burst = 3, Interval = TimeSpan.FromMinutes(1) });
        await server.RegisterAsync("victima@example.com", "la-contraseña-real");

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("El correo o la contraseña no son correctos.", (await server.LoginAsync("victima@example.com", $"intento-{i}")).Message);
        }

        // Hashing a password is the costly step, so the counter is read before and after the
        // refused login: an equal value proves that the limit was checked first.
        var hashesBefore = server.PasswordHashesComputed;
        // The right password is refused as well, and the upper-case spelling falls in the same
        // bucket, so changing the case of an address earns no extra guesses.
        var refused = await server.LoginAsync("VICTIMA@example.com", "la-contraseña-real");
        Assert.Equal((HttpStatusCode.TooManyRequests, "false", TooMany), (refused.Status, refused.CodigoStatus, refused.Message));
        Assert.Equal(hashesBefore, server.PasswordHashesComputed);

        // The profile changes check passwords too and share the same bucket.
        var change = await server.PostAsync("action_change_estado.php", new { email = "victima@example.com", password = "intento", estado = "Jalisco" });
        Assert.Equal(TooMany, change.Message);

        // Other addresses are not affected.
        Assert.Equal("El correo o la contraseña no son correctos.", (await server.LoginAsync("otra@example.com", "x")).Message);

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await server.LoginAsync("victima@example.com", "la-contraseña-real")).Ok);
        // A correct password gave its token back: the owner can log in again at once.
        Assert.True((await server.LoginAsync("victima@example.com", "la-contraseña-real")).Ok);
    }

    [Fact]
    public async Task An_account_flooded_with_wrong_passwords_from_one_client_still_signs_in_from_another()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("asediada@example.com", "la-contraseña-real");

        // One guess every 12 s for ten minutes, as the lockout attack did, then a burst.
        var answers = new List<Answer>();
        for (var i = 0; i < 50; i++)
        {
            answers.Add(await server.LoginAsync("asediada@example.com", $"adivinanza-{i}"));
            server.Clock.Advance(TimeSpan.FromSeconds(12));
        }

        // The clock stands still during these twenty guesses, so no tries come back between them.
        for (var i = 0; i < 20; i++)
        {
            answers.Add(await server.LoginAsync("asediada@example.com", $"rafaga-{i}"));
        }

        Assert.Contains(answers, a => a.Status == HttpStatusCode.TooManyRequests);
        Assert.DoesNotContain(answers, a => a.Ok);

        // A client on another loopback address has a bucket of its own, untouched by the fifty
        // guesses and the burst.
        using var owner = server.ClientFrom("127.0.0.2");
        var login = await TestServer.PostAsync(owner, "action_login.php", new { email = "asediada@example.com", password = "la-contraseña-real" });
        Assert.True(login.Ok, login.Message);
        // No slowdown was logged for the account, so one client's flood did not push it over the
        // ceiling that counts failures from everywhere.
        Assert.DoesNotContain(server.Log, l => l.Contains("ralentizado", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Guesses_from_many_clients_past_the_account_ceiling_slow_it_down_and_a_reset_clears_them()
    {
        await using var server = await TestServer.StartAsync(s =>
        {
            // The ceiling is four failures for the account, and the test does not move the clock,
            // so none are forgiven along the way. The short maximum delay keeps the slowed logins
            // from dragging out the run.
            s.RateLimits.LoginPerAddress = new RateLimitRule { Burst = 4, Interval = TimeSpan.FromHours(1) };
            s.RateLimits.LoginSlowdownMax = TimeSpan.FromMilliseconds(40);
        });
        await server.RegisterAsync("muchos@example.com", "la-contraseña-real");

        // Each guess comes from a different client, so the limits tied to one client stay out of
        // play and the failures add up on the account alone.
        for (var i = 0; i < 8; i++)
        {
            using var attacker = server.ClientFrom($"127.0.1.{i + 1}");
            var guess = await TestServer.PostAsync(attacker, "action_login.php", new { email = "muchos@example.com", password = $"mala-{i}" });
            // Past the ceiling a guess is slowed, never refused: refusing would lock the owner out.
            Assert.Equal("El correo o la contraseña no son correctos.", guess.Message);
        }

        // Eight guesses against a ceiling of four: the first four pass at full speed and the other
        // four are slowed, one log line each.
        Assert.Equal(4, server.Log.Count(l => l.Contains("ralentizado", StringComparison.Ordinal) && l.Contains("muchos@example.com", StringComparison.Ordinal)));

        // The owner is slowed as well, but gets in.
        using (var owner = server.ClientFrom("127.0.0.3"))
        {
            Assert.True((await TestServer.PostAsync(owner, "action_login.php", new { email = "muchos@example.com", password = "la-contraseña-real" })).Ok);
        }

        // The owner's successful login was the ninth attempt and added the fifth line.
        Assert.Equal(5, server.Log.Count(l => l.Contains("ralentizado", StringComparison.Ordinal)));

        // A reset through the mailed link clears the account's failures: the next logins are not slowed.
        Assert.True((await server.PostAsync("action_get_passV2.php", new { email = "muchos@example.com" })).Ok);
        // The last mail in the outbox is the one the recovery request just produced.
        var link = ResetForm.LinkIn((await server.OutboxAsync())[^1]);
        var (_, form) = await ResetForm.OpenAsync(server.Http, link);
        Assert.Equal(HttpStatusCode.OK, (await ResetForm.SubmitAsync(server.Http, link, form, "otra-contraseña-buena")).Status);
        for (var i = 0; i < 3; i++)
        {
            Assert.True((await server.LoginAsync("muchos@example.com", "otra-contraseña-buena")).Ok);
        }

        // Still five after three more logins, so the reset did empty the account's count; the
        // owner's login before it had been slowed.
        Assert.Equal(5, server.Log.Count(l => l.Contains("ralentizado", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task One_client_spraying_many_addresses_is_stopped()
    {
        await using var server = await TestServer.StartAsync(s =>
            s.RateLimits.LoginPerClient = new RateLimitRule { Burst = 4, Interval = TimeSpan.FromSeconds(30) });
        // Each address is tried once, so only the bucket of the client fills. The accounts do not
        // exist and the logins fail anyway; what matters is that the failure is not the limit's
        // message.
        for (var i = 0; i < 4; i++)
        {
            Assert.NotEqual(TooMany, (await server.LoginAsync($"usuario{i}@example.com", "Contraseña1")).Message);
        }

        Assert.Equal(TooMany, (await server.LoginAsync("usuario9@example.com", "Contraseña1")).Message);
        // One interval of the rule is enough for the client to be heard again.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.NotEqual(TooMany, (await server.LoginAsync("usuario9@example.com", "Contraseña1")).Message);
    }

    [Fact]
    public async Task A_refused_recovery_burst_queues_no_mail()
    {
        await using var server = await TestServer.StartAsync();
        await server.RegisterAsync("rafaga@example.com", "contraseña-1234");

        var answers = new List<Answer>();
        for (var i = 0; i < 6; i++)
        {
            answers.Add(await server.PostAsync("action_get_passV2.php", new { email = "rafaga@example.com" }));
        }

        Assert.Equal(3, answers.Count(a => a.Ok)); // the default burst per address
        Assert.All(answers.Skip(3), a => Assert.Equal(TooMany, a.Message));
        // Three mails for six requests: a refusal has to come before the mail is queued, or the
        // outbox would hold more.
        Assert.Equal(3, (await server.OutboxAsync()).Count);

        // Twenty minutes give back at least one try under the default rule. The outbox is
        // cumulative, so the next mail makes four.
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        Assert.True((await server.PostAsync("action_get_passV2.php", new { email = "rafaga@example.com" })).Ok);
        Assert.Equal(4, (await server.OutboxAsync()).Count);
    }

    [Fact]
    public async Task A_refused_recommendation_burst_mails_nobody()
    {
        await using var server = await TestServer.StartAsync(s =>
            s.RateLimits.RecommendationPerClient = new RateLimitRule { Burst = 3, Interval = TimeSpan.FromMinutes(10) });

        var sameColleague = new List<Answer>();
        for (var i = 0; i < 3; i++)
        {
            sameColleague.Add(await server.PostAsync("action_ShareByEmailV2.php", new { email = "colega@example.com" }));
        }

        // Two per recipient by default; the refused third takes nothing from the client's three.
        Assert.Equal([true, true, false], sameColleague.Select(a => a.Ok).ToArray());
        // The client's three tries go to two mails for the first colleague and one for this second
        // one. Had the refused request been charged as well, this send would fail. The next
        // recipient finds the client's bucket empty, and the outbox ends with 2 + 1 = 3 mails.
        Assert.True((await server.PostAsync("action_ShareByEmailV2.php", new { email = "otro.colega@example.com" })).Ok);
        Assert.Equal(TooMany, (await server.PostAsync("action_ShareByEmailV2.php", new { email = "tercero@example.com" })).Message);
        Assert.Equal(3, (await server.OutboxAsync()).Count);
    }
}
