/*
 * Reads the dashboard's raw numbers from the users and usage_daily tables. Each query opens its
 * own connection, closes it before returning and hands back plain records, so no state is kept
 * between calls beyond the database reference. The column order in each SELECT has to agree with
 * the reader indexes below it.
 */
namespace Halvoren.AccountServer.Storage;

internal sealed record Registration(long CreatedAt, string Estado, string Especialidad);

/// <summary>
/// Counts holds ten click counters in the order in which Usage selects them.
/// </summary>
internal sealed record UsageDay(string Day, long[] Counts, long Reports);

/// <summary>The raw figures of the dashboard, for a range of time; the grouping is done by the console.</summary>
internal sealed class DashboardQueries
{
    private readonly AccountDatabase database;

    public DashboardQueries(AccountDatabase database) => this.database = database;

    /// <summary>Registrations with <paramref name="fromMs"/> ≤ time &lt; <paramref name="toMs"/>, oldest first.</summary>
    public List<Registration> Registrations(long fromMs, long toMs)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "SELECT created_at, estado, especialidad FROM users WHERE created_at >= @from AND created_at < @to ORDER BY created_at;")
            .With("@from", fromMs).With("@to", toMs);
        using var reader = command.ExecuteReader();
        var rows = new List<Registration>();
        while (reader.Read())
        {
            rows.Add(new Registration(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }

        return rows;
    }

    public long TotalAccounts()
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT count(*) FROM users;");
        // count(*) comes back as a 64-bit integer, and as 0 for an empty table, so the cast never
        // meets a null.
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// Unlike Registrations, both ends are included: the same day passed twice gives that one day.
    /// A day without a row is absent from the list, not filled with zeros.
    /// </summary>
    public List<UsageDay> Usage(string fromDay, string toDay)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            """
            SELECT day, clk_modelos, clk_compartir, clk_perfil, clk_acerca_de, clk_cerebro, clk_neurona, clk_resonancia,
                   clk_cambio_pass, clk_cambio_estado, clk_cambio_especialidad, reports
            FROM usage_daily WHERE day >= @from AND day <= @to ORDER BY day;
            """).With("@from", fromDay).With("@to", toDay);
        using var reader = command.ExecuteReader();
        var days = new List<UsageDay>();
        while (reader.Read())
        {
            var counts = new long[10];
            for (var i = 0; i < counts.Length; i++)
            {
                // Column 0 is the day, so counter i sits at 1 + i (columns 1 to 10) and reports
                // follows at 11.
                counts[i] = reader.GetInt64(1 + i);
            }

            days.Add(new UsageDay(reader.GetString(0), counts, reader.GetInt64(11)));
        }

        return days;
    }
}
