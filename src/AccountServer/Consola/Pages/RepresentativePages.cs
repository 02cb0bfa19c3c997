/*
 * Maintains the list of representatives, one at a time through SaveAsync or in bulk from a CSV
 * file. An import takes two requests: PreviewAsync decodes the upload and shows every row with its
 * result, and ConfirmAsync receives the same text back from a hidden field, reads it again and
 * saves it. Read does the parsing and checking for both, so the server keeps nothing between the
 * two steps. Problems holds the rules for number and name that single edits and imports share.
 * WriteListAsync draws the list page and also serves as the error page for most failures.
 */
using System.Globalization;
using System.Text;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

/// <summary>One row of an import, as read, with its problem if it has one.</summary>
internal sealed record ImportRow(int Line, string Numero, string Nombre, bool Activo, string? Problem, string Change);

/// <summary>
/// The representatives the registration and the application's representative check look up: list,
/// add, edit, disable, and a CSV import that shows every row (and each row's problem) before
/// anything is written; a file with any problem writes nothing.
/// </summary>
internal static class RepresentativePages
{
    public const string Path = Root + "/representantes";
    public const string ImportPath = Path + "/importar";

    /// <summary>Largest file accepted for import; the firm's list is a few hundred rows.</summary>
    public const int UploadLimit = 512 * 1024;

    /// <summary>
    /// Counts data rows only; the header comes on top, so a file may hold 5001 records.
    /// </summary>
    public const int MaxRows = 5000;

    public static Task ListAsync(ConsoleRequest r) => WriteListAsync(r, [], "", "", StatusCodes.Status200OK);

    /// <summary>
    /// One handler for four actions, chosen by the `accion` field: "agregar" needs a number that
    /// isn't in the list, while "editar", "desactivar" and "activar" need one that is.
    /// </summary>
    public static Task SaveAsync(ConsoleRequest r)
    {
        var store = r.Get<RepresentativeStore>();
        var numero = r.Field("numero").Trim();
        var nombre = r.Field("nombre").Trim();
        var accion = r.Field("accion");
        var existing = store.Find(numero);
        var problems = new List<string>();
        if (accion == "agregar")
        {
            problems.AddRange(Problems(numero, nombre));
            // An existing number is refused rather than saved, because Save also updates: adding
            // it again would overwrite that representative's name and make it active.
            if (problems.Count == 0 && existing is not null)
            {
                problems.Add($"Ya existe un representante con el número {numero}; edítelo en la lista.");
            }

            if (problems.Count > 0)
            {
                // What was typed goes back into the add form so it can be corrected.
                return WriteListAsync(r, problems, numero, nombre, StatusCodes.Status400BadRequest);
            }

            store.Save([new Representative(numero, nombre, true)]);
            r.Audit("Representante agregado", $"{numero} · {nombre}");
            return r.RedirectAsync(Path + "?aviso=agregado");
        }

        if (existing is null)
        {
            return WriteListAsync(r, ["Ese representante no existe."], "", "", StatusCodes.Status404NotFound);
        }

        Representative changed;
        string what;
        // Each case builds a changed copy of the stored record, so whatever isn't being changed
        // keeps its stored value. The number identifies the record and can't be edited. Switching
        // active on or off ignores `nombre`, which those forms don't post.
        switch (accion)
        {
            case "editar":
                problems.AddRange(Problems(numero, nombre));
                if (problems.Count > 0)
                {
                    // The two empty strings are the values for the add form, which has nothing to
                    // do with a failed edit.
                    return WriteListAsync(r, problems, "", "", StatusCodes.Status400BadRequest);
                }

                changed = existing with { Nombre = nombre };
                what = $"Representante editado: {numero} · «{existing.Nombre}» → «{nombre}»";
                break;
            case "desactivar":
                changed = existing with { Activo = false };
                what = $"Representante desactivado: {numero} · {existing.Nombre}";
                break;
            case "activar":
                changed = existing with { Activo = true };
                what = $"Representante activado: {numero} · {existing.Nombre}";
                break;
            default:
                // An unknown action returns before Save, so it changes nothing.
                return WriteListAsync(r, ["La acción no es válida."], "", "", StatusCodes.Status400BadRequest);
        }

        store.Save([changed]);
        // Splits the sentence at its first colon: "Representante activado: 12 · Ana" gives the
        // action "Representante activado" and the detail "12 · Ana". The + 2 skips the colon and
        // the space, so each text above must keep that form. A colon inside a name is harmless, as
        // the first one is in the fixed part.
        r.Audit(what.Split(':')[0], what[(what.IndexOf(':', StringComparison.Ordinal) + 2)..]);
        return r.RedirectAsync(Path + "?aviso=guardado");
    }

