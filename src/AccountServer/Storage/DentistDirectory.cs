/*
 * Serves the console's account list, detail page and disabling from the users table, joined by
 * usage_stats and profile_changes for one account's detail. Search builds one WHERE text and uses
 * it for both the count and the page, with Bind supplying the same values to each. ReadRow turns
 * the leading columns of Search and Find into a DentistRow, so both SELECTs must begin with the
 * same eight columns.
 */
using System.Text;
using System.Data.Common;

namespace Halvoren.AccountServer.Storage;

/// <summary>
/// Disabled is derived: it is true when disabled_at holds a time, and the time itself is not passed
/// on.
/// </summary>
internal sealed record DentistRow(
    long Id, string Nombre, string Email, string Cedula, string Estado, string Especialidad, long CreatedAt, bool Disabled);

/// <summary>
/// Usage is null when the account has no usage_stats row. Changes holds at most the 50 latest,
/// newest first, and is empty when there are none.
/// </summary>
internal sealed record DentistDetail(
    DentistRow Row, string SistemaOperativo, string ModeloCel, string Repre, string? NombreRepre, long UpdatedAt, UsageTotals? Usage,
    List<ProfileChange> Changes);

/// <summary>One profile change a dentist made in the application: what changed (the password only as a fact).</summary>
internal sealed record ProfileChange(long At, bool Password, string? Estado, string? Especialidad);

/// <summary>A dentist's counters as reported so far, in the order of the statistics record.</summary>
internal sealed record UsageTotals(long[] Counts, long Reports, long FirstReportAt, long LastReportAt);

/// <summary>What the console's search asks: free text (name, address, licence) and two exact filters.</summary>
internal sealed record DentistQuery(string Text, string Estado, string Especialidad);

/// <summary>
/// The console's view of the dentists' accounts: search with paging, one account in full, and the
/// disabled flag. The text matches a name anywhere, and an address or licence number from its start,
/// which the indexes serve; the filters are exact values.
/// </summary>
internal sealed class DentistDirectory
{
    private readonly AccountDatabase database;

    public DentistDirectory(AccountDatabase database) => this.database = database;

    /// <summary>
    /// Total counts every match, not just the page, so an offset past the end gives no rows but
    /// still the full total.
    /// </summary>
    public (List<DentistRow> Rows, long Total) Search(DentistQuery query, int offset, int size)
    {
        // The always-true condition lets each filter below append its own AND without knowing
        // whether it is the first.
        var where = new StringBuilder("WHERE 1 = 1");
        var text = query.Text.Trim();
        // Blank text adds no condition, so an empty query lists all accounts. The three
        // alternatives stay inside parentheses because AND binds tighter than OR; without them the
        // estado and especialidad filters would apply to the last alternative only.
        if (text.Length > 0)
        {
            where.Append(" AND (lower(nombre) LIKE lower(@any) ESCAPE '\\' OR email_key LIKE @prefix ESCAPE '\\' OR cedula LIKE @prefix ESCAPE '\\')");
        }

        if (query.Estado.Length > 0)
        {
            where.Append(" AND estado = @estado");
        }

        if (query.Especialidad.Length > 0)
        {
            where.Append(" AND especialidad = @especialidad");
        }

        using var connection = database.Open();
        long total;
        // Only fixed fragments go into the SQL text; what the user typed travels as parameters.
        using (var count = Bind(connection.Command($"SELECT count(*) FROM users {where};"), query, text))
        {
            total = (long)count.ExecuteScalar()!;
        }

        // The id breaks ties between accounts created in the same instant, so their order is fixed
        // and a row does not drift between pages.
        using var select = Bind(connection.Command(
            $"SELECT id, nombre, email, cedula, estado, especialidad, created_at, disabled_at FROM users {where} ORDER BY created_at DESC, id DESC LIMIT @size OFFSET @offset;"),
            query, text);
        Add(select, "@size", size);
        Add(select, "@offset", offset);
        using var reader = select.ExecuteReader();
        var rows = new List<DentistRow>();
        while (reader.Read())
        {
            rows.Add(ReadRow(reader));
        }

        return (rows, total);
    }

