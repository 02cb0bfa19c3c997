using System.Net;
using System.Text;
using System.Text.Json;
using Halvoren.AccountServer;
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.UI;
using Halvoren.App.Ui;
using Halvoren.App.Push;

namespace Halvoren.App.Tests.Push;

/// <summary>
/// The application's runtime with the desktop push client, a real reference server (embedded, on
/// loopback) reached through a relay the test can take down, and a start-up scene that carries
/// <see cref="Halvoren.App.Push.Notificaciones"/> (or nothing, for tests that drive the client
/// themselves). Timings are short: retries are capped at a fraction of a second.
/// </summary>
internal sealed class PushRig : IAsyncDisposable
{
    public const string AppId = "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17";
    public const string StartScene = "Inicio";

    /// <summary>
    /// The push tests run one after the other and apart from the rest (see <see cref="PushCollection"/>).
    /// </summary>
    public const string Collection = "Push, one at a time";

    public static readonly PushConnectionOptions Fast = new()
    {
        RetryFirst = TimeSpan.FromMilliseconds(50),
        RetryMax = TimeSpan.FromMilliseconds(300),
        IdleTimeout = TimeSpan.FromSeconds(20),
        HealthyAfter = TimeSpan.FromSeconds(1),
    };

    private PushRig(TestApp app, EmbeddedAccountServer server, string serverFolder, TcpRelay relay, DesktopPushClient client, string clientData)
    {
        App = app;
        Server = server;
        ServerFolder = serverFolder;
        Relay = relay;
        Client = client;
        ClientData = clientData;
        Http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(20) };
    }

    public TestApp App { get; }
    public EmbeddedAccountServer Server { get; }
    public string ServerFolder { get; }
    public TcpRelay Relay { get; }
    public DesktopPushClient Client { get; }
    public string ClientData { get; }
    public HttpClient Http { get; }
    public PushOverlay Overlay => App.Runtime.Survivors.Find(PushOverlay.BannerRoot)!.GetComponent<PushOverlay>()!;

    /// <summary>The send key, read from the one place it is kept: the server's data folder.</summary>
    public string Key => File.ReadAllText(Path.Combine(ServerFolder, "push.key")).Trim();

    /// <param name="withNotificaciones">Put the set-up component in the start-up scene.</param>
    /// <param name="clientData">The client's data folder (to run a second time on the same one).</param>
    /// <param name="serverFolder">The server's data folder (to keep what it stored across rigs).</param>
    public static async Task<PushRig> StartAsync(bool withNotificaciones = true, string permission = "ask", bool relayUp = true,
        string? clientData = null, string? serverFolder = null, IDesktopNotifier? notifier = null)
    {
        var app = TestApp.Empty(new Dictionary<string, string> { ["Push:AppId"] = AppId });
        serverFolder ??= Path.Combine(app.Root, "server");
        var server = await EmbeddedAccountServer.StartAsync(new EmbeddedServerOptions { DataFolder = serverFolder });
        var relay = new TcpRelay(server.BaseUrl.Port);
        if (relayUp) relay.Up();
        clientData ??= app.Folders.Data;
        var client = DesktopPushClient.Install(app.Runtime, new DesktopPushClientOptions
        {
            DataFolder = clientData,
            ServiceBase = () => relay.BaseUrl,
            Permission = permission,
            Connection = Fast,
            // No session bus here: what the client shows "as a notification" lands on the banner.
            Notifier = notifier ?? new DesktopNotifier(app.Log, busAddress: "unix:path=/nonexistent/bus", notifySend: "/nonexistent/notify-send"),
        }, app.Log, app.Device);
        app.AddScene(StartScene, 0, scene =>
        {
            var canvas = UiBuilder.Canvas(scene);
            UiBuilder.Text(canvas, "Marca", "Pantalla de la prueba");
            if (withNotificaciones) scene.CreateObject("Notificaciones").AddComponent(new Halvoren.App.Push.Notificaciones());
        });
        app.AddScene("Otra", 1, scene => UiBuilder.Canvas(scene));
        return new PushRig(app, server, serverFolder, relay, client, clientData);
    }

    public bool StepUntil(Func<bool> condition, double appSeconds = 20) => App.StepUntil(condition, appSeconds, realSecondsLimit: 20);

    public void StepUntilLogged(string fragment, double appSeconds = 20) =>
        Assert.True(StepUntil(() => App.Log.Contains(fragment), appSeconds), $"No log line with '{fragment}'. Log:\n{string.Join("\n", App.Log.Lines)}");

    /// <summary>Steps until the client has an open stream.</summary>
    public void StepUntilConnected() => Assert.True(StepUntil(() => Client.IsConnected), "The client did not connect. Log:\n" + string.Join("\n", App.Log.Lines));

    public void Press(string root, string path) =>
        App.Runtime.Survivors.Find(root + "/" + path)!.GetComponent<Button>()!.Click();

    public async Task<(HttpStatusCode Status, JsonElement Body)> SendAsync(string title, string text, string? url = null, string? key = "")
    {
        using var content = new StringContent(JsonSerializer.Serialize(new { appId = AppId, title, text, url }), Encoding.UTF8, "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send") { Content = content };
        var k = key == "" ? Key : key;
        if (k != null) request.Headers.Add("X-Push-Key", k);
        using var response = await Http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, doc.RootElement.Clone());
    }

    public async Task<string> SendOkAsync(string title, string text, string? url = null)
    {
        var (status, body) = await SendAsync(title, text, url);
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("id").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Relay.Dispose();
        Http.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        App.Dispose();
    }
}

/// <summary>
/// The push tests start servers, bus daemons and the whole application while they step frames on a
/// test thread; run beside other tests they would slow the reads that those tests time in app seconds.
/// </summary>
[CollectionDefinition(PushRig.Collection, DisableParallelization = true)]
public sealed class PushCollection;
