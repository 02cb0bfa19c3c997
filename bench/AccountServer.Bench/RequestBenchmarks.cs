/*
 * Sets up one server and one client for the whole run and times three operations against them.
 * SetupAsync must finish before a benchmark method runs, since it fills the fields they share, and
 * CleanupAsync releases the client and the server afterwards. CheckHtml and Login go through HTTP,
 * while VerifyPassword calls the server's own hasher directly in this process.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text;
using BenchmarkDotNet.Attributes;
using Halvoren.AccountServer.Security;

namespace Halvoren.AccountServer.Bench;

/// <summary>
/// Single-request latency on loopback, one client, as BenchmarkDotNet measures it: check.html, a
/// login, and the password verification alone (the floor under every login).
/// </summary>
[MemoryDiagnoser]
// BenchmarkDotNet opens what the benchmark uses in [GlobalSetup] and closes it in [GlobalCleanup].
#pragma warning disable CA1001
public class RequestBenchmarks
#pragma warning restore CA1001
{
    private BenchServer? server;
    private HttpClient? http;
    private PasswordHasher? hasher;
    private StoredPassword? stored;
    private byte[] loginBody = [];

    [GlobalSetup]
    public async Task SetupAsync()
    {
        server = await BenchServer.StartAsync(Environment.ProcessorCount);
        http = new HttpClient { BaseAddress = server.BaseUrl };
        hasher = server.Services.GetRequiredService<PasswordHasher>();
        // Hashed once here, so that VerifyPassword times the verification alone.
        stored = hasher.Hash(BenchServer.Password);
        // Encoded ahead of time, so that building the JSON is not part of the login's time or
        // allocations.
        loginBody = Encoding.UTF8.GetBytes($$"""{"email":"{{BenchServer.Email}}","password":"{{BenchServer.Password}}"}""");
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        http?.Dispose();
        // Still null if the server failed to start.
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    [Benchmark]
    public async Task<byte[]> CheckHtml()
    {
        using var response = await http!.GetAsync("/Halvoren_OdontologiaApp/check.html");
        // Returning the body hands it to BenchmarkDotNet, which consumes results so that the work
        // cannot be optimised away.
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Benchmark]
    public async Task<byte[]> Login()
    {
        using var content = new ByteArrayContent(loginBody);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var response = await http!.PostAsync("/Halvoren_OdontologiaApp/action_login.php", content);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Benchmark]
    public bool VerifyPassword() => hasher!.Verify(BenchServer.Password, stored!);
}
