/*
 * Defines the application's settings as typed entries, each pairing a key and default text with a
 * parser that checks the text and turns it into a value. While sources are merged, AppSettings
 * passes each incoming key through Find; its constructor then calls Read on the entries, which
 * trims the text, puts in the default if nothing is left and runs the parser. Defaults therefore
 * pass through the same checks as configured text. A new setting must also be listed in Entries,
 * or Find refuses its key, and Entries must stay below the fields it lists, because static
 * initialisers run in textual order and it would otherwise capture nulls.
 */
using System.Globalization;
using Halvoren.Tracking;

namespace Halvoren.App.Platform;

/// <summary>
/// Every setting the application reads, with its parser, range and default: the one place a
/// setting is defined. <see cref="AppSettings"/> reads them all at start-up.
/// </summary>
public static class SettingsTable
{
    /// <summary>
    /// The one address held to https outside loopback; the other address entries accept plain http
    /// for any host.
    /// </summary>
    public static readonly SettingEntry<string> ServerBaseUrl = new("Server:BaseUrl", "", "an https address (plain http only for loopback); empty: the embedded server", (k, v) => Url(k, v, httpsOrLoopback: true));
    public static readonly SettingEntry<string> ProbeUrl = new("Probe:Url", "", "an http or https address; empty: the firm's server root", (k, v) => Url(k, v, httpsOrLoopback: false));
    public static readonly SettingEntry<double> ProbeTimeoutSeconds = new("Probe:TimeoutSeconds", "3", "seconds, above 0 and at most 600", (k, v) => Seconds(k, v, 600));
    public static readonly SettingEntry<string> DocumentsBaseUrl = new("Documents:BaseUrl", "", "an http or https address; empty: the embedded server", (k, v) => Url(k, v, httpsOrLoopback: false));
    public static readonly SettingEntry<string> ContactMailbox = new("Contact:Mailbox", "", "an e-mail address", Mailbox);
    public static readonly SettingEntry<string> StoreUrl = new("Store:Url", "", "an http or https address; empty: the embedded server's page", (k, v) => Url(k, v, httpsOrLoopback: false));
    public static readonly SettingEntry<string> DownloadUrl = new("Download:Url", "", "an http or https address; empty: the embedded server's page", (k, v) => Url(k, v, httpsOrLoopback: false));
    public static readonly SettingEntry<string> PushAppId = new("Push:AppId", "", "a GUID", Guid_);
    public static readonly SettingEntry<string> PushPermission = new("Push:Permission", "ask", "\"ask\", \"granted\" or \"denied\"", Answer);
    /// <summary>
    /// AppSettings turns this into a TimeSpan, so the parser's refusal of NaN and infinity also
    /// keeps that conversion from throwing.
    /// </summary>
    public static readonly SettingEntry<double> PushRetryMaxSeconds = new("Push:RetryMaxSeconds", "60", "seconds, above 0 and at most 3600", (k, v) => Seconds(k, v, 3600));
    public static readonly SettingEntry<string> CameraPermission = new("Camera:Permission", "ask", "\"ask\", \"granted\" or \"denied\"", Answer);
    public static readonly SettingEntry<string> CameraSource = new("Camera:Source", "auto", "\"auto\", \"none\", a camera number from 0 to 63 or \"synthetic:CARD:SECONDS,...\"", Camera);
    public static readonly SettingEntry<MirrorMode> CameraMirror = new("Camera:Mirror", "auto", "\"auto\", \"on\" or \"off\"", Mirror);
    public static readonly SettingEntry<double> HttpTimeoutSeconds = new("Http:TimeoutSeconds", "20", "seconds, above 0 and at most 600", (k, v) => Seconds(k, v, 600));

    /// <summary>All entries; a key not among them is refused wherever it comes from.</summary>
    public static readonly IReadOnlyList<SettingEntry> Entries =
    [
        ServerBaseUrl, ProbeUrl, ProbeTimeoutSeconds, DocumentsBaseUrl, ContactMailbox, StoreUrl, DownloadUrl,
        PushAppId, PushPermission, PushRetryMaxSeconds, CameraPermission, CameraSource, CameraMirror, HttpTimeoutSeconds,
    ];

