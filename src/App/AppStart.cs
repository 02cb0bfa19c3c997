using Halvoren.AccountServer;
using Halvoren.App.Platform;
using Halvoren.App.Ui.Artwork;
using Halvoren.Engine.Diagnostics;

namespace Halvoren.App;

/// <summary>
/// The part of a start that needs no window: the data folder, the log and the settings, and the
/// work begun on workers at once so that it runs while the window opens: the embedded account
/// server (when no firm server is set) and the artwork of the first screens.
/// </summary>
public sealed class AppStart
{
    private AppStart(AppFolders folders, PlatformLog platformLog, MemoryLog log, AppSettings settings, TextWriter? output)
    {
        Output = output;
        Folders = folders;
        PlatformLog = platformLog;
        Log = log;
        Settings = settings;
    }

    public AppFolders Folders { get; }
    public PlatformLog PlatformLog { get; }
    public MemoryLog Log { get; }
    public AppSettings Settings { get; }

    /// <summary>Where the log and the automation script also write (the terminal unless a caller gives its own).</summary>
    public TextWriter? Output { get; }

    /// <summary>The first screens' pictures, being painted on workers.</summary>
    public FirstScreenArtwork? Artwork { get; private set; }

    /// <summary>The embedded server's start, or null when the settings name a firm server.</summary>
    public Task<EmbeddedAccountServer>? Server { get; private set; }

    public static AppStart Begin(CommandLine options, TextWriter? output = null)
    {
        var folders = AppFolders.Resolve(options.DataDir);
        // Preferences, logs and the embedded server's database and outbox: for this user only.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folders.Data);
        else if (!Directory.Exists(folders.Data)) Directory.CreateDirectory(folders.Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var platformLog = new PlatformLog(Path.Combine(folders.Data, "logs", "halvoren.log"), output);
        var log = new MemoryLog(platformLog);

        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), options.SettingsFile, env);

        var start = new AppStart(folders, platformLog, log, settings, output);
        // Work the first frame would otherwise wait for, begun before the window opens; the server
        // first, the longest of it.
        if (settings.UsesEmbeddedServer) start.Server = Task.Run(() => StartServer(folders, settings, log));
        start.Artwork = FirstScreenArtwork.Paint();
        return start;
    }

    private static Task<EmbeddedAccountServer> StartServer(AppFolders folders, AppSettings settings, ILog log) =>
        EmbeddedAccountServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(folders.Data, "server"),
            // The console's notifications go to this application's devices.
            ConsolePushAppId = Guid.TryParse(settings.PushAppId, out var appId) ? appId.ToString("D") : null,
            DocumentsFolder = Path.Combine(AppContext.BaseDirectory, "documents"),
            Log = line => log.Line("[servidor] " + line),
        });
}
