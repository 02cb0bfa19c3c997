using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Halvoren.App.Account;

/// <summary>
/// The JSON form of the account records. Writing: one compact object, one member per public field
/// in declaration order, text as JSON strings and integers as numbers. Non-ASCII letters travel as
/// their UTF-8 bytes ("Odontología" is not turned into \u escapes, which some PHP back ends store
/// verbatim); quotes, backslashes and control characters are escaped; a lone surrogate becomes U+FFFD.
/// Reading: the answer must be an object whose "codigoStatus" is a non-empty string and whose
/// "message", when present, is a string; other members are ignored.
/// </summary>
public static class AccountJson
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(128);
        sb.Append('{');
        var first = true;
        foreach (var field in FieldsOf(record.GetType()))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, field.Name);
            sb.Append(':');
            switch (field.GetValue(record))
            {
                case int n: sb.Append(n.ToString(CultureInfo.InvariantCulture)); break;
                case string s: WriteString(sb, s); break;
                // A text field left null by a caller still travels as text, so the server never meets null.
                default: WriteString(sb, ""); break;
            }
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>The UTF-8 body of a request (no byte order mark).</summary>
    public static byte[] ToUtf8(string json) => new UTF8Encoding(false).GetBytes(json);

    /// <summary>Reads an answer; false with a reason when the body is not the answer record.</summary>
    public static bool TryReadAnswer(ReadOnlySpan<byte> body, out RespuestaDelServer answer, out string problem)
    {
        answer = new RespuestaDelServer();
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        if (body.Trim((ReadOnlySpan<byte>)[0x20, 0x09, 0x0A, 0x0D]).IsEmpty)
        {
            problem = "the body is empty";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the body is a JSON {Describe(root.ValueKind)}, not an object";
                return false;
            }
            if (!root.TryGetProperty("codigoStatus", out var status) || status.ValueKind != JsonValueKind.String)
            {
                problem = "\"codigoStatus\" is missing or not a string";
                return false;
            }
            var code = status.GetString() ?? "";
            // An empty status means "still waiting" to the waiting routines: taken as an answer it would hold them for ever.
            if (code.Length == 0)
            {
                problem = "\"codigoStatus\" is empty";
                return false;
            }
            var text = "";
            if (root.TryGetProperty("message", out var message))
            {
                if (message.ValueKind != JsonValueKind.String)
                {
                    problem = "\"message\" is not a string";
                    return false;
                }
                text = message.GetString() ?? "";
            }
            answer = new RespuestaDelServer { codigoStatus = code, message = text };
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            // The reader's own message names a position, never the content, so it is safe for the log.
            problem = "the body is not JSON: " + e.Message;
            return false;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        // Metadata order is declaration order; GetFields alone does not promise any order.
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
        foreach (var f in fields)
            if (f.FieldType != typeof(string) && f.FieldType != typeof(int))
                throw new InvalidOperationException($"{t.Name}.{f.Name} is a {f.FieldType.Name}; account records carry only text and integers.");
        return fields;
    });

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) AppendEscape(sb, c);
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[i + 1]);
                        i++;
                    }
                    // A lone surrogate has no UTF-8 form, and its \u escape is refused by JSON readers (PHP's
                    // included), which would fail the whole request: it travels as the replacement character.
                    else if (char.IsSurrogate(c)) sb.Append('\uFFFD');
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static void AppendEscape(StringBuilder sb, char c) =>
        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
}
