using Halvoren.App.Automation;
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Timing;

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

        var host = new AppHost(runtime, services, script);
        host._owned.Add(web);
        host._owned.Add(platformLog);
        log.Line(FormattableString.Invariant($"Halvoren Odontología starting; data in {folders.Data}; time scale {options.TimeScale}"));
        return host;
    }

    /// <summary>Starts the first scene (or the one asked for on the command line).</summary>
    public void StartRuntime(string? startScene)
    {
        if (startScene != null && !Runtime.Scenes.Exists(startScene))
            throw new ArgumentException($"There is no scene named '{startScene}'.");
        Runtime.Start(startScene);
    }

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }
}