    /// <summary>
    /// Checks presence, size and encoding in that order, and only then hands the text on. Nothing
    /// is saved on any path.
    /// </summary>
    public static async Task PreviewAsync(ConsoleRequest r)
    {
        var file = r.Form?.Files.GetFile("archivo");
        if (file is null || file.Length == 0)
        {
            await WriteListAsync(r, ["Elija un archivo CSV para importar."], "", "", StatusCodes.Status400BadRequest).ConfigureAwait(false);
            return;
        }

        // Tested before the upload is copied into memory.
        if (file.Length > UploadLimit)
        {
            await TooLargeAsync(r).ConfigureAwait(false);
            return;
        }

        string text;
        using (var stream = file.OpenReadStream())
        using (var buffer = new MemoryStream())
        {
            await stream.CopyToAsync(buffer, r.Http.RequestAborted).ConfigureAwait(false);
            try
            {
                // The second argument makes the decoder throw on invalid bytes. The default would
                // put U+FFFD in their place, and a file in an older encoding would be imported
                // with its accented names damaged.
                text = new UTF8Encoding(false, true).GetString(buffer.ToArray());
            }
            catch (DecoderFallbackException)
            {
                await WriteListAsync(r, ["El archivo no está en UTF-8. Guárdelo como «CSV UTF-8» e intente de nuevo; no se guardó nada."], "", "", StatusCodes.Status400BadRequest).ConfigureAwait(false);
                return;
            }
        }

        // GetFileName drops any folder part that the browser sent along with the name.
        await WritePreviewAsync(r, text, System.IO.Path.GetFileName(file.FileName)).ConfigureAwait(false);
    }

    public static async Task ConfirmAsync(ConsoleRequest r)
    {
        // The text comes from the browser, not from anything kept at the preview, so it goes
        // through the full check again.
        var text = r.Field("contenido");
        var (rows, problem) = Read(text, r.Get<RepresentativeStore>());
        // One bad row is enough to stop the whole import, since saving only the good ones would
        // leave the list half updated.
        if (rows is null || problem is not null || rows.Any(x => x.Problem is not null))
        {
            // The file was checked at the preview; this is a changed or forged confirmation.
            await WritePreviewAsync(r, text, r.Field("nombre_archivo")).ConfigureAwait(false);
            return;
        }

        // Rows go in together in a single call, including those marked "Sin cambios".
        // Representatives missing from the file aren't passed, so nothing is removed or disabled
        // for being absent.
        r.Get<RepresentativeStore>().Save(rows.Select(x => new Representative(x.Numero, x.Nombre, x.Activo)).ToList());
        // Read worked out Change before the save, so the counts still compare with the old list.
        // With 10 rows, 3 of them "Nuevo" and 5 "Sin cambios", the entry says 3 new and 2 changed.
        r.Audit("Representantes importados", $"{rows.Count.ToString(CultureInfo.InvariantCulture)} filas de «{Clip(r.Field("nombre_archivo"))}»: "
            + $"{rows.Count(x => x.Change == "Nuevo").ToString(CultureInfo.InvariantCulture)} nuevos, {rows.Count(x => x.Change != "Nuevo" && x.Change != "Sin cambios").ToString(CultureInfo.InvariantCulture)} cambiados");
        await r.RedirectAsync(Path + "?aviso=importado").ConfigureAwait(false);
    }

