using System.Buffers.Text;
using System.Security.Cryptography;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// The console's two cookies: the session, and the sign-in form's anti-forgery value (before there is
/// a session). Both HttpOnly and SameSite=Strict; over HTTPS also Secure and "__Host-" named, which
/// pins them to this host and path "/". Plain HTTP is served only on loopback, where Secure would
/// keep the cookie from being sent at all.
/// </summary>
internal static class ConsoleCookies
{
    public static string SessionName(HttpContext context) => context.Request.IsHttps ? "__Host-consola" : "consola";

    public static string FormName(HttpContext context) => context.Request.IsHttps ? "__Host-consola-formulario" : "consola-formulario";

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[]? Digest(string? token)
    {
        if (token is null || token.Length != 43 || !Base64Url.IsValid(token))
        {
            return null;
        }

        return SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token));
    }

    public static void Set(HttpContext context, string name, string value) =>
        context.Response.Cookies.Append(name, value, Options(context));

    public static void Clear(HttpContext context, string name) => context.Response.Cookies.Delete(name, Options(context));

    /// <summary>Equal strings, compared in time that does not depend on where they differ.</summary>
    public static bool SameToken(string? a, string? b) =>
        a is not null && b is not null && a.Length > 0
        && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    private static CookieOptions Options(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = "/",
        IsEssential = true,
    };
}
