using System.Globalization;
using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Watches raylib's lines while it opens the window. raylib does not stop when its window layer
/// fails: where GLFW cannot start (no X server of its own, no monitor) raylib logs that and goes
/// on into OpenGL calls that were never loaded; where GLFW cannot make the window or its OpenGL
/// context (no GLX, no OpenGL 3.3, no suitable pixel format) raylib goes on with no window at all.
/// Either way the process ends with SIGSEGV before InitWindow returns, and the lines are the only
/// sign that comes before. So at the first line that means no window, the failure, with GLFW's own
/// reasons, goes to <see cref="DesktopHostOptions.OpeningFailed"/>, and the process ends with the
/// exit code that returns. GLFW errors that leave the window possible are only kept as reasons.
/// </summary>
internal sealed class WindowOpeningWatch : IDisposable
{
    /// <summary>raylib's own lines after which it goes on into OpenGL that is not there.</summary>
    private static readonly string[] FailureLines =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to get primary monitor",
        "GLFW: Failed to initialize Window",
        "GLAD: Cannot load OpenGL extensions",
    ];

    /// <summary>GLFW's error codes that only window and context creation raise, when it fails: API, version or pixel format unavailable.</summary>
    private static readonly int[] NoWindowCodes = [0x10006, 0x10007, 0x10009];

    /// <summary>GLFW's descriptions of the failures of window and context creation that come with its generic platform error.</summary>
    private static readonly string[] NoWindowDescriptions = ["GLX: ", "EGL: ", "X11: Failed to create window"];

    private const string GlfwErrorPrefix = "GLFW: Error: ";
    private const string DescriptionMark = " Description: ";

    private readonly List<string> _reasons = [];
    private readonly Func<WindowUnavailableException, int> _failed;
    private readonly IDisposable _watching;

    private WindowOpeningWatch(Func<WindowUnavailableException, int> failed)
    {
        _failed = failed;
        _watching = NativeMessages.Watch(OnLine);
    }

    /// <summary>Watches raylib's lines until disposed (once the window is open).</summary>
    public static WindowOpeningWatch Start(Func<WindowUnavailableException, int> failed) => new(failed);

    /// <summary>
    /// The failure that a raylib line reports, or null for a line after which the window can still
    /// open; <paramref name="reasons"/> holds GLFW's earlier errors and gets this line's, if it is one.
    /// </summary>
    public static WindowUnavailableException? Failure(string line, List<string> reasons)
    {
        bool fatal;
        if (line.StartsWith(GlfwErrorPrefix, StringComparison.Ordinal))
        {
            var at = line.IndexOf(DescriptionMark, StringComparison.Ordinal);
            var description = at < 0 ? line[GlfwErrorPrefix.Length..] : line[(at + DescriptionMark.Length)..];
            var code = at < 0 ? "" : line[GlfwErrorPrefix.Length..at];
            reasons.Add(description);
            fatal = NoWindowCodes.Any(c => code == c.ToString(CultureInfo.InvariantCulture))
                || NoWindowDescriptions.Any(d => description.StartsWith(d, StringComparison.Ordinal));
        }
        else fatal = FailureLines.Contains(line, StringComparer.Ordinal);
        if (!fatal) return null;
        var why = reasons.Count > 0 ? string.Join("; ", reasons) : line;
        return new WindowUnavailableException($"The window could not be opened ({why}): no display or no OpenGL 3.3 driver (set DISPLAY, or run under xvfb-run).");
    }

    private void OnLine(TraceLogLevel level, string line)
    {
        if (level < TraceLogLevel.Warning) return;
        if (Failure(line, _reasons) is { } failure)
        {
            // Returning to raylib would crash the process; this ends it with the reason instead.
            Environment.Exit(_failed(failure));
        }
    }

    public void Dispose() => _watching.Dispose();
}
