using Halvoren.App.Platform;

namespace Halvoren.App.Startup;

/// <summary>
/// The two network questions asked before the application decides what to offer: can the
/// internet be reached at all, and does the firm currently offer the full application to
/// devices that are not registered. The start-up loader, the home gate and the account client
/// all ask them through here, so the three cannot drift apart.
/// </summary>
public static class Connectivity
{
    /// <summary>Path of the mode switch page on the firm's server.</summary>
    public const string ModeSwitchPath = "/Halvoren_OdontologiaApp/check.html";

    /// <summary>The one body that offers the full application; compared as text, exactly.</summary>
    public const string FullApplicationAnswer = "0";

    /// <summary>
    /// True when the probe site answers. Synchronous on purpose: the caller's frame waits for the
    /// answer, bounded by the probe's own short time-out. Never raises and writes nothing to the log.
    /// </summary>
    public static bool CheckForInternetConnection(AppServices platform)
    {
        try
        {
            // Airplane mode and the like: answer without any traffic.
            if (platform.Device.Reachability == NetworkReachability.NotReachable) return false;
            var url = ProbeAddress(platform.Addresses);
            if (url.Length == 0) return false;
            // Opening is the whole test: the body is never read. The firm's own server stands in for
            // the probe site when none is set, and then any answer counts: a root that answers 404
            // or 403 is still a server that can be reached, and the requests that follow go to it.
            var serverRoot = platform.Addresses.ProbeUrl.Length == 0;
            using var stream = platform.Web.OpenRead(url, TimeSpan.FromSeconds(platform.Settings.ProbeTimeoutSeconds), anyStatus: serverRoot);
            return true;
        }
        catch (Exception)
        {
            // Name resolution, refused connections, time-outs and error answers all mean "no".
            return false;
        }
    }

    /// <summary>The probe site: the configured one, or the firm's server root when none is set.</summary>
    public static string ProbeAddress(ServerAddress settings)
    {
        if (settings.ProbeUrl.Length > 0) return settings.ProbeUrl;
        return settings.ServerBaseUrl.Length > 0 ? settings.ServerBaseUrl + "/" : "";
    }

    /// <summary>Address of the mode switch page on the firm's server.</summary>
    public static string ModeSwitchAddress(ServerAddress settings) => settings.ServerBaseUrl + ModeSwitchPath;

    /// <summary>Requests the mode switch page afresh, with no header of ours; the caller polls it once per frame and disposes it.</summary>
    public static WebRequest RequestModeSwitchPage(AppServices platform)
    {
        var url = ModeSwitchAddress(platform.Addresses);
        // Without a server address the path alone would read as a local file: answer with the fault instead.
        if (platform.Addresses.ServerBaseUrl.Length == 0)
            return WebRequest.Finished(url, 0, [], "No server address is set (Server:BaseUrl)");
        return platform.Web.Get(url, bare: true);
    }

    /// <summary>True once the request is done or carries an error: the moment its reader may look at it.</summary>
    public static bool HasAnswered(WebRequest request) => request.IsDone || request.Error.Length > 0;

    /// <summary>
    /// True when the answer offers the full application: no error and a body of exactly "0" (no
    /// trimming, no line break). Anything else, an empty body included, means viewer mode.
    /// </summary>
    public static bool OffersFullApplication(WebRequest request) =>
        request.IsDone && request.Error.Length == 0 && string.Equals(request.Text, FullApplicationAnswer, StringComparison.Ordinal);
}
