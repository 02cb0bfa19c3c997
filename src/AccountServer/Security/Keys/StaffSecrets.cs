using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Storage;
using Microsoft.AspNetCore.DataProtection;

namespace Halvoren.AccountServer.Security.Keys;

/// <summary>
/// The staff's one-time-code secrets as the database keeps them: encrypted and authenticated with
/// ASP.NET Core Data Protection (keys in the data folder, owner-only, or in the shared PostgreSQL
/// database), so a copy of the staff table alone gives no one the codes. Secrets stored in the clear
/// by an earlier version are encrypted at start, and on their first read should one be missed.
/// </summary>
internal sealed class StaffSecrets
{
    // The header every Data Protection payload starts with; a plain secret is 20 random bytes, and
    // the chance that one starts with these four is one in four billion, which the length check removes.
    private static readonly byte[] MagicHeader = [0x09, 0xF0, 0xC9, 0xF0];
    private const int PlainLength = 20;

    private readonly IDataProtector protector;

    public StaffSecrets(IDataProtectionProvider provider) => protector = provider.CreateProtector("Halvoren.AccountServer.Consola.TotpSecret");

    public static bool IsProtected(byte[] stored) => stored.Length > PlainLength && stored.AsSpan().StartsWith(MagicHeader);

    public byte[] Protect(byte[] secret) => protector.Protect(secret);

    /// <summary>The secret itself, from its stored form (or a plain one left by an earlier version).</summary>
    public byte[] Reveal(byte[] stored) => IsProtected(stored) ? protector.Unprotect(stored) : stored;

    /// <summary>
    /// At start: makes sure a key exists before any request needs one (on PostgreSQL under a lock, so
    /// instances starting together share one key instead of each making its own), then encrypts the
    /// secrets still stored in the clear.
    /// </summary>
    public void Prepare(AccountDatabase database, StaffStore staff, ServerLog log)
    {
        database.OneInstanceAtATime(() => _ = protector.Protect([0]));
        var moved = 0;
        foreach (var (id, stored) in staff.StoredSecrets())
        {
            if (!IsProtected(stored) && staff.ReplaceSecret(id, stored, Protect(stored)))
            {
                moved++;
            }
        }

        if (moved > 0)
        {
            log.Info($"Consola: {moved.ToString(System.Globalization.CultureInfo.InvariantCulture)} secretos de códigos de un solo uso quedaron cifrados");
        }
    }

}
