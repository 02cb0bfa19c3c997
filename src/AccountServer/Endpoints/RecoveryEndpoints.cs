/*
 * Lets a user who lost a password set a new one in two stages. First the application posts a
 * record, which RecoveryService.Request answers; later a browser opens the reset page with a token
 * in the query. The form it receives carries that token in a hidden field and posts it back with
 * the password typed twice, so nothing is remembered here between the two requests. GET asks only
 * whether the link is usable, while POST reads the form under tight limits and lets ResetAsync
 * decide which page and status follow.
 */
using Halvoren.AccountServer.Accounts;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Pages;
using Halvoren.AccountServer.Protocol;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>
/// Password recovery: the protocol request that mails a link, and the page behind the link
/// (GET shows the form, POST sets the password).
/// </summary>
internal static class RecoveryEndpoints
{
    /// <summary>
    /// Both routes and the form's action use this path, so they move together. It lies under the
    /// protocol folder, but these routes bypass MapRecord, so they carry no ProtocolEndpointMarker
    /// and answer in HTML.
    /// </summary>
    public const string ResetPage = ProtocolRoutes.Folder + "/restablecer";

    public static IEndpointRouteBuilder MapRecoveryEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapRecord("action_get_passV2.php", ProtocolJson.Context.DatosOlvidePass, (context, record) =>
            Task.FromResult(context.RequestServices.GetRequiredService<RecoveryService>().Request(record, context.ClientKey())));

        routes.MapGet(ResetPage, context =>
        {
            // A missing or repeated token arrives as null. The token! below relies on LinkIsUsable
            // returning false for null.
            var token = Single(context.Request.Query["token"]);
            var service = context.RequestServices.GetRequiredService<RecoveryService>();
            return service.LinkIsUsable(token)
                ? HtmlPage.WriteAsync(context, StatusCodes.Status200OK, FormPage(token!, null))
                : HtmlPage.WriteAsync(context, StatusCodes.Status410Gone, InvalidLinkPage());
        });

        routes.MapPost(ResetPage, async context =>
        {
            var form = await ReadFormAsync(context).ConfigureAwait(false);
            if (form is null)
            {
                await HtmlPage.WriteAsync(context, StatusCodes.Status400BadRequest, BadFormPage()).ConfigureAwait(false);
                return;
            }

            var token = Single(form["token"]);
            var password = Single(form["password"]);
            var confirmation = Single(form["confirmacion"]);
            // An absent or repeated field makes the form malformed, but an empty one does not:
            // "password=" yields an empty string, which goes on to ResetAsync to be judged there.
            if (token is null || password is null || confirmation is null)
            {
                await HtmlPage.WriteAsync(context, StatusCodes.Status400BadRequest, BadFormPage()).ConfigureAwait(false);
                return;
            }

            var service = context.RequestServices.GetRequiredService<RecoveryService>();
            var (result, problem) = await service.ResetAsync(token, password, confirmation, context.RequestAborted).ConfigureAwait(false);
            // Both 400 results show the form again with the same token, so the user can correct
            // the password without reopening the link. PasswordRejected must come with a problem
            // text, while results not named here end as an unusable link.
            var (status, page) = result switch
            {
                ResetResult.Done => (StatusCodes.Status200OK, DonePage()),
                ResetResult.PasswordsDiffer => (StatusCodes.Status400BadRequest, FormPage(token, "Las contraseñas no coinciden.")),
                ResetResult.PasswordRejected => (StatusCodes.Status400BadRequest, FormPage(token, problem!)),
                _ => (StatusCodes.Status410Gone, InvalidLinkPage()),
            };
            await HtmlPage.WriteAsync(context, status, page).ConfigureAwait(false);
        });

