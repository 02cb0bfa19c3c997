namespace Halvoren.Engine.Desktop.Tests;

/// <summary>Which of raylib's lines while the window opens mean that no window can come (raylib would crash next).</summary>
public sealed class WindowOpeningWatchTests
{
    [Theory]
    // GLFW could not connect (the X server was resetting): its reason, then raylib's own failure line.
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open display :5|GLFW: Failed to initialize GLFW", "X11: Failed to open display :5")]
    // The window or its context could not be made: raylib says nothing more before it crashes.
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "GLX: Failed to find a suitable GLXFBConfig")]
    [InlineData("DISPLAY: Trying to enable MSAA x4|GLAD: Cannot load OpenGL extensions", "GLAD: Cannot load OpenGL extensions")]
    public void A_failure_ends_the_opening_with_GLFWs_reasons(string lines, string reason)
    {
        var seen = lines.Split('|');
        var reasons = new List<string>();
        foreach (var line in seen[..^1]) Assert.Null(WindowOpeningWatch.Failure(line, reasons));
        var failure = WindowOpeningWatch.Failure(seen[^1], reasons);
        Assert.NotNull(failure);
        Assert.Contains($"({reason})", failure.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GLFW: Error: 65548 Description: X11: The platform does not support setting the window position")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to query RandR version")]
    [InlineData("GLFW: Failed to determine Monitor to center Window")]
    [InlineData("DISPLAY: Trying to enable MSAA x4")]
    public void A_line_the_window_survives_does_not_end_the_opening(string line) =>
        Assert.Null(WindowOpeningWatch.Failure(line, []));
}
