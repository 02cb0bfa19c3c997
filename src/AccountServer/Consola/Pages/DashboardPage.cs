/*
 * Turns the address of the dashboard into a date range with filters, gathers the figures for it
 * and shows them as charts with tables, or as one CSV file. DashboardFilter.Read cleans the input
 * first; Build then divides the range into day, week or month buckets and fills five tables from
 * the queries and the push store. ShowAsync and ExportAsync both go through these two steps, which
 * keeps page and export in agreement. Table cells are plain digit strings written by Raw, and the
 * page reads them back with Number for its sums and charts.
 */
using System.Globalization;
using System.Text;
using Halvoren.AccountServer.Push;
using Halvoren.AccountServer.Storage;
using static Halvoren.AccountServer.Consola.ConsolePage;

namespace Halvoren.AccountServer.Consola.Pages;

internal enum Period
{
    Day,
    Week,
    Month,
}

/// <summary>The dashboard's choice of range, grouping and filters, read from the address.</summary>
internal sealed record DashboardFilter(DateOnly From, DateOnly To, Period Period, string Estado, string Especialidad, string? Problem)
{
    /// <summary>
    /// Counts both end days, so the longest range is 1098 days. It also bounds how many buckets
    /// Build can create.
    /// </summary>
    public const int MaxDays = 3 * 366;

    /// <summary>
    /// Never rejects a request: bad input is replaced by something usable and explained in Problem,
    /// which ShowAsync displays. On return From is not after To and the range fits MaxDays.
    /// </summary>
    public static DashboardFilter Read(ConsoleRequest r)
    {
        var today = r.Calendar.DayOf(r.Now);
        var to = ParseDay(r.Query("hasta")) ?? today;
        // Both ends are included, so going back 29 days gives a 30-day range. It counts from
        // "hasta", not from today, when just that end was given.
        var from = ParseDay(r.Query("desde")) ?? to.AddDays(-29);
        var period = r.Query("periodo") switch
        {
            "semana" => Period.Week,
            "mes" => Period.Month,
            _ => Period.Day,
        };
        string? problem = null;
        // ParseDay gives null for missing and for invalid text alike; the length check tells them
        // apart, so an absent date quietly takes its default. One invalid date resets both ends,
        // even if the other was valid.
        if ((r.Query("desde").Length > 0 && ParseDay(r.Query("desde")) is null) || (r.Query("hasta").Length > 0 && ParseDay(r.Query("hasta")) is null))
        {
            problem = "Una de las fechas no es válida; se muestran los últimos 30 días.";
            to = today;
            from = today.AddDays(-29);
        }
        else if (from > to)
        {
            // Also reached when just "desde" is given and lies in the future, since "hasta" is
            // then today.
            problem = "La fecha «desde» es posterior a «hasta»; se intercambiaron.";
            (from, to) = (to, from);
        }

        // Must come after the swap, which guarantees a positive day count. The end date is kept
        // and the start moves: 2020-01-01 to 2024-12-31 is 1827 days, so the start becomes
        // 2024-12-31 minus 1097 days, 2021-12-30. This message replaces an earlier one.
        if (to.DayNumber - from.DayNumber + 1 > MaxDays)
        {
            problem = "El periodo máximo es de tres años; se acortó.";
            from = to.AddDays(-(MaxDays - 1));
        }

        return new DashboardFilter(from, to, period, Clip(r.Query("estado")), Clip(r.Query("especialidad")), problem);
    }

    /// <summary>
    /// The reverse of the switch in Read, and also the value compared with the options of the form;
    /// the three sets of codes must stay the same.
    /// </summary>
    public string PeriodCode => Period switch { Period.Week => "semana", Period.Month => "mes", _ => "dia" };

