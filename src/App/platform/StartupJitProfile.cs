using System.Runtime;

namespace Halvoren.App.Platform;

/// <summary>
/// The runtime's record of the methods compiled while the application starts, kept in the cache
/// folder: each start compiles the ones the last start recorded on a background thread, ahead of
/// their first call, while the window opens and the embedded server starts, and records anew. Code
/// compiled ahead (the packages) needs little of it; the build on the shared .NET compiles the
/// application's own code at first use. Recording ends (and the record is written) some seconds
/// into the run, or when the run ends before that: a whole session's methods would have the next
/// start compile what it may never call.
/// </summary>
public static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>How long a start records: the start-up screen and the first real scene's load.</summary>
    public static readonly TimeSpan RecordingLength = TimeSpan.FromSeconds(10);

    /// <summary>Begins replaying and recording; a cache folder that cannot be made only leaves the start without it.</summary>
    public static void Begin(AppFolders folders)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folders.Cache);
            else Directory.CreateDirectory(folders.Cache, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folders.Cache);
        ProfileOptimization.StartProfile(FileName);
        // On a worker: ending the recording writes the record.
        _ = Task.Delay(RecordingLength).ContinueWith(_ => ProfileOptimization.StartProfile(null), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
