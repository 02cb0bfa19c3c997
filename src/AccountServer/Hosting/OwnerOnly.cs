using Halvoren.AccountServer.Logging;

namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// The data folder holds the database, the outbox (whose mails carry working reset links) and the
/// push key: none of it is for other local users. The folder is made 0700 and its files 0600, and
/// ones left looser by an older version are tightened, with a warning.
/// </summary>
internal static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Folder(string path, ServerLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, FolderMode);
            return;
        }

        Tighten(path, FolderMode, log);
    }

    /// <summary>
    /// Makes an empty file for the owner only if none is there (SQLite gives its journal files the
    /// mode of the database file), else tightens the file and its journal companions.
    /// </summary>
    public static void DatabaseFile(string path, ServerLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!File.Exists(path))
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode };
            try
            {
                using var created = new FileStream(path, options);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance on the same folder made it first; it is tightened below.
            }
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file))
            {
                Tighten(file, FileMode, log);
            }
        }
    }

    /// <summary>Options for a new file that only the owner may read.</summary>
    public static FileStreamOptions NewFile(int bufferSize, bool useAsync)
    {
        var options = new FileStreamOptions
        {
            Mode = System.IO.FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = bufferSize,
            Options = useAsync ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        return options;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, UnixFileMode wanted, ServerLog log)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~wanted) != 0)
        {
            File.SetUnixFileMode(path, mode & wanted);
            log.Warn($"{path} era accesible para otros usuarios; se dejó solo para su dueño");
        }
    }
}
