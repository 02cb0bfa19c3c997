/*
 * Loads, checks and stores the sales representatives. At the first start LoadSeed reads and
 * validates a JSON list and Apply writes it, but only into an empty table; later edits go through
 * Save. Both writers share Upsert, which trims the number, and the lookups trim theirs too, so
 * stored and searched numbers meet in the same form. Representatives are not deleted here: activo
 * marks whether one is in force, and only FindActiveName filters on it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Halvoren.AccountServer.Security;

namespace Halvoren.AccountServer.Storage;

internal sealed record Representative(string Numero, string Nombre, bool Activo);

/// <summary>
/// The property names are lower case because System.Text.Json matches them to the JSON keys
/// case-sensitively by default. A missing key fails on required, and an unknown key fails on the
/// Disallow option of SeedJsonContext, so a misspelt key stops the load.
/// </summary>
internal sealed class RepresentativeSeed
{
    public required string numero { get; init; }
    public required string nombre { get; init; }
}

[JsonSerializable(typeof(RepresentativeSeed[]))]
[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, ReadCommentHandling = JsonCommentHandling.Skip)]
internal sealed partial class SeedJsonContext : JsonSerializerContext;

/// <summary>
/// The firm's sales representatives, looked up by number at registration and by the representative
/// check. The list comes from a seed file (see <see cref="Hosting.AccountServerSettings.RepresentativesSeedFile"/>).
/// </summary>
internal sealed class RepresentativeStore
{
    private readonly AccountDatabase database;

    public RepresentativeStore(AccountDatabase database) => this.database = database;

    /// <summary>
    /// A null file selects the list embedded in the assembly; otherwise the given path is read. Any
    /// invalid or repeated entry throws, so a caller gets the whole list or nothing. The entries
    /// come back as written, untrimmed; Upsert trims them when they are stored.
    /// </summary>
    public static IReadOnlyList<RepresentativeSeed> LoadSeed(string? file)
    {
        RepresentativeSeed[]? seed;
        if (file is null)
        {
            using var stream = typeof(RepresentativeStore).Assembly.GetManifestResourceStream("Halvoren.AccountServer.representantes.json")
                ?? throw new InvalidOperationException("The built-in representative list is missing from the assembly.");
            seed = JsonSerializer.Deserialize(stream, SeedJsonContext.Default.RepresentativeSeedArray);
        }
        else
        {
            using var stream = File.OpenRead(file);
            seed = JsonSerializer.Deserialize(stream, SeedJsonContext.Default.RepresentativeSeedArray);
        }

        // Deserialize returns null when the JSON document is the literal null.
        if (seed is null)
        {
            throw new InvalidOperationException("The representative list is empty or null.");
        }

        // Compares trimmed numbers, since that is the form Upsert stores: "12" and " 12 " would
        // otherwise land on the same row, the second overwriting the first. Ordinal comparison
        // keeps "a1" and "A1" apart.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in seed)
        {
            if (!IsValidNumber(r.numero) || !InputRules.IsAcceptableText(r.nombre, 1, 200))
            {
                throw new InvalidOperationException($"The representative list holds an invalid entry (numero '{r.numero}').");
            }

            if (!seen.Add(r.numero.Trim()))
            {
                throw new InvalidOperationException($"The representative list holds numero '{r.numero}' twice.");
            }
        }

        return seed;
    }

    /// <summary>A representative number: 1 to 20 ASCII letters or digits, not "0" (which means "none").</summary>
    public static bool IsValidNumber(string numero)
    {
        // Trimming comes first, so " 0 " is refused like "0", while "00" passes. Spaces inside the
        // number still fail the character check.
        var n = numero.Trim();
        if (n.Length is < 1 or > 20 || n == "0")
        {
            return false;
        }

        foreach (var c in n)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Fills an empty table from the seed (the first start). Once the table holds representatives the
    /// console's list is the one in force, so a restart never undoes what was edited there.
    /// </summary>
    public bool Apply(IReadOnlyList<RepresentativeSeed> seed)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // The emptiness check shares the transaction with the inserts. Inactive rows count too, so
        // a table whose representatives are all deactivated is not seeded again. Returning false
        // disposes the transaction uncommitted, with nothing written.
        using (var any = connection.Command("SELECT 1 FROM representatives LIMIT 1;", transaction))
        {
            if (any.ExecuteScalar() is not null)
            {
                return false;
            }
        }

        foreach (var r in seed)
        {
            // Seed entries carry no active flag and all start active.
            Upsert(connection, transaction, r.numero, r.nombre, true);
        }

        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Active representatives come first, then by name, with the number settling equal names so
    /// that the order is stable.
    /// </summary>
    public List<Representative> All()
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT numero, nombre, activo FROM representatives ORDER BY activo DESC, nombre, numero;");
        using var reader = command.ExecuteReader();
        var all = new List<Representative>();
        while (reader.Read())
        {
            // GetValue with Convert accepts whichever integer type the provider returns for
            // activo; only 1 counts as active.
            all.Add(new Representative(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture) == 1));
        }

        return all;
    }

    /// <summary>
    /// Finds inactive representatives as well, so callers must look at Activo; null means that the
    /// number is unknown.
    /// </summary>
    public Representative? Find(string numero)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT numero, nombre, activo FROM representatives WHERE numero = @numero;")
            .With("@numero", numero.Trim());
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Representative(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture) == 1) : null;
    }

    /// <summary>Writes every representative in one transaction: all of them or, on failure, none.</summary>
    public void Save(IReadOnlyList<Representative> representatives)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        foreach (var r in representatives)
        {
            Upsert(connection, transaction, r.Numero, r.Nombre, r.Activo);
        }

        transaction.Commit();
    }

    /// <summary>
    /// Runs inside the caller's transaction and leaves the commit to it. An existing number gets
    /// its name and active flag replaced, so a repeated number within one batch ends with the last
    /// entry's values.
    /// </summary>
    private static void Upsert(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, string numero, string nombre, bool activo)
    {
        using var upsert = connection.Command(
            """
            INSERT INTO representatives (numero, nombre, activo) VALUES (@numero, @nombre, @activo)
            ON CONFLICT(numero) DO UPDATE SET nombre = excluded.nombre, activo = excluded.activo;
            """, transaction);
        upsert.With("@numero", numero.Trim()).With("@nombre", nombre.Trim()).With("@activo", activo ? 1 : 0).ExecuteNonQuery();
    }

    /// <summary>
    /// Returns null both for an unknown number and for an inactive representative; use Find to tell
    /// them apart.
    /// </summary>
    public string? FindActiveName(string numero)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT nombre FROM representatives WHERE numero = @numero AND activo = 1;")
            .With("@numero", numero.Trim());
        return command.ExecuteScalar() as string;
    }
}
