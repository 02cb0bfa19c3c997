using System.Xml.Linq;
using Halvoren.AccountServer.Hosting;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Halvoren.AccountServer.Security.Keys;

/// <summary>
/// The data-protection keys of a server that keeps its data in a folder: one XML file a key in
/// <see cref="AccountServerSettings.KeysFolder"/>, the folder 0700 and each file 0600 from the moment
/// it exists (written beside, then renamed), like the rest of the data folder.
/// </summary>
internal sealed class FileKeyRepository : IXmlRepository
{
    private readonly string folder;

    public FileKeyRepository(string folder) => this.folder = folder;

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return Directory.EnumerateFiles(folder, "*.xml").Order(StringComparer.Ordinal).Select(path => XElement.Load(path)).ToList();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var name = string.Concat(friendlyName.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
        var path = Path.Combine(folder, "clave-" + name + ".xml");
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var stream = new FileStream(temporary, OwnerOnly.NewFile(4096, useAsync: false)))
        {
            element.Save(stream);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: false);
    }
}
