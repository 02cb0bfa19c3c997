using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Protocol;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Accounts;

/// <summary>An answer record with the HTTP status that goes with it (the application reads only the body).</summary>
internal readonly record struct Outcome(int Status, RespuestaDelServer Answer)
{
    public static Outcome Ok(string message) => new(StatusCodes.Status200OK, RespuestaDelServer.Exito(message));

    public static Outcome Refused(string message, int status = StatusCodes.Status200OK) => new(status, RespuestaDelServer.Fallo(message));

    public static Outcome TooMany => new(StatusCodes.Status429TooManyRequests, RespuestaDelServer.Fallo(Mensajes.DemasiadosIntentos));
}

/// <summary>
/// Registration, login, profile changes and the representative check.
/// </summary>
/// <remarks>
/// Order inside every operation: shape and field checks, then the rate limits, then the database and
/// the password hash. So a refused burst never reaches the hash, and a bad request costs nothing.
/// Login and the profile changes answer the same record for an unknown address as for a wrong
/// password, after the same hashing work.
/// <para>
/// Registration does say that an address is taken: the user has to be told, and the application has
/// no other way to show it. It is rate-limited per client, which keeps it from serving as a fast
/// membership oracle.
/// </para>
/// <para>
/// A profile change in which every item is empty is answered "false" with "No hay cambios que
/// hacer." rather than a success that changed nothing. The representative number and name are
/// taken from the representative table; what the device sends as <c>nombreRepre</c> is not stored.
/// </para>
/// </remarks>
internal sealed class AccountService
{
    private readonly UserStore users;
    private readonly RepresentativeStore representatives;
    private readonly PasswordHasher hasher;
    private readonly HashingGate gate;
    private readonly RateLimiter limiter;
    private readonly RateLimitSettings limits;
    private readonly ServerClock clock;
    private readonly ServerLog log;

    public AccountService(
        UserStore users, RepresentativeStore representatives, PasswordHasher hasher, HashingGate gate,
        RateLimiter limiter, AccountServerSettings settings, ServerClock clock, ServerLog log)
    {
        this.users = users;
        this.representatives = representatives;
        this.hasher = hasher;
        this.gate = gate;
        this.limiter = limiter;
        limits = settings.RateLimits;
        this.clock = clock;
        this.log = log;
    }

    public async Task<Outcome> RegisterAsync(DatosParaEnviar d, string client, CancellationToken ct)
    {
        var problem = RegistrationProblem(d);
        if (problem is not null)
        {
            return Outcome.Refused(problem);
        }

        // The registration answer says whether an address is taken, so it is limited per client like login.
        if (limiter.TryAcquire(("registro-ip", limits.RegistrationPerClient, client)) is null)
        {
            log.Warn($"Registro rechazado por límite de intentos: cliente {client}");
            return Outcome.TooMany;
        }

        var key = InputRules.EmailKey(d.email);
        string repre;
        string? nombreRepre;
        if (IsNoRepresentative(d.repre))
        {
            repre = "0";
            nombreRepre = null;
        }
        else
        {
            // The stored name comes from our table, not from what the device sent.
            nombreRepre = representatives.FindActiveName(d.repre);
            if (nombreRepre is null)
            {
                return Outcome.Refused(Mensajes.RepresentanteNoEncontrado);
            }

            repre = d.repre.Trim();
        }

        if (users.Exists(key))
        {
            return Outcome.Refused(Mensajes.CorreoYaRegistrado);
        }

        var password = await gate.RunAsync(() => hasher.Hash(d.password), ct).ConfigureAwait(false);
        var user = new NewUser(
            d.email.Trim(), key, d.nombre.Trim(), d.cedula.Trim(), d.estado.Trim(), d.especialidad.Trim(),
            d.sistemaOperativo.Trim(), d.modeloCel.Trim(), repre, nombreRepre);
        if (!users.Insert(user, password, clock.NowMilliseconds))
        {
            return Outcome.Refused(Mensajes.CorreoYaRegistrado);
        }

        log.Info($"Registro: {key} (estado {user.Estado}, especialidad {user.Especialidad}, representante {repre}, {user.SistemaOperativo}, {user.ModeloCel})");
        return Outcome.Ok(Mensajes.RegistroExitoso);
    }

    public async Task<Outcome> LoginAsync(DatosLogin d, string client, CancellationToken ct)
    {
        var key = InputRules.EmailKey(d.email);
        var ticket = await TakePasswordAttemptAsync(key, client, ct).ConfigureAwait(false);
        if (ticket is null)
        {
            log.Warn($"Inicio de sesión rechazado por límite de intentos: {key}, cliente {client}");
            return Outcome.TooMany;
        }

        var user = await AuthenticateAsync(key, d.password, ct).ConfigureAwait(false);
        if (user is null)
        {
            log.Info($"Inicio de sesión fallido: {key}, cliente {client}");
            return Outcome.Refused(Mensajes.CredencialesIncorrectas);
        }

        RefundAccountTokens(ticket);
        // Said only after the right password, so it tells nothing to someone guessing.
        if (user.Disabled)
        {
            log.Info($"Inicio de sesión de una cuenta deshabilitada: {key}");
            return Outcome.Refused(Mensajes.CuentaDeshabilitada);
        }

        log.Info($"Inicio de sesión: {key}");
        return Outcome.Ok(Mensajes.Bienvenido);
    }

