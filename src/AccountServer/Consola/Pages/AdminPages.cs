/*
 * Builds three console pages as HTML strings: the log of sent mail, the staff accounts and the
 * audit log. The two logs share one pattern: read the page number, fetch that slice and the total
 * from a store, write the rows, then add a pager. The staff page lists the accounts with small
 * post forms, whose target is StaffActionAsync; that method applies the change to StaffStore,
 * audits it and redirects back to the list.
 */
using System.Globalization;
using System.Text;
using Halvoren.AccountServer.Storage;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

/// <summary>The admins' pages: the mail log, the staff accounts, and the audit log.</summary>
internal static class AdminPages
{
    public const string MailPath = Root + "/correo";
    public const string StaffPath = Root + "/personal";
    public const string AuditPath = Root + "/auditoria";

    /// <summary>
    /// Used both for the store's offset and limit and for Pager; if the two differed, the page
    /// links would skip or repeat rows.
    /// </summary>
    private const int PageSize = 50;

    public static Task MailAsync(ConsoleRequest r)
    {
        var page = PageNumber(r.Http);
        // Pages count from 1, so page 1 starts at offset 0 and page 3 at (3 - 1) * 50 = 100. The
        // total is needed because the slice alone cannot tell Pager how many pages there are.
        var (entries, total) = r.Get<MailLogStore>().Page((page - 1) * PageSize, PageSize);
        var smtp = r.Get<Hosting.AccountServerSettings>().Smtp;
        var sb = new StringBuilder();
        sb.Append(Heading("Correo", smtp is null
            ? "Los correos se guardan en la carpeta de salida del servidor (sin servidor SMTP configurado)."
            : $"Los correos salen por el servidor SMTP {smtp.Host}."));
        sb.Append("<section class=\"tarjeta\"><div class=\"tabla\"><table id=\"correos\"><thead><tr><th>Fecha</th><th>Tipo</th><th>Destinatario</th><th>Asunto</th><th>Estado</th></tr></thead><tbody>");
        if (entries.Count == 0)
        {
            sb.Append("<tr><td colspan=\"5\" class=\"nota\">El servidor todavía no envió correos.</td></tr>");
        }

        foreach (var e in entries)
        {
            // Text from the log goes through H before it enters the markup, since subjects and
            // recipients may hold characters that HTML would interpret.
            sb.Append("<tr><td>").Append(H(r.Calendar.Format(e.At))).Append("</td><td>").Append(H(e.Kind)).Append("</td><td>").Append(H(e.Recipient))
              .Append("</td><td>").Append(H(e.Subject)).Append("</td><td>")
              .Append(e.Sent ? "<span class=\"estado enviado\">Enviado</span>" : "<span class=\"estado fallido\">Falló</span>");
            // The error text hangs on Error alone, not on Sent, and goes in the same cell below
            // the status.
            if (e.Error is not null)
            {
                sb.Append("<div class=\"nota\">").Append(H(e.Error)).Append("</div>");
            }

            sb.Append("</td></tr>");
        }

        sb.Append("</tbody></table></div>").Append(Pager(MailPath, page, PageSize, total));
        sb.Append("<p class=\"nota\">Por seguridad la consola no muestra el contenido de los correos: los de recuperación llevan un enlace que sirve para cambiar la contraseña.</p></section>");
        return r.PageAsync("Correo", MailPath, sb.ToString());
    }

