namespace Halvoren.AccountServer.Consola;

/// <summary>The console's settings, section "AccountServer:Console".</summary>
public sealed class ConsoleSettings
{
    /// <summary>The application whose devices the console's notifications go to (the app's Push:AppId).</summary>
    public string PushAppId { get; set; } = "7d5e3c1a-4b2f-4e8a-9c61-2f0b8d4a6e17";

    /// <summary>IANA zone of the firm's calendar: days of the dashboard, times typed and shown in the console.</summary>
    public string TimeZone { get; set; } = "America/Mexico_City";

    /// <summary>A session ends after this long without a request.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>A session ends this long after sign-in, however busy.</summary>
    public TimeSpan AbsoluteTimeout { get; set; } = TimeSpan.FromHours(12);

    internal void Validate()
    {
        if (!Guid.TryParseExact(PushAppId, "D", out _))
        {
            throw new InvalidOperationException("AccountServer:Console:PushAppId must be a GUID (8-4-4-4-12).");
        }

        if (IdleTimeout <= TimeSpan.Zero || IdleTimeout > TimeSpan.FromHours(8) || AbsoluteTimeout < IdleTimeout || AbsoluteTimeout > TimeSpan.FromDays(1))
        {
            throw new InvalidOperationException("AccountServer:Console: IdleTimeout must lie between 0 and 8 hours, AbsoluteTimeout between it and one day.");
        }

        _ = ConsoleCalendar.FindZone(TimeZone);
    }
}
