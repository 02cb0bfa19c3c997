using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Halvoren.Engine.Diagnostics;

namespace Halvoren.App.Platform;

/// <summary>The desktop as a device: never Android; addresses go to xdg-open, open, or the Windows shell.</summary>
public sealed class DesktopDevice : IDevice
{
    private readonly ILog _log;
    private readonly Func<DateTime> _now;

    public DesktopDevice(ILog log, Func<DateTime>? now = null)
    {
        _log = log;
        _now = now ?? (() => DateTime.Now);
    }

    public RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    public string ApplicationDataPath => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

    string IDevice.OperatingSystem => RuntimeInformation.OSDescription;

    public string DeviceModel
    {
        get
        {
            try
            {
                const string dmi = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(dmi))
                {
                    var name = File.ReadAllText(dmi).Trim();
                    if (name.Length > 0) return name;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return $"Desktop {RuntimeInformation.OSArchitecture}";
        }
    }

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                // Any interface that is up counts, loopback included: the embedded reference server
                // lives on loopback and must be reachable on a machine with no other network.
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    public DateTime LocalNow => _now();

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "file"))
        {
            _log.Line($"Not opening '{url}': only http, https, mailto and file addresses are handed to the desktop.");
            return false;
        }
        try
        {
            // Windows gets the address through the shell's own association, never through cmd: a '&'
            // in an address would otherwise end the start command and begin another.
            var address = uri.AbsoluteUri;
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
                {
                    ArgumentList = { address },
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
            using var p = Process.Start(psi);
            _log.Line($"Opening {url}");
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Line($"No application could open {url}: {e.Message}");
            return false;
        }
    }
}
