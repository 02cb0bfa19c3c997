using System.Globalization;

namespace Halvoren.App.Tests.Support;

/// <summary>
/// A virtual X display of its own that reports a high-density screen: GLFW takes the content
/// scale from the <c>Xft.dpi</c> resource, as a desktop set to that density publishes it (192
/// dots per inch is a scale of 2). The server keeps its resources between clients (-noreset):
/// otherwise they vanish as soon as xrdb disconnects.
/// </summary>
public static class ScaledDisplay
{
    public static VirtualDisplay Start(int dpi)
    {
        var display = VirtualDisplay.Start("2560x2048", "-noreset");
        try
        {
            display.Run("xrdb", ["-nocpp", "-merge"], "Xft.dpi: " + dpi.ToString(CultureInfo.InvariantCulture) + "\n");
        }
        catch
        {
            display.Dispose();
            throw;
        }
        return display;
    }
}
