namespace Halvoren.App.Automation;

/// <summary>
/// The commands a script may use and how many arguments each takes: the parser checks every line
/// against it before the first command runs, so a typo on line 40 stops the run before line 1.
/// </summary>
public static class ScriptSyntax
{
    public sealed record Form(int MinArguments, int MaxArguments, string Usage);

    public static IReadOnlyDictionary<string, Form> Commands { get; } = new Dictionary<string, Form>(StringComparer.Ordinal)
    {
        ["wait"] = new(1, 1, "wait SECONDS"),
        ["wait-frames"] = new(1, 1, "wait-frames N"),
        ["wait-scene"] = new(1, 2, "wait-scene NAME [TIMEOUT]"),
        ["wait-active"] = new(1, 2, "wait-active TARGET [TIMEOUT]"),
        ["wait-text"] = new(2, 3, "wait-text TARGET \"TEXT\" [TIMEOUT]"),
        ["wait-log"] = new(1, 2, "wait-log \"TEXT\" [TIMEOUT]"),
        ["tap"] = new(1, 1, "tap TARGET"),
        ["wheel"] = new(2, 2, "wheel NOTCHES TARGET"),
        ["key"] = new(1, 2, "key NAME [ctrl|shift|alt]"),
        ["type"] = new(2, 2, "type TARGET \"TEXT\""),
        ["select"] = new(2, 2, "select TARGET INDEX"),
        ["toggle"] = new(2, 2, "toggle TARGET on|off"),
        ["call"] = new(1, 16, "call @Component.Operation [ARGS...]"),
        ["expect-active"] = new(2, 2, "expect-active TARGET true|false"),
        ["expect-text"] = new(2, 2, "expect-text TARGET \"TEXT\""),
        ["expect-interactable"] = new(2, 2, "expect-interactable TARGET true|false"),
        ["expect-pref"] = new(2, 2, "expect-pref KEY VALUE|absent"),
        ["expect-focus"] = new(1, 1, "expect-focus TARGET|none"),
        ["expect-smallest-text"] = new(1, 1, "expect-smallest-text PIXELS"),
        ["expect-scene"] = new(1, 1, "expect-scene NAME"),
        ["dump"] = new(0, 0, "dump"),
        ["screenshot"] = new(1, 1, "screenshot FILE"),
        ["quit"] = new(0, 0, "quit"),
    };

    /// <summary>Null when the command is known and has a fitting number of arguments; otherwise what is wrong.</summary>
    public static string? Problem(string name, int argumentCount)
    {
        if (!Commands.TryGetValue(name, out var form)) return $"unknown command '{name}'";
        return argumentCount < form.MinArguments || argumentCount > form.MaxArguments ? $"usage: {form.Usage}" : null;
    }
}
