namespace Halvoren.App.Platform;

/// <summary>
/// One setting: its key ("Section:Key"), the text it takes when left empty, the values it allows
/// (as the README and the error messages describe them) and the parser that turns the text into
/// its typed value or stops the start with a message naming the key.
/// </summary>
public abstract class SettingEntry(string key, string fallback, string allowed)
{
    public string Key { get; } = key;

    /// <summary>The text used when the setting is missing or empty.</summary>
    public string Default { get; } = fallback;

    /// <summary>What the setting accepts, in words.</summary>
    public string Allowed { get; } = allowed;

    /// <summary>The typed value of <paramref name="raw"/> (trimmed; empty takes the default), boxed.</summary>
    public abstract object ReadValue(string? raw);
}

/// <summary>A setting whose value is a <typeparamref name="T"/>.</summary>
public sealed class SettingEntry<T>(string key, string fallback, string allowed, Func<string, string, T> parse)
    : SettingEntry(key, fallback, allowed) where T : notnull
{
    /// <summary>The typed value of <paramref name="raw"/>; throws <see cref="SettingsException"/> naming the key.</summary>
    public T Read(string? raw)
    {
        var text = raw?.Trim() ?? "";
        return parse(Key, text.Length == 0 ? Default : text);
    }

    public override object ReadValue(string? raw) => Read(raw);
}

public sealed class SettingsException(string message) : Exception(message);