    /// <summary>
    /// Also available to callers that refuse an upload before PreviewAsync runs. The limit is shown
    /// as 512 KB, from 524,288 bytes.
    /// </summary>
    public static Task TooLargeAsync(ConsoleRequest r) =>
        WriteListAsync(r, [$"El archivo es demasiado grande: el máximo es de {UploadLimit / 1024} KB ({N(MaxRows)} filas). No se guardó nada."], "", "", StatusCodes.Status413PayloadTooLarge);

    /// <summary>The rows of an import file, each checked; or the reason the file as a whole cannot be read.</summary>
    internal static (List<ImportRow>? Rows, string? Problem) Read(string text, RepresentativeStore store)
    {
        // The delimiter is worked out from the text itself. Null records mean the parse failed,
        // and only then are the problem and the line used.
        var records = CsvText.Parse(text, CsvText.DelimiterOf(text), out var parseProblem, out var line);
        if (records is null)
        {
            return (null, $"No se pudo leer el archivo CSV en la línea {line.ToString(CultureInfo.InvariantCulture)}: {parseProblem}. No se guardó nada.");
        }

        if (records.Count == 0)
        {
            return (null, "El archivo está vacío. No se guardó nada.");
        }

        // Headers are compared folded, so "Número" and "NUMERO" both match, and the columns may
        // come in any order.
        var header = records[0].Select(h => Fold(h)).ToList();
        var numeroAt = header.IndexOf("numero");
        var nombreAt = header.IndexOf("nombre");
        var activoAt = header.IndexOf("activo");
        var unknown = header.Where(h => h is not ("numero" or "nombre" or "activo")).ToList();
        // A column with another name, even an empty one, is refused instead of ignored, so a
        // misspelt header can't lose its data unnoticed. A repeated column is refused because
        // IndexOf would use only the first. The message quotes the headers as written, not folded.
        if (numeroAt < 0 || nombreAt < 0 || unknown.Count > 0 || header.Count != header.Distinct().Count())
        {
            return (null, "El archivo debe tener en la primera fila las columnas «numero» y «nombre» (y, si quiere, «activo»); "
                          + $"se encontraron: {string.Join(", ", records[0].Select(h => "«" + Clip(h) + "»"))}. No se guardó nada.");
        }

        if (records.Count - 1 > MaxRows)
        {
            return (null, $"El archivo tiene {N(records.Count - 1)} filas; el máximo es {N(MaxRows)}. No se guardó nada.");
        }

        // Compares exactly, so "a1" and "A1" are two numbers. ToDictionary throws on a repeated
        // key, so the store must not return the same number twice.
        var current = store.All().ToDictionary(x => x.Numero, StringComparer.Ordinal);
        // Maps each number to the row where it first appeared, for the message about duplicates.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var rows = new List<ImportRow>();
        for (var i = 1; i < records.Count; i++)
        {
            var record = records[i];
            // Row 1 is the header, so the first data record, at index 1, is row 2, as a
            // spreadsheet numbers it. Records are counted, not text lines.
            var lineNumber = i + 1;
            // With too few or too many values the columns can't be trusted to line up, so no
            // further checks run. ElementAtOrDefault avoids an exception on a short record: under
            // three headers, a record of two values is reported as "tiene 2 valores; se esperaban
            // 3".
            if (record.Count != header.Count)
            {
                rows.Add(new ImportRow(lineNumber, record.ElementAtOrDefault(numeroAt) ?? "", record.ElementAtOrDefault(nombreAt) ?? "", true,
                    $"tiene {record.Count.ToString(CultureInfo.InvariantCulture)} valores; se esperaban {header.Count.ToString(CultureInfo.InvariantCulture)}", "Error"));
                continue;
            }

            var numero = record[numeroAt].Trim();
            var nombre = record[nombreAt].Trim();
            var activoText = activoAt < 0 ? "sí" : Fold(record[activoAt]);
            // Cells from the column arrive folded, so "Sí" and "SI" both match "si". An empty cell
            // counts as active. Null marks a word that isn't recognised, which must become an
            // error and not a guess.
            bool? activo = activoText switch
            {
                "si" or "1" or "true" or "verdadero" or "activo" or "" => true,
                "no" or "0" or "false" or "falso" or "inactivo" => false,
                _ => null,
            };
            // The final full stops are removed because the messages of a row are joined with "; ".
            var problems = Problems(numero, nombre).Select(p => p.TrimEnd('.')).ToList();
            if (activo is null)
            {
                problems.Add("la columna «activo» debe decir «sí» o «no»");
            }

            // The first row keeps the number, even if that row has other problems. If 77 stands in
            // rows 2, 5 and 9, rows 5 and 9 both point to row 2. Empty numbers are left out, as
            // they already have their own message.
            if (numero.Length > 0 && seen.TryGetValue(numero, out var first))
            {
                problems.Add($"el número {numero} ya está en la fila {first.ToString(CultureInfo.InvariantCulture)}");
            }
            else if (numero.Length > 0)
            {
                seen[numero] = lineNumber;
            }

            // The order decides the label. Errors come first, so below that point `activo` has a
            // value. A row that changes both the name and the active state is labelled only by the
            // state, though both values are saved.
            var change = problems.Count > 0 ? "Error"
                : !current.TryGetValue(numero, out var before) ? "Nuevo"
                : before.Nombre == nombre && before.Activo == activo ? "Sin cambios"
                : before.Activo != activo ? (activo == true ? "Se activa" : "Se desactiva")
                : "Cambia el nombre";
            // On a row with an unrecognised active value, true merely fills the column; its
            // Problem keeps the row from being saved.
            rows.Add(new ImportRow(lineNumber, numero, nombre, activo ?? true, problems.Count == 0 ? null : string.Join("; ", problems), change));
        }

        if (rows.Count == 0)
        {
            return (null, "El archivo solo tiene la fila de encabezados. No se guardó nada.");
        }

        return (rows, null);
    }

