using System.Text;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// CSV as spreadsheets read and write it (RFC 4180: comma, double quotes, CRLF). Written cells that a
/// spreadsheet would take for a formula (starting with =, +, -, @, tab or carriage return) get a
/// leading apostrophe, so a name typed by a user cannot run in an analyst's spreadsheet.
/// </summary>
internal static class CsvText
{
    public static byte[] Write(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var sb = new StringBuilder();
        Line(sb, header);
        foreach (var row in rows)
        {
            Line(sb, row);
        }

        // With the byte-order mark, spreadsheets open the accents as UTF-8.
        return [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(sb.ToString())];
    }

    /// <summary>
    /// The separator of a CSV text: a comma, or a semicolon when the first line has semicolons and no
    /// commas (spreadsheets set to Spanish save that way).
    /// </summary>
    public static char DelimiterOf(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        var first = end < 0 ? text : text[..end];
        return first.Contains(';', StringComparison.Ordinal) && !first.Contains(',', StringComparison.Ordinal) ? ';' : ',';
    }

    /// <summary>The records of a CSV text, or null with the line where it cannot be read.</summary>
    public static List<List<string>>? Parse(string text, char delimiter, out string problem, out int problemLine)
    {
        problem = "";
        problemLine = 0;
        var records = new List<List<string>>();
        var record = new List<string>();
        var cell = new StringBuilder();
        var line = 1;
        var quoted = false;
        var wasQuoted = false;
        var quoteLine = 0;
        var i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        cell.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                    }
                }
                else
                {
                    if (c == '\n')
                    {
                        line++;
                    }

                    cell.Append(c);
                }

                continue;
            }

            switch (c)
            {
                case '"' when cell.Length == 0 && !wasQuoted:
                    quoted = true;
                    quoteLine = line;
                    wasQuoted = true;
                    break;
                case '"':
                    problem = "hay comillas dentro de un valor sin comillas";
                    problemLine = line;
                    return null;
                case var d when d == delimiter:
                    record.Add(cell.ToString());
                    cell.Clear();
                    wasQuoted = false;
                    break;
                case '\r':
                    break;
                case '\n':
                    record.Add(cell.ToString());
                    cell.Clear();
                    wasQuoted = false;
                    records.Add(record);
                    record = [];
                    line++;
                    break;
                default:
                    if (wasQuoted)
                    {
                        problem = "hay texto después de las comillas de cierre";
                        problemLine = line;
                        return null;
                    }

                    cell.Append(c);
                    break;
            }
        }

        if (quoted)
        {
            problem = "unas comillas no se cierran";
            problemLine = quoteLine;
            return null;
        }

        if (cell.Length > 0 || record.Count > 0 || wasQuoted)
        {
            record.Add(cell.ToString());
            records.Add(record);
        }

        // Blank lines carry nothing.
        records.RemoveAll(r => r.Count == 1 && r[0].Trim().Length == 0);
        return records;
    }

    private static void Line(StringBuilder sb, IReadOnlyList<string> cells)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            var value = cells[i];
            if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            {
                value = "'" + value;
            }

            if (value.AsSpan().IndexOfAny(",\"\r\n") >= 0)
            {
                sb.Append('"').Append(value.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
            }
            else
            {
                sb.Append(value);
            }
        }

        sb.Append("\r\n");
    }
}
