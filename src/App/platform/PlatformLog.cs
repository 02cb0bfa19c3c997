using Halvoren.Engine.Diagnostics;

namespace Halvoren.App.Platform;

/// <summary>
/// The platform log: each line goes to standard output and to a log file in the data folder.
/// Lines may come from any thread (network work reports from the pool).
/// </summary>
public sealed class PlatformLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter _console;

    public PlatformLog(string? logFile, TextWriter? console = null)
    {
        _console = console ?? Console.Out;
        if (logFile is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows())
            {
                // The log names the accounts that sign in: for this user only, like the rest of the data folder.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                if (File.Exists(logFile)) File.SetUnixFileMode(logFile, File.GetUnixFileMode(logFile) & (UnixFileMode.UserRead | UnixFileMode.UserWrite));
            }

            _file = new StreamWriter(new FileStream(logFile, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"The log file '{logFile}' cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public void Line(string text)
    {
        lock (_gate)
        {
            _console.WriteLine(text);
            _file?.WriteLine(text);
        }
    }

    /// <summary>A line for the log file only (the native back-ends' chatter, unless the run is verbose).</summary>
    public void FileLine(string text)
    {
        lock (_gate) _file?.WriteLine(text);
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
