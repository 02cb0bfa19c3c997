using System.Net;

namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// Plain HTTP carries passwords in the clear, so it is allowed only where nothing leaves the machine:
/// on loopback addresses. Everything else must be HTTPS.
/// </summary>
internal static class LoopbackRule
{
    public static bool IsLoopbackHost(string host)
    {
        var h = host.Trim('[', ']');
        if (string.Equals(h, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(h, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Returns a reason when <paramref name="url"/> is plain HTTP on a non-loopback address.</summary>
    public static string? Check(string url)
    {
        // Kestrel accepts wildcard hosts ("http://*:80", "http://+:80") that Uri does not parse.
        var normalised = url.Replace("://*", "://wildcard", StringComparison.Ordinal)
                            .Replace("://+", "://wildcard", StringComparison.Ordinal);
        if (!Uri.TryCreate(normalised, UriKind.Absolute, out var uri))
        {
            return $"address '{url}' cannot be read";
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            return $"address '{url}' is neither http nor https";
        }

        return IsLoopbackHost(uri.Host) ? null : $"plain HTTP on '{url}' is not a loopback address; use HTTPS with a certificate";
    }
}
