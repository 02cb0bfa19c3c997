using System.Security.Cryptography;
using System.Text;

namespace Halvoren.AccountServer.Security;

/// <summary>A stored password verifier: the algorithm and its cost travel with the salt and the hash.</summary>
internal sealed record StoredPassword(string Algorithm, int Iterations, byte[] Salt, byte[] Hash);

/// <summary>
/// PBKDF2 password hashing at OWASP's current minimum for PBKDF2-HMAC-SHA512 (210,000 iterations,
/// 16-byte random salt, 64-byte output). Verifiers made with weaker parameters (fewer iterations, or
/// SHA-256 / SHA-1, as an import from an older system would carry) still verify and are reported
/// by <see cref="NeedsRehash"/> so that login upgrades them.
/// </summary>
/// <remarks>
/// Passwords are normalised to Unicode NFKC before hashing so that the same password typed on two
/// keyboards (composed or decomposed accents, full-width digits) gives the same bytes. No truncation:
/// HMAC pre-hashes long keys itself.
/// </remarks>
internal sealed class PasswordHasher
{
    public const string Sha512 = "PBKDF2-HMAC-SHA512";
    public const string Sha256 = "PBKDF2-HMAC-SHA256";
    public const string Sha1 = "PBKDF2-HMAC-SHA1";
    public const int MinimumIterations = 210_000;
    public const int SaltBytes = 16;
    public const int HashBytes = 64;

    private readonly int iterations;
    private readonly StoredPassword decoy;
    private int derivations;

    public PasswordHasher(int iterations)
    {
        this.iterations = iterations;
        decoy = Hash("decoy password for unknown accounts");
    }

    /// <summary>Key derivations run so far; lets tests check that a path did (or skipped) the expensive work.</summary>
    public int Derivations => Volatile.Read(ref derivations);

    public StoredPassword Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var bytes = PasswordBytes(password);
        try
        {
            var hash = Derive(bytes, salt, iterations, HashAlgorithmName.SHA512, HashBytes);
            return new StoredPassword(Sha512, iterations, salt, hash);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    public bool Verify(string password, StoredPassword stored)
    {
        HashAlgorithmName? algorithm = stored.Algorithm switch
        {
            Sha512 => HashAlgorithmName.SHA512,
            Sha256 => HashAlgorithmName.SHA256,
            Sha1 => HashAlgorithmName.SHA1,
            _ => null,
        };
        if (algorithm is null || stored.Iterations < 1 || stored.Hash.Length == 0)
        {
            // Still spend the usual time: an unreadable verifier must not answer faster.
            VerifyAgainstDecoy(password);
            return false;
        }

        var bytes = PasswordBytes(password);
        try
        {
            var computed = Derive(bytes, stored.Salt, stored.Iterations, algorithm.Value, stored.Hash.Length);
            return CryptographicOperations.FixedTimeEquals(computed, stored.Hash);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    /// <summary>
    /// The work of one verification at current parameters, for a login whose address is unknown,
    /// so that it takes as long as a wrong password for a known address.
    /// </summary>
    public void VerifyAgainstDecoy(string password) => _ = VerifyCurrent(password, decoy);

    public bool NeedsRehash(StoredPassword stored) =>
        stored.Algorithm != Sha512 || stored.Iterations < iterations || stored.Salt.Length < SaltBytes || stored.Hash.Length < HashBytes;

    private byte[] Derive(byte[] password, byte[] salt, int count, HashAlgorithmName algorithm, int length)
    {
        Interlocked.Increment(ref derivations);
        return Rfc2898DeriveBytes.Pbkdf2(password, salt, count, algorithm, length);
    }

    private bool VerifyCurrent(string password, StoredPassword stored)
    {
        var bytes = PasswordBytes(password);
        try
        {
            var computed = Derive(bytes, stored.Salt, stored.Iterations, HashAlgorithmName.SHA512, stored.Hash.Length);
            return CryptographicOperations.FixedTimeEquals(computed, stored.Hash);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(bytes);
        }
    }

    internal static byte[] PasswordBytes(string password)
    {
        string normalised;
        try
        {
            normalised = password.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // Lone surrogates cannot be normalised; such a password was never accepted at
            // registration, so it only has to fail verification, which the raw bytes do.
            normalised = password;
        }

        return Encoding.UTF8.GetBytes(normalised);
    }
}
