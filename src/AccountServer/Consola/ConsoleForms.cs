/*
 * Reads posted console forms under a size limit and turns notice codes into fixed Spanish texts.
 * ReadAsync checks the content type, then the declared length, then lowers the server's own body
 * limit, and only after that parses the body. Its Read result tells a usable form from a refused
 * one, and Text takes single fields out of that form. ConsoleNotices stands apart from this: after
 * a redirect it looks up the "aviso" query value in its table and gives the text for
 * ConsolePage.Notice to show.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// Reading the console's forms within a size limit, URL-encoded or (for file uploads) multipart.
/// A body beyond the limit is refused as a whole and nothing of it is used.
/// </summary>
internal static class ConsoleForms
{
    /// <summary>
    /// ConsolePage.CsrfField writes the hidden input under this name, so code that checks the token
    /// must read the same constant.
    /// </summary>
    public const string CsrfField = "_csrf";

    /// <summary>Every ordinary form fits in this; only the CSV import takes more.</summary>
    public const int DefaultLimit = 16 * 1024;

    /// <summary>
    /// Three outcomes: a form with TooLarge false is usable; null with TooLarge true went over a
    /// limit; null with TooLarge false was no form, was malformed or broke off while being read.
    /// Check Form for null before using it.
    /// </summary>
    public sealed record Read(IFormCollection? Form, bool TooLarge);

    public static async Task<Read> ReadAsync(HttpContext context, long limit)
    {
        var request = context.Request;
        if (!request.HasFormContentType)
        {
            return new Read(null, false);
        }

        // A chunked body declares no length; null > limit is false, so it goes on and is caught by
        // the limits below while it is read. With a limit of 16384, a declared 16384 passes and
        // 16385 is refused unread.
        if (request.ContentLength > limit)
        {
            return new Read(null, true);
        }

        // The server may offer no such feature, and it turns read-only once reading of the body
        // has begun, when setting it would throw. In both cases the form options below still
        // apply.
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
        {
            sizeFeature.MaxRequestBodySize = limit;
        }

        try
        {
            // The limits hold for this read alone. ValueLengthLimit is an int, so a long limit is
            // capped at int.MaxValue before the cast, which could otherwise overflow. A form with
            // more than 64 values is refused however small it is.
            var options = new FormOptions
            {
                ValueCountLimit = 64,
                KeyLengthLimit = 64,
                ValueLengthLimit = (int)Math.Min(int.MaxValue, limit),
                MultipartBodyLengthLimit = limit,
                MultipartHeadersLengthLimit = 4 * 1024,
                BufferBody = false,
            };
            var feature = new FormFeature(request, options);
            return new Read(await feature.ReadFormAsync(context.RequestAborted).ConfigureAwait(false), false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server raises 413 in the middle of reading when the body passes
            // MaxRequestBodySize, which is how an undeclared length shows itself.
            return new Read(null, true);
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // The form reader has no separate exception type for a passed limit, so the word in
            // its message decides. This catch must stay before the general one, which would report
            // the same exception as a malformed form.
            return new Read(null, true);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // Malformed data and broken connections end like a request without a form.
            // Cancellation through RequestAborted is not caught here and reaches the caller.
            return new Read(null, false);
        }
    }

    public static string Text(IFormCollection form, string name)
    {
        // A missing field and one sent twice both give "", so callers never see several values
        // joined by commas.
        StringValues values = form[name];
        return values.Count == 1 ? values[0] ?? "" : "";
    }
}

/// <summary>Fixed notices shown after an action, chosen by a code in the address (never text from a request).</summary>
internal static class ConsoleNotices
{
    /// <summary>
    /// Keys are compared ordinally, so "Enviada" finds nothing. A redirect that carries a new code
    /// needs its entry here, or the page shows no notice.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["enviada"] = "La notificación se envió.",
        ["programada"] = "La notificación quedó programada.",
        ["cancelada"] = "La notificación programada se canceló.",
        ["no-cancelada"] = "La notificación ya no estaba programada; no se canceló.",
        ["deshabilitada"] = "La cuenta quedó deshabilitada: sus inicios de sesión fallarán con un aviso.",
        ["habilitada"] = "La cuenta quedó habilitada de nuevo.",
        ["recuperacion"] = "Se envió un enlace de recuperación al correo de la cuenta.",
        ["guardado"] = "Los cambios se guardaron.",
        ["agregado"] = "El representante se agregó.",
        ["importado"] = "La lista de representantes se importó.",
        ["personal"] = "Los cambios de la cuenta del personal se guardaron.",
        ["salida"] = "Cerró la sesión.",
        ["contrasena"] = "Su contraseña cambió. Sus sesiones en otros equipos se cerraron.",
        ["vencida"] = "Su sesión venció. Inicie sesión de nuevo.",
    };

    public static string? For(HttpContext context)
    {
        // A missing, unknown or repeated code matches no key and gives null, which
        // ConsolePage.Notice renders as nothing.
        var code = context.Request.Query["aviso"].ToString();
        return Texts.GetValueOrDefault(code);
    }
}