    public Task<Outcome> ChangeAsync(DatosCambio d, string client, CancellationToken ct) =>
        ChangeCoreAsync(d.email, d.password, d.newPassword, d.estado, d.especialidad, client, ct);

    public Task<Outcome> ChangeEstadoAsync(DatosCambioEstado d, string client, CancellationToken ct) =>
        ChangeCoreAsync(d.email, d.password, "", d.estado, "", client, ct);

    public Task<Outcome> ChangeEspecialidadAsync(DatosCambioEspecialidad d, string client, CancellationToken ct) =>
        ChangeCoreAsync(d.email, d.password, "", "", d.especialidad, client, ct);

    /// <summary>
    /// The representative check: "true" with the representative's name as the message when the number
    /// belongs to an active representative of the firm.
    /// </summary>
    /// <remarks>
    /// Decision: the application may send either its whole registration record (the record it is
    /// about to register, whose <c>repre</c> is then looked up; the rest is not validated or stored
    /// here) or the short record {"repre": "..."}. Nothing is registered by the check; the application
    /// sends the registration afterwards with the returned name. Limited per client, since the answer
    /// tells which numbers exist.
    /// </remarks>
    public Outcome CheckRepresentative(string numero, string client)
    {
        if (!RepresentativeStore.IsValidNumber(numero))
        {
            return Outcome.Refused(Mensajes.RepresentanteNoValido);
        }

        if (limiter.TryAcquire(("registro-ip", limits.RegistrationPerClient, client)) is null)
        {
            return Outcome.TooMany;
        }

        var name = representatives.FindActiveName(numero);
        return name is null ? Outcome.Refused(Mensajes.RepresentanteNoEncontrado) : Outcome.Ok(name);
    }

    private async Task<Outcome> ChangeCoreAsync(
        string email, string password, string newPassword, string estado, string especialidad, string client, CancellationToken ct)
    {
        var wantsPassword = newPassword.Length > 0;
        var wantsEstado = estado.Trim().Length > 0;
        var wantsEspecialidad = especialidad.Trim().Length > 0;
        if (!wantsPassword && !wantsEstado && !wantsEspecialidad)
        {
            return Outcome.Refused(Mensajes.SinCambios);
        }

        if (wantsPassword && InputRules.PasswordProblem(newPassword) is { } passwordProblem)
        {
            return Outcome.Refused(passwordProblem);
        }

        if (wantsEstado && !InputRules.IsAcceptableText(estado, 1, 100))
        {
            return Outcome.Refused(Mensajes.EstadoNoValido);
        }

        if (wantsEspecialidad && !InputRules.IsAcceptableText(especialidad, 1, 100))
        {
            return Outcome.Refused(Mensajes.EspecialidadNoValida);
        }

        // Said from the request alone, before any lookup: they tell nothing about which accounts exist.
        // The application knows the address only after a login or registration in the same run.
        if (email.Trim().Length == 0)
        {
            return Outcome.Refused(Mensajes.SesionRequerida);
        }

        if (password.Length == 0)
        {
            return Outcome.Refused(Mensajes.ContrasenaActualRequerida);
        }

        // These operations check a password, so they share the login buckets: otherwise they would be
        // an unlimited way to guess one.
        var key = InputRules.EmailKey(email);
        var ticket = await TakePasswordAttemptAsync(key, client, ct).ConfigureAwait(false);
        if (ticket is null)
        {
            log.Warn($"Cambio de perfil rechazado por límite de intentos: {key}, cliente {client}");
            return Outcome.TooMany;
        }

        var user = await AuthenticateAsync(key, password, ct).ConfigureAwait(false);
        if (user is null)
        {
            log.Info($"Cambio de perfil con credenciales incorrectas: {key}, cliente {client}");
            return Outcome.Refused(Mensajes.CredencialesIncorrectas);
        }

        RefundAccountTokens(ticket);
        if (user.Disabled)
        {
            return Outcome.Refused(Mensajes.CuentaDeshabilitada);
        }

        var fresh = wantsPassword ? await gate.RunAsync(() => hasher.Hash(newPassword), ct).ConfigureAwait(false) : null;
        users.UpdateProfile(
            user.Id, fresh, wantsEstado ? estado.Trim() : null, wantsEspecialidad ? especialidad.Trim() : null, clock.NowMilliseconds);
        log.Info($"Cambio de perfil: {key} (contraseña {(wantsPassword ? "sí" : "no")}, estado {(wantsEstado ? estado.Trim() : "-")}, especialidad {(wantsEspecialidad ? especialidad.Trim() : "-")})");
        return Outcome.Ok(Mensajes.CambioRealizado);
    }

