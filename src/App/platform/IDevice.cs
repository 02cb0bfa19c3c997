namespace Halvoren.App.Platform;

public enum RuntimePlatform { LinuxDesktop, WindowsDesktop, MacDesktop, Android }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the application asks of the device it runs on.</summary>
public interface IDevice
{
    RuntimePlatform Platform { get; }

    /// <summary>Where the application's own data lives (on Android, the expansion file's path).</summary>
    string ApplicationDataPath { get; }

    string OperatingSystem { get; }

    string DeviceModel { get; }

    NetworkReachability Reachability { get; }

    /// <summary>The device's local date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>Hands an address to the browser or mail application; the launch says, once known, whether anything took it.</summary>
    UrlLaunch OpenUrl(string url);
}

/// <summary>The camera permission, as a phone asks for it.</summary>
public interface ICameraPermission
{
    bool IsGranted { get; }

    /// <summary>Asks the user (or answers from the setting); may return before the answer.</summary>
    void Request();
}
