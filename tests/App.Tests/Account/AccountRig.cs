using System.Net;
using System.Net.Sockets;
using System.Text;
using Halvoren.App.Account;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Tests.Account;

/// <summary>A login screen that records what the account client reports to it.</summary>
public sealed class FakeLoginScreen : Component, ILoginScreen
{
    public List<(string Text, bool Error)> Mensajes { get; } = [];
    public List<double> At { get; } = [];

    public void Mensaje(string mensaje, bool bHuboError)
    {
        Mensajes.Add((mensaje, bHuboError));
        At.Add(Time.Elapsed);
    }
}

/// <summary>A profile screen that records its message panel calls.</summary>
public sealed class FakeProfileScreen : Component, IProfileScreen
{
    public List<string> Calls { get; } = [];

    public void ControlarPanelBlur(bool bPonerBoton, bool bPonerPanel, bool bQuitarLoading, bool bPoneOkStopImage, int spriteOkStop, string texto) =>
        Calls.Add(FormattableString.Invariant($"Panel({bPonerBoton},{bPonerPanel},{bQuitarLoading},{bPoneOkStopImage},{spriteOkStop},{texto})"));

    public void BorrarEntries() => Calls.Add("BorrarEntries");
}

/// <summary>
/// The account client in a small application: an "Inicio", a "Login" scene with a login screen
/// and a "MenuPrincipal" with a profile screen, each carrying a client object as the app's scenes
/// do, against a loopback account server that also answers the connectivity probe at "/".
/// </summary>
public sealed class AccountRig : IDisposable
{
    public const string Folder = "/Halvoren_OdontologiaApp/";

    private AccountRig(LoopbackServer server, TestApp app)
    {
        Server = server;
        App = app;
    }

    public LoopbackServer Server { get; }
    public TestApp App { get; }
    public EscribeBD Client => EscribeBD.InstanceOf(App.Runtime) ?? throw new InvalidOperationException("no live account client");
    public FakeLoginScreen LoginScreen => App.Runtime.FindLive<FakeLoginScreen>() ?? throw new InvalidOperationException("no login screen");
    public FakeProfileScreen ProfileScreen => App.Runtime.FindLive<FakeProfileScreen>() ?? throw new InvalidOperationException("no profile screen");
    public string Scene => App.Runtime.Scenes.ActiveName;

    public static AccountRig Start(string scene = "Login", string? serverBaseUrl = null, Dictionary<string, string>? settings = null)
    {
        var server = new LoopbackServer();
        server.Text("/", "<html>portal</html>");
        var values = new Dictionary<string, string>
        {
            ["Server:BaseUrl"] = serverBaseUrl ?? server.BaseUrl,
            ["Probe:Url"] = server.BaseUrl + "/",
        };
        foreach (var (k, v) in settings ?? []) values[k] = v;
        var app = TestApp.Empty(values)
            .AddScene("Inicio", 0, s => AccountClientPlacement.AddTo(s))
            .AddScene("Login", 1, s =>
            {
                AccountClientPlacement.AddTo(s);
                s.CreateObject("LoginManager").AddComponent(new FakeLoginScreen());
            })
            .AddScene("MenuPrincipal", 2, s =>
            {
                AccountClientPlacement.AddTo(s);
                s.CreateObject("ActualizaDatos").AddComponent(new FakeProfileScreen());
            });
        app.Start(scene);
        app.Step();
        return new AccountRig(server, app);
    }

    /// <summary>The server answers <paramref name="page"/> with <paramref name="body"/>.</summary>
    public void Answer(string page, string body, int status = 200, int delayMs = 0) =>
        Answer(page, Encoding.UTF8.GetBytes(body), status, delayMs);

    public void Answer(string page, byte[] body, int status = 200, int delayMs = 0) =>
        Server.Route(Folder + page, _ => new LoopbackServer.Answer(status, body, "application/json", delayMs));

    /// <summary>The requests that reached the account pages (the probe's "/" left out), in arrival order.</summary>
    public List<LoopbackServer.RecordedRequest> Posted => Server.Requests.Where(r => r.Path.StartsWith(Folder, StringComparison.Ordinal)).ToList();

    /// <summary>Steps until the condition holds; network answers are real, so the limits are generous.</summary>
    public void Until(Func<bool> condition, string what) =>
        Assert.True(App.StepUntil(condition, appSeconds: 600, realSecondsLimit: 15), "timed out waiting for " + what);

    public void Dispose()
    {
        App.Dispose();
        Server.Dispose();
    }
}

/// <summary>A server that accepts a request, sends the headers and the start of a body, and then says nothing more.</summary>
public sealed class StallingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];

    public StallingServer()
    {
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task Serve()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                lock (_held) _held.Add(client);
                var stream = client.GetStream();
                var buffer = new byte[8192];
                _ = await stream.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{\"codigoStatus\":\"tr");
                await stream.WriteAsync(head, _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        lock (_held) foreach (var c in _held) c.Dispose();
        _stop.Dispose();
    }
}

/// <summary>A server that answers every request with one fixed raw HTTP response (a redirect, for instance).</summary>
public sealed class FixedAnswerServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public FixedAnswerServer()
    {
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>The raw response (status line, headers and body) sent to every request.</summary>
    public string Response { get; set; } = "HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n";

    private int _requests;

    public int Requests => Volatile.Read(ref _requests);

    private async Task Serve()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                var stream = client.GetStream();
                var buffer = new byte[16 * 1024];
                _ = await stream.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _requests);
                await stream.WriteAsync(Encoding.UTF8.GetBytes(Response), _stop.Token).ConfigureAwait(false);
                await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        _stop.Dispose();
    }
}
