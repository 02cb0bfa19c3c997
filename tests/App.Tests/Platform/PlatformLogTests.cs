/*
 * Checks on Unix file modes that PlatformLog leaves its file readable and writable by the owner
 * alone, both when it creates the file and when it opens an existing one with wider access.
 */
using Halvoren.App.Platform;

namespace Halvoren.App.Tests.Platform;

public sealed class PlatformLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("halvoren-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_log_file_names_accounts_and_is_readable_by_its_owner_only()
    {
        // The "logs" folder does not exist yet, so the log has to create it.
        var fresh = Path.Combine(_dir, "logs", "halvoren.log");
        var older = Path.Combine(_dir, "older.log");
        File.WriteAllText(older, "before\n");
        // Octal 644: group and others can read it until the log opens it.
        File.SetUnixFileMode(older, (UnixFileMode)0b110_100_100); // as an earlier version left it

        foreach (var path in new[] { fresh, older })
        {
            using (var log = new PlatformLog(path, TextWriter.Null))
            {
                log.Line("Inicio de sesión: elena@example.com");
            }

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Compares the end only, since the older file may still begin with its earlier text.
            Assert.EndsWith("Inicio de sesión: elena@example.com" + Environment.NewLine, File.ReadAllText(path), StringComparison.Ordinal);
        }
    }
}
