using System.Security.Cryptography;
using OtpNet;
using QRCoder;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// The staff's time-based one-time codes (RFC 6238: SHA-1, six digits, 30-second steps, the usual
/// authenticator apps' defaults), with one step of clock drift allowed either way. The time is the
/// server's clock, passed in.
/// </summary>
internal static class StaffCodes
{
    public const string Issuer = "Halvoren Consola";
    private const int SecretBytes = 20;
    private static readonly VerificationWindow Drift = new(previous: 1, future: 1);

    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretBytes);

    /// <summary>The secret as people type it into an app by hand: Base32 in groups of four.</summary>
    public static string Readable(byte[] secret)
    {
        var base32 = Base32Encoding.ToString(secret).TrimEnd('=');
        return string.Join(' ', Enumerable.Range(0, (base32.Length + 3) / 4).Select(i => base32.Substring(i * 4, Math.Min(4, base32.Length - (i * 4)))));
    }

    public static string EnrolmentUri(string email, byte[] secret)
    {
        var label = Uri.EscapeDataString(Issuer + ":" + email);
        return $"otpauth://totp/{label}?secret={Base32Encoding.ToString(secret).TrimEnd('=')}&issuer={Uri.EscapeDataString(Issuer)}&algorithm=SHA1&digits=6&period=30";
    }

    /// <summary>The QR code of <see cref="EnrolmentUri"/> as a PNG.</summary>
    public static byte[] EnrolmentQr(string email, byte[] secret)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(EnrolmentUri(email, secret), QRCodeGenerator.ECCLevel.M);
        using var png = new PngByteQRCode(data);
        return png.GetGraphic(6);
    }

    /// <summary>The time step the code belongs to, or null when it is not a current code.</summary>
    public static long? Verify(byte[] secret, string code, DateTimeOffset now)
    {
        var digits = new string(code.Where(c => !char.IsWhiteSpace(c)).ToArray());
        if (digits.Length != 6 || !digits.All(char.IsAsciiDigit))
        {
            return null;
        }

        var totp = new Totp(secret);
        return totp.VerifyTotp(now.UtcDateTime, digits, out var step, Drift) ? step : null;
    }
}
