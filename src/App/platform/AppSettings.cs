/*
 * Collects raw setting texts in one dictionary that ignores case, then turns them into checked,
 * typed properties. Load and FromValues both fill the dictionary first and then call Apply once,
 * which parses the texts and puts in the defaults. Later sources overwrite earlier ones key by
 * key, so a bad value in a file does no harm if a later source replaces it, whereas an unknown key
 * stops the load as soon as it is met. UseEmbeddedServer is a separate step for afterwards: it
 * changes the address properties but not the dictionary.
 */
using System.Globalization;
using System.Text.Json;

namespace Halvoren.App.Platform;

/// <summary>
/// The application's settings: the defaults shipped beside the binary, then the file given with
/// --settings, then environment variables (HALVOREN_Server__BaseUrl and so on). Every key is
/// checked; a wrong one stops the start with a message that names it.
/// </summary>
public sealed class AppSettings
{
    public const string EnvironmentPrefix = "HALVOREN_";

    /// <summary>
    /// The list of accepted keys, matched without regard to case. A new setting needs an entry here
    /// as well as a line in Apply; without the entry, any source that names it is refused as
    /// unknown.
    /// </summary>
    private static readonly string[] Keys =
    [
        "Server:BaseUrl", "Probe:Url", "Probe:TimeoutSeconds", "Documents:BaseUrl", "Contact:Mailbox",
        "Store:Url", "Download:Url", "Push:AppId", "Camera:Permission", "Http:TimeoutSeconds",
        "Push:Permission", "Push:RetryMaxSeconds", "Camera:Source", "Camera:Mirror",
    ];

    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The firm's server, e.g. "https://host"; empty: the embedded reference server.</summary>
    public string ServerBaseUrl { get; private set; } = "";
    /// <summary>The connectivity probe's public site (plain http); empty: the firm's server root.</summary>
    public string ProbeUrl { get; private set; } = "";
    public double ProbeTimeoutSeconds { get; private set; } = 3;
    /// <summary>The agency's document host; empty: the embedded server.</summary>
    public string DocumentsBaseUrl { get; private set; } = "";
    public string ContactMailbox { get; private set; } = "";
    public string StoreUrl { get; private set; } = "";
    public string DownloadUrl { get; private set; } = "";
    public string PushAppId { get; private set; } = "";
    /// <summary>"ask", "granted" or "denied".</summary>
    public string CameraPermission { get; private set; } = "ask";
    /// <summary>
    /// The AR viewer's camera: "auto" (the first video device), a device number, "none", or
    /// "synthetic:CARD:SECONDS,-:SECONDS,..." (a simulated camera filming the packed cards).
    /// </summary>
    public string CameraSource { get; private set; } = "auto";
    /// <summary>
    /// How the AR viewer shows the camera picture: "auto" with the cards the right way round (a
    /// camera that sends mirror images is turned back), "on" as a mirror, "off" as the camera sends it.
    /// </summary>
    public Halvoren.Tracking.MirrorMode CameraMirror { get; private set; } = Halvoren.Tracking.MirrorMode.Auto;
    public double HttpTimeoutSeconds { get; private set; } = 20;

    /// <summary>
    /// Turns false once UseEmbeddedServer has filled ServerBaseUrl, so ask before that call.
    /// </summary>
    public bool UsesEmbeddedServer => ServerBaseUrl.Length == 0;

    /// <summary>
    /// The text as the source gave it, untrimmed and without defaults; null when no source named
    /// the key. With no Camera:Source given, this returns null while CameraSource is "auto".
    /// </summary>
    public string? this[string key] => _values.GetValueOrDefault(key);

