using Halvoren.App.Platform;

namespace Halvoren.App.Account;

/// <summary>
/// Can the internet be reached right now? Asked before every account request. Synchronous by
/// design: it holds up the frame that asks until the public site answers or the probe's time-out
/// passes. Nothing is logged and nothing is kept between calls.
/// </summary>
public static class ConnectivityProbe
{
    public static bool Check(AppServices services)
    {
        // Airplane mode: no traffic at all.
        if (services.Device.Reachability == NetworkReachability.NotReachable) return false;
        var url = services.Settings.ProbeUrl.Length > 0
            ? services.Settings.ProbeUrl
            : services.Settings.ServerBaseUrl.Length > 0 ? services.Settings.ServerBaseUrl + "/" : "";
        if (url.Length == 0) return false;
        try
        {
            // Opening the read is the whole question; the body is never read.
            using var stream = services.Web.OpenRead(url, TimeSpan.FromSeconds(services.Settings.ProbeTimeoutSeconds));
            return true;
        }
        catch (Exception)
        {
            // Whatever went wrong (name resolution, refusal, time-out, an HTTP error), the answer is "no".
            return false;
        }
    }
}
