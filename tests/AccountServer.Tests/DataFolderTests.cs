/*
 * Starts a server over a folder that already exists with loose permissions, makes it write an
 * account, a mail and push data, then walks the folder and requires that group and others hold no
 * permission on what is found. The writing has to come first, because only entries present at the
 * listing are checked.
 */
using Halvoren.AccountServer.Tests.Push;
using Halvoren.AccountServer.Tests.Support;

namespace Halvoren.AccountServer.Tests;

public sealed class DataFolderTests
{
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_everything_in_it_are_for_the_owner_only()
    {
        // A folder an operator made with the usual umask: the server tightens it.
        string? folder = null;
        await using var server = await TestServer.StartAsync(s =>
        {
            folder = s.DataFolder;
            // 0b111_101_101 is rwxr-xr-x (755), so group and others begin with read and search
            // rights.
            Directory.CreateDirectory(folder, (UnixFileMode)0b111_101_101);
        });
        await server.RegisterAsync("privada@example.com", "contraseña-privada");
        Assert.True((await server.PostAsync("action_get_passV2.php", new { email = "privada@example.com" })).Ok);
        Assert.Single(await server.OutboxAsync());
        var key = PushChannelTests.ReadKey(server.Settings.DataFolder);
        await PushChannelTests.SendAsync(server.Http, [key], PushChannelTests.Body("Privada", "solo para el dueño"));

        // The enumeration leaves out the starting folder, so it is prepended to be checked too.
        var entries = Directory.EnumerateFileSystemEntries(folder!, "*", SearchOption.AllDirectories).Prepend(folder!).ToList();
        // Guards against a hollow pass: an empty listing would satisfy the permission check.
        Assert.Contains(entries, e => e.EndsWith(".eml", StringComparison.Ordinal));
        if (!TestStore.IsPostgres)
        {
            Assert.Contains(entries, e => e.EndsWith("cuentas.db", StringComparison.Ordinal));
        }

        // SQLite's journal files come and go as connections close: one gone since the listing is not open to anyone.
        var open = entries.Select(e => (Entry: e, Mode: ModeOf(e)))
                          .Where(e => e.Mode is { } m && (m & (UnixFileMode)0b000_111_111) != 0)
                          .Select(e => $"{Path.GetRelativePath(folder!, e.Entry)} {e.Mode}")
                          .ToList();
        // Mode 640 masked with 077 leaves 040 and is reported; 600 leaves 0 and is not.
        Assert.True(open.Count == 0, "readable by others: " + string.Join(", ", open));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileMode? ModeOf(string entry)
    {
        // Null makes the caller's pattern fail, which drops the vanished entry.
        try { return File.GetUnixFileMode(entry); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }
}
