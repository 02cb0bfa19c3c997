using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Security;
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

    // Writing the last-seen time on every request would be a write per page; a minute is precise enough for a 30-minute limit.
    private const long TouchEveryMs = 60_000;

    private readonly StaffStore staff;
    private readonly StaffSessionStore sessions;
    private readonly PasswordHasher hasher;
    private readonly HashingGate gate;
    private readonly RateLimiter limiter;
    private readonly RateLimitSettings limits;
    private readonly ConsoleSettings settings;
    private readonly ServerClock clock;

    public ConsoleAuth(
        StaffStore staff, StaffSessionStore sessions, PasswordHasher hasher, HashingGate gate, RateLimiter limiter,
        AccountServerSettings settings, ServerClock clock)
    {
        this.staff = staff;
        this.sessions = sessions;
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
        var key = InputRules.EmailKey(email);
        // The dentists' scheme, in buckets of its own: refused per account and client together, slowed
        // (not refused) past the account's ceiling across clients, so nobody can lock a colleague out.
        var ticket = limiter.TryAcquire(
            new RateLimitRequest("consola-ip", limits.LoginPerClient, client),
            new RateLimitRequest("consola-correo-cliente", limits.LoginPerAddressAndClient, key + " " + client, Account: key),
            new RateLimitRequest("consola-correo", limits.LoginPerAddress, key, Account: key, Slows: true));
        if (ticket is null)
        {
            return (SignInResult.TooMany, null, null);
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
            return (SignInResult.Refused, null, member);
        }

        ticket.Refund(1);
        ticket.Refund(2);
        return (SignInResult.Accepted, StartSession(member!.Id, SessionStage.Password), member);
    }

    /// <summary>The secret to enrol, kept until the first code confirms it.</summary>
    public byte[] EnrolmentSecret(StaffMember member) => staff.PendingSecret(member.Id, StaffCodes.NewSecret());

    /// <summary>Checks the code of a half-signed-in session; on success ends it and returns the token of a full session.</summary>
    public (SignInResult Result, string? Token) CheckCode(ConsoleUser user, string code)
    {
        if (limiter.TryAcquire(("consola-codigo", limits.ConsoleCodePerAccount, user.Staff.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))) is null)
        {
            return (SignInResult.TooMany, null);
        }

        var current = staff.FindById(user.Staff.Id);
        if (current?.TotpSecret is null || current.Disabled)
        {
            return (SignInResult.Refused, null);
        }

        var step = StaffCodes.Verify(current.TotpSecret, code, clock.Time.GetUtcNow());
        if (step is null || !staff.AcceptCode(current.Id, step.Value, clock.NowMilliseconds))
        {
            return (SignInResult.Refused, null);
        }

        sessions.Delete(user.Session.TokenHash);
        return (SignInResult.Accepted, StartSession(current.Id, SessionStage.Full));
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

    private string StartSession(long staffId, SessionStage stage)
    {
        var token = ConsoleCookies.NewToken();
        var now = clock.NowMilliseconds;
        sessions.Insert(new StaffSession(ConsoleCookies.Digest(token)!, staffId, stage, ConsoleCookies.NewToken(), now, now));
        return token;
    }
}
