using System.Net;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class RateLimitTests
{
    private const string TooMany = "Demasiados intentos. Espere unos minutos e intente de nuevo.";

    [Fact]
    public async Task Login_guesses_on_one_address_are_stopped_before_hashing_and_resume_with_time()
    {
        await using var server = await TestServer.StartAsync(s =>
            s.RateLimits.LoginPerAddress = new RateLimitRule { Burst = 3, Interval = TimeSpan.FromMinutes(1) });
        await server.RegisterAsync("victima@example.com", "la-contraseña-real");

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("El correo o la contraseña no son correctos.", (await server.LoginAsync("victima@example.com", $"intento-{i}")).Message);
        }

        var hashesBefore = server.PasswordHashesComputed;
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
    public async Task One_client_spraying_many_addresses_is_stopped()
    {
        await using var server = await TestServer.StartAsync(s =>
            s.RateLimits.LoginPerClient = new RateLimitRule { Burst = 4, Interval = TimeSpan.FromSeconds(30) });
        for (var i = 0; i < 4; i++)
        {
            Assert.NotEqual(TooMany, (await server.LoginAsync($"usuario{i}@example.com", "Contraseña1")).Message);
        }

        Assert.Equal(TooMany, (await server.LoginAsync("usuario9@example.com", "Contraseña1")).Message);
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
        Assert.Equal(3, (await server.OutboxAsync()).Count);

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
        Assert.True((await server.PostAsync("action_ShareByEmailV2.php", new { email = "otro.colega@example.com" })).Ok);
        Assert.Equal(TooMany, (await server.PostAsync("action_ShareByEmailV2.php", new { email = "tercero@example.com" })).Message);
        Assert.Equal(3, (await server.OutboxAsync()).Count);
    }
}
