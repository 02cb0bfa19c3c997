using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Security.Keys;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Consola;

internal enum SignInResult
{
    Accepted,
    Refused,
    TooMany,
}

/// <summary>A request's signed-in staff member and the session it came with.</summary>
internal sealed record ConsoleUser(StaffMember Staff, StaffSession Session)
{
    public bool IsAdmin => Staff.Role == StaffRole.Admin;
}

/// <summary>
/// Staff sign-in in two steps: the password (rate-limited per account and per client like the
/// dentists' login, with the same hashing and the same work for unknown addresses), then the
/// one-time code (enrolled with a QR code the first time; rate-limited per account; each code used
/// once). Each step ends in a new session token, so a token seen before sign-in is worth nothing
/// after it. Sessions end after the idle timeout and at the absolute one.
/// </summary>
internal sealed class ConsoleAuth
{
    // Between the password and the code: long enough to open the authenticator app, no longer.
    private static readonly TimeSpan CodeStepTimeout = TimeSpan.FromMinutes(10);

    /// <summary>How long after the last proof of identity an action that matters goes ahead without asking again.</summary>
    public static readonly TimeSpan ConfirmationLifetime = TimeSpan.FromMinutes(5);

    // Writing the last-seen time on every request would be a write per page; a minute is precise enough for a 30-minute limit.
    private const long TouchEveryMs = 60_000;

    private readonly StaffStore staff;
    private readonly StaffSessionStore sessions;
    private readonly StaffSecrets secrets;
    private readonly PasswordHasher hasher;
    private readonly HashingGate gate;
    private readonly RateLimiter limiter;
    private readonly RateLimitSettings limits;
    private readonly ConsoleSettings settings;
    private readonly ServerClock clock;

    public ConsoleAuth(
        StaffStore staff, StaffSessionStore sessions, StaffSecrets secrets, PasswordHasher hasher, HashingGate gate, RateLimiter limiter,
        AccountServerSettings settings, ServerClock clock)
    {
        this.staff = staff;
        this.sessions = sessions;
        this.secrets = secrets;
        this.hasher = hasher;
        this.gate = gate;
        this.limiter = limiter;
        limits = settings.RateLimits;
        this.settings = settings.Console;
        this.clock = clock;
    }

    /// <summary>Checks the password; on success returns the token of a session that still needs the code.</summary>
    public async Task<(SignInResult Result, string? Token, StaffMember? Staff)> CheckPasswordAsync(
        string email, string password, string client, CancellationToken ct)
    {
        var (result, member) = await VerifyPasswordAsync(InputRules.EmailKey(email), password, client, ct).ConfigureAwait(false);
        return result == SignInResult.Accepted
            ? (result, StartSession(member!.Id, SessionStage.Password), member)
            : (result, null, member);
    }

    /// <summary>Whether the user last proved who they are too long ago for an action that matters.</summary>
    public bool NeedsConfirmation(ConsoleUser user) =>
        clock.NowMilliseconds - user.Session.AuthenticatedAt > (long)ConfirmationLifetime.TotalMilliseconds;

    /// <summary>
    /// Checks a signed-in user's answer to "who are you": six digits are a one-time code, anything
    /// else the password (never six digits long). Both are limited as at sign-in. On success the
    /// session counts as freshly authenticated.
    /// </summary>
    public async Task<SignInResult> ConfirmAsync(ConsoleUser user, string answer, string client, CancellationToken ct)
    {
        var digits = new string(answer.Where(c => !char.IsWhiteSpace(c)).ToArray());
        SignInResult result;
        if (digits.Length == 6 && digits.All(char.IsAsciiDigit))
        {
            result = CheckFreshCode(user.Staff.Id, digits);
        }
        else
        {
            (result, _) = await VerifyPasswordAsync(InputRules.EmailKey(user.Staff.Email), answer, client, ct).ConfigureAwait(false);
        }

        if (result == SignInResult.Accepted)
        {
            sessions.Reauthenticated(user.Session.TokenHash, clock.NowMilliseconds);
        }

        return result;
    }

    /// <summary>
    /// The user's own new password, after the current one: refused with the reason (the current one
    /// wrong, the two new ones different, the staff password rules); on success every other session
    /// of the account ends and this one counts as freshly authenticated.
    /// </summary>
    public async Task<(SignInResult Result, string? Problem)> ChangePasswordAsync(
        ConsoleUser user, string current, string fresh, string repeat, string client, CancellationToken ct)
    {
        var (result, _) = await VerifyPasswordAsync(InputRules.EmailKey(user.Staff.Email), current, client, ct).ConfigureAwait(false);
        if (result != SignInResult.Accepted)
        {
            return (result, result == SignInResult.TooMany ? Pages.SignInPages.TooMany : "La contraseña actual no es correcta.");
        }

        var problem = fresh != repeat ? "Las dos contraseñas nuevas no coinciden."
            : fresh == current ? "La contraseña nueva debe ser distinta de la actual."
            : StaffPasswordRules.Problem(fresh, user.Staff.Email);
        if (problem is not null)
        {
            return (SignInResult.Refused, problem);
        }

        var stored = await gate.RunAsync(() => hasher.Hash(fresh), ct).ConfigureAwait(false);
        staff.ChangePassword(user.Staff.Id, stored, user.Session.TokenHash);
        sessions.Reauthenticated(user.Session.TokenHash, clock.NowMilliseconds);
        return (SignInResult.Accepted, null);
    }

