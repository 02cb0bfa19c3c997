using System.Text;
using Halvoren.AccountServer.Consola;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;

// Standalone account server.
//
//   dotnet run --project src/AccountServer
//
// Listens on http://127.0.0.1:5080 unless told otherwise. Settings come from the section
// "AccountServer" of the usual configuration sources (appsettings.json beside the executable,
// environment variables such as AccountServer__DataFolder, command-line --AccountServer:DataFolder=...),
// see AccountServerSettings. HTTPS is configured the Kestrel way, e.g.
//
//   --Kestrel:Endpoints:Https:Url=https://0.0.0.0:443
//   --Kestrel:Endpoints:Https:Certificate:Path=/etc/halvoren/servidor.pfx
//   (and the certificate password through Kestrel__Endpoints__Https__Certificate__Password)
//   --AccountServer:PublicBaseUrl=https://cuentas.example.com
//
// Plain HTTP is accepted only on loopback addresses; the server refuses to start otherwise.
//
// Staff accounts of the console at /consola/ (password read from standard input):
//
//   dotnet run --project src/AccountServer -- staff add ana@firma.mx --role admin

Console.OutputEncoding = Encoding.UTF8;
if (StaffCommand.Handles(args))
{
    // staff add EMAIL --role ROLE, then the usual configuration options (--AccountServer:DataFolder=...).
    var command = args.TakeWhile(a => !a.StartsWith("--AccountServer:", StringComparison.Ordinal)).ToArray();
    var configuration = WebApplication.CreateBuilder(args[command.Length..]).Configuration;
    var staffSettings = configuration.GetSection("AccountServer").Get<AccountServerSettings>() ?? new AccountServerSettings();
    try
    {
        return StaffCommand.Run(command, staffSettings, Console.In, !Console.IsInputRedirected, Console.Out, Console.Error);
    }
    catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
    {
        Console.Error.WriteLine($"No se pudo guardar la cuenta: {e.Message}");
        return 2;
    }
}

var builder = WebApplication.CreateBuilder(args);
var settings = builder.Configuration.GetSection("AccountServer").Get<AccountServerSettings>() ?? new AccountServerSettings();
var log = new ServerLog(Console.Out.WriteLine, TimeProvider.System) { Json = settings.LogFormat == "json" };

try
{
    settings.Validate();
    var configured = ConfiguredAddresses(builder.Configuration);
    foreach (var address in configured)
    {
        if (LoopbackRule.Check(address) is { } reason)
        {
            throw new InvalidOperationException("Refusing to serve: " + reason + ".");
        }
    }

    if (settings.PublicBaseUrl is null && configured.Exists(IsWildcard))
    {
        throw new InvalidOperationException(
            "AccountServer:PublicBaseUrl must be set when the server listens on every interface (mail links need the public address).");
    }

    if (!string.IsNullOrEmpty(builder.Configuration["http_ports"]))
    {
        throw new InvalidOperationException("Refusing to serve: HTTP_PORTS binds plain HTTP on every interface; use Kestrel endpoints with HTTPS.");
    }

    if (configured.Count == 0 && string.IsNullOrEmpty(builder.Configuration["https_ports"]))
    {
        builder.WebHost.UseUrls("http://127.0.0.1:5080");
    }

    builder.WebHost.ConfigureKestrel(options => AccountServerApp.ConfigureKestrel(options, settings));
    await using var host = await AccountServerHost.StartAsync(builder, settings, log, TimeProvider.System, CancellationToken.None);
    await host.WaitForShutdownAsync();
    return 0;
}
catch (System.Net.Sockets.SocketException e)
{
    // The socket layer refused an address (not on this machine, a port it will not give): say which, in one line.
    var where = string.Join(", ", ConfiguredAddresses(builder.Configuration).DefaultIfEmpty("http://127.0.0.1:5080"));
    log.Error($"El servidor no pudo iniciar: no se puede escuchar en {where} ({e.Message})");
    return 2;
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.Data.Common.DbException)
{
    log.Error($"El servidor no pudo iniciar: {e.Message}");
    return 2;
}

static bool IsWildcard(string address) =>
    address.Contains("://*", StringComparison.Ordinal) || address.Contains("://+", StringComparison.Ordinal)
    || address.Contains("://0.0.0.0", StringComparison.Ordinal) || address.Contains("://[::]", StringComparison.Ordinal);

static List<string> ConfiguredAddresses(IConfiguration configuration)
{
    var addresses = new List<string>();
    if (configuration["urls"] is { Length: > 0 } urls)
    {
        addresses.AddRange(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    foreach (var endpoint in configuration.GetSection("Kestrel:Endpoints").GetChildren())
    {
        if (endpoint["Url"] is { Length: > 0 } url)
        {
            addresses.Add(url);
        }
    }

    return addresses;
}
