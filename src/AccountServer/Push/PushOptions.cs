using System.Globalization;

namespace Halvoren.AccountServer.Push;

/// <summary>
/// The push channel's settings, from the configuration section "AccountServer:Push" when the server
/// runs standalone (for example AccountServer__Push__Key in the environment). The embedded server has
/// no configuration and runs on the defaults, with its send key in a file of its data folder.
/// </summary>
internal sealed class PushOptions
{
    public const string Section = "AccountServer:Push";

    /// <summary>Shortest send key accepted from the configuration.</summary>
    public const int MinimumKeyLength = 32;

    /// <summary>
    /// The key that senders present in X-Push-Key. When unset, the key is the one kept in
    /// <see cref="PushKey.FileName"/> in the data folder, made at the first start.
    /// </summary>
    public string? Key { get; init; }

    /// <summary>How long a notification waits for devices that are not connected.</summary>
    public TimeSpan Retention { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Interval of the comment lines that keep idle streams (and the proxies on the way) open.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Open streams in all; further subscriptions are refused with 503 until some close.</summary>
    public int MaxSubscribers { get; init; } = 5000;

    /// <summary>Open streams from one client address.</summary>
    public int MaxSubscribersPerClient { get; init; } = 20;

    public static PushOptions FromConfiguration(IConfiguration? configuration)
    {
        var section = configuration?.GetSection(Section);
        if (section is null)
        {
            return new PushOptions();
        }

        var key = section["Key"];
        if (key is not null)
        {
            key = key.Trim();
            if (key.Length < MinimumKeyLength || key.Any(char.IsWhiteSpace) || key.Any(char.IsControl))
            {
                throw new InvalidOperationException(
                    $"{Section}:Key must be at least {MinimumKeyLength} characters without spaces (leave it unset to have one made in the data folder).");
            }
        }

        var defaults = new PushOptions();
        return new PushOptions
        {
            Key = key,
            Retention = TimeSpan.FromHours(Number(section, "RetentionHours", defaults.Retention.TotalHours, 1.0 / 60, 24 * 30)),
            KeepAlive = TimeSpan.FromSeconds(Number(section, "KeepAliveSeconds", defaults.KeepAlive.TotalSeconds, 1, 300)),
            MaxSubscribers = (int)Number(section, "MaxSubscribers", defaults.MaxSubscribers, 1, 1_000_000),
            MaxSubscribersPerClient = (int)Number(section, "MaxSubscribersPerClient", defaults.MaxSubscribersPerClient, 1, 100_000),
        };
    }

    private static double Number(IConfigurationSection section, string name, double fallback, double min, double max)
    {
        var raw = section[name];
        if (string.IsNullOrWhiteSpace(raw))
        {
            return fallback;
        }

        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || double.IsNaN(value) || value < min || value > max)
        {
            throw new InvalidOperationException(
                FormattableString.Invariant($"{Section}:{name} must be a number from {min} to {max} (found '{raw}')."));
        }

        return value;
    }
}
