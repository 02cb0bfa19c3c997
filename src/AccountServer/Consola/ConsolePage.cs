/*
 * Builds the console's HTML as strings and writes the answers. A handler composes a body from
 * Heading, Notice, Errors, Pager and CsrfField, passes it to Render for the frame, and sends the
 * result with WriteAsync; after a POST it calls Redirect instead. WriteAsync and Redirect both set
 * the same security headers through SecurityHeaders. The class keeps no state between requests,
 * and the pieces return finished markup, so they must not be encoded a second time.
 */
using System.Globalization;
using System.Text;
using Halvoren.AccountServer.Pages;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// The console's page frame: the bar with the sections the user's role may open, the account and
/// its sign-out button, and the content. Every value placed in a page goes through <see cref="H"/>.
/// </summary>
internal static class ConsolePage
{
    /// <summary>
    /// ConsoleStyle.Path spells out this prefix itself, so a change here must be made there too.
    /// </summary>
    public const string Root = "/consola";

    /// <summary>
    /// The order here is the order of the menu. AdminOnly decides only whether Render shows the
    /// link; it does not guard the route.
    /// </summary>
    private static readonly (string Path, string Label, bool AdminOnly)[] Sections =
    [
        (Root + "/tablero", "Tablero", false),
        (Root + "/dentistas", "Dentistas", false),
        (Root + "/notificaciones", "Notificaciones", false),
        (Root + "/representantes", "Representantes", true),
        (Root + "/correo", "Correo", true),
        (Root + "/personal", "Personal", true),
        (Root + "/auditoria", "Auditoría", true),
    ];

    /// <summary>
    /// Null becomes empty text, so optional values can be passed without a check.
    /// </summary>
    public static string H(string? value) => HtmlPage.Encode(value ?? "");

    /// <summary>
    /// The invariant culture keeps the grouping the same on any server: 1234567 gives "1,234,567"
    /// and 0 gives "0".
    /// </summary>
    public static string N(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The title is encoded here, but body goes in as it is, so the caller must already have put
    /// its values through H. With no user, or a session not yet at the Full stage, the bar holds
    /// only the brand: no menu, account link or sign-out form.
    /// </summary>
    public static string Render(ConsoleUser? user, string title, string activePath, string body)
    {
        var sb = new StringBuilder(16 * 1024);
        sb.Append("<!DOCTYPE html>\n<html lang=\"es\">\n<head>\n<meta charset=\"utf-8\">\n");
        sb.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<meta name=\"robots\" content=\"noindex\">\n");
        sb.Append("<title>").Append(H(title)).Append(" · Consola Halvoren</title>\n");
        sb.Append("<link rel=\"stylesheet\" href=\"").Append(ConsoleStyle.Path).Append("\">\n</head>\n<body>\n");
        sb.Append("<header class=\"barra\"><div class=\"barra-interior\"><div class=\"marca\">Halvoren<span>Consola</span></div>\n");
        if (user is { Session.Stage: SessionStage.Full })
        {
            sb.Append("<nav class=\"principal\" aria-label=\"Secciones\">");
            foreach (var (path, label, adminOnly) in Sections)
            {
                if (adminOnly && !user.IsAdmin)
                {
                    continue;
                }

                // The match is exact: a page below a section, such as one under
                // "/consola/dentistas/", must pass the section's own path as activePath to have
                // its link highlighted.
                var current = activePath == path ? " class=\"actual\" aria-current=\"page\"" : "";
                sb.Append("<a href=\"").Append(path).Append('"').Append(current).Append('>').Append(H(label)).Append("</a>");
            }

            // The account page is not in Sections, so its link marks itself as current here.
            // Signing out changes state, so it is a POST form with the session's token and not a
            // plain link.
            sb.Append("</nav>\n<div class=\"cuenta\"><a href=\"").Append(Root).Append("/cuenta\" title=\"Su cuenta: cambiar la contraseña\"")
              .Append(activePath == Root + "/cuenta" ? " aria-current=\"page\"" : "").Append('>').Append(H(user.Staff.Email)).Append("</a><span class=\"rol\">")
              .Append(user.IsAdmin ? "Administración" : "Mercadotecnia").Append("</span>")
              .Append("<form method=\"post\" action=\"").Append(Root).Append("/salir\">").Append(CsrfField(user))
              .Append("<button type=\"submit\">Salir</button></form></div>\n");
        }

        sb.Append("</div></header>\n<main>\n").Append(body).Append("\n</main>\n");
        sb.Append("<div class=\"pie\">Halvoren Odontología · consola interna</div>\n</body>\n</html>\n");
        return sb.ToString();
    }

    public static string CsrfField(ConsoleUser user) => CsrfField(user.Session.Csrf);

    /// <summary>
    /// Takes the token alone, for a form rendered without a ConsoleUser; the other overload passes
    /// the session's token to this one.
    /// </summary>
    public static string CsrfField(string token) => $"<input type=\"hidden\" name=\"{ConsoleForms.CsrfField}\" value=\"{H(token)}\">";

