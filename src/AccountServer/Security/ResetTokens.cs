using System.Buffers.Text;
using System.Security.Cryptography;

namespace Halvoren.AccountServer.Security;

/// <summary>
/// Password-reset tokens: 256 random bits, sent in the link as base64url. Only their SHA-256 is
/// stored, so a copy of the database does not hand out working links. A plain hash suffices (no salt,
/// no stretching) because the token has full entropy, unlike a password.
/// </summary>
internal static class ResetTokens
{
    public const int TokenBytes = 32;

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>The stored form of a token, or null for text that cannot be a token we issued.</summary>
    public static byte[]? Digest(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length != Base64Url.GetEncodedLength(TokenBytes))
        {
            return null;
        }

        var raw = new byte[TokenBytes];
        if (!Base64Url.TryDecodeFromChars(token, raw, out var written) || written != TokenBytes)
        {
            return null;
        }

        return SHA256.HashData(raw);
    }
}
