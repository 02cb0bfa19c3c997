namespace Halvoren.Media.Tests;

/// <summary>The clips the tests read: the packed ones (copied beside the tests by the build) and the sync clips of this project.</summary>
internal static class Clips
{
    public static string Packed(string file) => Path.Combine(AppContext.BaseDirectory, "packed", "videos", file);

    public static string Test(string file) => Path.Combine(AppContext.BaseDirectory, "clips", file);

    /// <summary>The repository root (for reading the decoder's source).</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HalvorenOdontologia.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (with HalvorenOdontologia.sln) is not above the test binaries.");
    }
}

/// <summary>A clock the test moves by hand, read by the silent audio output and the playback.</summary>
internal sealed class TestClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}