    public DentistDetail? Find(long id)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            """
            SELECT u.id, u.nombre, u.email, u.cedula, u.estado, u.especialidad, u.created_at, u.disabled_at,
                   u.sistema_operativo, u.modelo_cel, u.repre, u.nombre_repre, u.updated_at,
                   s.clk_modelos, s.clk_compartir, s.clk_perfil, s.clk_acerca_de, s.clk_cerebro, s.clk_neurona, s.clk_resonancia,
                   s.clk_cambio_pass, s.clk_cambio_estado, s.clk_cambio_especialidad, s.reports, s.first_report_at, s.last_report_at
            FROM users u LEFT JOIN usage_stats s ON s.email_key = u.email_key WHERE u.id = @id;
            """).With("@id", id);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        UsageTotals? usage = null;
        // Column 13 is the first one taken from usage_stats. The LEFT JOIN fills it with null when
        // no row matches, which tells an account that never reported from one whose counters are
        // zero.
        if (!reader.IsDBNull(13))
        {
            var counts = new long[10];
            for (var i = 0; i < counts.Length; i++)
            {
                // Counters take columns 13 to 22; 23 to 25 are reports and the first and last
                // report times.
                counts[i] = reader.GetInt64(13 + i);
            }

            usage = new UsageTotals(counts, reader.GetInt64(23), reader.GetInt64(24), reader.GetInt64(25));
        }

        var row = ReadRow(reader);
        var (so, modelo, repre, nombreRepre, updated) = (reader.GetString(8), reader.GetString(9), reader.GetString(10),
            reader.IsDBNull(11) ? null : reader.GetString(11), reader.GetInt64(12));
        // Everything needed from this row is copied out above, because the reader has to be closed
        // before the same connection runs the history query.
        reader.Close();
        using var history = connection.Command(
            "SELECT at, password_changed, estado, especialidad FROM profile_changes WHERE user_id = @id ORDER BY at DESC, id DESC LIMIT 50;")
            .With("@id", id);
        using var changes = history.ExecuteReader();
        var list = new List<ProfileChange>();
        while (changes.Read())
        {
            // The password flag is stored as a number, 1 meaning changed. A null estado or
            // especialidad is passed on as null.
            list.Add(new ProfileChange(changes.GetInt64(0), changes.GetInt64(1) == 1, changes.IsDBNull(2) ? null : changes.GetString(2),
                changes.IsDBNull(3) ? null : changes.GetString(3)));
        }

        return new DentistDetail(row, so, modelo, repre, nombreRepre, updated, usage, list);
    }

    /// <summary>
    /// Enabling writes null to disabled_at. Disabling an account that is already disabled replaces
    /// its time with now. The result is false when no account has this id.
    /// </summary>
    public bool SetDisabled(long id, bool disabled, long now)
    {
        using var connection = database.Open();
        using var command = connection.Command("UPDATE users SET disabled_at = @at WHERE id = @id;")
            .With("@at", disabled ? now : null).With("@id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>The values present in a column (for the filters' drop-downs), most frequent first.</summary>
    public List<string> DistinctValues(string column)
    {
        // A column name cannot be a parameter and goes into the SQL text itself, so anything but
        // these two names is refused before the statement is built.
        if (column is not ("estado" or "especialidad"))
        {
            throw new ArgumentOutOfRangeException(nameof(column));
        }

        using var connection = database.Open();
        // GROUP BY yields each value once, sorted by the value itself, and the list stops at 500.
        using var command = connection.Command($"SELECT {column} FROM users GROUP BY {column} ORDER BY {column} LIMIT 500;");
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
        {
            values.Add(reader.GetString(0));
        }

        return values;
    }

    /// <summary>
    /// Adds all four values whether or not the WHERE text mentions them, so the count and page
    /// queries need no separate cases. The page query adds its size and offset afterwards.
    /// </summary>
    private static DbCommand Bind(DbCommand command, DentistQuery query, string text)
    {
        // The name pattern keeps its case because the SQL lowers both sides; the prefix is lowered
        // here because its columns are compared as stored. Text "Ana_" gives "%Ana\_%" and
        // "ana\_%".
        Add(command, "@any", "%" + EscapeLike(text) + "%");
        Add(command, "@prefix", EscapeLike(text.ToLowerInvariant()) + "%");
        Add(command, "@estado", query.Estado);
        Add(command, "@especialidad", query.Especialidad);
        return command;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>
    /// Makes typed wildcards match literally. The backslash must be doubled first: "50%" becomes
    /// "50\%", whereas doubling last would give "50\\%", an escaped backslash followed by a live
    /// wildcard.
    /// </summary>
    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);

    /// <summary>
    /// Expects id, nombre, email, cedula, estado, especialidad, created_at and disabled_at at
    /// positions 0 to 7; further columns are ignored.
    /// </summary>
    private static DentistRow ReadRow(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6), !r.IsDBNull(7));
}
