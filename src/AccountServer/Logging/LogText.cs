using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Halvoren.AccountServer.Logging;

/// <summary>
/// Escaping of values that go into a log line. Every value that came from a request passes through
/// here, so a CR/LF typed into a form cannot start a forged line, and other control characters
/// cannot hide text on a terminal.
/// </summary>
public static class LogText
{
    public static string Escape(string? value)
    {
        if (value is null)
        {
            return "(null)";
        }

        var needs = false;
        foreach (var c in value)
        {
            if (NeedsEscape(c))
            {
                needs = true;
                break;
            }
        }

        if (!needs)
        {
            return value;
        }

        var sb = new StringBuilder(value.Length + 16);
        AppendEscaped(sb, value);
        return sb.ToString();
    }

    internal static void AppendEscaped(StringBuilder sb, string? value)
    {
        if (value is null)
        {
            sb.Append("(null)");
            return;
        }

        foreach (var c in value)
        {
            switch (c)
            {
                case '\r': sb.Append("\\r"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (NeedsEscape(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }
    }

    // C0 and C1 controls, DEL, and the Unicode line/paragraph separators that some viewers break on;
    // the backslash too, so that an escaped line can be read back without ambiguity.
    private static bool NeedsEscape(char c) =>
        c < 0x20 || c == '\\' || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029';
}

/// <summary>
/// Interpolated-string handler for <see cref="ServerLog"/>: literal parts are the developer's own text,
/// every hole is escaped and formatted with the invariant culture. Call sites therefore cannot forget
/// to escape a value.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private readonly StringBuilder builder;

    public LogLine(int literalLength, int formattedCount)
    {
        builder = new StringBuilder(literalLength + (formattedCount * 16));
    }

    public readonly void AppendLiteral(string value) => builder.Append(value);

    public readonly void AppendFormatted<T>(T value)
    {
        var text = value switch
        {
            null => null,
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
        LogText.AppendEscaped(builder, text);
    }

    public readonly void AppendFormatted<T>(T value, string? format) where T : IFormattable =>
        LogText.AppendEscaped(builder, value?.ToString(format, CultureInfo.InvariantCulture));

    internal readonly string Text => builder.ToString();
}
