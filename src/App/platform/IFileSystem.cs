namespace Halvoren.App.Platform;

/// <summary>Files and the application's three folders.</summary>
public interface IFileSystem
{
    /// <summary>Read-only files shipped beside the binary.</summary>
    string PackedFolder { get; }

    /// <summary>Writable, persistent folder of this user.</summary>
    string DataFolder { get; }

    /// <summary>Temporary cache folder.</summary>
    string CacheFolder { get; }

    bool FileExists(string path);
    bool DirectoryExists(string path);
    void CreateDirectory(string path);
    void WriteAllBytes(string path, byte[] bytes);
    string Combine(string a, string b);
}

/// <summary>The real file system, with the folders chosen by <see cref="AppFolders"/>.</summary>
public sealed class DiskFileSystem(AppFolders folders) : IFileSystem
{
    public string PackedFolder => folders.Packed;
    public string DataFolder => folders.Data;
    public string CacheFolder => folders.Cache;

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
    public void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);
    public string Combine(string a, string b) => Path.Combine(a, b);
}

/// <summary>
/// Where the application keeps its files: packed files beside the binary; data in the XDG data
/// home (or the OS convention), overridden by --data-dir; cache in the XDG cache home, or DIR/cache
/// when --data-dir DIR is given.
/// </summary>
public sealed record AppFolders(string Packed, string Data, string Cache)
{
    public const string ApplicationFolderName = "HalvorenOdontologia";

    public static AppFolders Resolve(string? dataDirOverride, IDictionary<string, string?>? env = null)
    {
        string Env(string name) => (env != null ? env.TryGetValue(name, out var v) ? v : null : Environment.GetEnvironmentVariable(name)) ?? "";
        var packed = Path.Combine(AppContext.BaseDirectory, "packed");
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var data = Path.GetFullPath(dataDirOverride);
            return new AppFolders(packed, data, Path.Combine(data, "cache"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dataRoot, cacheRoot;
        if (OperatingSystem.IsWindows())
        {
            dataRoot = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            cacheRoot = Path.Combine(Path.GetTempPath());
        }
        else if (OperatingSystem.IsMacOS())
        {
            dataRoot = Path.Combine(home, "Library", "Application Support");
            cacheRoot = Path.Combine(home, "Library", "Caches");
        }
        else
        {
            dataRoot = Env("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : Path.Combine(home, ".local", "share");
            cacheRoot = Env("XDG_CACHE_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".cache");
        }
        return new AppFolders(packed, Path.Combine(dataRoot, ApplicationFolderName), Path.Combine(cacheRoot, ApplicationFolderName));
    }
}