        return routes;
    }

    /// <summary>
    /// Returns null for each kind of unreadable form, which gives the caller a single failure path.
    /// </summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        // Parameters are cut off before comparing, so "application/x-www-form-urlencoded;
        // charset=UTF-8" passes. The second test is needed because HasFormContentType also accepts
        // multipart/form-data.
        if (!context.Request.HasFormContentType
            || !string.Equals(context.Request.ContentType?.Split(';')[0].Trim(), "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var settings = context.RequestServices.GetRequiredService<AccountServerSettings>();
        // A chunked body has no ContentLength, and comparing null with a number is false, so such
        // a body passes here and is held back by the size limit set below.
        if (context.Request.ContentLength > settings.MaxRequestBodyBytes)
        {
            return null;
        }

        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit becomes read-only once reading of the body has begun, and setting it then
        // would throw.
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        }

        // Exceeded limits, broken connections and cancelled requests surface as the exceptions
        // caught below and become null.
        try
        {
            var reader = new FormOptions
            {
                ValueCountLimit = 8,
                KeyLengthLimit = 64,
                ValueLengthLimit = settings.MaxRequestBodyBytes,
                BufferBody = false,
            };
            // Building the feature by hand applies these limits to this form alone; a ninth value,
            // for instance, raises InvalidDataException.
            var feature = new FormFeature(context.Request, reader);
            return await feature.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>
    /// A name sent twice counts as missing, so "token=a&amp;token=b" gives null and no copy has to
    /// be preferred.
    /// </summary>
    private static string? Single(StringValues values) => values.Count == 1 ? values[0] : null;

    /// <summary>
    /// The token comes from the request, so it is encoded before it enters the attribute. The
    /// length attributes only guide the browser; a POST made without it can still bring a password
    /// of another length.
    /// </summary>
    private static string FormPage(string token, string? error)
    {
        var aviso = error is null ? "" : $"<div class=\"aviso error\" role=\"alert\">{HtmlPage.Encode(error)}</div>";
        return HtmlPage.Render("Nueva contraseña",
            $"""
            <div class="tarjeta">
            {aviso}
            <h2>Elija su nueva contraseña</h2>
            <p class="nota">Use al menos 8 caracteres. Puede usar frases, espacios y acentos.</p>
            <form method="post" action="{ResetPage}" autocomplete="off">
            <input type="hidden" name="token" value="{HtmlPage.Encode(token)}">
            <label for="password">Nueva contraseña</label>
            <input type="password" id="password" name="password" minlength="8" maxlength="128" required autocomplete="new-password">
            <label for="confirmacion">Repita la contraseña</label>
            <input type="password" id="confirmacion" name="confirmacion" minlength="8" maxlength="128" required autocomplete="new-password">
            <button type="submit">Guardar contraseña</button>
            </form>
            </div>
            """);
    }

    private static string DonePage() => HtmlPage.Render("Contraseña actualizada",
        """
        <div class="tarjeta">
        <div class="aviso ok" role="status">Su contraseña se cambió correctamente.</div>
        <p>Ya puede iniciar sesión en la aplicación Halvoren Odontología con su nueva contraseña.</p>
        <p class="nota">Por seguridad, este enlace ya no se puede volver a usar.</p>
        </div>
        """);

    /// <summary>
    /// One text covers used, expired and unknown links, so the page does not reveal which case
    /// applied.
    /// </summary>
    private static string InvalidLinkPage() => HtmlPage.Render("Enlace no válido",
        """
        <div class="tarjeta">
        <div class="aviso error" role="alert">Este enlace ya se usó, venció o no es válido.</div>
        <p>Los enlaces para restablecer la contraseña sirven una sola vez y durante un tiempo limitado.</p>
        <p>Para recibir uno nuevo, abra la aplicación, vaya a la recuperación de contraseña y escriba su correo electrónico.</p>
        </div>
        """);

    private static string BadFormPage() => HtmlPage.Render("Solicitud no válida",
        """
        <div class="tarjeta">
        <div class="aviso error" role="alert">No se pudo leer el formulario.</div>
        <p>Vuelva a abrir el enlace que recibió por correo e intente de nuevo.</p>
        </div>
        """);
}
