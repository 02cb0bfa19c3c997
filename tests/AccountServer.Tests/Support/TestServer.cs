using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Text;
using System.Text.Json;
using Halvoren.AccountServer.Hosting;
using Microsoft.Data.Sqlite;
using MimeKit;

namespace Halvoren.AccountServer.Tests.Support;

/// <summary>
/// A real server on loopback over a fresh data folder, with a manual clock and a captured log. Its
/// store is the one this test assembly runs on (<see cref="TestStore"/>): SQLite in the data folder,
/// or a fresh database of the test run's PostgreSQL.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string Folder = "/Halvoren_OdontologiaApp/";

    private readonly AccountServerHost host;

    private TestServer(AccountServerHost host, string root, ManualClock clock, ConcurrentQueue<string> log)
    {
        this.host = host;
        Root = root;
        Clock = clock;
        Log = log;
        Http = new HttpClient { BaseAddress = host.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
    }

    public string Root { get; }

    public ManualClock Clock { get; }

    public ConcurrentQueue<string> Log { get; }

    public HttpClient Http { get; }

    public Uri BaseUrl => host.BaseUrl;

    public AccountServerSettings Settings => host.Settings;

    public IServiceProvider Services => host.Services;

    public int PasswordHashesComputed => host.Services.GetRequiredService<Security.PasswordHasher>().Derivations;

    public static async Task<TestServer> StartAsync(Action<AccountServerSettings>? configure = null)
    {
        var database = await TestStore.NewDatabaseAsync();
        return await StartOnAsync(database, configure);
    }

    /// <summary>
    /// Several instances on one database, started at the same moment, each with a data folder (and so
    /// a push key and an outbox) of its own, as on separate machines.
    /// </summary>
    public static async Task<TestServer[]> StartInstancesAsync(int count, Action<AccountServerSettings>? configure = null)
    {
        var database = await TestStore.NewDatabaseAsync();
        return await Task.WhenAll(Enumerable.Range(0, count).Select(_ => Task.Run(() => StartOnAsync(database, configure))));
    }

    private static async Task<TestServer> StartOnAsync(DatabaseSettings database, Action<AccountServerSettings>? configure)
    {
        var root = Directory.CreateTempSubdirectory("cuentas-prueba-").FullName;
        var settings = new AccountServerSettings { DataFolder = Path.Combine(root, "datos"), Database = database };
        configure?.Invoke(settings);
        var clock = new ManualClock();
        var log = new ConcurrentQueue<string>();
        var host = await AccountServerHost.StartLoopbackAsync(settings, clock, log.Enqueue, CancellationToken.None);
        return new TestServer(host, root, clock, log);
    }

    /// <summary>
    /// A client whose connections come from another loopback address (127.0.0.0/8 is all loopback on
    /// Linux), which the server takes for another client.
    /// </summary>
    public HttpClient ClientFrom(string localAddress)
    {
        var local = IPAddress.Parse(localAddress);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = host.BaseUrl, Timeout = TimeSpan.FromSeconds(60) };
    }

    public static async Task<Answer> PostAsync(HttpClient http, string page, object record)
    {
        using var content = new StringContent(JsonSerializer.Serialize(record), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(Folder + page, content);
        return await ReadAnswerAsync(response);
    }

    public Task<Answer> PostAsync(string page, object record) => PostRawAsync(page, JsonSerializer.Serialize(record));

    public async Task<Answer> PostRawAsync(string page, string json, string contentType = "application/json")
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await SendAsync(page, content);
    }

    public async Task<Answer> SendAsync(string page, HttpContent content)
    {
        using var response = await Http.PostAsync(Folder + page, content);
        return await ReadAnswerAsync(response);
    }

    public static async Task<Answer> ReadAnswerAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        return Answer.Parse(response.StatusCode, response.Content.Headers.ContentType?.ToString() ?? "", body);
    }

    public static object Registration(string email, string password, string repre = "0", string nombre = "Dra. Elena Robles") => new
    {
        nombre,
        email,
        password,
        cedula = "12345678",
        estado = "Nuevo León",
        especialidad = "Odontología",
        sistemaOperativo = "Android 14",
        modeloCel = "Pixel 8",
        repre,
        nombreRepre = "NULL",
    };

    public async Task RegisterAsync(string email, string password)
    {
        var answer = await PostAsync("action_registerV3.php", Registration(email, password));
        Assert.True(answer.Ok, answer.Message);
    }

    public Task<Answer> LoginAsync(string email, string password) =>
        PostAsync("action_login.php", new { email, password });

    /// <summary>The mails in the outbox once every queued recovery has been handled, oldest first.</summary>
    public async Task<IReadOnlyList<MimeMessage>> OutboxAsync()
    {
        await host.WhenMailIdleAsync();
        var folder = Settings.OutboxFolder;
        return Directory.EnumerateFiles(folder, "*.eml")
            .Order(StringComparer.Ordinal)
            .Select(path => MimeMessage.Load(path))
            .ToList();
    }

    /// <summary>A connection to the server's accounts database, whichever the engine; SQL sent on it must suit both.</summary>
    public DbConnection OpenDatabase() => host.Services.GetRequiredService<Storage.ServerStorage>().Accounts.Open();

    /// <summary>A connection to the database that holds the push channel's notifications.</summary>
    public DbConnection OpenPushDatabase() => host.Services.GetRequiredService<Storage.ServerStorage>().Push.Open();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