    /// <summary>
    /// Null or empty text gives no markup, so the result of ConsoleNotices.For can be passed
    /// straight in. The text is encoded but kind goes into the class attribute as it is, so pass
    /// only a fixed word with a matching style. "error" gets the role "alert", which screen readers
    /// announce at once; other kinds get "status".
    /// </summary>
    public static string Notice(string? text, string kind = "ok") =>
        string.IsNullOrEmpty(text) ? "" : $"<div class=\"aviso {kind}\" role=\"{(kind == "error" ? "alert" : "status")}\">{H(text)}</div>";

    /// <summary>
    /// No problems give "", so the result can always be placed in the body. A single problem stands
    /// alone; two or more become a list under a line saying nothing was saved, so call this only
    /// when that is true.
    /// </summary>
    public static string Errors(IReadOnlyCollection<string> problems)
    {
        if (problems.Count == 0)
        {
            return "";
        }

        var sb = new StringBuilder("<div class=\"aviso error\" role=\"alert\">");
        if (problems.Count == 1)
        {
            sb.Append(H(problems.First()));
        }
        else
        {
            sb.Append("Revise lo siguiente; no se guardó nada:<ul>");
            foreach (var p in problems)
            {
                sb.Append("<li>").Append(H(p)).Append("</li>");
            }

            sb.Append("</ul>");
        }

        return sb.Append("</div>").ToString();
    }

    /// <summary>Sends a console page with the headers every console answer carries.</summary>
    public static Task WriteAsync(HttpContext context, int status, string html)
    {
        // Status and headers must be set before the body is written, because the first write sends
        // them and they can't be changed afterwards.
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        SecurityHeaders(context);
        // Content-Length counts bytes, not characters: "Página" has 6 characters but 7 bytes in
        // UTF-8. Taking html.Length would make the length wrong on any page with accents.
        var bytes = Encoding.UTF8.GetBytes(html);
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    /// <summary>
    /// Must run before the response starts, as WriteAsync and Redirect do.
    /// </summary>
    public static void SecurityHeaders(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.CacheControl = "no-store";
        // Whatever is not listed is blocked. Pages must work without scripts, styles must come
        // from the linked sheet because inline ones are ignored, and forms may post only to this
        // origin. A new kind of resource, such as a font, needs its own directive here.
        headers["Content-Security-Policy"] =
            "default-src 'none'; object-src 'none'; script-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "no-referrer";
        headers["X-Frame-Options"] = "DENY";
        headers["Cross-Origin-Opener-Policy"] = "same-origin";
        headers["Cross-Origin-Resource-Policy"] = "same-origin";
        headers["Permissions-Policy"] = "camera=(), microphone=(), geolocation=()";
        // Browsers ignore this header over plain HTTP, so it is sent only on HTTPS. 31536000
        // seconds are 365 days.
        if (context.Request.IsHttps)
        {
            headers.StrictTransportSecurity = "max-age=31536000; includeSubDomains";
        }
    }

    /// <summary>After a POST: to a page by GET (303), with a notice chosen by code, never text from the request.</summary>
    public static void Redirect(HttpContext context, string path)
    {
        // No body is written. Because the browser follows with a GET, reloading the page it lands
        // on does not repeat the POST. The path goes into Location unchanged, so it must already
        // be a valid, URL-encoded address.
        SecurityHeaders(context);
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = path;
    }

    public static string Pager(string basePath, int page, int pageSize, long total)
    {
        // Rounds up: 101 results at 25 a page give (101 + 24) / 25 = 5 pages. With no results the
        // division gives 0, and Max turns it into "Página 1 de 1". pageSize must be above zero.
        var last = Math.Max(1, (int)((total + pageSize - 1) / pageSize));
        // basePath may already carry filters, with their values URL-encoded. It must not contain
        // "pagina" itself: a repeated value reads as "2,3", which PageNumber refuses and turns
        // into page 1.
        var sep = basePath.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        var sb = new StringBuilder("<div class=\"paginas\">");
        if (page > 1)
        {
            sb.Append("<a class=\"boton secundario\" href=\"").Append(H(basePath + sep + "pagina=" + (page - 1).ToString(CultureInfo.InvariantCulture))).Append("\">Anterior</a>");
        }

        sb.Append("<span>Página ").Append(page.ToString(CultureInfo.InvariantCulture)).Append(" de ").Append(last.ToString(CultureInfo.InvariantCulture))
          .Append(" · ").Append(N(total)).Append(total == 1 ? " resultado" : " resultados").Append("</span>");
        // On the last page, or beyond it, there is no next link.
        if (page < last)
        {
            sb.Append("<a class=\"boton secundario\" href=\"").Append(H(basePath + sep + "pagina=" + (page + 1).ToString(CultureInfo.InvariantCulture))).Append("\">Siguiente</a>");
        }

        return sb.Append("</div>").ToString();
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "+2", " 2" and "2.0" fall back to page 1, as do a
    /// missing value, 0 and 100001. Callers always get a number from 1 to 100000.
    /// </summary>
    public static int PageNumber(HttpContext context) =>
        int.TryParse(context.Request.Query["pagina"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 100_000 ? p : 1;

    /// <summary>
    /// Both texts are encoded here, so pass them plain. A null subtitle leaves out the paragraph,
    /// while an empty one still writes it.
    /// </summary>
    public static string Heading(string title, string? subtitle = null) =>
        $"<h1>{H(title)}</h1>" + (subtitle is null ? "" : $"<p class=\"subtitulo\">{H(subtitle)}</p>");
}
