using System.Text;
using Halvoren.App.Automation;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Tests.Screens;

/// <summary>
/// The application's own scenes against a loopback account server (which also answers the
/// connectivity probe and serves as the document host and the store), stepped by hand.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    /// <summary>
    /// The screen tests run one class at a time: each steps a whole application as fast as it can,
    /// and several at once delay the real file and network reads that other rooms' tests await
    /// within a budget of app seconds.
    /// </summary>
    public const string Collection = "Screens";

    public const string Folder = "/Halvoren_OdontologiaApp/";
    public const string Mailbox = "contacto@halvoren.mx";

    private ScreenRig(LoopbackServer server, TestApp app)
    {
        Server = server;
        App = app;
    }

    public LoopbackServer Server { get; }
    public TestApp App { get; }
    public string Scene => App.Runtime.Scenes.ActiveName;

    /// <summary>
    /// Opens <paramref name="scene"/> and runs its first <paramref name="frames"/> frames;
    /// <paramref name="registered"/> marks the device as registered first (the home gate then
    /// offers the full application); <paramref name="screen"/> is the window's size from the start.
    /// </summary>
    public static ScreenRig Start(string scene, bool registered = false, System.Numerics.Vector2? screen = null, int frames = 2)
    {
        var server = new LoopbackServer();
        server.Text("/", "<html>portal</html>");
        var app = TestApp.WithAppScenes(new Dictionary<string, string>
        {
            ["Server:BaseUrl"] = server.BaseUrl,
            ["Probe:Url"] = server.BaseUrl + "/",
            ["Documents:BaseUrl"] = server.BaseUrl,
            ["Store:Url"] = server.BaseUrl + "/tienda",
            ["Contact:Mailbox"] = Mailbox,
        });
        if (registered) app.Preferences.SetInt("Registrado", 1);
        if (screen is { } size) app.Runtime.ScreenSize = size;
        app.Start(scene);
        for (var i = 0; i < frames; i++) app.Step();
        return new ScreenRig(server, app);
    }

    public T Live<T>() where T : Component => App.Runtime.FindLive<T>() ?? throw new InvalidOperationException($"no live {typeof(T).Name}");

    public SceneObject Find(string path) => App.Find(path);

    public void Answer(string page, string body) =>
        Server.Route(Folder + page, _ => new LoopbackServer.Answer(200, Encoding.UTF8.GetBytes(body), "application/json"));

    /// <summary>Requests posted to the account pages (the probe and the home gate's mode page left out).</summary>
    public List<LoopbackServer.RecordedRequest> Posted =>
        Server.Requests.Where(r => r.Method == "POST" && r.Path.StartsWith(Folder, StringComparison.Ordinal)).ToList();

    /// <summary>Runs an automation script on the live application; returns its exit code and what it wrote on standard error.</summary>
    public (int Exit, string Errors) Run(string script)
    {
        var err = new StringWriter();
        var holder = App.Runtime.Survivors.CreateObject("Automation");
        var runner = holder.AddComponent(new ScriptRunner());
        runner.Configure(ScriptParser.Parse(script), App.Log, App.Preferences, App.Window, new StringWriter(), err);
        Assert.True(App.StepUntil(() => runner.ExitCode != null, appSeconds: 300, realSecondsLimit: 30), "the script did not end");
        App.Runtime.Destroy(holder);
        App.Step();
        return (runner.ExitCode!.Value, err.ToString());
    }

    public void Dispose()
    {
        App.Dispose();
        Server.Dispose();
    }
}
