/*
 * Runs one table of cases against SettingsTable.Entries, so that each setting is checked for its
 * default, an accepted value and a refused one. Keys feeds the theory from the real table, and a
 * separate test compares the two key sets. The last test covers how environment variable names are
 * matched to entries.
 */
using Halvoren.App.Platform;
using Halvoren.Tracking;

namespace Halvoren.App.Tests.Platform;

/// <summary>Every setting of the table: what it reads as when left out, one value it takes and one it refuses.</summary>
public sealed class SettingsTableTests
{
    /// <summary>
    /// Values are held as object so that strings, numbers, time spans and enums fit one record.
    /// GoodValue is what the setting reads as after loading, which can differ from the text in
    /// Good.
    /// </summary>
    private sealed record Case(Func<AppSettings, object> Read, object Default, string Good, object GoodValue, string Bad);

    /// <summary>
    /// Several good values also show normalisation: a trailing slash is dropped, surrounding spaces
    /// are trimmed and "DENIED" becomes "denied". Some pairs sit on a limit, such as 3600 against
    /// 3601 retry seconds and 63 against 64 for the camera source.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new(StringComparer.Ordinal)
    {
        ["Server:BaseUrl"] = new(s => s.ServerBaseUrl, "", "https://cuentas.halvoren.mx/", "https://cuentas.halvoren.mx", "http://cuentas.halvoren.mx"),
        ["Probe:Url"] = new(s => s.ProbeUrl, "", "http://sonda.example.com", "http://sonda.example.com", "sonda"),
        ["Probe:TimeoutSeconds"] = new(s => s.ProbeTimeoutSeconds, 3.0, "0.25", 0.25, "601"),
        ["Documents:BaseUrl"] = new(s => s.DocumentsBaseUrl, "", "https://docs.example.com/", "https://docs.example.com", "file:///tmp"),
        ["Contact:Mailbox"] = new(s => s.ContactMailbox, "", " ana@halvoren.mx ", "ana@halvoren.mx", "ana halvoren.mx"),
        ["Store:Url"] = new(s => s.StoreUrl, "", "https://tienda.example.com", "https://tienda.example.com", "ftp://tienda"),
        ["Download:Url"] = new(s => s.DownloadUrl, "", "https://baja.example.com/app", "https://baja.example.com/app", "baja"),
        ["Push:AppId"] = new(s => s.PushAppId, "", "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17", "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17", "7d5e3c1a"),
        ["Push:Permission"] = new(s => s.PushPermission, "ask", "Granted", "granted", "maybe"),
        ["Push:RetryMaxSeconds"] = new(s => s.PushRetryMax, TimeSpan.FromSeconds(60), "3600", TimeSpan.FromHours(1), "3601"),
        ["Camera:Permission"] = new(s => s.CameraPermission, "ask", "DENIED", "denied", "nunca"),
        ["Camera:Source"] = new(s => s.CameraSource, "auto", "63", "63", "64"),
        ["Camera:Mirror"] = new(s => s.CameraMirror, MirrorMode.Auto, "off", MirrorMode.Off, "espejo"),
        ["Http:TimeoutSeconds"] = new(s => s.HttpTimeoutSeconds, 20.0, "600", 600.0, "0"),
    };

    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var e in SettingsTable.Entries) data.Add(e.Key);
        return data;
    }

    [Fact]
    public void Every_entry_of_the_table_has_a_case_here()
    {
        // Both sides are sorted, so only the sets of keys matter. A new entry without a case fails
        // here, and so does a case whose entry is gone.
        Assert.Equal(Cases.Keys.Order(StringComparer.Ordinal), SettingsTable.Entries.Select(e => e.Key).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_setting_reads_its_default_takes_a_good_value_and_refuses_a_bad_one_naming_its_key(string key)
    {
        var c = Cases[key];
        Assert.Equal(c.Default, c.Read(AppSettings.FromValues(new Dictionary<string, string>())));
        // A value of spaces counts as left out and gives the default instead of an error.
        Assert.Equal(c.Default, c.Read(AppSettings.FromValues(new Dictionary<string, string> { [key] = "  " })));
        Assert.Equal(c.GoodValue, c.Read(AppSettings.FromValues(new Dictionary<string, string> { [key] = c.Good })));
        var e = Assert.Throws<SettingsException>(() => AppSettings.FromValues(new Dictionary<string, string> { [key] = c.Bad }));
        Assert.Contains($"'{key}'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Environment_variables_find_their_entry_whatever_the_case_and_unknown_ones_are_refused()
    {
        // The first name is entirely in lower case and must still reach Push:RetryMaxSeconds.
        var env = new Dictionary<string, string?> { ["halvoren_push__retrymaxseconds"] = "5", ["HALVOREN_Camera__Mirror"] = "on" };
        // The random name makes sure that no defaults file is found, so what is read comes from
        // the environment or the built-in defaults.
        var s = AppSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-defaults-" + Guid.NewGuid().ToString("N") + ".json"), null, env);
        Assert.Equal(TimeSpan.FromSeconds(5), s.PushRetryMax);
        Assert.Equal(MirrorMode.On, s.CameraMirror);
        // The name is the beginning of a real key; it must be refused, not matched by prefix, and
        // reported in its colon form.
        var e = Assert.Throws<SettingsException>(() => AppSettings.Load("", null, new Dictionary<string, string?> { ["HALVOREN_Push__Retry"] = "5" }));
        Assert.Contains("'Push:Retry'", e.Message, StringComparison.Ordinal);
    }
}
