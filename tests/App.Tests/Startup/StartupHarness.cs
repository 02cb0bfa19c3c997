using System.Net;
using System.Net.Sockets;
using System.Text;
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.App.Startup;
using Halvoren.App.Tests.Support;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Startup;

/// <summary>What the start-up scene did before it gave way to the first real scene.</summary>
internal sealed record StartupOutcome(
    string Scene,
    int? ViewerPrefAtSwap,
    int RequestsDuringStartup,
    int PageRequestsDuringStartup,
    double SecondsOnStartup,
    int SceneChanges);

internal static class StartupHarness
{
    public const string PagePath = Connectivity.ModeSwitchPath;

    /// <summary>A loopback server with the probe site at "/" and the mode switch page holding <paramref name="page"/>.</summary>
    public static LoopbackServer Server(string page) => new LoopbackServer().Text("/", "ok").Text(PagePath, page);

    public static Dictionary<string, string> Settings(LoopbackServer server, string? serverBase = null, string? probe = null, params (string Key, string Value)[] more)
    {
        var s = new Dictionary<string, string>
        {
            ["Server:BaseUrl"] = serverBase ?? server.BaseUrl,
            ["Probe:Url"] = probe ?? server.BaseUrl + "/",
        };
        foreach (var (k, v) in more) s[k] = v;
        return s;
    }

    /// <summary>
    /// An address on loopback where nothing listens: connections to it are refused. The port stays
    /// bound (never listening) for the test run, so no server another test starts can be given it.
    /// </summary>
    public static string RefusingAddress() => $"http://127.0.0.1:{((IPEndPoint)HeldPort.Value.LocalEndPoint!).Port}";

    private static readonly Lazy<Socket> HeldPort = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    /// <summary>
    /// Starts the application and steps it until the start-up scene has been replaced, noting
    /// what the start-up scene left behind at the last frame it was on screen.
    /// </summary>
    public static StartupOutcome RunToFirstScene(TestApp app, LoopbackServer? server, double appSeconds = 40)
    {
        int? prefAtSwap = null;
        int requests = 0, pages = 0, changes = 0;
        double startupSeconds = 0;
        var started = false;
        app.Runtime.Scenes.SceneActivated += _ => { if (started) changes++; };
        app.Runtime.FrameEnded += () =>
        {
            if (app.Runtime.Scenes.ActiveName != SceneNames.Startup) return;
            prefAtSwap = app.Preferences.HasKey(StoredPreferences.ModoDeVisualizador) ? app.Preferences.GetInt(StoredPreferences.ModoDeVisualizador) : null;
            requests = server?.Requests.Count ?? 0;
            pages = server?.CountFor(PagePath) ?? 0;
            startupSeconds = app.Runtime.Time.Elapsed;
        };
        app.Start();
        started = true;
        var left = app.StepUntil(() => app.Runtime.Scenes.ActiveName != SceneNames.Startup, appSeconds, realSecondsLimit: 30);
        Assert.True(left, $"The start-up scene was still on after {appSeconds} s. Log:\n{string.Join("\n", app.Log.Lines)}");
        return new StartupOutcome(app.Runtime.Scenes.ActiveName, prefAtSwap, requests, pages, startupSeconds, changes);
    }

    public static LoopbackServer.Answer Slow(string body, int delayMs) => new(200, Encoding.UTF8.GetBytes(body), DelayMs: delayMs);

    /// <summary>The repository's own packed tracking database pair.</summary>
    public static string PackedSource(string relative) => Path.Combine(AppContext.BaseDirectory, "packed", relative);
}