    public static Task StaffAsync(ConsoleRequest r)
    {
        var sb = new StringBuilder();
        sb.Append(Heading("Personal", "Las cuentas se crean desde la línea de órdenes del servidor: staff add CORREO --role admin|marketing."));
        sb.Append(Notice(ConsoleNotices.For(r.Http)));
        sb.Append("<section class=\"tarjeta\"><div class=\"tabla\"><table id=\"personal\"><thead><tr><th>Correo electrónico</th><th>Función</th><th>Código de un solo uso</th><th>Último inicio de sesión</th><th>Estado</th><th class=\"no-imprimir\">Acciones</th></tr></thead><tbody>");
        // The staff list comes whole, without paging, unlike the two logs.
        foreach (var s in r.Get<StaffStore>().All())
        {
            // Formatted with the invariant culture because it becomes part of the form addresses,
            // which StaffActionAsync parses with the same culture.
            var id = s.Id.ToString(CultureInfo.InvariantCulture);
            sb.Append("<tr><td>").Append(H(s.Email)).Append("</td><td>").Append(s.Role == StaffRole.Admin ? "Administración" : "Mercadotecnia")
              .Append("</td><td>").Append(s.TotpEnrolled ? "Registrado" : "Pendiente (se registra al iniciar sesión)")
              .Append("</td><td>").Append(s.LastSignInAt is { } at ? H(r.Calendar.Format(at)) : "Nunca").Append("</td><td>")
              .Append(s.Disabled ? "<span class=\"estado inactivo\">Deshabilitada</span>" : "<span class=\"estado activo\">Activa</span>")
              .Append("</td><td class=\"no-imprimir\">");
            // Nobody gets buttons on their own row, so an admin cannot lock themselves out from
            // here. StaffActionAsync repeats the check, as a post can be made without the button.
            if (s.Id != r.User.Staff.Id)
            {
                // Each button is a form of its own with its own CSRF field, because the action is
                // named by the address: for an active account with id 7 they post to StaffPath +
                // "/7/deshabilitar" and StaffPath + "/7/codigo".
                sb.Append("<div class=\"acciones\">")
                  .Append("<form method=\"post\" action=\"").Append(StaffPath).Append('/').Append(id).Append(s.Disabled ? "/habilitar" : "/deshabilitar").Append("\">").Append(CsrfField(r.User))
                  .Append("<button type=\"submit\" class=\"secundario\">").Append(s.Disabled ? "Habilitar" : "Deshabilitar").Append("</button></form>")
                  .Append("<form method=\"post\" action=\"").Append(StaffPath).Append('/').Append(id).Append("/codigo\">").Append(CsrfField(r.User))
                  .Append("<button type=\"submit\" class=\"secundario\">Pedir un código nuevo</button></form></div>");
            }
            else
            {
                sb.Append("<span class=\"nota\">Su cuenta</span>");
            }

            sb.Append("</td></tr>");
        }

        sb.Append("</tbody></table></div><p class=\"nota\">«Pedir un código nuevo» cierra las sesiones de la cuenta y le muestra un código QR nuevo en su próximo inicio de sesión (por ejemplo, si cambió de teléfono).</p></section>");
        return r.PageAsync("Personal", StaffPath, sb.ToString());
    }

    /// <summary>
    /// Carries out one button of the staff list. Both route values must be present and the id must
    /// be a whole number, because the parse throws on anything else.
    /// </summary>
    public static Task StaffActionAsync(ConsoleRequest r)
    {
        var id = long.Parse((string)r.Http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);
        var action = (string)r.Http.Request.RouteValues["action"]!;
        var store = r.Get<StaffStore>();
        var member = store.FindById(id);
        // Three cases end in the same 400 page before anything is changed: an unknown account, the
        // user's own account and an action outside the three names.
        if (member is null || member.Id == r.User.Staff.Id || action is not ("habilitar" or "deshabilitar" or "codigo"))
        {
            return r.PageAsync("Personal", StaffPath, Heading("Personal") + Notice("Esa acción no es posible.", "error"), StatusCodes.Status400BadRequest);
        }

        switch (action)
        {
            case "codigo":
                store.ResetCode(id);
                r.Audit("Código de un solo uso reiniciado", member.Email);
                break;
            // Just "habilitar" and "deshabilitar" can arrive here, thanks to the check above. A
            // new action name added there needs its own case, or it would run as "habilitar".
            default:
                store.SetDisabled(id, action == "deshabilitar", r.Now);
                // Audited after the store call, so a change that throws leaves no entry claiming
                // it was made. The e-mail comes from the member read earlier.
                r.Audit(action == "deshabilitar" ? "Cuenta del personal deshabilitada" : "Cuenta del personal habilitada", member.Email);
                break;
        }

        return r.RedirectAsync(StaffPath + "?aviso=personal");
    }

    public static Task AuditAsync(ConsoleRequest r)
    {
        var page = PageNumber(r.Http);
        // Same offset arithmetic as in MailAsync; here an empty log simply gives a table without
        // rows.
        var (entries, total) = r.Get<AuditStore>().Page((page - 1) * PageSize, PageSize);
        var sb = new StringBuilder();
        sb.Append(Heading("Auditoría", "Cada acción del personal en la consola: quién, cuándo, qué y desde dónde."));
        sb.Append("<section class=\"tarjeta\"><div class=\"tabla\"><table id=\"auditoria\"><thead><tr><th>Fecha</th><th>Quién</th><th>Acción</th><th>Detalle</th><th>Desde</th></tr></thead><tbody>");
        foreach (var e in entries)
        {
            sb.Append("<tr><td>").Append(H(r.Calendar.Format(e.At))).Append("</td><td>").Append(H(e.Actor)).Append("</td><td>").Append(H(e.Action))
              .Append("</td><td>").Append(H(e.Detail)).Append("</td><td>").Append(H(e.Client)).Append("</td></tr>");
        }

        sb.Append("</tbody></table></div>").Append(Pager(AuditPath, page, PageSize, total)).Append("</section>");
        return r.PageAsync("Auditoría", AuditPath, sb.ToString());
    }
}