    /// <summary>
    /// The buckets a password check takes from: the client's, the account's from this client (which
    /// refuses), and the account's from everywhere (which only slows, so that nobody can lock an owner
    /// out by guessing from elsewhere). Null when refused; an account past its ceiling waits here first.
    /// </summary>
    private async Task<RateLimiter.Ticket?> TakePasswordAttemptAsync(string key, string client, CancellationToken ct)
    {
        var ticket = limiter.TryAcquire(
            new RateLimitRequest("login-ip", limits.LoginPerClient, client),
            new RateLimitRequest("login-correo-cliente", limits.LoginPerAddressAndClient, key + " " + client, Account: key),
            new RateLimitRequest("login-correo", limits.LoginPerAddress, key, Account: key, Slows: true));
        if (ticket is { Debt: > 0 })
        {
            var wait = Slowdown(ticket.Debt, limits.LoginSlowdownMax);
            log.Warn($"Intento de contraseña ralentizado {(long)wait.TotalMilliseconds} ms: {key} superó su límite de intentos (cliente {client})");
            await Task.Delay(wait, clock.Time, ct).ConfigureAwait(false);
        }

        return ticket;
    }

    /// <summary>250 ms for the first attempt past the ceiling, twice as long for each further one, up to the cap.</summary>
    internal static TimeSpan Slowdown(double debt, TimeSpan max)
    {
        var doublings = Math.Min(30, Math.Max(0, (int)Math.Ceiling(debt) - 1));
        var wait = TimeSpan.FromMilliseconds(250 * Math.Pow(2, doublings));
        return wait < max ? wait : max;
    }

    /// <summary>
    /// A correct password gives back the account's tokens, so the owner is not held back by their own
    /// successful logins; the per-client token stays spent.
    /// </summary>
    private static void RefundAccountTokens(RateLimiter.Ticket ticket)
    {
        ticket.Refund(1, 2);
    }

    /// <summary>
    /// The user whose password this is, or null. Exactly one hash at the current cost is computed
    /// for an unknown address, as for a known one. A verifier with weaker parameters is replaced
    /// by a current one on success.
    /// </summary>
    private async Task<UserCredentials?> AuthenticateAsync(string key, string password, CancellationToken ct)
    {
        var user = InputRules.IsValidEmail(key) ? users.FindCredentials(key) : null;
        if (user is null)
        {
            await gate.RunAsync(() =>
            {
                hasher.VerifyAgainstDecoy(password);
                return true;
            }, ct).ConfigureAwait(false);
            return null;
        }

        var ok = await gate.RunAsync(() => hasher.Verify(password, user.Password), ct).ConfigureAwait(false);
        if (!ok)
        {
            return null;
        }

        if (hasher.NeedsRehash(user.Password))
        {
            var fresh = await gate.RunAsync(() => hasher.Hash(password), ct).ConfigureAwait(false);
            if (users.UpgradePassword(user.Id, user.Password, fresh, clock.NowMilliseconds))
            {
                log.Info($"Contraseña de {key} actualizada a {fresh.Algorithm} con {fresh.Iterations} iteraciones");
            }
        }

        return user;
    }

    private static bool IsNoRepresentative(string repre)
    {
        var r = repre.Trim();
        return r.Length == 0 || r == "0";
    }

    private static string? RegistrationProblem(DatosParaEnviar d)
    {
        if (!InputRules.IsAcceptableText(d.nombre, 1, 200))
        {
            return Mensajes.NombreNoValido;
        }

        if (!InputRules.IsValidEmail(d.email))
        {
            return Mensajes.CorreoNoValido;
        }

        if (InputRules.PasswordProblem(d.password) is { } passwordProblem)
        {
            return passwordProblem;
        }

        if (!InputRules.IsAcceptableText(d.cedula, 1, 50))
        {
            return Mensajes.CedulaNoValida;
        }

        if (!InputRules.IsAcceptableText(d.estado, 1, 100))
        {
            return Mensajes.EstadoNoValido;
        }

        if (!InputRules.IsAcceptableText(d.especialidad, 1, 100))
        {
            return Mensajes.EspecialidadNoValida;
        }

        if (!InputRules.IsAcceptableText(d.sistemaOperativo, 0, 200) || !InputRules.IsAcceptableText(d.modeloCel, 0, 200)
            || !InputRules.IsAcceptableText(d.nombreRepre, 0, 200))
        {
            return Mensajes.DatosDispositivoNoValidos;
        }

        if (!IsNoRepresentative(d.repre) && !RepresentativeStore.IsValidNumber(d.repre))
        {
            return Mensajes.RepresentanteNoValido;
        }

        return null;
    }
}
