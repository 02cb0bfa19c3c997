/*
 * Renders the console's pages about dentists' accounts as HTML and carries out the two actions an
 * admin can take on one. ListAsync reads its filters and page number from the query string and
 * links each row to ShowAsync, which offers admins the forms for the work of SetDisabledAsync and
 * SendRecoveryAsync. Both actions load the account again by the id in the route, answer 404 if it
 * is gone, write an audit entry and redirect to the account page with an `aviso` code naming the
 * outcome. The class keeps no state of its own: the directory, the mailer, the user and the clock
 * come through ConsoleRequest. Pages pass addresses through Email, which masks them for anyone who
 * isn't an admin.
 */
using System.Globalization;
using System.Text;
using Halvoren.AccountServer.Mail;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

/// <summary>
/// The dentists' accounts: search with paging, one account's page (registration, profile, counters),
/// and for admins disabling an account and mailing a recovery link. Marketing sees the addresses masked.
/// </summary>
internal static class DentistPages
{
    public const string Path = Root + "/dentistas";

    private const int PageSize = 25;

    public static Task ListAsync(ConsoleRequest r)
    {
        var directory = r.Get<DentistDirectory>();
        // The clipped values, not the raw ones, go on to the search, the refilled form and the
        // pager links, so all three agree on what was searched.
        var query = new DentistQuery(Clip(r.Query("q"), 100), Clip(r.Query("estado"), 100), Clip(r.Query("especialidad"), 100));
        var page = PageNumber(r.Http);
        // Search takes an offset and a count: page 1 skips 0 rows and page 3 skips 50 and takes up
        // to 25. The total is needed for the pager.
        var (rows, total) = directory.Search(query, (page - 1) * PageSize, PageSize);
        var sb = new StringBuilder();
        sb.Append(Heading("Dentistas", "Busque por nombre, correo electrónico o cédula profesional; filtre por estado y especialidad."));
        // The choices in both selects come from the values present in the directory, so a new
        // state or speciality appears without a change here. A GET form puts the filters in the
        // address, which lets a search be reloaded or bookmarked.
        sb.Append(CultureInfo.InvariantCulture, $"""
            <form class="filtros tarjeta no-imprimir" method="get" action="{Path}" role="search">
            <div class="campo"><label for="q">Buscar</label><input type="search" id="q" name="q" value="{H(query.Text)}" maxlength="100" placeholder="Nombre, correo o cédula"></div>
            <div class="campo"><label for="estado">Estado</label><select id="estado" name="estado"><option value="">Todos</option>{DashboardPage.Options(directory.DistinctValues("estado"), query.Estado)}</select></div>
            <div class="campo"><label for="especialidad">Especialidad</label><select id="especialidad" name="especialidad"><option value="">Todas</option>{DashboardPage.Options(directory.DistinctValues("especialidad"), query.Especialidad)}</select></div>
            <button type="submit">Buscar</button>
            </form>
            """);
        sb.Append("<section class=\"tarjeta\"><div class=\"tabla\"><table id=\"dentistas\"><thead><tr><th>Nombre</th><th>Correo electrónico</th><th>Cédula</th><th>Estado</th><th>Especialidad</th><th>Registro</th><th>Cuenta</th></tr></thead><tbody>");
        // The colspan of 7 matches the seven headers above; adding a column means changing both,
        // and the row loop too.
        if (rows.Count == 0)
        {
            sb.Append("<tr><td colspan=\"7\" class=\"nota\">Ningún dentista coincide con la búsqueda.</td></tr>");
        }

        foreach (var d in rows)
        {
            // The address is masked first and encoded second. The id is formatted with the
            // invariant culture because it becomes part of a link.
            sb.Append("<tr><td><a href=\"").Append(Path).Append('/').Append(d.Id.ToString(CultureInfo.InvariantCulture)).Append("\">").Append(H(d.Nombre)).Append("</a></td>")
              .Append("<td>").Append(H(Email(r, d.Email))).Append("</td><td>").Append(H(d.Cedula)).Append("</td><td>").Append(H(d.Estado))
              .Append("</td><td>").Append(H(d.Especialidad)).Append("</td><td>").Append(H(r.Calendar.FormatDay(d.CreatedAt))).Append("</td><td>")
              .Append(d.Disabled ? "<span class=\"estado deshabilitada\">Deshabilitada</span>" : "<span class=\"estado activo\">Activa</span>").Append("</td></tr>");
        }

        // Keeps the filters while paging. Escaping matters because a search for "A&B" must travel
        // as "A%26B"; a bare "&" would end the q parameter early.
        var basePath = Path + "?q=" + Uri.EscapeDataString(query.Text) + "&estado=" + Uri.EscapeDataString(query.Estado) + "&especialidad=" + Uri.EscapeDataString(query.Especialidad);
        sb.Append("</tbody></table></div>").Append(Pager(basePath, page, PageSize, total)).Append("</section>");
        return r.PageAsync("Dentistas", Path, sb.ToString());
    }