    /// <summary>
    /// Writes out the corrected range rather than the text that was typed, so a CSV link asks for
    /// exactly the period on screen. State and specialty are escaped because they are free text.
    /// </summary>
    public string QueryString() =>
        "desde=" + ConsoleCalendar.DayKey(From) + "&hasta=" + ConsoleCalendar.DayKey(To) + "&periodo=" + PeriodCode
        + (Estado.Length > 0 ? "&estado=" + Uri.EscapeDataString(Estado) : "")
        + (Especialidad.Length > 0 ? "&especialidad=" + Uri.EscapeDataString(Especialidad) : "");

    /// <summary>
    /// The limits on the year keep later steps such as AddDays and AddMonths well away from the
    /// ends of what DateOnly can hold, where they would throw.
    /// </summary>
    private static DateOnly? ParseDay(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) && d.Year is >= 2000 and <= 2200 ? d : null;

    private static string Clip(string s) => s.Length > 100 ? s[..100] : s;
}

/// <summary>One table of the dashboard: what the page shows beside a chart, and what the CSV export holds.</summary>
internal sealed record FigureTable(string Key, string Title, string[] Header, List<string[]> Rows);

/// <summary>
/// The dashboard: registrations per day, week or month (filtered by state and specialty), by state
/// and by specialty; each usage counter over time; devices connected to the push channel. Every
/// chart has its table, and every table a CSV export of the same figures.
/// </summary>
internal static class DashboardPage
{
    public const string Path = Root + "/tablero";
    public const string ExportPath = Root + "/tablero/exportar";

    /// <summary>
    /// The order is significant: name i labels Counts[i] of the usage query and column 1 + i of the
    /// usage table. Adding a name also means changing the sizes 10 and 11 in Build.
    /// </summary>
    public static readonly string[] CounterNames =
    [
        "Modelos 3D", "Compartir", "Perfil", "Acerca de", "Cerebro", "Neurona", "Resonancia",
        "Cambio de contraseña", "Cambio de estado", "Cambio de especialidad",
    ];

    /// <summary>
    /// Fixed names, so that labels do not depend on the culture of the server.
    /// </summary>
    private static readonly string[] Months = ["ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sep", "oct", "nov", "dic"];