    /// <summary>
    /// Yields at most one message for the number and one for the name, so both can be reported
    /// together. Callers trim first, so a field of spaces counts as missing.
    /// </summary>
    private static IEnumerable<string> Problems(string numero, string nombre)
    {
        if (numero.Length == 0)
        {
            yield return "Falta el número del representante.";
        }
        else if (!RepresentativeStore.IsValidNumber(numero))
        {
            yield return $"El número «{Clip(numero)}» no es válido: de 1 a 20 letras o dígitos, sin espacios ni signos, y distinto de 0.";
        }

        if (nombre.Length == 0)
        {
            yield return "Falta el nombre del representante.";
        }
        else if (!InputRules.IsAcceptableText(nombre, 1, 200))
        {
            yield return "El nombre debe tener hasta 200 caracteres, sin saltos de línea ni caracteres de control.";
        }
    }

    /// <summary>
    /// Used for a fresh upload and for a confirmation that failed its check, so both show the same
    /// table of errors.
    /// </summary>
    private static Task WritePreviewAsync(ConsoleRequest r, string text, string fileName)
    {
        var (rows, problem) = Read(text, r.Get<RepresentativeStore>());
        // With no rows there is no table to show, so the reason appears on the list page instead.
        if (rows is null)
        {
            return WriteListAsync(r, [problem ?? "No se pudo leer el archivo."], "", "", StatusCodes.Status400BadRequest);
        }

        var bad = rows.Count(x => x.Problem is not null);
        var sb = new StringBuilder();
        sb.Append("<p class=\"no-imprimir\"><a href=\"").Append(Path).Append("\">← Representantes</a></p>");
        sb.Append(Heading("Vista previa de la importación", $"{fileName} · {N(rows.Count)} filas"));
        if (bad > 0)
        {
            sb.Append(Notice(bad == 1
                ? "Una fila tiene errores (marcada abajo). Corríjala en el archivo y vuelva a subirlo; no se guardó nada."
                : $"{N(bad)} filas tienen errores (marcadas abajo). Corríjalas en el archivo y vuelva a subirlo; no se guardó nada.", "error"));
        }
        else
        {
            sb.Append(Notice("El archivo no tiene errores. Revise los cambios y confirme la importación; todavía no se guardó nada.", "info"));
        }

        sb.Append("<section class=\"tarjeta\"><div class=\"tabla\"><table id=\"vista-importacion\"><thead><tr><th class=\"num\">Fila</th><th>Número</th><th>Nombre</th><th>Activo</th><th>Resultado</th></tr></thead><tbody>");
        foreach (var row in rows)
        {
            sb.Append(row.Problem is null ? "<tr>" : "<tr class=\"fila-error\">")
              .Append("<td class=\"num\">").Append(row.Line.ToString(CultureInfo.InvariantCulture)).Append("</td><td>").Append(H(row.Numero))
              .Append("</td><td>").Append(H(row.Nombre)).Append("</td><td>").Append(row.Activo ? "Sí" : "No").Append("</td><td>")
              .Append(row.Problem is null ? H(row.Change) : "<strong>Error:</strong> " + H(row.Problem)).Append("</td></tr>");
        }

        sb.Append("</tbody></table></div>");
        // The confirm form exists only for a file without errors; otherwise the way forward is to
        // correct the file and upload it again.
        if (bad == 0)
        {
            // The whole file travels in the hidden field, encoded so that quotes and "<" in it
            // can't break the markup. ConfirmAsync reads it under the names `contenido` and
            // `nombre_archivo`, which must stay the same in both places.
            sb.Append("<form method=\"post\" action=\"").Append(ImportPath).Append("/confirmar\" class=\"acciones\">").Append(CsrfField(r.User))
              .Append("<input type=\"hidden\" name=\"contenido\" value=\"").Append(H(text)).Append("\">")
              .Append("<input type=\"hidden\" name=\"nombre_archivo\" value=\"").Append(H(fileName)).Append("\">")
              .Append("<button type=\"submit\">Importar ").Append(N(rows.Count)).Append(rows.Count == 1 ? " representante" : " representantes").Append("</button>")
              .Append("<a class=\"boton secundario\" href=\"").Append(Path).Append("\">Cancelar</a></form>");
        }

        sb.Append("</section>");
        // Errors in rows give status 400 although the full preview is shown.
        return r.PageAsync("Importar representantes", Path, sb.ToString(), bad > 0 ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK);
    }

