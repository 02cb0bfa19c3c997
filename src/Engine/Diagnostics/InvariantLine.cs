/*
 * Gathers the pieces of an interpolated string under the invariant culture. For an argument of
 * this type the compiler calls the constructor, then one Append method per literal or value in
 * text order; the ILog.Line overload taking it by reference then collects the text.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Halvoren.Engine.Diagnostics;

/// <summary>
/// Builds a log line from an interpolated string with the invariant culture, so
/// <c>Log.Line($"progress {p}")</c> writes "0.9" whatever the machine's locale.
/// </summary>
[InterpolatedStringHandler]
public ref struct InvariantLine
{
    /// <summary>
    /// Not readonly, since appending changes this struct in place; calls through a readonly field
    /// would work on a copy.
    /// </summary>
    private DefaultInterpolatedStringHandler _inner;

    public InvariantLine(int literalLength, int formattedCount) =>
        _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    /// <summary>
    /// Also gives up the inner handler's buffer, so call it once, after the last append.
    /// </summary>
    public string ToStringAndClear() => _inner.ToStringAndClear();
}
