/*
 * Assembles whole HTML pages as strings and sends them with restrictive headers. A caller builds
 * the body markup, passing its values through Encode, gives it to Render for the shared layout,
 * and hands the result to WriteAsync. MailComposer also uses Encode, for the links in its HTML
 * mails. There is no mutable state, so calls do not affect one another.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Halvoren.AccountServer.Pages;

/// <summary>
/// The server's few HTML pages share one layout and one inline style sheet. Every value placed in a
/// page goes through <see cref="Encode"/>; pages load nothing from elsewhere, and the content
/// security policy says so.
/// </summary>
internal static class HtmlPage
{
    /// <summary>
    /// Goes into the style element unencoded, so it must not contain a closing style tag. The
    /// policy sent by WriteAsync blocks imported sheets, web fonts and images, so rules that need
    /// them would have no effect. Class names such as tarjeta and aviso have to match the body
    /// markup given to Render. The negative top margin of main pulls the first card over the
    /// header, whose larger bottom padding leaves room for it.
    /// </summary>
    private const string Style =
        """
        :root { --marca: #0b6e8a; --marca-oscura: #084f63; --fondo: #eef5f8; --texto: #1d2b33; --suave: #5b6b74; --error: #b3261e; --ok: #1e7d3c; }
        * { box-sizing: border-box; }
        body { margin: 0; font-family: "Segoe UI", Roboto, "Helvetica Neue", Arial, sans-serif; background: var(--fondo); color: var(--texto); line-height: 1.5; }
        header { background: linear-gradient(135deg, var(--marca), var(--marca-oscura)); color: #fff; padding: 28px 20px 36px; text-align: center; }
        header .logo { font-size: 14px; letter-spacing: .18em; text-transform: uppercase; opacity: .85; }
        header h1 { margin: 6px 0 0; font-size: 26px; font-weight: 600; }
        main { max-width: 560px; margin: -18px auto 40px; padding: 0 16px; }
        .tarjeta { background: #fff; border-radius: 14px; box-shadow: 0 6px 24px rgba(11, 110, 138, .12); padding: 26px 24px; }
        .tarjeta + .tarjeta { margin-top: 16px; }
        h2 { margin-top: 0; font-size: 19px; color: var(--marca-oscura); }
        p { margin: 0 0 12px; }
        label { display: block; font-weight: 600; margin: 14px 0 6px; }
        input[type=password] { width: 100%; padding: 12px 14px; font-size: 16px; border: 1px solid #c5d3da; border-radius: 10px; }
        input[type=password]:focus { outline: 2px solid var(--marca); border-color: transparent; }
        button, .boton { display: inline-block; margin-top: 20px; width: 100%; padding: 13px 16px; font-size: 16px; font-weight: 600; text-align: center; text-decoration: none;
                         color: #fff; background: var(--marca); border: 0; border-radius: 10px; cursor: pointer; }
        button:hover, .boton:hover { background: var(--marca-oscura); }
        .aviso { padding: 12px 14px; border-radius: 10px; margin-bottom: 14px; }
        .aviso.error { background: #fdecea; color: var(--error); }
        .aviso.ok { background: #e7f5ec; color: var(--ok); }
        .nota { color: var(--suave); font-size: 14px; }
        ol { padding-left: 20px; margin: 0 0 12px; }
        li { margin-bottom: 6px; }
        footer { text-align: center; color: var(--suave); font-size: 13px; padding-bottom: 28px; }
        """;

    // Accented letters stay as they are (the page is UTF-8); markup characters and quotes are escaped.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>
    /// The result fits both element text and quoted attributes: "?a=1&amp;b=2" becomes
    /// "?a=1&amp;amp;b=2", while "ñ" is left alone. Null throws. Encoding twice would show the
    /// entities to the reader, so encode once, where the value enters the markup.
    /// </summary>
    public static string Encode(string value) => Encoder.Encode(value);

    /// <summary>
    /// The title is plain text and is encoded here, in both places it appears. The body is inserted
    /// exactly as given, so the caller must already have encoded the values in it.
    /// </summary>
    public static string Render(string title, string bodyHtml)
    {
        var sb = new StringBuilder(4096);
        sb.Append("<!DOCTYPE html>\n<html lang=\"es\">\n<head>\n<meta charset=\"utf-8\">\n");
        sb.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n");
        sb.Append("<meta name=\"robots\" content=\"noindex\">\n");
        sb.Append("<title>").Append(Encode(title)).Append(" · Halvoren Odontología</title>\n");
        sb.Append("<style>").Append(Style).Append("</style>\n</head>\n<body>\n");
        sb.Append("<header><div class=\"logo\">Halvoren</div><h1>").Append(Encode(title)).Append("</h1></header>\n");
        sb.Append("<main>\n").Append(bodyHtml).Append("\n</main>\n");
        sb.Append("<footer>Halvoren Odontología</footer>\n</body>\n</html>\n");
        return sb.ToString();
    }

    /// <summary>
    /// Call it once per response, before anything else is written: status and headers can no longer
    /// change after the body has started.
    /// </summary>
    public static Task WriteAsync(HttpContext context, int status, string html)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        // Everything not listed is blocked by default-src 'none', scripts and images included, so
        // a page that needs one also needs a new directive here. Forms may post only to this
        // server, and no site may frame the page.
        response.Headers["Content-Security-Policy"] =
            "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
        // A page address can carry a token in its query, as the recovery link does; this keeps the
        // browser from passing that address on in the Referer header.
        response.Headers["Referrer-Policy"] = "no-referrer";
        // Repeats the framing ban for browsers that do not know frame-ancestors.
        response.Headers["X-Frame-Options"] = "DENY";
        var bytes = Encoding.UTF8.GetBytes(html);
        // The length must count bytes, not characters: "ó" is one character but two bytes in
        // UTF-8, so html.Length would be too small.
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }
}