    /// <summary>
    /// `numero` and `nombre` only refill the add form; callers pass empty strings when the failure
    /// has nothing to do with adding.
    /// </summary>
    private static Task WriteListAsync(ConsoleRequest r, List<string> problems, string numero, string nombre, int status)
    {
        var all = r.Get<RepresentativeStore>().All();
        var sb = new StringBuilder();
        sb.Append(Heading("Representantes", $"{N(all.Count(x => x.Activo))} activos de {N(all.Count)}. La aplicación comprueba el número de representante contra esta lista al registrarse."));
        sb.Append(Notice(ConsoleNotices.For(r.Http)));
        sb.Append(Errors(problems));
        // The upload form needs the multipart encoding; without it the browser would post just the
        // file's name and PreviewAsync would find no file.
        sb.Append(CultureInfo.InvariantCulture, $"""
            <div class="rejilla no-imprimir">
            <section class="tarjeta"><h2>Agregar representante</h2>
            <form method="post" action="{Path}">{CsrfField(r.User)}<input type="hidden" name="accion" value="agregar">
            <div class="campo"><label for="numero">Número</label><input type="text" id="numero" name="numero" value="{H(numero)}" maxlength="20" required></div>
            <div class="campo"><label for="nombre">Nombre</label><input type="text" id="nombre" name="nombre" value="{H(nombre)}" maxlength="200" required></div>
            <button type="submit">Agregar</button></form></section>
            <section class="tarjeta"><h2>Importar desde CSV</h2>
            <p class="nota">Primera fila: <code>numero,nombre,activo</code> («activo» es opcional: «sí» o «no»). Los números nuevos se agregan y los existentes se actualizan;
            los que no estén en el archivo no cambian. Hasta {UploadLimit / 1024} KB. Antes de guardar verá cada fila y sus errores.</p>
            <form method="post" action="{ImportPath}" enctype="multipart/form-data">{CsrfField(r.User)}
            <div class="campo"><label for="archivo">Archivo CSV</label><input type="file" id="archivo" name="archivo" accept=".csv,text/csv" required></div>
            <button type="submit">Ver vista previa</button></form></section>
            </div>
            """);
        sb.Append("<section class=\"tarjeta\"><div class=\"tabla\"><table id=\"representantes\"><thead><tr><th>Número</th><th>Nombre</th><th>Estado</th><th class=\"no-imprimir\">Acciones</th></tr></thead><tbody>");
        foreach (var rep in all)
        {
            // Each row has two forms, both with the number in a hidden field. The first posts
            // "editar" with the name; in the second, the button itself carries `accion`, offering
            // whichever of the two states the row isn't in. The plain span repeats the name for
            // printing.
            sb.Append("<tr><td>").Append(H(rep.Numero)).Append("</td><td>")
              .Append("<form method=\"post\" action=\"").Append(Path).Append("\" class=\"acciones\">").Append(CsrfField(r.User))
              .Append("<input type=\"hidden\" name=\"accion\" value=\"editar\"><input type=\"hidden\" name=\"numero\" value=\"").Append(H(rep.Numero)).Append("\">")
              .Append("<input type=\"text\" name=\"nombre\" value=\"").Append(H(rep.Nombre)).Append("\" maxlength=\"200\" aria-label=\"Nombre de ").Append(H(rep.Numero)).Append("\">")
              .Append("<button type=\"submit\" class=\"secundario\">Guardar</button></form><span class=\"solo-imprimir\">").Append(H(rep.Nombre)).Append("</span></td><td>")
              .Append(rep.Activo ? "<span class=\"estado activo\">Activo</span>" : "<span class=\"estado inactivo\">Inactivo</span>").Append("</td><td class=\"no-imprimir\">")
              .Append("<form method=\"post\" action=\"").Append(Path).Append("\">").Append(CsrfField(r.User))
              .Append("<input type=\"hidden\" name=\"numero\" value=\"").Append(H(rep.Numero)).Append("\">")
              .Append(rep.Activo
                  ? "<button type=\"submit\" name=\"accion\" value=\"desactivar\" class=\"secundario\">Desactivar</button>"
                  : "<button type=\"submit\" name=\"accion\" value=\"activar\" class=\"secundario\">Activar</button>")
              .Append("</form></td></tr>");
        }

        sb.Append("</tbody></table></div></section>");
        return r.PageAsync("Representantes", Path, sb.ToString(), status);
    }

    /// <summary>A header as compared: trimmed, lower case, without accents ("Número" is "numero").</summary>
    private static string Fold(string s)
    {
        // Form D splits an accented letter into its base letter and a combining mark: "ú" becomes
        // "u" plus U+0301.
        var decomposed = s.Trim().ToLowerInvariant().Normalize(NormalizationForm.FormD);
        // Dropping the marks leaves the base letters, so "Número" gives "numero". "ñ" loses its
        // tilde in the same way, so this is for comparing, not for storing.
        return new string(decomposed.Where(c => CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark).ToArray());
    }

    /// <summary>
    /// For messages and audit entries: 40 characters stay whole, while 41 become the first 39 plus
    /// "…".
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..39] + "…";
}
