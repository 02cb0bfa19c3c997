using System.Text.Json;

namespace Halvoren.App.Platform;

/// <summary>
/// The application's settings, read once and never changed: the defaults shipped beside the binary,
/// then the file given with --settings, then environment variables (HALVOREN_Server__BaseUrl and
/// so on). Every key is one of <see cref="SettingsTable"/>'s and is checked by its entry; a wrong
/// one stops the start with a message that names it. Addresses left empty are filled in by
/// <see cref="ServerAddress"/> once the embedded server listens, not here.
/// </summary>
public sealed class AppSettings
{
    public const string EnvironmentPrefix = "HALVOREN_";

    private AppSettings(IReadOnlyDictionary<string, string> raw)
    {
        string? Raw(SettingEntry e) => raw.GetValueOrDefault(e.Key);
        ServerBaseUrl = SettingsTable.ServerBaseUrl.Read(Raw(SettingsTable.ServerBaseUrl));
        ProbeUrl = SettingsTable.ProbeUrl.Read(Raw(SettingsTable.ProbeUrl));
        ProbeTimeoutSeconds = SettingsTable.ProbeTimeoutSeconds.Read(Raw(SettingsTable.ProbeTimeoutSeconds));
        DocumentsBaseUrl = SettingsTable.DocumentsBaseUrl.Read(Raw(SettingsTable.DocumentsBaseUrl));
        ContactMailbox = SettingsTable.ContactMailbox.Read(Raw(SettingsTable.ContactMailbox));
        StoreUrl = SettingsTable.StoreUrl.Read(Raw(SettingsTable.StoreUrl));
        DownloadUrl = SettingsTable.DownloadUrl.Read(Raw(SettingsTable.DownloadUrl));
        PushAppId = SettingsTable.PushAppId.Read(Raw(SettingsTable.PushAppId));
        PushPermission = SettingsTable.PushPermission.Read(Raw(SettingsTable.PushPermission));
        PushRetryMax = TimeSpan.FromSeconds(SettingsTable.PushRetryMaxSeconds.Read(Raw(SettingsTable.PushRetryMaxSeconds)));
        CameraPermission = SettingsTable.CameraPermission.Read(Raw(SettingsTable.CameraPermission));
        HttpTimeoutSeconds = SettingsTable.HttpTimeoutSeconds.Read(Raw(SettingsTable.HttpTimeoutSeconds));
        CameraSource = SettingsTable.CameraSource.Read(Raw(SettingsTable.CameraSource));
        CameraMirror = SettingsTable.CameraMirror.Read(Raw(SettingsTable.CameraMirror));
    }

    /// <summary>The firm's server, e.g. "https://host"; empty: the embedded reference server.</summary>
    public string ServerBaseUrl { get; }
    /// <summary>The connectivity probe's public site (plain http); empty: the firm's server root.</summary>
    public string ProbeUrl { get; }
    public double ProbeTimeoutSeconds { get; }
    /// <summary>The agency's document host; empty: the embedded server.</summary>
    public string DocumentsBaseUrl { get; }
    public string ContactMailbox { get; }
    public string StoreUrl { get; }
    public string DownloadUrl { get; }
    public string PushAppId { get; }
    /// <summary>The answer to the notification question: "ask", "granted" or "denied".</summary>
    public string PushPermission { get; }
    /// <summary>The cap on the push client's wait between reconnection attempts.</summary>
    public TimeSpan PushRetryMax { get; }
    /// <summary>"ask", "granted" or "denied".</summary>
    public string CameraPermission { get; }
    /// <summary>
    /// The AR viewer's camera: "auto" (the first video device), a device number, "none", or
    /// "synthetic:CARD:SECONDS,-:SECONDS,..." (a simulated camera filming the packed cards).
    /// </summary>
    public string CameraSource { get; }
    /// <summary>
    /// How the AR viewer shows the camera picture: "auto" with the cards the right way round (a
    /// camera that sends mirror images is turned back), "on" as a mirror, "off" as the camera sends it.
    /// </summary>
    public Halvoren.Tracking.MirrorMode CameraMirror { get; }
    public double HttpTimeoutSeconds { get; }

    public bool UsesEmbeddedServer => ServerBaseUrl.Length == 0;

    /// <summary>Loads and checks the settings; throws <see cref="SettingsException"/> naming the faulty key.</summary>
    public static AppSettings Load(string defaultsPath, string? overridePath, IDictionary<string, string?>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (File.Exists(defaultsPath)) Merge(values, defaultsPath);
        if (overridePath != null)
        {
            if (!File.Exists(overridePath)) throw new SettingsException($"The settings file '{overridePath}' does not exist.");
            Merge(values, overridePath);
        }
        if (environment != null)
        {
            foreach (var (name, value) in environment)
            {
                if (!name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) || value is null) continue;
                var key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
                var entry = SettingsTable.Find(key) ?? throw new SettingsException($"Unknown setting '{key}' (from the environment variable {name}).");
                values[entry.Key] = value;
            }
        }
        return new AppSettings(values);
    }

    /// <summary>Settings from values alone (tests, embedded runs).</summary>
    public static AppSettings FromValues(IDictionary<string, string> values)
    {
        var known = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in values)
        {
            var entry = SettingsTable.Find(k) ?? throw new SettingsException($"Unknown setting '{k}'.");
            known[entry.Key] = v;
        }
        return new AppSettings(known);
    }

    private static void Merge(Dictionary<string, string> values, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"The settings file '{path}' is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"The settings file '{path}' must hold a JSON object.");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new SettingsException($"Setting '{section.Name}' in '{path}' must be an object of keys.");
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var key = section.Name + ":" + entry.Name;
                    var known = SettingsTable.Find(key) ?? throw new SettingsException($"Unknown setting '{key}' in '{path}'.");
                    values[known.Key] = entry.Value.ValueKind switch
                    {
                        JsonValueKind.String => entry.Value.GetString()!,
                        JsonValueKind.Number => entry.Value.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        _ => throw new SettingsException($"Setting '{key}' in '{path}' must be a text or a number."),
                    };
                }
            }
        }
    }
}
