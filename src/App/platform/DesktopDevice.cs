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

    /// <summary>
    /// How long the opener may run before the address counts as taken: xdg-open that finds no
    /// application ends within a moment with a failure code, while one that started a browser may
    /// wait for that browser to close.
    /// </summary>
    public static readonly TimeSpan OpenerAnswerTime = TimeSpan.FromSeconds(5);

    public UrlLaunch OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "file"))
        {
            _log.Line($"Not opening '{url}': only http, https, mailto and file addresses are handed to the desktop.");
            return UrlLaunch.Finished(url, false);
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
            var p = Process.Start(psi);
            if (p is null) return UrlLaunch.Finished(url, OperatingSystem.IsWindows());
            _log.Line($"Opening {url}");
            var launch = new UrlLaunch(url);
            _ = Task.Run(() => Await(p, launch, redirected: !psi.UseShellExecute));
            return launch;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Line($"No application could open {url}: {e.Message}");
            return UrlLaunch.Finished(url, false);
        }
    }

    private async Task Await(Process p, UrlLaunch launch, bool redirected)
    {
        // The opener's messages are drained so that it never blocks on a full pipe.
        var drained = redirected ? Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()) : Task.CompletedTask;
        using var wait = new CancellationTokenSource(OpenerAnswerTime);
        try
        {
            await p.WaitForExitAsync(wait.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Still running: an application has the address. The process is let go once it ends.
            launch.Complete(true);
            _ = drained.ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
            return;
        }
        await drained.ConfigureAwait(false);
        var code = p.ExitCode;
        p.Dispose();
        var opened = code == 0;
        if (!opened) _log.Line(FormattableString.Invariant($"No application took {launch.Url} (the opener ended with code {code})"));
        launch.Complete(opened);
    }
}
