using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.Engine;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;

namespace Halvoren.App.Tests.Support;

/// <summary>
/// The application's runtime with fakes where a test needs control (clock, device, camera, window)
/// and real services elsewhere (web client, files in a temporary folder). Frames are stepped by hand.
/// </summary>
public sealed class TestApp : IDisposable
{
    private readonly HttpWebClient _web;

    private TestApp(Dictionary<string, string>? settings, bool registerAppScenes)
    {
        Root = Directory.CreateTempSubdirectory("halvoren-test-").FullName;
        var packed = Path.Combine(Root, "packed");
        Directory.CreateDirectory(packed);
        Folders = new AppFolders(packed, Path.Combine(Root, "data"), Path.Combine(Root, "data", "cache"));
        Directory.CreateDirectory(Folders.Data);
        Log = new MemoryLog();
        Settings = AppSettings.FromValues(settings ?? new Dictionary<string, string>());
        var handOff = new FrameHandOff(Log);
        _web = new HttpWebClient(TimeSpan.FromSeconds(Settings.HttpTimeoutSeconds), Log, handOff);
        Services = new AppServices
        {
            Settings = Settings,
            Log = Log,
            Preferences = Preferences,
            Web = _web,
            Files = new DiskFileSystem(Folders),
            Device = Device,
            Camera = Camera,
            Window = Window,
            Clipboard = new MemoryClipboard(),
        };
        Runtime = AppHost.Compose(Services, Clock, new NullRenderer(), handOff, withScenes: registerAppScenes);
        Window.Runtime = Runtime;
    }

    public string Root { get; }
    public AppFolders Folders { get; }
    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; }
    public AppSettings Settings { get; }
    public MemoryPreferenceStore Preferences { get; } = new();
    public FakeDevice Device { get; } = new();
    public FakeCameraPermission Camera { get; } = new();
    public FakeWindow Window { get; } = new();
    public AppServices Services { get; }
    public Runtime Runtime { get; }

    /// <summary>The application with its own scenes registered (not started).</summary>
    public static TestApp WithAppScenes(Dictionary<string, string>? settings = null) => new(settings, true);

    /// <summary>A runtime with no scenes; register your own with <see cref="AddScene"/>.</summary>
    public static TestApp Empty(Dictionary<string, string>? settings = null) => new(settings, false);

    public TestApp AddScene(string name, int buildIndex, Action<Scene> build)
    {
        Runtime.Scenes.Register(new SceneDefinition(name, buildIndex, build));
        return this;
    }

    public TestApp Start(string? scene = null)
    {
        Runtime.Start(scene);
        return this;
    }

    /// <summary>Steps one frame of <paramref name="seconds"/>.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Runtime.Step();
    }

    /// <summary>Steps frames of 1/60 s until the condition holds or the app-time limit passes (real I/O may be awaited).</summary>
    public bool StepUntil(Func<bool> condition, double appSeconds = 30, double realSecondsLimit = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSecondsLimit);
        var elapsed = 0.0;
        while (!condition())
        {
            if (elapsed >= appSeconds || DateTime.UtcNow > deadline) return false;
            Step();
            elapsed += 1.0 / 60;
            // App time runs about four times faster than real time here: fast enough for short tests,
            // slow enough that loopback requests and file reads finish within app-time limits on a busy machine.
            Thread.Sleep(4);
        }
        return true;
    }

    /// <summary>
    /// Steps frames until work on other threads (file reads, loopback requests) makes the condition hold.
    /// Only real time bounds the wait: a busy machine may starve the thread pool for seconds.
    /// </summary>
    public bool StepUntilWorkDone(Func<bool> condition, double realSeconds = 30) =>
        StepUntil(condition, appSeconds: double.MaxValue, realSecondsLimit: realSeconds);

    /// <summary>Steps frames totalling <paramref name="seconds"/> of app time.</summary>
    public void StepFor(double seconds, double frame = 1.0 / 60)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += frame) Step(frame);
    }

    public SceneObject Find(string path) =>
        Runtime.Scenes.Active?.Find(path) ?? throw new InvalidOperationException($"No object at '{path}' in '{Runtime.Scenes.ActiveName}'.");

    public void Dispose()
    {
        _web.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
