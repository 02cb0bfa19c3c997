using Halvoren.AccountServer;
using Halvoren.App.Automation;
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Routines;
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

    private readonly IBackEnd _backEnd;

    private AppHost(Runtime runtime, AppServices services, ScriptRunner? script, IBackEnd backEnd)
    {
        Runtime = runtime;
        Services = services;
        Script = script;
        _backEnd = backEnd;
    }

    public Runtime Runtime { get; }
    public AppServices Services { get; }
    public ScriptRunner? Script { get; }

    /// <summary>Set when start-up work (such as the embedded server) must finish before the first scene.</summary>
    public Func<bool> Ready { get; private set; } = () => true;

    /// <summary>
    /// Builds the run the options describe on <paramref name="backEnd"/>, which the run then owns:
    /// it is closed with the run, after the scenes and before the log.
    /// </summary>
    public static AppHost Create(CommandLine options, IBackEnd backEnd, TextWriter? output = null) =>
        Create(AppStart.Begin(options, output), options, backEnd);

    /// <summary>
    /// Builds the run on <paramref name="backEnd"/> from a start begun with <see cref="AppStart.Begin"/>
    /// before the back-end opened, so that the work begun there ran while the window opened.
    /// </summary>
    public static AppHost Create(AppStart start, CommandLine options, IBackEnd backEnd)
    {
        var (folders, platformLog, log, settings) = (start.Folders, start.PlatformLog, start.Log, start.Settings);
        var handOff = new FrameHandOff(log);
        var web = new HttpWebClient(TimeSpan.FromSeconds(settings.HttpTimeoutSeconds), log, handOff);
        var services = new AppServices
        {
            Settings = settings,
            Log = log,
            Preferences = new FilePreferenceStore(Path.Combine(folders.Data, "preferences.json"), log),
            Web = web,
            Files = new DiskFileSystem(folders),
            Device = new DesktopDevice(log),
            Camera = new DesktopCameraPermission(settings.CameraPermission, Path.Combine(folders.Data, "camera-permission"), log),
            Window = backEnd.Window,
            Clipboard = backEnd.Clipboard,
            // Without a window the simulated camera films on the run's app clock.
            CameraDevice = new Ar.Tracking.DesktopCameraDevice(settings.CameraSource, folders.Packed, log)
            {
                FrameClock = backEnd.Window.IsHeadless ? new Ar.Tracking.AppFrameClock(handOff) : null,
            },
        };

        var runtime = Compose(services, backEnd.Clock(options.TimeScale), backEnd.Renderer, handOff);
        if (start.Artwork != null) Ui.Artwork.BrandPictures.Of(runtime).UsePainted(start.Artwork);
        Startup.CameraPermissionPrompt.Install(runtime, services.Camera);
        Ui.NoticeBar.Install(runtime);
        runtime.Survivors.CreateObject("PantallaCompleta").AddComponent(new Ui.FullScreenKey { window = services.Window });
        runtime.Interface.MinimumScale = Ui.Palette.MinimumScale;

        ScriptRunner? script = null;
        if (options.ScriptFile != null)
        {
            var commands = ScriptParser.Parse(File.ReadAllText(options.ScriptFile));
            var holder = runtime.Survivors.CreateObject("Automation");
            script = holder.AddComponent(new ScriptRunner());
            script.Configure(commands, log, services.Preferences, backEnd.Window, start.Output);
        }

        // A headless run steps its manual clock back to back while the script waits for the app alone.
        if (script != null && backEnd is HeadlessHost headless) headless.MayHurry = () => script.WaitsOnlyForTheApp;
        var host = new AppHost(runtime, services, script, backEnd);
        host._owned.Insert(0, DesktopPushClient.Install(runtime, services, folders.Data, log));
        host._owned.Add(web);
        host._log = platformLog;
        if (start.Server != null) host.AwaitEmbeddedServer(start.Server, services, log);
        log.Line(FormattableString.Invariant($"Halvoren Odontología starting; data in {folders.Data}; time scale {options.TimeScale}"));
        // The native back-ends' own messages go to the log file, and to the terminal too with --verbose.
        backEnd.Attach(runtime, options.Verbose ? platformLog.Line : platformLog.FileLine);
        return host;
    }

    /// <summary>
    /// The runtime of a run from its services, clock and renderer, with the application's scenes
    /// unless <paramref name="withScenes"/> is false: the application and its tests start here.
    /// <paramref name="handOff"/> is the one the services' workers (the web client) hand their results to.
    /// </summary>
    public static Runtime Compose(AppServices services, IClock clock, IRenderer renderer, FrameHandOff handOff, bool withScenes = true)
    {
        var runtime = new Runtime(clock, services.Log, renderer, handOff);
        services.RegisterWith(runtime);
        if (withScenes) SceneCatalog.RegisterAll(runtime);
        return runtime;
    }

    /// <summary>Runs the frames on the back-end until the run ends, starting <paramref name="startScene"/> (or the first scene) once ready.</summary>
    public int Run(string? startScene) => _backEnd.Run(Runtime, Ready, () => StartRuntime(startScene));

    private Task<EmbeddedAccountServer>? _serverStart;
    private PlatformLog? _log;

    /// <summary>How long the end of a run waits for the embedded server to stop (the whole exit has 2 s).</summary>
    private static readonly TimeSpan ServerStopWait = TimeSpan.FromSeconds(1.2);

    /// <summary>
    /// The reference server, started on a worker when the start began, runs in-process on a free
    /// loopback port with its database and outbox in the data folder; the first scene waits until
    /// it listens (its address decides what the first scene offers).
    /// </summary>
    private void AwaitEmbeddedServer(Task<EmbeddedAccountServer> starting, AppServices services, ILog log)
    {
        _serverStart = starting;
        var settled = false;
        Ready = () =>
        {
            if (settled) return true;
            if (!starting.IsCompleted) return false;
            settled = true;
            if (starting.IsCompletedSuccessfully)
            {
                var server = starting.FinishedResult();
                services.Addresses.UseEmbeddedServer(server.BaseUrl);
                log.Line($"Embedded account server listening at {server.BaseUrl}; mail goes to {server.OutboxFolder}");
            }
            else
            {
                log.Line($"The embedded account server could not start: {starting.Exception?.GetBaseException().Message}");
            }
            return true;
        };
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
    /// back-end (the sound device, the 3D pass, the window), the push client (it must not retry against a server that is going), the web client, then the
    /// embedded server, and the log last so every step can still write to it.
    /// </summary>
    public void Dispose()
    {
        Runtime.Shutdown();
        _backEnd.Dispose();
        foreach (var d in _owned) d.Dispose();
        if (_serverStart != null)
        {
            // The frame loop has ended: waiting here delays only the exit (a window closed while the
            // server was still starting waits for that start too). A server that does not stop in
            // time is left to the process's end (its work is committed per request).
#pragma warning disable RS0030
            var stopped = _serverStart.ContinueWith(
                started => started.IsCompletedSuccessfully ? started.FinishedResult().DisposeAsync().AsTask() : Task.CompletedTask,
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            if (!stopped.Wait(ServerStopWait))
#pragma warning restore RS0030
                _log?.Line("The embedded account server did not stop in time; it ends with the application.");
        }
        _log?.Line("Halvoren Odontología closed.");
        _log?.Dispose();
    }
}