    public static Task ShowAsync(ConsoleRequest r)
    {
        var filter = DashboardFilter.Read(r);
        var figures = Build(r, filter);
        var directory = r.Get<DentistDirectory>();
        var appId = r.Get<Hosting.AccountServerSettings>().Console.PushAppId;
        // A count for this moment, independent of the chosen range, unlike the device figures in
        // the table.
        var connected = r.Get<PushChannel>().OpenStreamsEverywhere(appId);
        var total = r.Get<DashboardQueries>().TotalAccounts();
        // Summed from the finished table, so it respects the state and specialty filters, whereas
        // the total above takes no filter at all.
        var registrations = figures.Registrations.Rows.Sum(row => Number(row[1]));
        // The last column holds the reports received; the columns before it are the single
        // counters.
        var reports = figures.Usage.Rows.Sum(row => Number(row[^1]));
        var q = filter.QueryString();

        var body = new StringBuilder();
        body.Append(Heading("Tablero", $"Del {filter.From:dd/MM/yyyy} al {filter.To:dd/MM/yyyy} · días del calendario {r.Calendar.ZoneName}"));
        body.Append(Notice(filter.Problem, "error"));
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="filtros tarjeta no-imprimir" method="get" action="{Path}">
            <div class="campo"><label for="desde">Desde</label><input type="date" id="desde" name="desde" value="{ConsoleCalendar.DayKey(filter.From)}"></div>
            <div class="campo"><label for="hasta">Hasta</label><input type="date" id="hasta" name="hasta" value="{ConsoleCalendar.DayKey(filter.To)}"></div>
            <div class="campo"><label for="periodo">Agrupar por</label><select id="periodo" name="periodo">
            {Option("dia", "Día", filter.PeriodCode)}{Option("semana", "Semana", filter.PeriodCode)}{Option("mes", "Mes", filter.PeriodCode)}</select></div>
            <div class="campo"><label for="estado">Estado</label><select id="estado" name="estado"><option value="">Todos</option>{Options(directory.DistinctValues("estado"), filter.Estado)}</select></div>
            <div class="campo"><label for="especialidad">Especialidad</label><select id="especialidad" name="especialidad"><option value="">Todas</option>{Options(directory.DistinctValues("especialidad"), filter.Especialidad)}</select></div>
            <button type="submit">Aplicar</button>
            </form>
            <div class="cifras">
            <div class="cifra"><div class="valor" id="cifra-registros">{N(registrations)}</div><div class="etiqueta">registros en el periodo</div></div>
            <div class="cifra"><div class="valor">{N(total)}</div><div class="etiqueta">dentistas registrados en total</div></div>
            <div class="cifra"><div class="valor" id="cifra-informes">{N(reports)}</div><div class="etiqueta">informes de uso recibidos</div></div>
            <div class="cifra"><div class="valor" id="cifra-dispositivos">{N(connected)}</div><div class="etiqueta">dispositivos conectados ahora</div></div>
            </div>
            """);

        var periodWord = PeriodWord(filter.Period);
        body.Append(Card(figures.Registrations, q,
            SvgCharts.Bars("Registros por " + periodWord, figures.ShortLabels, figures.Registrations.Rows.Select(row => Number(row[1])).ToList(), PeriodAxis(filter.Period), "Registros (dentistas)")));
        body.Append("<div class=\"rejilla\">");
        body.Append(Card(figures.ByEstado, q, SvgCharts.Ranking("Registros por estado", Top(figures.ByEstado), "Registros (dentistas)")));
        body.Append(Card(figures.ByEspecialidad, q, SvgCharts.Ranking("Registros por especialidad", Top(figures.ByEspecialidad), "Registros (dentistas)")));
        body.Append("</div>");
        // Column 0 is the period label, hence the 1 + i. Each series has one value per bucket, in
        // the same order as ShortLabels.
        var series = CounterNames.Select((name, i) => new ChartSeries(name, figures.Usage.Rows.Select(row => Number(row[1 + i])).ToList())).ToList();
        body.Append(Card(figures.Usage, q, SvgCharts.Lines("Contadores de uso por " + periodWord, figures.ShortLabels, series, PeriodAxis(filter.Period), "Usos (veces)")));
        body.Append(Card(figures.Devices, q, SvgCharts.Lines("Dispositivos conectados al canal de notificaciones por " + periodWord, figures.ShortLabels,
            [new ChartSeries("Máximo conectados a la vez", figures.Devices.Rows.Select(row => Number(row[1])).ToList()),
             new ChartSeries("Conexiones abiertas", figures.Devices.Rows.Select(row => Number(row[2])).ToList())],
            PeriodAxis(filter.Period), "Dispositivos")));
        return r.PageAsync("Tablero", Path, body.ToString());
    }

    public static async Task ExportAsync(ConsoleRequest r)
    {
        var filter = DashboardFilter.Read(r);
        var figures = Build(r, filter);
        // The key is looked up among the tables just built, so a missing or unknown "tabla" ends
        // in the 404 page and never reaches the file name.
        var table = figures.All.FirstOrDefault(t => t.Key == r.Query("tabla"));
        if (table is null)
        {
            await r.PageAsync("Tablero", Path, Heading("Exportar") + Notice("Esa tabla no existe.", "error"), StatusCodes.Status404NotFound).ConfigureAwait(false);
            return;
        }

        var bytes = CsvText.Write(table.Header, table.Rows);
        var response = r.Http.Response;
        // The CSV is written straight to the response without PageAsync, so the headers are set
        // here. This and the other header lines must come before the body, after which headers can
        // no longer change.
        SecurityHeaders(r.Http);
        response.ContentType = "text/csv; charset=utf-8";
        response.Headers.ContentDisposition =
            $"attachment; filename=\"{table.Key}-{ConsoleCalendar.DayKey(filter.From)}-{ConsoleCalendar.DayKey(filter.To)}.csv\"";
        response.ContentLength = bytes.Length;
        // Logged before the body is sent, so a download that the client breaks off still appears
        // in the audit log.
        r.Audit("Exportación CSV", $"{table.Title} ({ConsoleCalendar.DayKey(filter.From)} a {ConsoleCalendar.DayKey(filter.To)})");
        await response.Body.WriteAsync(bytes, r.Http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// ShortLabels runs parallel to the rows of Registrations, Usage and Devices: entry i belongs
    /// to bucket i. The state and specialty tables have no such link.
    /// </summary>
    internal sealed record Figures(FigureTable Registrations, FigureTable ByEstado, FigureTable ByEspecialidad, FigureTable Usage, FigureTable Devices, List<string> ShortLabels)
    {
        public IEnumerable<FigureTable> All => [Registrations, ByEstado, ByEspecialidad, Usage, Devices];
    }

    /// <summary>
    /// Computes all five tables for one filter. State and specialty narrow the registrations only;
    /// usage and device figures cover everyone in the range.
    /// </summary>
    internal static Figures Build(ConsoleRequest r, DashboardFilter filter)
    {
        var calendar = r.Calendar;
        var queries = r.Get<DashboardQueries>();
        var buckets = Buckets(filter);
        var index = new Dictionary<DateOnly, int>();
        for (var i = 0; i < buckets.Count; i++)
        {
            index[buckets[i]] = i;
        }

        // Maps a day to the position of its bucket. The lookup throws for a day outside the
        // buckets, so the queries below must return days between From and To only.
        int BucketOf(DateOnly day) => index[Start(day, filter.Period)];

        // The end passed is the start of the day after To, so that registrations made during To
        // itself are covered.
        var registrations = queries.Registrations(calendar.StartOf(filter.From), calendar.StartOf(filter.To.AddDays(1)));
        var perBucket = new long[buckets.Count];
        var byEstado = new Dictionary<string, long>(StringComparer.Ordinal);
        var byEspecialidad = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var reg in registrations)
        {
            if ((filter.Estado.Length > 0 && reg.Estado != filter.Estado) || (filter.Especialidad.Length > 0 && reg.Especialidad != filter.Especialidad))
            {
                continue;
            }

            // The moment is turned into a day of the console calendar first; near midnight another
            // time zone could put it on a different day, and so in another bucket.
            perBucket[BucketOf(calendar.DayOf(reg.CreatedAt))]++;
            byEstado[reg.Estado] = byEstado.GetValueOrDefault(reg.Estado) + 1;
            byEspecialidad[reg.Especialidad] = byEspecialidad.GetValueOrDefault(reg.Especialidad) + 1;
        }

        // One row per bucket: columns 0 to 9 are the counters in the order of CounterNames, column
        // 10 the number of reports.
        var usage = new long[buckets.Count, 11];
        foreach (var day in queries.Usage(ConsoleCalendar.DayKey(filter.From), ConsoleCalendar.DayKey(filter.To)))
        {
            var b = BucketOf(DateOnly.ParseExact(day.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture));
            for (var c = 0; c < 10; c++)
            {
                usage[b, c] += day.Counts[c];
            }

            usage[b, 10] += day.Reports;
        }

        var peaks = new long[buckets.Count];
        var opened = new long[buckets.Count];
        var appId = r.Get<Hosting.AccountServerSettings>().Console.PushAppId;
        foreach (var day in r.Get<PushActivityStore>().Range(appId, ConsoleCalendar.DayKey(filter.From), ConsoleCalendar.DayKey(filter.To)))
        {
            var b = BucketOf(DateOnly.ParseExact(day.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture));
            // Daily peaks cannot be added, as the same device may be connected on several days:
            // peaks of 40, 55 and 30 in one week give 55. Opened connections are events, so they
            // are summed.
            peaks[b] = Math.Max(peaks[b], day.Peak);
            opened[b] += day.Opened;
        }

        var longLabels = buckets.Select(b => LongLabel(b, filter.Period)).ToList();
        var shortLabels = buckets.Select(b => ShortLabel(b, filter.Period)).ToList();
        var periodHeader = filter.Period switch { Period.Week => "Semana (lunes)", Period.Month => "Mes", _ => "Día" };

        // Built from the buckets, not from the registrations, so periods without any still get a
        // row with 0 and the chart has no gaps.
        var registrationsTable = new FigureTable("registros", "Registros por " + PeriodWord(filter.Period),
            [periodHeader, "Registros"], buckets.Select((_, i) => new[] { longLabels[i], Raw(perBucket[i]) }).ToList());
        // Largest first, with ties in ordinal order so that the result is stable. Top relies on
        // this order.
        var estadoTable = new FigureTable("estados", "Registros por estado", ["Estado", "Registros"],
            byEstado.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => new[] { p.Key, Raw(p.Value) }).ToList());
        var especialidadTable = new FigureTable("especialidades", "Registros por especialidad", ["Especialidad", "Registros"],
            byEspecialidad.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => new[] { p.Key, Raw(p.Value) }).ToList());
        // The header has 1 + 10 + 1 cells, and each row matches it with the label followed by the
        // eleven usage columns.
        var usageTable = new FigureTable("uso", "Contadores de uso por " + PeriodWord(filter.Period),
            [periodHeader, .. CounterNames, "Informes recibidos"],
            buckets.Select((_, i) => new[] { longLabels[i] }.Concat(Enumerable.Range(0, 11).Select(c => Raw(usage[i, c]))).ToArray()).ToList());
        var devicesTable = new FigureTable("dispositivos", "Dispositivos del canal de notificaciones por " + PeriodWord(filter.Period),
            [periodHeader, "Máximo conectados a la vez", "Conexiones abiertas"],
            buckets.Select((_, i) => new[] { longLabels[i], Raw(peaks[i]), Raw(opened[i]) }).ToList());
        return new Figures(registrationsTable, estadoTable, especialidadTable, usageTable, devicesTable, shortLabels);
    }

    /// <summary>
    /// Expects text in the first column and Raw digits in the others, which are parsed and
    /// formatted again for reading. The query must be already escaped for an address; H then
    /// encodes it for the attribute.
    /// </summary>
    private static string Card(FigureTable table, string query, string chart)
    {
        var sb = new StringBuilder("<section class=\"tarjeta\" id=\"tabla-").Append(table.Key).Append("\">");
        sb.Append("<div class=\"encabezado-tarjeta\"><h2>").Append(H(table.Title)).Append("</h2><a class=\"no-imprimir\" href=\"")
          .Append(H(ExportPath + "?tabla=" + table.Key + "&" + query)).Append("\">Descargar CSV</a></div>");
        sb.Append(chart);
        // Long tables scroll inside their card on screen; printed, they run in full.
        sb.Append(table.Rows.Count > 12 ? "<div class=\"tabla larga\">" : "<div class=\"tabla\">").Append("<table><thead><tr>");
        for (var i = 0; i < table.Header.Length; i++)
        {
            sb.Append(i == 0 ? "<th>" : "<th class=\"num\">").Append(H(table.Header[i])).Append("</th>");
        }

        sb.Append("</tr></thead><tbody>");
        // Can happen for the state and specialty tables; the ones built from buckets have at least
        // one row, because the bucket containing From is always there.
        if (table.Rows.Count == 0)
        {
            sb.Append("<tr><td colspan=\"").Append(table.Header.Length).Append("\" class=\"nota\">Sin datos en este periodo.</td></tr>");
        }

        foreach (var row in table.Rows)
        {
            sb.Append("<tr>");
            for (var i = 0; i < row.Length; i++)
            {
                sb.Append(i == 0 ? "<td>" : "<td class=\"num\">").Append(i == 0 ? H(row[i]) : N(Number(row[i]))).Append("</td>");
            }

            sb.Append("</tr>");
        }

        return sb.Append("</tbody></table></div></section>").ToString();
    }

    /// <summary>
    /// Limits a ranking to twelve bars. With 15 rows the first 11 stay and the last 4 are added up
    /// as "Otros", so the bars still sum to the table's total. The table and the CSV keep all rows.
    /// </summary>
    private static List<(string Label, long Value)> Top(FigureTable table)
    {
        var rows = table.Rows.Select(r => (r[0], Number(r[1]))).ToList();
        if (rows.Count <= 12)
        {
            return rows;
        }

        return [.. rows.Take(11), ("Otros", rows.Skip(11).Sum(r => r.Item2))];
    }

    /// <summary>
    /// The first bucket may begin before From: a weekly range from Wednesday 2024-05-15 starts with
    /// Monday 2024-05-13. Its figures still cover only the days from From on, so the first and last
    /// buckets can be partial.
    /// </summary>
    private static List<DateOnly> Buckets(DashboardFilter filter)
    {
        var buckets = new List<DateOnly>();
        for (var b = Start(filter.From, filter.Period); b <= filter.To; b = Next(b, filter.Period))
        {
            buckets.Add(b);
        }

        return buckets;
    }

    /// <summary>
    /// Gives the first day of the period holding the day, which serves as the bucket's key.
    /// DayOfWeek counts Sunday as 0, so (n + 6) % 7 is the number of days since Monday: Monday 0,
    /// Wednesday 2, Sunday 6.
    /// </summary>
    private static DateOnly Start(DateOnly day, Period period) => period switch
    {
        Period.Week => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)),
        Period.Month => new DateOnly(day.Year, day.Month, 1),
        _ => day,
    };

    /// <summary>
    /// Expects a value from Start. As months begin on day 1, AddMonths never has to shorten the
    /// day, and the results match the keys that Start gives.
    /// </summary>
    private static DateOnly Next(DateOnly start, Period period) => period switch
    {
        Period.Week => start.AddDays(7),
        Period.Month => start.AddMonths(1),
        _ => start.AddDays(1),
    };

    private static string LongLabel(DateOnly b, Period period) => period switch
    {
        Period.Month => Months[b.Month - 1] + " " + b.Year.ToString(CultureInfo.InvariantCulture),
        _ => b.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Made for chart axes: January 2024 becomes "ene 24". Days and weeks drop the year, so labels
    /// can repeat in a range longer than a year; the tables use LongLabel, which keeps it.
    /// </summary>
    private static string ShortLabel(DateOnly b, Period period) => period switch
    {
        Period.Month => Months[b.Month - 1] + " " + (b.Year % 100).ToString("00", CultureInfo.InvariantCulture),
        _ => b.ToString("dd/MM", CultureInfo.InvariantCulture),
    };

    private static string PeriodWord(Period period) => period switch { Period.Week => "semana", Period.Month => "mes", _ => "día" };

    private static string PeriodAxis(Period period) => period switch { Period.Week => "Semana (desde el lunes)", Period.Month => "Mes", _ => "Día" };

    /// <summary>
    /// Reads what Raw wrote. NumberStyles.None accepts digits only, so a sign, a space or a
    /// thousands separator throws; cells formatted for display must not come back here.
    /// </summary>
    private static long Number(string raw) => long.Parse(raw, NumberStyles.None, CultureInfo.InvariantCulture);

    private static string Raw(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Inserts its texts without encoding, so it is meant for constants. Values from the directory
    /// go through Options, which applies H.
    /// </summary>
    private static string Option(string value, string label, string current) =>
        $"<option value=\"{value}\"{(value == current ? " selected" : "")}>{label}</option>";

    /// <summary>
    /// When the current value is not in the list, no option is marked and the browser falls back to
    /// the first entry of the select, even though the filter still applies.
    /// </summary>
    internal static string Options(IEnumerable<string> values, string current)
    {
        var sb = new StringBuilder();
        foreach (var v in values)
        {
            sb.Append("<option value=\"").Append(H(v)).Append('"').Append(v == current ? " selected" : "").Append('>').Append(H(v)).Append("</option>");
        }

        return sb.ToString();
    }
}
