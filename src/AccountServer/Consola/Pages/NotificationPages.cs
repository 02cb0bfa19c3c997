/*
 * Lets console staff write a push notification, preview it, send it now or schedule it, cancel a
 * scheduled one and read the history. SubmitAsync turns the form into a NotificationDraft, and
 * Check either lists its problems or yields a PushSendRequest; a preview stops there, while a send
 * must also pass ConfirmationPage. Both kinds of send first store a row in
 * ConsoleNotificationStore, but only an immediate one is published here through PushChannel.
 * WriteAsync draws the whole page, form and history together, for the first visit, for errors and
 * for previews. Completed sends and cancellations redirect with an `aviso` code.
 */
using System.Globalization;
using System.Text;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Push;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

/// <summary>A notification as typed in the form, before it is checked.</summary>
internal sealed record NotificationDraft(string Title, string Text, string Url, bool Later, string When);

/// <summary>
/// Composing a notification (title, text, optional link), its preview as the desktop notification
/// and as the application's in-window banner, sending it now or at a set time, cancelling a
/// scheduled one, and the history with deliveries. The console sends through the push channel
/// directly, so it needs no send key.
/// </summary>
internal static class NotificationPages
{
    public const string Path = Root + "/notificaciones";

    // What the application's banner shows of a notification (longer texts end in "…").
    public const int BannerTitleLimit = 90;
    public const int BannerTextLimit = 200;

    private const int PageSize = 20;

    public static Task ShowAsync(ConsoleRequest r) =>
        WriteAsync(r, new NotificationDraft("", "", "", false, ""), [], preview: false, StatusCodes.Status200OK);