    /// <summary>
    /// The dentists' scheme, in buckets of its own: refused per account and client together, slowed
    /// (not refused) past the account's ceiling across clients, so nobody can lock a colleague out.
    /// Unknown and disabled accounts cost the same hash as known ones.
    /// </summary>
    private async Task<(SignInResult Result, StaffMember? Staff)> VerifyPasswordAsync(string key, string password, string client, CancellationToken ct)
    {
        var ticket = limiter.TryAcquire(
            new RateLimitRequest("consola-ip", limits.LoginPerClient, client),
            new RateLimitRequest("consola-correo-cliente", limits.LoginPerAddressAndClient, key + " " + client, Account: key),
            new RateLimitRequest("consola-correo", limits.LoginPerAddress, key, Account: key, Slows: true));
        if (ticket is null)
        {
            return (SignInResult.TooMany, null);
        }

        if (ticket.Debt > 0)
        {
            await Task.Delay(Accounts.AccountService.Slowdown(ticket.Debt, limits.LoginSlowdownMax), clock.Time, ct).ConfigureAwait(false);
        }

        var member = InputRules.IsValidEmail(key) && password.Length <= InputRules.MaxPasswordLength ? staff.FindByEmail(key) : null;
        bool ok;
        if (member is null || member.Disabled)
        {
            await gate.RunAsync(() =>
            {
                hasher.VerifyAgainstDecoy(password);
                return true;
            }, ct).ConfigureAwait(false);
            ok = false;
        }
        else
        {
            ok = await gate.RunAsync(() => hasher.Verify(password, member.Password), ct).ConfigureAwait(false);
        }

        if (!ok)
        {
            return (SignInResult.Refused, member);
        }

        ticket.Refund(1, 2);
        return (SignInResult.Accepted, member);
    }

    /// <summary>The secret to enrol, kept until the first code confirms it.</summary>
    public byte[] EnrolmentSecret(StaffMember member) => secrets.Reveal(staff.PendingSecret(member.Id, secrets.Protect(StaffCodes.NewSecret())));

    /// <summary>Checks the code of a half-signed-in session; on success ends it and returns the token of a full session.</summary>
    public (SignInResult Result, string? Token) CheckCode(ConsoleUser user, string code)
    {
        var result = CheckFreshCode(user.Staff.Id, code);
        if (result != SignInResult.Accepted)
        {
            return (result, null);
        }

        sessions.Delete(user.Session.TokenHash);
        return (SignInResult.Accepted, StartSession(user.Staff.Id, SessionStage.Full));
    }

    /// <summary>The session a cookie names, if it is still alive; refreshes its idle time.</summary>
    public ConsoleUser? Resolve(string? token)
    {
        var digest = ConsoleCookies.Digest(token);
        if (digest is null)
        {
            return null;
        }

        var session = sessions.Find(digest);
        if (session is null)
        {
            return null;
        }

        var now = clock.NowMilliseconds;
        var idle = session.Stage == SessionStage.Full ? settings.IdleTimeout : CodeStepTimeout;
        if (now - session.LastSeenAt > (long)idle.TotalMilliseconds || now - session.CreatedAt > (long)settings.AbsoluteTimeout.TotalMilliseconds)
        {
            sessions.Delete(digest);
            return null;
        }

        var member = staff.FindById(session.StaffId);
        if (member is null || member.Disabled)
        {
            sessions.Delete(digest);
            return null;
        }

        if (now - session.LastSeenAt >= TouchEveryMs)
        {
            sessions.Touch(digest, now);
        }

        return new ConsoleUser(member, session);
    }

    public void SignOut(ConsoleUser user) => sessions.Delete(user.Session.TokenHash);

    /// <summary>A current code of the account, limited per account, each used once (only a later step than the last passes).</summary>
    private SignInResult CheckFreshCode(long staffId, string code)
    {
        if (limiter.TryAcquire(("consola-codigo", limits.ConsoleCodePerAccount, staffId.ToString(System.Globalization.CultureInfo.InvariantCulture))) is null)
        {
            return SignInResult.TooMany;
        }

        var current = staff.FindById(staffId);
        if (current?.TotpSecret is null || current.Disabled)
        {
            return SignInResult.Refused;
        }

        var secret = secrets.Reveal(current.TotpSecret);
        if (!StaffSecrets.IsProtected(current.TotpSecret))
        {
            staff.ReplaceSecret(current.Id, current.TotpSecret, secrets.Protect(secret));
        }

        var step = StaffCodes.Verify(secret, code, clock.Time.GetUtcNow());
        return step is not null && staff.AcceptCode(current.Id, step.Value, clock.NowMilliseconds) ? SignInResult.Accepted : SignInResult.Refused;
    }

    private string StartSession(long staffId, SessionStage stage)
    {
        var token = ConsoleCookies.NewToken();
        var now = clock.NowMilliseconds;
        sessions.Insert(new StaffSession(ConsoleCookies.Digest(token)!, staffId, stage, ConsoleCookies.NewToken(), now, now,
            stage == SessionStage.Full ? now : 0));
        return token;
    }
}