    public static Task ShowAsync(ConsoleRequest r)
    {
        var detail = r.Get<DentistDirectory>().Find(Id(r));
        if (detail is null)
        {
            return r.PageAsync("Dentista", Path, Heading("Dentista") + Notice("No existe esa cuenta.", "error"), StatusCodes.Status404NotFound);
        }

        var d = detail.Row;
        var sb = new StringBuilder();
        sb.Append("<p class=\"no-imprimir\"><a href=\"").Append(Path).Append("\">← Dentistas</a></p>");
        sb.Append(Heading(d.Nombre, d.Disabled ? "Cuenta deshabilitada: sus inicios de sesión fallan con un aviso." : "Cuenta activa"));
        // After an action the redirect lands here with `aviso` in the query, and this is where its
        // message appears.
        sb.Append(Notice(ConsoleNotices.For(r.Http)));
        sb.Append("<div class=\"rejilla\"><section class=\"tarjeta\"><h2>Datos de la cuenta</h2><dl class=\"ficha\">");
        Item(sb, "Correo electrónico", Email(r, d.Email));
        Item(sb, "Cédula profesional", d.Cedula);
        Item(sb, "Estado", d.Estado);
        Item(sb, "Especialidad", d.Especialidad);
        // A Repre of "0" stands for having no representative, which is why the number check for
        // representatives refuses 0 as a real number.
        Item(sb, "Representante", detail.Repre == "0" ? "Sin representante" : $"{detail.Repre} · {detail.NombreRepre}");
        Item(sb, "Registro", r.Calendar.Format(d.CreatedAt));
        // Equal timestamps are read as "never changed", so this relies on registration storing the
        // same value in both.
        Item(sb, "Último cambio de perfil", detail.UpdatedAt == d.CreatedAt ? "Sin cambios desde el registro" : r.Calendar.Format(detail.UpdatedAt));
        Item(sb, "Sistema operativo", detail.SistemaOperativo.Length == 0 ? "—" : detail.SistemaOperativo);
        Item(sb, "Modelo del teléfono", detail.ModeloCel.Length == 0 ? "—" : detail.ModeloCel);
        sb.Append("</dl></section>");

        sb.Append("<section class=\"tarjeta\"><h2>Contadores de uso</h2>");
        // Null means no report has arrived, which is shown differently from a table of zeros.
        if (detail.Usage is null)
        {
            sb.Append("<p class=\"nota\">La aplicación todavía no envió contadores de esta cuenta.</p>");
        }
        else
        {
            sb.Append("<div class=\"tabla\"><table><thead><tr><th>Contador</th><th class=\"num\">Veces</th></tr></thead><tbody>");
            // Names and counts are paired by position. Counts must hold at least as many values as
            // CounterNames, in the same order, or the page throws or shows a number under the
            // wrong name.
            for (var i = 0; i < DashboardPage.CounterNames.Length; i++)
            {
                sb.Append("<tr><td>").Append(H(DashboardPage.CounterNames[i])).Append("</td><td class=\"num\">").Append(N(detail.Usage.Counts[i])).Append("</td></tr>");
            }

            sb.Append("</tbody></table></div><p class=\"nota\">").Append(N(detail.Usage.Reports)).Append(" informes, del ")
              .Append(H(r.Calendar.Format(detail.Usage.FirstReportAt))).Append(" al ").Append(H(r.Calendar.Format(detail.Usage.LastReportAt))).Append(".</p>");
        }

        sb.Append("</section></div>");
        sb.Append("<section class=\"tarjeta\"><h2>Cambios de perfil</h2>");
        if (detail.Changes.Count == 0)
        {
            sb.Append("<p class=\"nota\">No ha cambiado su perfil desde el registro.</p>");
        }
        else
        {
            sb.Append("<div class=\"tabla\"><table id=\"cambios\"><thead><tr><th>Fecha</th><th>Cambio</th></tr></thead><tbody>");
            foreach (var change in detail.Changes)
            {
                // One change can touch several things, joined in a single cell, such as
                // "contraseña; estado: Jalisco". For a password only the fact of the change is
                // listed.
                var what = new List<string>();
                if (change.Password)
                {
                    what.Add("contraseña");
                }

                // Null means the field wasn't part of this change; a value that isn't null is the
                // one listed.
                if (change.Estado is not null)
                {
                    what.Add("estado: " + change.Estado);
                }

                if (change.Especialidad is not null)
                {
                    what.Add("especialidad: " + change.Especialidad);
                }

                sb.Append("<tr><td>").Append(H(r.Calendar.Format(change.At))).Append("</td><td>").Append(H(string.Join("; ", what))).Append("</td></tr>");
            }

            sb.Append("</tbody></table></div>");
        }

        sb.Append("</section>");
        // Other roles get the page without this section. Both forms carry the CSRF field because
        // they post changes.
        if (r.User.IsAdmin)
        {
            var id = d.Id.ToString(CultureInfo.InvariantCulture);
            sb.Append("<section class=\"tarjeta no-imprimir\"><h2>Acciones</h2><div class=\"acciones\">");
            // The form offers only the opposite of the current state, so the path, the label and
            // the button style all depend on d.Disabled.
            sb.Append("<form method=\"post\" action=\"").Append(Path).Append('/').Append(id).Append(d.Disabled ? "/habilitar" : "/deshabilitar").Append("\">").Append(CsrfField(r.User))
              .Append(d.Disabled ? "<button type=\"submit\">Habilitar la cuenta</button>" : "<button type=\"submit\" class=\"peligro\">Deshabilitar la cuenta</button>").Append("</form>");
            sb.Append("<form method=\"post\" action=\"").Append(Path).Append('/').Append(id).Append("/recuperacion\">").Append(CsrfField(r.User))
              .Append("<button type=\"submit\" class=\"secundario\">Enviar enlace de recuperación</button></form>");
            sb.Append("</div><p class=\"nota\">El enlace de recuperación llega al correo de la cuenta; la consola no lo muestra.</p></section>");
        }

        return r.PageAsync(d.Nombre, Path, sb.ToString());
    }