    public static async Task SubmitAsync(ConsoleRequest r)
    {
        // Only "programar" makes the draft a scheduled one; any other value, or none, means
        // sending now. The date is kept as typed either way, so it survives when the form is shown
        // again.
        var draft = new NotificationDraft(r.Field("titulo"), r.Field("texto"), r.Field("enlace"), r.Field("cuando") == "programar", r.Field("fecha"));
        var problems = Check(draft, r, out var checkedRequest, out var sendAt);
        // The typed draft goes back into the form with all its problems, so nothing has to be
        // written again.
        if (problems.Count > 0)
        {
            await WriteAsync(r, draft, problems, preview: false, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }

        // Comes after the check, so only a valid draft is previewed, and before the confirmation,
        // so looking at a preview asks for no proof of identity and stores nothing.
        if (r.Field("accion") == "vista")
        {
            await WriteAsync(r, draft, [], preview: true, StatusCodes.Status200OK).ConfigureAwait(false);
            return;
        }

        // Sending to every device matters: a valid draft waits here for a recent proof of identity.
        if (!await ConfirmationPage.PassAsync(r).ConfigureAwait(false))
        {
            // PassAsync has dealt with the response in this case, so nothing more may be written
            // and no row has been stored.
            return;
        }

        var store = r.Get<ConsoleNotificationStore>();
        // An immediate send is stored too, with the current time as its send time, so it gets an
        // id and a place in the history. checkedRequest isn't null here because Check found no
        // problems.
        var id = store.Schedule(checkedRequest!.Title, checkedRequest.Text, checkedRequest.Url, sendAt ?? r.Now, r.User.Staff.Email, r.Now);
        if (sendAt is null)
        {
            // The order matters: the row is claimed before anything is published, and RecordSent
            // comes last because it needs the push id and the count that Publish returns.
            store.Claim(id, r.Now);
            var (pushId, queued) = r.Get<PushChannel>().Publish(checkedRequest, "la consola (" + r.User.Staff.Email + ")");
            store.RecordSent(id, pushId, queued);
            // The count is the one Publish returned at this moment; devices that connect later
            // aren't in it.
            r.Audit("Notificación enviada", $"n.º {id.ToString(CultureInfo.InvariantCulture)} «{Clip(checkedRequest.Title)}» a {queued.ToString(CultureInfo.InvariantCulture)} dispositivos conectados");
            await r.RedirectAsync(Path + "?aviso=enviada").ConfigureAwait(false);
            return;
        }

        // Nothing is published on this path: the stored row and its send time are the whole result
        // of the request.
        r.Audit("Notificación programada", $"n.º {id.ToString(CultureInfo.InvariantCulture)} «{Clip(checkedRequest.Title)}» para el {r.Calendar.Format(sendAt.Value)}");
        await r.RedirectAsync(Path + "?aviso=programada").ConfigureAwait(false);
    }

    public static Task CancelAsync(ConsoleRequest r)
    {
        var id = long.Parse((string)r.Http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        // Cancel can return false, for example for a row that is no longer waiting. That is
        // reported with its own notice and leaves no audit entry.
        var cancelled = r.Get<ConsoleNotificationStore>().Cancel(id);
        if (cancelled)
        {
            r.Audit("Notificación cancelada", $"n.º {id.ToString(CultureInfo.InvariantCulture)}");
        }

        return r.RedirectAsync(Path + (cancelled ? "?aviso=cancelada" : "?aviso=no-cancelada"));
    }

    /// <summary>The problems of a draft, in Spanish; none means <paramref name="request"/> is ready to send.</summary>
    internal static List<string> Check(NotificationDraft d, ConsoleRequest r, out PushSendRequest? request, out long? sendAt)
    {
        // Problems are gathered rather than returned one by one, so the author sees them together.
        // Title, text, link and time add at most one each, so the list never exceeds four.
        var problems = new List<string>();
        request = null;
        sendAt = null;
        var title = d.Title.Trim();
        // Browsers post line breaks in a textarea as "\r\n". Turning them into "\n" makes a break
        // count as one character, so "a\r\nb" has length 3, and keeps the "\r" from being refused
        // below as a control character.
        var text = d.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
        var url = d.Url.Trim();
        var titleLength = Length(title);
        var textLength = Length(text);
        // Length is tested before content, so by the last branch it is within range and the
        // message can speak of the characters alone.
        if (titleLength == 0)
        {
            problems.Add("Escriba el título de la notificación.");
        }
        else if (titleLength > PushChannel.MaxTitleLength)
        {
            problems.Add($"El título tiene {N(titleLength)} caracteres; el máximo es {N(PushChannel.MaxTitleLength)}.");
        }
        else if (!InputRules.IsAcceptableText(title, 1, PushChannel.MaxTitleLength))
        {
            problems.Add("El título no puede tener saltos de línea ni caracteres de control.");
        }

        // Line feeds and tabs are allowed in the text, unlike other control characters. U+2028 and
        // U+2029 are searched for separately because char.IsControl returns false for them.
        if (textLength == 0)
        {
            problems.Add("Escriba el texto de la notificación.");
        }
        else if (textLength > PushChannel.MaxTextLength)
        {
            problems.Add($"El texto tiene {N(textLength)} caracteres; el máximo es {N(PushChannel.MaxTextLength)}.");
        }
        else if (!InputRules.IsWellFormedUnicode(text) || text.Any(c => char.IsControl(c) && c is not '\n' and not '\t') || text.Contains('\u2028') || text.Contains('\u2029'))
        {
            problems.Add("El texto no puede tener caracteres de control.");
        }

        // An empty link is fine. Otherwise it must parse as an absolute address and have an http
        // or https scheme: text without a scheme fails to parse, and an ftp address parses but is
        // refused by the last test. Inner spaces are refused first because Uri would accept and
        // escape some of them.
        if (url.Length > 0 && (url.Length > PushChannel.MaxUrlLength || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
                               || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)))
        {
            problems.Add("El enlace debe ser una dirección completa que empiece con https:// o http://.");
        }

        if (d.Later)
        {
            // A datetime-local field posts minutes, with seconds only at times, hence two formats.
            // The value has no zone; r.Calendar reads it as local time in the console's zone.
            if (!DateTime.TryParseExact(d.When, ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            {
                problems.Add("Elija la fecha y la hora del envío programado.");
            }
            else
            {
                var at = r.Calendar.ToUtcMs(local);
                // The comparison is in milliseconds, so choosing 10:30 at 10:30:20 is already in
                // the past and is refused.
                if (at <= r.Now)
                {
                    problems.Add("La fecha del envío programado ya pasó; elija una fecha futura.");
                }
                else if (at > r.Now + (long)TimeSpan.FromDays(366).TotalMilliseconds)
                {
                    // The limit is 366 days, or 31,622,400,000 ms, so the same date next year fits
                    // even across a leap day.
                    problems.Add("Un envío se puede programar hasta con un año de anticipación.");
                }
                else
                {
                    // Can be set even when the title or text has a problem, so callers must look
                    // at the problems before using it.
                    sendAt = at;
                }
            }
        }

        if (problems.Count == 0)
        {
            // Carries the trimmed and normalised values, not the draft's. A blank link becomes
            // null, which the history tests for.
            request = new PushSendRequest(r.Get<AccountServerSettings>().Console.PushAppId, title, text, url.Length == 0 ? null : url);
        }

        return problems;
    }

    private static Task WriteAsync(ConsoleRequest r, NotificationDraft d, List<string> problems, bool preview, int status)
    {
        var body = new StringBuilder();
        body.Append(Heading("Notificaciones", "Llegan a los dispositivos con la aplicación abierta o que se conecten en las siguientes 24 horas."));
        body.Append(Notice(ConsoleNotices.For(r.Http)));
        body.Append(Errors(problems));
        // Counts streams for the same application id that Check puts in the request, so the number
        // by "Enviar ahora" concerns the devices a send would address.
        var connected = r.Get<PushChannel>().OpenStreamsEverywhere(r.Get<AccountServerSettings>().Console.PushAppId);
        // A minute ahead of now, so the browser doesn't offer a time that has passed by the time
        // the form arrives. It is only a hint; Check decides.
        var minimum = r.Calendar.InputValue(r.Now + 60_000);
        // Fields are refilled from the draft exactly as typed, encoded but not trimmed. Both
        // submit buttons share the name `accion`, and the one pressed tells SubmitAsync whether to
        // preview or send.
        body.Append(CultureInfo.InvariantCulture, $"""
            <section class="tarjeta"><h2>Nueva notificación</h2>
            <form method="post" action="{Path}">
            {CsrfField(r.User)}
            <div class="campo"><label for="titulo">Título</label>
            <input type="text" id="titulo" name="titulo" value="{H(d.Title)}" maxlength="400" required>
            <div class="ayuda">Hasta {PushChannel.MaxTitleLength} caracteres; el aviso dentro de la aplicación muestra los primeros {BannerTitleLimit}.</div></div>
            <div class="campo"><label for="texto">Texto</label>
            <textarea id="texto" name="texto" required>{H(d.Text)}</textarea>
            <div class="ayuda">Hasta {N(PushChannel.MaxTextLength)} caracteres; el aviso dentro de la aplicación muestra los primeros {BannerTextLimit}.</div></div>
            <div class="campo"><label for="enlace">Enlace (opcional)</label>
            <input type="url" id="enlace" name="enlace" value="{H(d.Url)}" placeholder="https://">
            </div>
            <div class="campo"><label>Envío</label>
            <label><input type="radio" name="cuando" value="ahora"{(d.Later ? "" : " checked")}> Enviar ahora ({N(connected)} dispositivos conectados)</label>
            <label><input type="radio" name="cuando" value="programar"{(d.Later ? " checked" : "")}> Programar para el
            <input type="datetime-local" name="fecha" aria-label="Fecha y hora del envío" value="{H(d.When)}" min="{minimum}"></label>
            <div class="ayuda">Hora de {H(r.Calendar.ZoneName)}.</div></div>
            <div class="acciones">
            <button type="submit" name="accion" value="vista" class="secundario">Vista previa</button>
            <button type="submit" name="accion" value="enviar">{(d.Later ? "Programar" : "Enviar")}</button>
            </div>
            </form></section>
            """);
        if (preview)
        {
            body.Append(Preview(d));
        }

        body.Append(History(r));
        return r.PageAsync("Notificaciones", Path, body.ToString(), status);
    }

    /// <summary>
    /// Repeats the trimming and line-break handling of Check, so the preview shows the text that
    /// would be sent; a change to one must be made in both. The desktop version gets the full text,
    /// the banner the shortened one.
    /// </summary>
    private static string Preview(NotificationDraft d)
    {
        var title = d.Title.Trim();
        var text = d.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Trim();
        var link = d.Url.Trim().Length == 0 ? "" : $"<div class=\"enlace\">Al abrirla lleva a: {H(d.Url.Trim())}</div>";
        return $"""
            <section class="tarjeta" id="vista-previa"><h2>Vista previa</h2>
            <div class="vistas">
            <div><h3>Notificación del escritorio</h3>
            <div class="escritorio"><div class="globo"><div class="app">Halvoren Odontología</div>
            <div class="t">{H(title)}</div><div class="x">{H(text)}</div>{link}</div></div></div>
            <div><h3>Aviso dentro de la aplicación</h3>
            <div class="ventana"><div class="banner"><div class="t">{H(Cut(title, BannerTitleLimit))}</div>
            <div class="x">{H(Cut(text, BannerTextLimit))}</div></div></div></div>
            </div>
            <p class="nota">Así se verá; todavía no se envió. Pulse «Enviar» o «Programar» para enviarla.</p>
            </section>
            """;
    }

    private static string History(ConsoleRequest r)
    {
        var page = PageNumber(r.Http);
        // The page number comes from the request's own address: page 2 skips 20 rows and takes up
        // to 20.
        var (items, total) = r.Get<ConsoleNotificationStore>().Page((page - 1) * PageSize, PageSize);
        var sb = new StringBuilder("<section class=\"tarjeta\" id=\"historial\"><h2>Historial</h2><div class=\"tabla\"><table><thead><tr>");
        sb.Append("<th>Fecha</th><th>Título</th><th>Estado</th><th class=\"num\">Suscritos al enviar</th><th class=\"num\">La recibieron</th><th>Escrita por</th><th></th></tr></thead><tbody>");
        if (items.Count == 0)
        {
            sb.Append("<tr><td colspan=\"7\" class=\"nota\">Todavía no se envió ninguna notificación desde la consola.</td></tr>");
        }

        foreach (var n in items)
        {
            // The last arm takes every state other than sent or cancelled, so a newly added state
            // would be labelled "Programada".
            var (state, label) = n.State switch
            {
                NotificationState.Sent => ("enviada", "Enviada"),
                NotificationState.Cancelled => ("cancelada", "Cancelada"),
                _ => ("programada", "Programada"),
            };
            // Shows when it was really sent, or the planned time for a row that has no sent time.
            sb.Append("<tr><td>").Append(H(r.Calendar.Format(n.SentAt ?? n.SendAt))).Append("</td><td>").Append(H(n.Title));
            if (n.Url is not null)
            {
                sb.Append("<div class=\"nota\">").Append(H(n.Url)).Append("</div>");
            }

            sb.Append("</td><td><span class=\"estado ").Append(state).Append("\">").Append(label).Append("</span></td>");
            // Null means no count was recorded and gives a dash; a recorded 0 is shown as 0.
            sb.Append("<td class=\"num\">").Append(n.Subscribers is { } s ? N(s) : "—").Append("</td>");
            // Delivered is only meaningful once sent, so other states show a dash instead of a
            // misleading number.
            sb.Append("<td class=\"num\">").Append(n.State == NotificationState.Sent ? N(n.Delivered) : "—").Append("</td>");
            sb.Append("<td>").Append(H(n.CreatedBy)).Append("</td><td>");
            // The row may stop being cancellable while the page is open; CancelAsync then answers
            // with "no-cancelada".
            if (n.State == NotificationState.Scheduled)
            {
                sb.Append("<form method=\"post\" action=\"").Append(Path).Append('/').Append(n.Id.ToString(CultureInfo.InvariantCulture)).Append("/cancelar\">")
                  .Append(CsrfField(r.User)).Append("<button type=\"submit\" class=\"secundario\">Cancelar</button></form>");
            }

            sb.Append("</td></tr>");
        }

        sb.Append("</tbody></table></div>").Append(Pager(Path, page, PageSize, total));
        sb.Append("<p class=\"nota\">«La recibieron» cuenta los dispositivos a los que llegó, también los que se conectaron después del envío.</p></section>");
        return sb.ToString();
    }

    /// <summary>
    /// Counts UTF-16 units, so an emoji outside the basic plane counts as two towards the limits.
    /// </summary>
    private static int Length(string s) => s.Length;

    /// <summary>
    /// The ellipsis counts towards the limit: a title of 90 characters stays whole, while one of 91
    /// becomes its first 89 plus "…". Trailing spaces at the cut are dropped, so the result can be
    /// shorter.
    /// </summary>
    private static string Cut(string text, int limit) => text.Length <= limit ? text : text[..(limit - 1)].TrimEnd() + "…";

    /// <summary>
    /// Shortens titles for the audit entry only: 61 characters become 59 plus "…", 60 in all.
    /// </summary>
    private static string Clip(string s) => s.Length <= 60 ? s : s[..59] + "…";
}
