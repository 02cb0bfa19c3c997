using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Mail;
using Halvoren.AccountServer.Protocol;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Accounts;

/// <summary>
/// Recommendation of the application to a colleague: one fixed mail to the given address.
/// </summary>
/// <remarks>
/// The request names only the colleague, not who recommends, so anyone can trigger it. What keeps it
/// from being a mail cannon: the text is fixed (nothing the caller writes reaches the mail), and each
/// recipient and each client is rate-limited before the mail is built. The mail is sent before the
/// answer, so "true" means it was handed to the outbox or the relay.
/// </remarks>
internal sealed class RecommendationService
{
    private readonly MailComposer composer;
    private readonly IMailSender sender;
    private readonly RateLimiter limiter;
    private readonly RateLimitSettings limits;
    private readonly ServerLog log;

    public RecommendationService(MailComposer composer, IMailSender sender, RateLimiter limiter, AccountServerSettings settings, ServerLog log)
    {
        this.composer = composer;
        this.sender = sender;
        this.limiter = limiter;
        limits = settings.RateLimits;
        this.log = log;
    }

    public async Task<Outcome> RecommendAsync(DatosOlvidePass d, string client, CancellationToken ct)
    {
        if (!InputRules.IsValidEmail(d.email))
        {
            return Outcome.Refused(Mensajes.CorreoColegaNoValido);
        }

        var key = InputRules.EmailKey(d.email);
        if (limiter.TryAcquire(("recomendar-ip", limits.RecommendationPerClient, client), ("recomendar-correo", limits.RecommendationPerAddress, key)) is null)
        {
            log.Warn($"Recomendación rechazada por límite de intentos: {key}, cliente {client}");
            return Outcome.TooMany;
        }

        try
        {
            using var message = composer.Recommendation(d.email);
            await sender.SendAsync(message, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.Error($"Recomendación a {key}: no se pudo enviar el correo ({e.GetType().Name}: {e.Message})");
            return Outcome.Refused(Mensajes.CorreoNoEnviado, StatusCodes.Status503ServiceUnavailable);
        }

        log.Info($"Recomendación enviada a {key}");
        return Outcome.Ok(Mensajes.RecomendacionEnviada);
    }
}

/// <summary>Usage statistics; see <see cref="UsageStatsStore"/> for what a report means.</summary>
internal sealed class UsageService
{
    private readonly UsageStatsStore store;
    private readonly RateLimiter limiter;
    private readonly RateLimitSettings limits;
    private readonly ServerClock clock;
    private readonly Consola.ConsoleCalendar calendar;

    public UsageService(UsageStatsStore store, RateLimiter limiter, AccountServerSettings settings, ServerClock clock, Consola.ConsoleCalendar calendar)
    {
        this.calendar = calendar;
        this.store = store;
        this.limiter = limiter;
        limits = settings.RateLimits;
        this.clock = clock;
    }

    public Outcome Report(DatosClics d, string client)
    {
        if (!InputRules.IsValidEmail(d.email))
        {
            return Outcome.Refused(Mensajes.CorreoNoValido);
        }

        int[] counts =
        [
            d.clkModelos, d.clkCompartir, d.clkPerfil, d.clkAcercaDe, d.clkCerebro, d.clkNeurona, d.clkResonancia,
            d.clkCambioPass, d.clkCambioEstado, d.clkCambioEspecialidad,
        ];
        if (Array.Exists(counts, c => c < 0))
        {
            return Outcome.Refused(Mensajes.ContadoresNoValidos);
        }

        if (limiter.TryAcquire(("estadisticas-ip", limits.StatisticsPerClient, client)) is null)
        {
            return Outcome.TooMany;
        }

        var now = clock.NowMilliseconds;
        store.Add(InputRules.EmailKey(d.email), d, now, calendar.DayKeyOf(now));
        return Outcome.Ok(Mensajes.EstadisticasRegistradas);
    }
}
