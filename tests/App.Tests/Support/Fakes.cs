using System.Numerics;
using Halvoren.App.Platform;
using Halvoren.Engine;
using Halvoren.Engine.Hosting;

namespace Halvoren.App.Tests.Support;

/// <summary>A device whose answers the test sets.</summary>
public sealed class FakeDevice : IDevice
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxDesktop;
    public string ApplicationDataPath { get; set; } = "/opt/halvoren";
    public string OperatingSystem { get; set; } = "Linux 6.1 (test)";
    public string DeviceModel { get; set; } = "Test device";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public DateTime LocalNow { get; set; } = new(2026, 12, 22, 10, 0, 0);
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Whether an application takes the addresses handed over (false: no browser, no mail application).</summary>
    public bool OpensUrls { get; set; } = true;

    public UrlLaunch OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return UrlLaunch.Finished(url, OpensUrls);
    }
}

/// <summary>A camera permission that is granted, or that counts the requests made to it.</summary>
public sealed class FakeCameraPermission : ICameraPermission
{
    public bool IsGranted { get; set; } = true;
    public int Requests { get; private set; }
    public void Request() => Requests++;
}

/// <summary>A window that records what the application asked of it.</summary>
public sealed class FakeWindow : IWindowHost
{
    public Runtime? Runtime { get; set; }
    public bool IsHeadless => true;
    public Orientation Orientation { get; private set; } = Orientation.Portrait;
    public int? QuitCode { get; private set; }
    public List<Orientation> OrientationRequests { get; } = [];

    public void RequestOrientation(Orientation orientation)
    {
        OrientationRequests.Add(orientation);
        if (orientation == Orientation) return;
        Orientation = orientation;
        if (Runtime != null) Runtime.ScreenSize = new Vector2(Runtime.ScreenSize.Y, Runtime.ScreenSize.X);
    }

    public void CaptureScreenshot(string path, Action<string?> done) => done("no window in tests");
    public void RequestQuit(int exitCode) => QuitCode = exitCode;
}
