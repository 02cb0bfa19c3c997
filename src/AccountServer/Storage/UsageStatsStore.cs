using Halvoren.AccountServer.Protocol;

namespace Halvoren.AccountServer.Storage;

/// <summary>
/// Usage counters per user, keyed by the normalised e-mail address (the only identity the statistics
/// record carries). Each accepted report is added to the user's totals, saturating at the 32-bit
/// maximum, and the number of reports and the first and last report times are kept. The same counts
/// are added to the day's totals (a day of the console's calendar), which make the time series.
/// </summary>
/// <remarks>
/// Decision: a report carries the counts gathered since the device's previous accepted report (the
/// application resets its counters after a "true"), so reports from several devices of one user add up.
/// Reports for addresses that are not registered are kept as well: the answer must not reveal which
/// addresses have accounts, and a row keyed by address joins to the user once the address registers.
/// </remarks>
internal sealed class UsageStatsStore
{
    private readonly AccountDatabase database;

    public UsageStatsStore(AccountDatabase database) => this.database = database;

    /// <summary>Adds a report to the user's totals and to the totals of <paramref name="day"/>, in one transaction.</summary>
    public void Add(string emailKey, DatosClics counts, long now, string day)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var daily = connection.Command(
                   """
                   INSERT INTO usage_daily (day, clk_modelos, clk_compartir, clk_perfil, clk_acerca_de, clk_cerebro, clk_neurona,
                                            clk_resonancia, clk_cambio_pass, clk_cambio_estado, clk_cambio_especialidad, reports)
                   VALUES (@day, @c1, @c2, @c3, @c4, @c5, @c6, @c7, @c8, @c9, @c10, 1)
                   ON CONFLICT(day) DO UPDATE SET
                       clk_modelos = usage_daily.clk_modelos + excluded.clk_modelos,
                       clk_compartir = usage_daily.clk_compartir + excluded.clk_compartir,
                       clk_perfil = usage_daily.clk_perfil + excluded.clk_perfil,
                       clk_acerca_de = usage_daily.clk_acerca_de + excluded.clk_acerca_de,
                       clk_cerebro = usage_daily.clk_cerebro + excluded.clk_cerebro,
                       clk_neurona = usage_daily.clk_neurona + excluded.clk_neurona,
                       clk_resonancia = usage_daily.clk_resonancia + excluded.clk_resonancia,
                       clk_cambio_pass = usage_daily.clk_cambio_pass + excluded.clk_cambio_pass,
                       clk_cambio_estado = usage_daily.clk_cambio_estado + excluded.clk_cambio_estado,
                       clk_cambio_especialidad = usage_daily.clk_cambio_especialidad + excluded.clk_cambio_especialidad,
                       reports = usage_daily.reports + 1;
                   """, transaction))
        {
            Counts(daily, counts).With("@day", day).ExecuteNonQuery();
        }

        using var command = connection.Command(
            $$"""
            INSERT INTO usage_stats (email_key, clk_modelos, clk_compartir, clk_perfil, clk_acerca_de, clk_cerebro, clk_neurona,
                                     clk_resonancia, clk_cambio_pass, clk_cambio_estado, clk_cambio_especialidad,
                                     reports, first_report_at, last_report_at)
            VALUES (@key, @c1, @c2, @c3, @c4, @c5, @c6, @c7, @c8, @c9, @c10, 1, @now, @now)
            ON CONFLICT(email_key) DO UPDATE SET
                clk_modelos = {{database.Least}}(usage_stats.clk_modelos + excluded.clk_modelos, 2147483647),
                clk_compartir = {{database.Least}}(usage_stats.clk_compartir + excluded.clk_compartir, 2147483647),
                clk_perfil = {{database.Least}}(usage_stats.clk_perfil + excluded.clk_perfil, 2147483647),
                clk_acerca_de = {{database.Least}}(usage_stats.clk_acerca_de + excluded.clk_acerca_de, 2147483647),
                clk_cerebro = {{database.Least}}(usage_stats.clk_cerebro + excluded.clk_cerebro, 2147483647),
                clk_neurona = {{database.Least}}(usage_stats.clk_neurona + excluded.clk_neurona, 2147483647),
                clk_resonancia = {{database.Least}}(usage_stats.clk_resonancia + excluded.clk_resonancia, 2147483647),
                clk_cambio_pass = {{database.Least}}(usage_stats.clk_cambio_pass + excluded.clk_cambio_pass, 2147483647),
                clk_cambio_estado = {{database.Least}}(usage_stats.clk_cambio_estado + excluded.clk_cambio_estado, 2147483647),
                clk_cambio_especialidad = {{database.Least}}(usage_stats.clk_cambio_especialidad + excluded.clk_cambio_especialidad, 2147483647),
                reports = usage_stats.reports + 1,
                last_report_at = excluded.last_report_at;
            """, transaction);
        Counts(command, counts).With("@key", emailKey).With("@now", now);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    private static System.Data.Common.DbCommand Counts(System.Data.Common.DbCommand command, DatosClics counts) =>
        command.With("@c1", counts.clkModelos)
            .With("@c2", counts.clkCompartir)
            .With("@c3", counts.clkPerfil)
            .With("@c4", counts.clkAcercaDe)
            .With("@c5", counts.clkCerebro)
            .With("@c6", counts.clkNeurona)
            .With("@c7", counts.clkResonancia)
            .With("@c8", counts.clkCambioPass)
            .With("@c9", counts.clkCambioEstado)
            .With("@c10", counts.clkCambioEspecialidad);
}
