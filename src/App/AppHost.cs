using Halvoren.AccountServer;
using Halvoren.App.Automation;
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Timing;
using Halvoren.App.Push;

namespace Halvoren.App;

/// <summary>
/// Puts one run together: folders, log, settings, platform services, the runtime and its scenes,
/// and the automation script when one is given.
/// </summary>
public sealed class AppHost : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    private AppHost(Runtime runtime, AppServices services, ScriptRunner? script)
    {
        Runtime = runtime;
        Services = services;
        Script = script;
    }

    public Runtime Runtime { get; }
    public AppServices Services { get; }
    public ScriptRunner? Script { get; }

    /// <summary>Where the native back-ends' own messages go: the log file, and the terminal too with --verbose.</summary>
    public Action<string> NativeLog { get; private set; } = _ => { };

    /// <summary>Set when start-up work (such as the embedded server) must finish before the first scene.</summary>
    public Func<bool> Ready { get; private set; } = () => true;

    public static AppHost Create(CommandLine options, IWindowHost window, IRenderer renderer, IClipboard clipboard, TextWriter? output = null)
    {
        var folders = AppFolders.Resolve(options.DataDir);
        Directory.CreateDirectory(folders.Data);
        var platformLog = new PlatformLog(Path.Combine(folders.Data, "logs", "halvoren.log"), output);
        var log = new MemoryLog(platformLog);

        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), options.SettingsFile, env);

        var web = new HttpWebClient(TimeSpan.FromSeconds(settings.HttpTimeoutSeconds), log);
        var services = new AppServices
        {
            Settings = settings,
            Log = log,
            Preferences = new FilePreferenceStore(Path.Combine(folders.Data, "preferences.json"), log),
            Web = web,
            Files = new DiskFileSystem(folders),
            Device = new DesktopDevice(log),
            Camera = new DesktopCameraPermission(settings.CameraPermission, Path.Combine(folders.Data, "camera-permission"), log),
            Window = window,
            Clipboard = clipboard,
            CameraDevice = new Ar.Tracking.DesktopCameraDevice(settings.CameraSource, folders.Packed, log),
        };

        var runtime = new Runtime(new RealClock(options.TimeScale), log, renderer);
        services.RegisterWith(runtime);
        SceneCatalog.RegisterAll(runtime);
        Startup.CameraPermissionPrompt.Install(runtime, services.Camera);

        ScriptRunner? script = null;
        if (options.ScriptFile != null)
        {
            var commands = ScriptParser.Parse(File.ReadAllText(options.ScriptFile));
            var holder = runtime.Survivors.CreateObject("Automation");
            script = holder.AddComponent(new ScriptRunner());
            script.Configure(commands, log, services.Preferences, window, output);
        }

        var host = new AppHost(runtime, services, script)
        {
            NativeLog = options.Verbose ? platformLog.Line : platformLog.FileLine,
        };
        host._owned.Insert(0, DesktopPushClient.Install(runtime, settings, folders.Data, log, services.Device));
        host._owned.Add(web);
        host._log = platformLog;
        if (settings.UsesEmbeddedServer) host.StartEmbeddedServer(folders, settings, log);
        log.Line(FormattableString.Invariant($"Halvoren Odontología starting; data in {folders.Data}; time scale {options.TimeScale}"));
        return host;
    }

    private EmbeddedAccountServer? _server;
    private PlatformLog? _log;

    /// <summary>How long the end of a run waits for the embedded server to stop (the whole exit has 2 s).</summary>
    private static readonly TimeSpan ServerStopWait = TimeSpan.FromSeconds(1.2);

    /// <summary>
    /// With no firm server in the settings, the reference server runs in-process on a free loopback
    /// port, with its database and outbox in the data folder; the first scene waits until it listens.
    /// </summary>
    private void StartEmbeddedServer(AppFolders folders, AppSettings settings, ILog log)
    {
        var starting = StartServerAsync(folders, log);
        var settled = false;
        Ready = () =>
        {
            if (settled) return true;
            if (!starting.IsCompleted) return false;
            settled = true;
            if (starting.IsCompletedSuccessfully && _server != null)
            {
                settings.UseEmbeddedServer(_server.BaseUrl);
                log.Line($"Embedded account server listening at {_server.BaseUrl}; mail goes to {_server.OutboxFolder}");
            }
            else
            {
                log.Line($"The embedded account server could not start: {starting.Exception?.GetBaseException().Message}");
            }
            return true;
        };
    }

    private async Task StartServerAsync(AppFolders folders, ILog log)
    {
        _server = await EmbeddedAccountServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(folders.Data, "server"),
            DocumentsFolder = Path.Combine(AppContext.BaseDirectory, "documents"),
            Log = line => log.Line("[servidor] " + line),
        }).ConfigureAwait(false);
    }

    /// <summary>Starts the first scene (or the one asked for on the command line).</summary>
    public void StartRuntime(string? startScene)
    {
        if (startScene != null && !Runtime.Scenes.Exists(startScene))
            throw new ArgumentException($"There is no scene named '{startScene}'.");
        Runtime.Start(startScene);
    }

    /// <summary>
    /// Takes the run down in order: the scenes (so the camera, the video and the sounds close), the
    /// push client (it must not retry against a server that is going), the web client, then the
    /// embedded server, and the log last so every step can still write to it.
    /// </summary>
    public void Dispose()
    {
        Runtime.Shutdown();
        foreach (var d in _owned) d.Dispose();
        if (_server != null)
        {
            // The frame loop has ended: waiting here delays only the exit. A server that does not stop
            // in time is left to the process's end (its work is committed per request).
#pragma warning disable RS0030
            if (!_server.DisposeAsync().AsTask().Wait(ServerStopWait))
#pragma warning restore RS0030
                _log?.Line("The embedded account server did not stop in time; it ends with the application.");
        }
        _log?.Line("Halvoren Odontología closed.");
        _log?.Dispose();
    }
}