    /// <summary>The entry for <paramref name="key"/> (case-insensitive), or null.</summary>
    public static SettingEntry? Find(string key)
    {
        // Callers store the value under the returned entry's Key, so "server:baseurl" ends up as
        // "Server:BaseUrl".
        foreach (var e in Entries)
            if (e.Key.Equals(key, StringComparison.OrdinalIgnoreCase)) return e;
        return null;
    }

    private static string Url(string key, string raw, bool httpsOrLoopback)
    {
        raw = raw.TrimEnd('/');
        if (raw.Length == 0) return "";
        if (!Uri.TryCreate(raw, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new SettingsException($"Setting '{key}' must be an http or https address (found '{raw}').");
        if (httpsOrLoopback && uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new SettingsException($"Setting '{key}' must use https; plain http is allowed only for a loopback address (found '{raw}').");
        return raw;
    }

    private static double Seconds(string key, string raw, double max)
    {
        // The invariant culture makes "2.5" read the same on every machine, while "2,5" is
        // refused. NaN needs its own test because both range comparisons are false for it;
        // infinity already fails the upper bound.
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v <= 0 || v > max)
            throw new SettingsException(FormattableString.Invariant($"Setting '{key}' must be a number of seconds above 0 and at most {max} (found '{raw}')."));
        return v;
    }

    private static string Mailbox(string key, string raw)
    {
        // Empty is let through because it is the default. Otherwise this is only a rough check:
        // "a@b" passes, "a b@c" does not.
        if (raw.Length > 0 && (!raw.Contains('@', StringComparison.Ordinal) || raw.Any(char.IsWhiteSpace)))
            throw new SettingsException($"Setting '{key}' must be an e-mail address (found '{raw}').");
        return raw;
    }

    private static string Guid_(string key, string raw)
    {
        // The parsed GUID is discarded and the text is returned as written, in whichever GUID
        // format it came.
        if (raw.Length > 0 && !Guid.TryParse(raw, out _))
            throw new SettingsException($"Setting '{key}' must be a GUID (found '{raw}').");
        return raw;
    }

    private static string Answer(string key, string raw)
    {
        // Lower-casing lets readers compare exactly: "Granted" is returned as "granted".
        var answer = raw.ToLowerInvariant();
        if (answer is not ("ask" or "granted" or "denied"))
            throw new SettingsException($"Setting '{key}' must be \"ask\", \"granted\" or \"denied\" (found '{answer}').");
        return answer;
    }

    private static string Camera(string key, string source)
    {
        if (source.StartsWith("synthetic:", StringComparison.OrdinalIgnoreCase))
        {
            // Parsed only to make a bad script stop the start; the result is dropped and the full
            // text, prefix included, is returned.
            try { SyntheticFrameSource.ParseScript(source["synthetic:".Length..]); }
            catch (FormatException e) { throw new SettingsException($"Setting '{key}' has a simulated camera script it cannot read: {e.Message}"); }
            return source;
        }
        // The text keeps its case here, so "AUTO" is returned as "AUTO".
        if (source.Equals("auto", StringComparison.OrdinalIgnoreCase) || source.Equals("none", StringComparison.OrdinalIgnoreCase)) return source;
        // NumberStyles.None admits digits only, so "-1" and "+1" fail to parse and just the upper
        // bound needs testing: 63 passes, 64 does not.
        if (!int.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 63)
            throw new SettingsException($"Setting '{key}' must be {CameraSource.Allowed} (found '{source}').");
        return source;
    }

    private static MirrorMode Mirror(string key, string raw)
    {
        // The tracker's own parser decides which words are valid; its FormatException is replaced
        // by one that names the key.
        try { return TrackerSettings.ParseMirror(raw); }
        catch (FormatException) { throw new SettingsException($"Setting '{key}' must be \"auto\", \"on\" or \"off\" (found '{raw}')."); }
    }
}
