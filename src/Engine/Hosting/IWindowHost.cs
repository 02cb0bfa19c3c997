namespace Halvoren.Engine.Hosting;

public enum Orientation { Portrait, Landscape }

/// <summary>
/// What the application may ask of the window it runs in. The headless host answers the same
/// calls without a window (orientation swaps the logical size; screenshots are refused).
/// </summary>
public interface IWindowHost
{
    bool IsHeadless { get; }

    Orientation Orientation { get; }

    /// <summary>Turns the window (width and height swapped); the interface is laid out again.</summary>
    void RequestOrientation(Orientation orientation);

    /// <summary>Saves the next drawn frame as a PNG; the callback gets null on success or an error text.</summary>
    void CaptureScreenshot(string path, Action<string?> done);

    /// <summary>Ends the run after the current frame with the given exit code.</summary>
    void RequestQuit(int exitCode);

    /// <summary>Whether the window covers the whole screen (never, without a window).</summary>
    bool IsFullScreen => false;

    /// <summary>Switches the window between full screen and its own size (nothing to do without a window).</summary>
    void ToggleFullScreen() { }
}
