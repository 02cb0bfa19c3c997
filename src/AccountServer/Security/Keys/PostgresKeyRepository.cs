using System.Xml.Linq;
using Halvoren.AccountServer.Storage;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Halvoren.AccountServer.Security.Keys;

/// <summary>
/// The data-protection keys of instances that share a PostgreSQL database, in its table
/// data_protection_keys, so that what one instance protects every other can read.
/// </summary>
internal sealed class PostgresKeyRepository : IXmlRepository
{
    private readonly AccountDatabase database;

    public PostgresKeyRepository(AccountDatabase database) => this.database = database;

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT xml FROM data_protection_keys ORDER BY name;");
        using var reader = command.ExecuteReader();
        var all = new List<XElement>();
        while (reader.Read())
        {
            all.Add(XElement.Parse(reader.GetString(0)));
        }

        return all;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var connection = database.Open();
        using var command = connection.Command(
            "INSERT INTO data_protection_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING;")
            .With("@name", friendlyName).With("@xml", element.ToString(SaveOptions.DisableFormatting));
        command.ExecuteNonQuery();
    }
}
