using System.Text;

namespace Halvoren.App.Automation;

/// <summary>One command of an automation script, with the line it came from.</summary>
public sealed record ScriptCommand(int Line, string Name, IReadOnlyList<string> Arguments, string Source)
{
    public override string ToString() => Source;
}

/// <summary>
/// Reads automation scripts: one command a line, '#' starts a comment, text arguments in double
/// quotes with \", \\ and \n escapes. The whole script is read and checked before it runs: an
/// unknown command or a wrong number of arguments stops it with the line's number.
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var tokens = Tokenize(lines[i], i + 1);
            if (tokens.Count == 0) continue;
            if (ScriptSyntax.Problem(tokens[0], tokens.Count - 1) is { } problem) throw new ScriptException(i + 1, problem);
            commands.Add(new ScriptCommand(i + 1, tokens[0], tokens.Skip(1).ToArray(), lines[i].Trim()));
        }
        return commands;
    }

    public static List<string> Tokenize(string line, int lineNumber)
    {
        var tokens = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            var sb = new StringBuilder();
            if (c == '"')
            {
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var d = line[i];
                    if (d == '\\' && i + 1 < line.Length)
                    {
                        var e = line[i + 1];
                        sb.Append(e switch
                        {
                            'n' => '\n',
                            '"' => '"',
                            '\\' => '\\',
                            _ => throw new ScriptException(lineNumber, $"unknown escape '\\{e}' in a text argument"),
                        });
                        i += 2;
                        continue;
                    }
                    if (d == '"') { closed = true; i++; break; }
                    sb.Append(d);
                    i++;
                }
                if (!closed) throw new ScriptException(lineNumber, "a text argument is not closed with a double quote");
                tokens.Add(sb.ToString());
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            tokens.Add(sb.ToString());
        }
        return tokens;
    }
}

public sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}