    /// <summary>Loads and checks the settings; throws <see cref="SettingsException"/> naming the faulty key.</summary>
    public static AppSettings Load(string defaultsPath, string? overridePath, IDictionary<string, string?>? environment = null)
    {
        var s = new AppSettings();
        // A missing defaults file is passed over, because Apply has a default for absent keys; a
        // missing override file is an error, since the caller named it.
        if (File.Exists(defaultsPath)) s.Merge(defaultsPath);
        if (overridePath != null)
        {
            if (!File.Exists(overridePath)) throw new SettingsException($"The settings file '{overridePath}' does not exist.");
            s.Merge(overridePath);
        }
        if (environment != null)
        {
            foreach (var (name, value) in environment)
            {
                // A null value is skipped, but an empty one is stored and hides the files' value:
                // an empty HALVOREN_Http__TimeoutSeconds over a file's 30 gives the default 20.
                if (!name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) || value is null) continue;
                // The double underscore stands for the colon: HALVOREN_Probe__TimeoutSeconds
                // becomes Probe:TimeoutSeconds.
                var key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
                if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
                    throw new SettingsException($"Unknown setting '{key}' (from the environment variable {name}).");
                s._values[key] = value;
            }
        }
        s.Apply();
        return s;
    }

    /// <summary>Settings from values alone (tests, embedded runs).</summary>
    public static AppSettings FromValues(IDictionary<string, string> values)
    {
        var s = new AppSettings();
        foreach (var (k, v) in values)
        {
            if (!Keys.Contains(k, StringComparer.OrdinalIgnoreCase)) throw new SettingsException($"Unknown setting '{k}'.");
            s._values[k] = v;
        }
        s.Apply();
        return s;
    }

    /// <summary>Points every address that was left empty at the embedded server.</summary>
    public void UseEmbeddedServer(Uri baseUrl)
    {
        // The closing slash is cut so that the paths below can be appended without doubling it.
        // Each address is tested on its own, so a configured one stays while its empty neighbours
        // are filled.
        var root = baseUrl.ToString().TrimEnd('/');
        if (ServerBaseUrl.Length == 0) ServerBaseUrl = root;
        if (ProbeUrl.Length == 0) ProbeUrl = root + "/";
        if (DocumentsBaseUrl.Length == 0) DocumentsBaseUrl = root;
        if (StoreUrl.Length == 0) StoreUrl = root + "/tienda";
        if (DownloadUrl.Length == 0) DownloadUrl = root + "/descarga";
    }

    private void Merge(string path)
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
        // GetString and GetRawText return strings of their own, so the stored values outlive the
        // disposed document.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"The settings file '{path}' must hold a JSON object.");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new SettingsException($"Setting '{section.Name}' in '{path}' must be an object of keys.");
                foreach (var entry in section.Value.EnumerateObject())
                {
                    // Files are exactly two levels deep: {"Http":{"TimeoutSeconds":30}} is stored
                    // as Http:TimeoutSeconds with the text "30".
                    var key = section.Name + ":" + entry.Name;
                    if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
                        throw new SettingsException($"Unknown setting '{key}' in '{path}'.");
                    // Numbers keep their raw text so that Seconds parses them just like text from
                    // an environment variable. A JSON null, array or nested object is refused.
                    _values[key] = entry.Value.ValueKind switch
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

    /// <summary>
    /// Stops at the first faulty value, in the order below. The defaults given here replace the
    /// property initialisers, so a changed default must be changed in both places.
    /// </summary>
    private void Apply()
    {
        ServerBaseUrl = Url("Server:BaseUrl", httpsOrLoopback: true);
        ProbeUrl = Url("Probe:Url", httpsOrLoopback: false);
        ProbeTimeoutSeconds = Seconds("Probe:TimeoutSeconds", 3);
        DocumentsBaseUrl = Url("Documents:BaseUrl", httpsOrLoopback: false);
        ContactMailbox = Text("Contact:Mailbox");
        // Text has already trimmed the ends, so any white space found here lies inside the
        // address.
        if (ContactMailbox.Length > 0 && (!ContactMailbox.Contains('@') || ContactMailbox.Any(char.IsWhiteSpace)))
            throw new SettingsException($"Setting 'Contact:Mailbox' must be an e-mail address (found '{ContactMailbox}').");
        StoreUrl = Url("Store:Url", httpsOrLoopback: false);
        DownloadUrl = Url("Download:Url", httpsOrLoopback: false);
        PushAppId = Text("Push:AppId");
        if (PushAppId.Length > 0 && !Guid.TryParse(PushAppId, out _))
            throw new SettingsException($"Setting 'Push:AppId' must be a GUID (found '{PushAppId}').");
        // Lowered so that "Granted" is accepted too; DesktopCameraPermission compares its mode by
        // exact case.
        CameraPermission = Text("Camera:Permission").ToLowerInvariant();
        if (CameraPermission.Length == 0) CameraPermission = "ask";
        if (CameraPermission is not ("ask" or "granted" or "denied"))
            throw new SettingsException($"Setting 'Camera:Permission' must be \"ask\", \"granted\" or \"denied\" (found '{CameraPermission}').");
        HttpTimeoutSeconds = Seconds("Http:TimeoutSeconds", 20);
        // Unlike the permission, this keeps the case it was written in, so "AUTO" passes the check
        // and stays "AUTO"; readers must compare without regard to case.
        CameraSource = Text("Camera:Source");
        if (CameraSource.Length == 0) CameraSource = "auto";
        CheckCameraSource(CameraSource);
        // An absent key reaches ParseMirror as empty text; no default is put in here.
        try { CameraMirror = Halvoren.Tracking.TrackerSettings.ParseMirror(Text("Camera:Mirror")); }
        catch (FormatException) { throw new SettingsException($"Setting 'Camera:Mirror' must be \"auto\", \"on\" or \"off\" (found '{Text("Camera:Mirror")}')."); }
    }

    private static void CheckCameraSource(string source)
    {
        const string Expected = "\"auto\", \"none\", a camera number from 0 to 63 or \"synthetic:CARD:SECONDS,...\"";
        if (source.StartsWith("synthetic:", StringComparison.OrdinalIgnoreCase))
        {
            // The parsed script is thrown away; parsing it here only makes a faulty one stop the
            // start with the key's name.
            try { Halvoren.Tracking.SyntheticFrameSource.ParseScript(source["synthetic:".Length..]); }
            catch (FormatException e) { throw new SettingsException($"Setting 'Camera:Source' has a simulated camera script it cannot read: {e.Message}"); }
            return;
        }
        if (source.Equals("auto", StringComparison.OrdinalIgnoreCase) || source.Equals("none", StringComparison.OrdinalIgnoreCase)) return;
        // NumberStyles.None takes digits only, so "-1" and "+2" fail to parse and no lower bound
        // is needed; 63 passes, 64 does not.
        if (!int.TryParse(source, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) || index > 63)
            throw new SettingsException($"Setting 'Camera:Source' must be {Expected} (found '{source}').");
    }

    /// <summary>
    /// Makes absent, empty and blank values all the same empty text, which the callers treat as not
    /// set.
    /// </summary>
    private string Text(string key) => _values.GetValueOrDefault(key)?.Trim() ?? "";

    private double Seconds(string key, double fallback)
    {
        var raw = Text(key);
        if (raw.Length == 0) return fallback;
        // Zero is refused and 600 accepted. The invariant culture reads "2.5" alike on every
        // machine and refuses "2,5". NaN needs its own test because both comparisons are false for
        // it.
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v <= 0 || v > 600 || double.IsNaN(v))
            throw new SettingsException($"Setting '{key}' must be a number of seconds between 0 and 600 (found '{raw}').");
        return v;
    }

    /// <summary>
    /// Returns the trimmed text rather than the parsed Uri's form, without closing slashes so that
    /// paths can be appended. Empty passes as not set. With httpsOrLoopback, plain http passes only
    /// for a loopback host.
    /// </summary>
    private string Url(string key, bool httpsOrLoopback)
    {
        var raw = Text(key).TrimEnd('/');
        if (raw.Length == 0) return "";
        if (!Uri.TryCreate(raw, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new SettingsException($"Setting '{key}' must be an http or https address (found '{raw}').");
        if (httpsOrLoopback && uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            throw new SettingsException($"Setting '{key}' must use https; plain http is allowed only for a loopback address (found '{raw}').");
        return raw;
    }
}

/// <summary>
/// Carries no inner exception, so the message must hold the cause, as the rethrows above do.
/// </summary>
public sealed class SettingsException(string message) : Exception(message);
