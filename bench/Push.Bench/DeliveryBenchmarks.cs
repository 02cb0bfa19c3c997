using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Halvoren.AccountServer;

namespace Halvoren.Push.Bench;

/// <summary>
/// One keyed send to the embedded server until every open stream of the application has the event
/// (loopback, the send stored in SQLite with a synchronous commit before it is handed out).
/// </summary>
[MemoryDiagnoser]
// BenchmarkDotNet opens what the benchmark uses in [GlobalSetup] and closes it in [GlobalCleanup].
#pragma warning disable CA1001
public class DeliveryBenchmarks
#pragma warning restore CA1001
{
    private const string AppId = "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17";

    // 20 is the most streams the server keeps open for one client address.
    [Params(1, 20)]
    public int Devices { get; set; }

    private string _folder = "";
    private EmbeddedAccountServer _server = null!;
    private HttpClient _http = null!;
    private string _key = "";
    private readonly List<Stream> _streams = [];
    private readonly List<HttpResponseMessage> _responses = [];
    private byte[] _body = [];
    private readonly byte[] _buffer = new byte[16384];

    [GlobalSetup]
    public async Task Setup()
    {
        _folder = Directory.CreateTempSubdirectory("push-bench-").FullName;
        _server = await EmbeddedAccountServer.StartAsync(new EmbeddedServerOptions { DataFolder = _folder });
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { BaseAddress = _server.BaseUrl, Timeout = Timeout.InfiniteTimeSpan };
        _key = File.ReadAllText(Path.Combine(_folder, "push.key")).Trim();
        _body = Encoding.UTF8.GetBytes($$"""{"appId":"{{AppId}}","title":"Nueva guía","text":"Ya puede compartir la guía de cuidados."}""");
        for (var i = 0; i < Devices; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/push/subscribe?appId=" + AppId);
            var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            var stream = await response.Content.ReadAsStreamAsync();
            await stream.ReadAtLeastAsync(_buffer, 1);
            _responses.Add(response);
            _streams.Add(stream);
        }
    }

    [Benchmark]
    public async Task SendUntilEveryDeviceHasIt()
    {
        using var content = new ByteArrayContent(_body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/push/send") { Content = content };
        request.Headers.Add("X-Push-Key", _key);
        using var answer = await _http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        // Each event ends with a blank line; one read per device normally holds all of it.
        await Task.WhenAll(_streams.Select(ReadEventAsync));
    }

    private static async Task ReadEventAsync(Stream stream)
    {
        var buffer = new byte[4096];
        var seen = 0;
        while (true)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(seen));
            if (read == 0) throw new InvalidOperationException("stream ended");
            seen += read;
            if (buffer.AsSpan(0, seen).IndexOf("\n\n"u8) >= 0 && buffer.AsSpan(0, seen).IndexOf("event: notification"u8) >= 0) return;
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        foreach (var r in _responses) r.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
