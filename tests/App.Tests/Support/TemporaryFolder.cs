namespace Halvoren.App.Tests.Support;

/// <summary>A folder for one test, deleted with everything in it when the test is done.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder() => Path = Directory.CreateTempSubdirectory("halvoren-test-").FullName;

    public string Path { get; }

    /// <summary>Environment under which the application keeps its default data and cache folders in here.</summary>
    public IDictionary<string, string?> Environment() => new Dictionary<string, string?>
    {
        ["XDG_DATA_HOME"] = System.IO.Path.Combine(Path, "data"),
        ["XDG_CACHE_HOME"] = System.IO.Path.Combine(Path, "cache"),
    };

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
