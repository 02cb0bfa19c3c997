/*
 * Serves the console's two-step sign-in and its sign-out. An accepted password puts a session
 * token in the session cookie and sends the browser to the code page; HalfSignedIn admits only
 * sessions still at the password stage. An accepted code then puts the token from CheckCode in
 * that same cookie and leads to the dashboard. Both posts check a form token before they look at
 * credentials: the first compares it with a cookie, as no session exists yet, the second with the
 * session's own value. A refused post writes its page again with a message and a status.
 */
using Halvoren.AccountServer.Endpoints;
using Halvoren.AccountServer.Storage;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

/// <summary>Sign-in (password, then the one-time code, enrolled with a QR code the first time) and sign-out.</summary>
internal static class SignInPages
{
    public const string SignInPath = Root + "/entrar";
    public const string CodePath = Root + "/verificar";
    public const string SignOutPath = Root + "/salir";

    /// <summary>
    /// One text for an unknown address and for a wrong password, so the page does not tell which of
    /// the two failed.
    /// </summary>
    public const string WrongPassword = "El correo o la contraseña no son correctos.";
    public const string TooMany = "Demasiados intentos. Espere unos minutos e intente de nuevo.";
    public const string WrongCode = "El código no es correcto o ya se usó. Escriba el código que muestra ahora su aplicación.";
    public const string FormExpired = "El formulario venció o no es válido. Vuelva a cargar la página e intente de nuevo.";

    public static Task ShowSignInAsync(HttpContext context) => WriteSignInAsync(context, StatusCodes.Status200OK, "", null);

    public static async Task SignInAsync(HttpContext context)
    {
        var read = await ConsoleForms.ReadAsync(context, ConsoleForms.DefaultLimit).ConfigureAwait(false);
        // The token in the cookie must equal the one in the hidden field. An unreadable form takes
        // the same way out: a 400 with an empty address, since nothing in the post is used yet.
        if (read.Form is null || !ConsoleCookies.SameToken(context.Request.Cookies[ConsoleCookies.FormName(context)], ConsoleForms.Text(read.Form, ConsoleForms.CsrfField)))
        {
            await WriteSignInAsync(context, StatusCodes.Status400BadRequest, "", FormExpired).ConfigureAwait(false);
            return;
        }

        var email = ConsoleForms.Text(read.Form, "correo");
        var password = ConsoleForms.Text(read.Form, "contrasena");
        var auth = context.RequestServices.GetRequiredService<ConsoleAuth>();
        var (result, token, member) = await auth.CheckPasswordAsync(email, password, context.ClientKey(), context.RequestAborted).ConfigureAwait(false);
        // Without a member the audit line still needs an actor, so the typed address is used in
        // the form EmailKey gives it.
        var actor = member?.Email ?? Security.InputRules.EmailKey(email);
        if (result != SignInResult.Accepted)
        {
            ConsoleAudit.Record(context, Clip(actor), "Inicio de sesión rechazado", result == SignInResult.TooMany ? "demasiados intentos" : "correo o contraseña incorrectos");
            // The typed address goes back into the form so that only the password has to be
            // retyped. A wrong password answers 200 with the message, and only the attempt limit
            // answers 429.
            await WriteSignInAsync(context, result == SignInResult.TooMany ? StatusCodes.Status429TooManyRequests : StatusCodes.Status200OK, email, result == SignInResult.TooMany ? TooMany : WrongPassword).ConfigureAwait(false);
            return;
        }

        // Accepted must come with a token, which the null-forgiving mark relies on. Cookies travel
        // in the response headers, so they are set before the redirect ends the exchange.
        ConsoleCookies.Set(context, ConsoleCookies.SessionName(context), token!);
        // The form cookie is finished with here; the code page takes its form token from the
        // session.
        ConsoleCookies.Clear(context, ConsoleCookies.FormName(context));
        ConsoleAudit.Record(context, actor, "Contraseña aceptada", "falta el código de un solo uso");
        Redirect(context, CodePath);
    }

    public static Task ShowCodeAsync(HttpContext context)
    {
        // A visitor without a session and one already past the password stage both get null here,
        // and both are sent to the sign-in page.
        var user = HalfSignedIn(context);
        if (user is null)
        {
            Redirect(context, SignInPath);
            return Task.CompletedTask;
        }

        return WriteCodeAsync(context, user, StatusCodes.Status200OK, null);
    }

    public static async Task CheckCodeAsync(HttpContext context)
    {
        // The session is resolved before the form is read, because the form token is compared with
        // the one it holds.
        var user = HalfSignedIn(context);
        if (user is null)
        {
            Redirect(context, SignInPath + "?aviso=vencida");
            return;
        }

        var read = await ConsoleForms.ReadAsync(context, ConsoleForms.DefaultLimit).ConfigureAwait(false);
        if (read.Form is null || !ConsoleCookies.SameToken(user.Session.Csrf, ConsoleForms.Text(read.Form, ConsoleForms.CsrfField)))
        {
            await WriteCodeAsync(context, user, StatusCodes.Status400BadRequest, FormExpired).ConfigureAwait(false);
            return;
        }

        var auth = context.RequestServices.GetRequiredService<ConsoleAuth>();
        // Read before the code is checked, so that the audit line can tell a first sign-in, which
        // registers the code, from a later one.
        var wasEnrolled = user.Staff.TotpEnrolled;
        var (result, token) = auth.CheckCode(user, ConsoleForms.Text(read.Form, "codigo"));
        if (result != SignInResult.Accepted)
        {
            ConsoleAudit.Record(context, user.Staff.Email, "Código rechazado", result == SignInResult.TooMany ? "demasiados intentos" : "código incorrecto o ya usado");
            await WriteCodeAsync(context, user, result == SignInResult.TooMany ? StatusCodes.Status429TooManyRequests : StatusCodes.Status200OK,
                result == SignInResult.TooMany ? TooMany : WrongCode).ConfigureAwait(false);
            return;
        }

        ConsoleCookies.Set(context, ConsoleCookies.SessionName(context), token!);
        ConsoleAudit.Record(context, user.Staff.Email, "Inicio de sesión", wasEnrolled ? "contraseña y código" : "contraseña y código; código de un solo uso registrado");
        Redirect(context, Root + "/tablero");
    }

