using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Mail;
using Halvoren.AccountServer.Protocol;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Accounts;

internal enum ResetResult
{
    Done,
    LinkInvalid,
    PasswordsDiffer,
    PasswordRejected,
}

/// <summary>
/// Password recovery: the request that mails a link, and the page behind the link.
/// </summary>
/// <remarks>
/// The request answers "true" with the same text for every well-formed address, registered or not,
/// and does the same work for both (validate, rate-limit, queue); the account lookup and the mail
/// happen afterwards in <see cref="RecoveryMailer"/>. The link carries a 256-bit random token that
/// works once, for <see cref="AccountServerSettings.ResetLinkLifetime"/> (an hour by default).
/// </remarks>
internal sealed class RecoveryService
{
    private readonly RecoveryMailer mailer;
    private readonly ResetTokenStore tokens;
    private readonly PasswordHasher hasher;
    private readonly HashingGate gate;
    private readonly RateLimiter limiter;
    private readonly RateLimitSettings limits;
    private readonly ServerClock clock;
    private readonly ServerLog log;

    public RecoveryService(
        RecoveryMailer mailer, ResetTokenStore tokens, PasswordHasher hasher, HashingGate gate, RateLimiter limiter,
        AccountServerSettings settings, ServerClock clock, ServerLog log)
    {
        this.mailer = mailer;
        this.tokens = tokens;
        this.hasher = hasher;
        this.gate = gate;
        this.limiter = limiter;
        limits = settings.RateLimits;
        this.clock = clock;
        this.log = log;
    }

    public Outcome Request(DatosOlvidePass d, string client)
    {
        if (!InputRules.IsValidEmail(d.email))
        {
            return Outcome.Refused(Mensajes.CorreoNoValido);
        }

        var key = InputRules.EmailKey(d.email);
        if (limiter.TryAcquire(("recuperar-ip", limits.RecoveryPerClient, client), ("recuperar-correo", limits.RecoveryPerAddress, key)) is null)
        {
            log.Warn($"Recuperación rechazada por límite de intentos: {key}, cliente {client}");
            return Outcome.TooMany;
        }

        if (!mailer.Enqueue(key))
        {
            log.Error($"Recuperación para {key}: la cola de correos está llena");
            return Outcome.Refused(Mensajes.CorreoNoEnviado, StatusCodes.Status503ServiceUnavailable);
        }

        return Outcome.Ok(Mensajes.RecuperacionEnviada);
    }

    /// <summary>Whether the page behind a link may offer the password form.</summary>
    public bool LinkIsUsable(string? token)
    {
        var digest = ResetTokens.Digest(token);
        return digest is not null && tokens.IsUsable(digest, clock.NowMilliseconds);
    }

    /// <summary>
    /// Sets the new password if the link is still usable. The token is checked before any hashing,
    /// so a forged link costs a lookup only; the final check and the use of the token are one
    /// transaction, so two submissions of the same link cannot both succeed.
    /// </summary>
    public async Task<(ResetResult Result, string? Problem)> ResetAsync(string? token, string password, string confirmation, CancellationToken ct)
    {
        var digest = ResetTokens.Digest(token);
        if (digest is null || !tokens.IsUsable(digest, clock.NowMilliseconds))
        {
            return (ResetResult.LinkInvalid, null);
        }

        if (!string.Equals(password, confirmation, StringComparison.Ordinal))
        {
            return (ResetResult.PasswordsDiffer, null);
        }

        if (InputRules.PasswordProblem(password) is { } problem)
        {
            return (ResetResult.PasswordRejected, problem);
        }

        var fresh = await gate.RunAsync(() => hasher.Hash(password), ct).ConfigureAwait(false);
        if (tokens.ConsumeAndSetPassword(digest, fresh, clock.NowMilliseconds) is not { } account)
        {
            return (ResetResult.LinkInvalid, null);
        }

        // The owner proved control of the mailbox: earlier wrong guesses by anyone no longer hold them back.
        limiter.ClearAccount(account);
        log.Info($"Contraseña restablecida con un enlace de recuperación");
        return (ResetResult.Done, null);
    }
}
