namespace Halvoren.Engine.Diagnostics;

/// <summary>The platform log: plain developer lines, in the words the components give.</summary>
public interface ILog
{
    void Line(string text);

    /// <summary>An interpolated line, numbers in the invariant culture.</summary>
    void Line(ref InvariantLine line) => Line(line.ToStringAndClear());
}

/// <summary>Keeps every line in memory; used by tests and by the automation's wait-log.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];
    private readonly ILog? _next;

    public MemoryLog(ILog? next = null) => _next = next;

    public IReadOnlyList<string> Lines => _lines;

    public void Line(ref InvariantLine line) => Line(line.ToStringAndClear());

    public void Line(string text)
    {
        lock (_lines) _lines.Add(text);
        _next?.Line(text);
    }

    public bool Contains(string fragment)
    {
        lock (_lines) return _lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }
}

/// <summary>Writes nowhere.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Line(string text) { }
}
