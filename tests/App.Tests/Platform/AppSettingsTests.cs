/*
 * Covers how settings are merged and validated, how the data and cache folders are chosen, and how
 * preferences persist. The settings tests write small JSON files into a temporary folder and load
 * them, or pass values directly through FromValues. The preference tests open a second store on
 * the same path to imitate a restart. Each test class deletes its temporary folder on Dispose.
 */
using Halvoren.App.Platform;

namespace Halvoren.App.Tests.Platform;

public sealed class AppSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("halvoren-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string json)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_file_overrides_the_defaults_and_the_environment_overrides_the_file()
    {
        // The timeout is given in three layers, the base address in two and the mailbox in one, so
        // each level of precedence shows in one result.
        var defaults = Write("defaults.json", """{ "Server": { "BaseUrl": "" }, "Http": { "TimeoutSeconds": 20 }, "Contact": { "Mailbox": "a@b.mx" } }""");
        var file = Write("mine.json", """{ "Server": { "BaseUrl": "https://cuentas.halvoren.mx/" }, "Http": { "TimeoutSeconds": 7.5 } }""");
        // A double underscore in a variable name stands for the colon in the key. PATH lacks the
        // application's prefix and must be passed over instead of being refused as an unknown
        // setting.
        var env = new Dictionary<string, string?> { ["HALVOREN_Http__TimeoutSeconds"] = "9", ["PATH"] = "/usr/bin" };

        var s = AppSettings.Load(defaults, file, env);

        // The trailing slash is removed on loading.
        Assert.Equal("https://cuentas.halvoren.mx", s.ServerBaseUrl);
        // 20 from the defaults gives way to 7.5 from the file, which gives way to 9 from the
        // environment.
        Assert.Equal(9, s.HttpTimeoutSeconds);
        Assert.Equal("a@b.mx", s.ContactMailbox);
        Assert.False(s.UsesEmbeddedServer);
    }

    /// <summary>
    /// The cases mix wrong schemes, out-of-range and non-numeric values, unknown words, a wrong
    /// JSON type and a misspelled section. The last matters because a silently ignored typo would
    /// leave the default in force.
    /// </summary>
    [Theory]
    [InlineData("""{ "Server": { "BaseUrl": "http://cuentas.halvoren.mx" } }""", "Server:BaseUrl")]
    [InlineData("""{ "Server": { "BaseUrl": "ftp://x" } }""", "Server:BaseUrl")]
    [InlineData("""{ "Http": { "TimeoutSeconds": -1 } }""", "Http:TimeoutSeconds")]
    [InlineData("""{ "Probe": { "TimeoutSeconds": "pronto" } }""", "Probe:TimeoutSeconds")]
    [InlineData("""{ "Camera": { "Permission": "quizá" } }""", "Camera:Permission")]
    [InlineData("""{ "Push": { "AppId": "no-es-un-guid" } }""", "Push:AppId")]
    [InlineData("""{ "Camera": { "Source": "webcam" } }""", "Camera:Source")]
    [InlineData("""{ "Camera": { "Source": "64" } }""", "Camera:Source")]
    [InlineData("""{ "Camera": { "Source": "synthetic:Gingivitis:nunca" } }""", "Camera:Source")]
    [InlineData("""{ "Camera": { "Mirror": "espejo" } }""", "Camera:Mirror")]
    [InlineData("""{ "Contact": { "Mailbox": "sin arroba" } }""", "Contact:Mailbox")]
    [InlineData("""{ "Servr": { "BaseUrl": "https://x" } }""", "Servr:BaseUrl")]
    [InlineData("""{ "Server": { "BaseUrl": [1] } }""", "Server:BaseUrl")]
    public void A_bad_value_stops_the_start_naming_its_key(string json, string key)
    {
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load(Write("bad.json", json), null));
        // The quotes are part of the match, so a longer key that merely contains this one does not
        // pass.
        Assert.Contains($"'{key}'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_json_and_a_missing_file_are_reported_with_the_file_name()
    {
        var broken = Write("broken.json", "{ \"Server\": ");
        Assert.Contains("broken.json", Assert.Throws<SettingsException>(() => AppSettings.Load(broken, null)).Message, StringComparison.Ordinal);
        // The defaults path does not exist here either, yet the message must name the second file:
        // absent defaults are tolerated, while a file asked for explicitly has to exist.
        Assert.Contains("nada.json", Assert.Throws<SettingsException>(() => AppSettings.Load(broken + "x", Path.Combine(_dir, "nada.json"))).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Plain_http_is_allowed_for_a_loopback_server_and_the_embedded_server_fills_empty_addresses()
    {
        // The scheme refused for a public host in the theory above is accepted for a loopback
        // address.
        var s = AppSettings.FromValues(new Dictionary<string, string> { ["Server:BaseUrl"] = "http://127.0.0.1:5080" });
        Assert.Equal("http://127.0.0.1:5080", s.ServerBaseUrl);

        // Only the store address is configured, so the embedded server has to fill the others and
        // leave this one as it is.
        var settings = AppSettings.FromValues(new Dictionary<string, string> { ["Store:Url"] = "https://tienda.halvoren.mx" });
        var embedded = new ServerAddress(settings);
        Assert.Equal("", embedded.ServerBaseUrl);
        embedded.UseEmbeddedServer(new Uri("http://127.0.0.1:40000/"));
        Assert.Equal("http://127.0.0.1:40000", embedded.ServerBaseUrl);
        // The probe address keeps the root slash, while the server base address above drops it.
        Assert.Equal("http://127.0.0.1:40000/", embedded.ProbeUrl);
        Assert.Equal("http://127.0.0.1:40000/descarga", embedded.DownloadUrl);
        Assert.Equal("https://tienda.halvoren.mx", embedded.StoreUrl);
        // The settings themselves are not touched, and the address is known once.
        Assert.Equal("", settings.ServerBaseUrl);
        Assert.Throws<InvalidOperationException>(() => embedded.UseEmbeddedServer(new Uri("http://127.0.0.1:40001/")));
    }

    [Theory]
    [InlineData("/tmp/mis-datos", "/tmp/mis-datos", "/tmp/mis-datos/cache")]
    [InlineData(null, "/home/ana/.datos/HalvorenOdontologia", "/home/ana/.cache-x/HalvorenOdontologia")]
    public void Data_and_cache_folders_follow_the_data_dir_option_or_the_xdg_homes(string? dataDir, string data, string cache)
    {
        // The expected paths follow Linux conventions; on other systems the test returns without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // The homes are handed in as a dictionary, so the result does not depend on the machine's
        // own variables. An explicit data folder wins over them and holds the cache inside it.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/home/ana/.datos", ["XDG_CACHE_HOME"] = "/home/ana/.cache-x" };
        var folders = AppFolders.Resolve(dataDir, env);
        Assert.Equal(data, folders.Data);
        Assert.Equal(cache, folders.Cache);
        Assert.EndsWith("packed", folders.Packed, StringComparison.Ordinal);
    }
}

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("halvoren-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_every_write_replaces_the_file_whole()
    {
        var path = Path.Combine(_dir, "preferences.json");
        var log = new Halvoren.Engine.Diagnostics.MemoryLog();
        var store = new FilePreferenceStore(path, log);
        // A key that was never written reads as 0, so HasKey is what tells it apart from a stored
        // zero.
        Assert.False(store.HasKey("Registrado"));
        Assert.Equal(0, store.GetInt("Registrado"));
        store.SetInt("Registrado", 1);
        store.SetInt("modoDeVisualizador", -3);

        // A new instance has nothing in memory and must get both values from the file.
        var again = new FilePreferenceStore(path, log);
        Assert.True(again.HasKey("Registrado"));
        Assert.Equal(-3, again.GetInt("modoDeVisualizador"));
        // Keys are case-sensitive.
        Assert.False(again.HasKey("registrado"));
        // No temporary file may be left beside the preferences once a write has finished.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Truncated JSON, a root that is not an object, a value that is not a number and an empty file
    /// are treated alike.
    /// </summary>
    [Theory]
    [InlineData("{\"Registrado\": 1, \"modo")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Registrado\": \"uno\"}")]
    [InlineData("")]
    public void A_damaged_file_is_logged_kept_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, content);
        var log = new Halvoren.Engine.Diagnostics.MemoryLog();
        var store = new FilePreferenceStore(path, log);
        Assert.False(store.HasKey("Registrado"));
        Assert.Contains(log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
        // The unreadable content is kept byte for byte as text under a new name, so starting empty
        // does not lose it.
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));
        store.SetInt("vioPerfil", 1);
        // Writing has to work again after the damage, and a new instance must be able to read the
        // result.
        Assert.Equal(1, new FilePreferenceStore(path, log).GetInt("vioPerfil"));
    }
}