    /// <summary>
    /// Serves both directions; the caller chooses with `disabled`, and the audit text and the
    /// notice code follow from it.
    /// </summary>
    public static Task SetDisabledAsync(ConsoleRequest r, bool disabled)
    {
        var id = Id(r);
        var directory = r.Get<DentistDirectory>();
        var detail = directory.Find(id);
        // Find supplies the address for the audit entry. SetDisabled can still return false, for
        // instance if the account went away between the two calls, and that gets the same 404.
        if (detail is null || !directory.SetDisabled(id, disabled, r.Now))
        {
            return r.PageAsync("Dentista", Path, Heading("Dentista") + Notice("No existe esa cuenta.", "error"), StatusCodes.Status404NotFound);
        }

        // Written only after the change succeeded, so a 404 leaves no entry. The audit entry holds
        // the full address, not the masked one.
        r.Audit(disabled ? "Cuenta deshabilitada" : "Cuenta habilitada", $"{detail.Row.Email} (n.º {id.ToString(CultureInfo.InvariantCulture)})");
        // Redirecting after the post means that reloading the resulting page doesn't repeat the
        // action.
        return r.RedirectAsync($"{Path}/{id.ToString(CultureInfo.InvariantCulture)}?aviso={(disabled ? "deshabilitada" : "habilitada")}");
    }

    public static Task SendRecoveryAsync(ConsoleRequest r)
    {
        var id = Id(r);
        var detail = r.Get<DentistDirectory>().Find(id);
        if (detail is null)
        {
            return r.PageAsync("Dentista", Path, Heading("Dentista") + Notice("No existe esa cuenta.", "error"), StatusCodes.Status404NotFound);
        }

        // False is treated as a full queue: the admin gets a 503 with advice to retry, and no
        // audit entry is written. The address goes in as its EmailKey form rather than as stored.
        if (!r.Get<RecoveryMailer>().Enqueue(InputRules.EmailKey(detail.Row.Email)))
        {
            return r.PageAsync("Dentista", Path, Heading(detail.Row.Nombre) + Notice("La cola de correos está llena; intente en unos minutos.", "error"), StatusCodes.Status503ServiceUnavailable);
        }

        r.Audit("Enlace de recuperación enviado", $"{detail.Row.Email} (n.º {id.ToString(CultureInfo.InvariantCulture)})");
        return r.RedirectAsync($"{Path}/{id.ToString(CultureInfo.InvariantCulture)}?aviso=recuperacion");
    }

    /// <summary>The address as the role may see it: marketing gets the first letter and the domain.</summary>
    internal static string Email(ConsoleRequest r, string email) => r.User.IsAdmin ? email : Mask(email);

    internal static string Mask(string email)
    {
        var at = email.IndexOf('@');
        return at <= 0 ? "•••" : email[..1] + "•••" + email[at..];
    }

    /// <summary>
    /// Relies on the route supplying an integer `id`; a missing or non-numeric value makes the
    /// parse throw instead of giving a 404.
    /// </summary>
    private static long Id(ConsoleRequest r) => long.Parse((string)r.Http.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);

    /// <summary>
    /// Encodes label and value itself, so callers must pass plain text; text that is already
    /// encoded would show its entities.
    /// </summary>
    private static void Item(StringBuilder sb, string label, string value) =>
        sb.Append("<dt>").Append(H(label)).Append("</dt><dd>").Append(H(value)).Append("</dd>");

    /// <summary>
    /// Cuts without an ellipsis because the result is used as a search value, where an added
    /// character would stop it matching.
    /// </summary>
    private static string Clip(string s, int max) => s.Length > max ? s[..max] : s;
}
