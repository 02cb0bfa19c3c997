using System.Text.Json;
using System.Text.Json.Serialization;
using Halvoren.AccountServer.Security;

namespace Halvoren.AccountServer.Storage;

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

        if (seed is null)
        {
            throw new InvalidOperationException("The representative list is empty or null.");
        }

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

    /// <summary>Makes the table match the seed: entries written, missing ones marked inactive.</summary>
    public void Apply(IReadOnlyList<RepresentativeSeed> seed)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using (var deactivate = connection.Command("UPDATE representatives SET activo = 0;", transaction))
        {
            deactivate.ExecuteNonQuery();
        }

        foreach (var r in seed)
        {
            using var upsert = connection.Command(
                """
                INSERT INTO representatives (numero, nombre, activo) VALUES (@numero, @nombre, 1)
                ON CONFLICT(numero) DO UPDATE SET nombre = excluded.nombre, activo = 1;
                """, transaction);
            upsert.With("@numero", r.numero.Trim()).With("@nombre", r.nombre.Trim()).ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public string? FindActiveName(string numero)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT nombre FROM representatives WHERE numero = @numero AND activo = 1;")
            .With("@numero", numero.Trim());
        return command.ExecuteScalar() as string;
    }
}