    public static Task SignOutAsync(ConsoleRequest r)
    {
        // Two ends are closed: the session through ConsoleAuth, and the cookie in this browser.
        r.Get<ConsoleAuth>().SignOut(r.User);
        ConsoleCookies.Clear(r.Http, ConsoleCookies.SessionName(r.Http));
        r.Audit("Cierre de sesión", "");
        return r.RedirectAsync(SignInPath + "?aviso=salida");
    }

    private static ConsoleUser? HalfSignedIn(HttpContext context)
    {
        var user = context.RequestServices.GetRequiredService<ConsoleAuth>().Resolve(context.Request.Cookies[ConsoleCookies.SessionName(context)]);
        // The pattern fails on a null user as well as on another stage, so callers have a single
        // null to handle.
        return user is { Session.Stage: SessionStage.Password } ? user : null;
    }

    private static Task WriteSignInAsync(HttpContext context, int status, string email, string? error)
    {
        // Each rendering makes a new token and overwrites the cookie, so only the sign-in form
        // loaded last can be posted; an older tab gets the expired-form message.
        var token = ConsoleCookies.NewToken();
        ConsoleCookies.Set(context, ConsoleCookies.FormName(context), token);
        // An error takes the place of the notice for this request; the two are not shown together.
        var notice = error is null ? Notice(ConsoleNotices.For(context), "info") : Notice(error, "error");
        var body =
            $"""
            <div class="entrada"><div class="tarjeta">
            <h1>Iniciar sesión</h1>
            <p class="subtitulo">Consola del personal de Halvoren Odontología.</p>
            {notice}
            <form method="post" action="{SignInPath}" autocomplete="on">
            {CsrfField(token)}
            <div class="campo"><label for="correo">Correo electrónico</label>
            <input type="email" id="correo" name="correo" value="{H(email)}" required maxlength="254" autocomplete="username" autofocus></div>
            <div class="campo"><label for="contrasena">Contraseña</label>
            <input type="password" id="contrasena" name="contrasena" required maxlength="128" autocomplete="current-password"></div>
            <button type="submit">Continuar</button>
            </form>
            <p class="nota">Después le pediremos el código de seis dígitos de su aplicación de autenticación.</p>
            </div></div>
            """;
        return WriteAsync(context, status, Render(null, "Iniciar sesión", "", body));
    }

    private static Task WriteCodeAsync(HttpContext context, ConsoleUser user, int status, string? error)
    {
        var enrol = "";
        // Until the code is registered, each rendering shows the enrolment block, also after a
        // wrong code. The QR image and the readable key are made from the same secret, so either
        // way of entering it gives the same codes. The image is embedded as a data URI and needs
        // no request of its own.
        if (!user.Staff.TotpEnrolled)
        {
            var secret = context.RequestServices.GetRequiredService<ConsoleAuth>().EnrolmentSecret(user.Staff);
            var png = Convert.ToBase64String(StaffCodes.EnrolmentQr(user.Staff.Email, secret));
            enrol =
                $"""
                <h2>Registre su código de un solo uso</h2>
                <p>Es su primer inicio de sesión. Escanee este código QR con su aplicación de autenticación
                (Google Authenticator, Microsoft Authenticator, FreeOTP u otra) y escriba el código de seis dígitos que muestre.</p>
                <div class="qr"><img src="data:image/png;base64,{png}" alt="Código QR para registrar la consola en su aplicación de autenticación">
                <div><p class="nota">¿No puede escanearlo? Escriba esta clave en la aplicación:</p>
                <p><span class="secreto" id="clave">{H(StaffCodes.Readable(secret))}</span></p>
                <p class="nota">Tipo: basado en tiempo · 6 dígitos · cada 30 segundos</p></div></div>
                """;
        }

        // The nested literal in the pattern attribute writes the braces of {6,7} as text, since a
        // bare brace would open an interpolation. Seven characters leave room for a code typed as
        // "123 456"; StaffCodes.Verify drops the space.
        var body =
            $"""
            <div class="entrada"><div class="tarjeta">
            <h1>Código de verificación</h1>
            <p class="subtitulo">{H(user.Staff.Email)}</p>
            {Notice(error, "error")}
            {enrol}
            <form method="post" action="{CodePath}" autocomplete="off">
            {CsrfField(user)}
            <div class="campo"><label for="codigo">Código de seis dígitos</label>
            <input type="text" id="codigo" name="codigo" inputmode="numeric" pattern="[0-9 ]{"{6,7}"}" maxlength="7" required autocomplete="one-time-code" autofocus></div>
            <button type="submit">Entrar</button>
            </form>
            </div></div>
            """;
        return WriteAsync(context, status, Render(null, "Código de verificación", "", body));
    }

    /// <summary>
    /// The maxlength of the input binds only the browser, so a posted address can be longer. One of
    /// 300 characters is cut to its first 254.
    /// </summary>
    private static string Clip(string s) => s.Length <= 254 ? s : s[..254];
}
