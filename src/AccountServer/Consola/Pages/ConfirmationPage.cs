using System.Text;
using Halvoren.AccountServer.Endpoints;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

/// <summary>
/// Before an action that matters (disabling an account, sending to every device, importing the
/// representatives, changing a colleague's account): when the user last proved who they are longer
/// ago than <see cref="ConsoleAuth.ConfirmationLifetime"/>, the action waits on a page that asks for
/// the password or a fresh one-time code and carries the original form along, so nothing typed is lost.
/// </summary>
internal static class ConfirmationPage
{
    public const string AnswerField = "confirmacion";

    public const string Wrong = "La contraseña o el código no son correctos. Intente de nuevo.";

    /// <summary>True when the action may go ahead now; otherwise the page that asks is written.</summary>
    public static async Task<bool> PassAsync(ConsoleRequest r)
    {
        var auth = r.Get<ConsoleAuth>();
        if (!auth.NeedsConfirmation(r.User))
        {
            return true;
        }

        var answer = r.Field(AnswerField);
        if (answer.Length == 0)
        {
            await WriteAsync(r, StatusCodes.Status200OK, null).ConfigureAwait(false);
            return false;
        }

        var result = await auth.ConfirmAsync(r.User, answer, r.Http.ClientKey(), r.Http.RequestAborted).ConfigureAwait(false);
        if (result == SignInResult.Accepted)
        {
            r.Audit("Identidad confirmada", r.Http.Request.Path.Value ?? "");
            return true;
        }

        r.Audit("Confirmación rechazada", result == SignInResult.TooMany ? "demasiados intentos" : "contraseña o código incorrectos");
        await WriteAsync(r, result == SignInResult.TooMany ? StatusCodes.Status429TooManyRequests : StatusCodes.Status200OK,
            result == SignInResult.TooMany ? SignInPages.TooMany : Wrong).ConfigureAwait(false);
        return false;
    }

    private static Task WriteAsync(ConsoleRequest r, int status, string? error)
    {
        var path = r.Http.Request.Path.Value ?? Root;
        var carried = new StringBuilder();
        foreach (var (name, values) in r.Form!)
        {
            if (name is ConsoleForms.CsrfField or AnswerField)
            {
                continue;
            }

            foreach (var value in values)
            {
                carried.Append("<input type=\"hidden\" name=\"").Append(H(name)).Append("\" value=\"").Append(H(value)).Append("\">");
            }
        }

        var minutes = ((int)ConsoleAuth.ConfirmationLifetime.TotalMinutes).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var body =
            $"""
            <div class="entrada"><div class="tarjeta">
            <h1>Confirme que es usted</h1>
            <p class="subtitulo">Esta acción necesita su contraseña o el código de seis dígitos de su aplicación: su último inicio de sesión o confirmación tiene más de {minutes} minutos.</p>
            {Notice(error, "error")}
            <form method="post" action="{H(path)}" autocomplete="off">
            {CsrfField(r.User)}{carried}
            <div class="campo"><label for="{AnswerField}">Contraseña o código de un solo uso</label>
            <input type="password" id="{AnswerField}" name="{AnswerField}" required maxlength="128" autocomplete="current-password" autofocus></div>
            <div class="acciones"><button type="submit">Confirmar y continuar</button>
            <a class="boton secundario" href="{H(Section(path))}">Cancelar</a></div>
            </form>
            </div></div>
            """;
        return r.PageAsync("Confirme que es usted", Section(path), body, status);
    }

    /// <summary>The section an action belongs to (/consola/dentistas/7/deshabilitar → /consola/dentistas), to go back to.</summary>
    private static string Section(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 ? "/" + parts[0] + "/" + parts[1] : Root;
    }
}
