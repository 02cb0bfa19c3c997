/*
 * Serves the console page where a signed-in staff member changes their own password. ShowAsync
 * draws the form, and its post goes to ChangePasswordAsync, which leaves the checking and storing
 * to ConsoleAuth. A refusal redraws the same form through WriteAsync with an error status, while
 * success is audited and answered with a redirect back to Path.
 */
using Halvoren.AccountServer.Endpoints;
using Halvoren.AccountServer.Security;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

/// <summary>
/// The signed-in staff member's own account: changing the password with the current one and the new
/// one twice, under the same rules as <c>staff add</c>. The other sessions of the account end.
/// </summary>
internal static class AccountPage
{
    public const string Path = Root + "/cuenta";

    public static Task ShowAsync(ConsoleRequest r) => WriteAsync(r, StatusCodes.Status200OK, null);

    public static async Task ChangePasswordAsync(ConsoleRequest r)
    {
        // The field names must match the inputs drawn in WriteAsync. The account comes from
        // r.User, so the posted "correo" field has no say in whose password changes.
        var (result, problem) = await r.Get<ConsoleAuth>().ChangePasswordAsync(
            r.User, r.Field("actual"), r.Field("nueva"), r.Field("repetida"), r.Http.ClientKey(), r.Http.RequestAborted).ConfigureAwait(false);
        // Both values count: an Accepted result that still carries a problem text is a refusal
        // too.
        if (result != SignInResult.Accepted || problem is not null)
        {
            r.Audit("Cambio de contraseña rechazado", problem ?? "");
            await WriteAsync(r, result == SignInResult.TooMany ? StatusCodes.Status429TooManyRequests : StatusCodes.Status400BadRequest, problem).ConfigureAwait(false);
            return;
        }

        r.Audit("Contraseña cambiada", "las demás sesiones de la cuenta se cerraron");
        // Redirecting after the post means a browser reload repeats a harmless GET, not the
        // password change.
        await r.RedirectAsync(Path + "?aviso=contrasena").ConfigureAwait(false);
    }

    private static Task WriteAsync(ConsoleRequest r, int status, string? error)
    {
        // An error takes the place of the notice that the request itself may ask for, so the two
        // are not shown together.
        var notice = error is null ? Notice(ConsoleNotices.For(r.Http)) : Notice(error, "error");
        // The hidden e-mail input with autocomplete "username" lets password managers file the new
        // password under the right account.
        var body =
            $"""
            {Heading("Su cuenta", r.User.Staff.Email + " · " + (r.User.IsAdmin ? "Administración" : "Mercadotecnia"))}
            {notice}
            <section class="tarjeta"><h2>Cambiar la contraseña</h2>
            <form method="post" action="{Path}" autocomplete="on">
            {CsrfField(r.User)}
            <input type="email" name="correo" value="{H(r.User.Staff.Email)}" autocomplete="username" hidden>
            <div class="campo"><label for="actual">Contraseña actual</label>
            <input type="password" id="actual" name="actual" required maxlength="{InputRules.MaxPasswordLength}" autocomplete="current-password"></div>
            <div class="campo"><label for="nueva">Contraseña nueva</label>
            <input type="password" id="nueva" name="nueva" required minlength="{StaffPasswordRules.MinLength}" maxlength="{InputRules.MaxPasswordLength}" autocomplete="new-password">
            <div class="ayuda">Al menos {StaffPasswordRules.MinLength} caracteres, cualquiera; ni una de las contraseñas más usadas ni palabras de la firma o de su correo.</div></div>
            <div class="campo"><label for="repetida">Repita la contraseña nueva</label>
            <input type="password" id="repetida" name="repetida" required maxlength="{InputRules.MaxPasswordLength}" autocomplete="new-password"></div>
            <button type="submit">Cambiar la contraseña</button>
            </form>
            <p class="nota">Al cambiarla se cierran sus sesiones abiertas en otros equipos; esta sigue abierta.</p>
            </section>
            """;
        return r.PageAsync("Su cuenta", Path, body, status);
    }
}
