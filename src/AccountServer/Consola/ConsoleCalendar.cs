using System.Globalization;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// The firm's calendar: which day a moment falls on, local times typed in a form, and how times are
/// shown ("25/12/2026 09:14"). The zone is a setting; the clock is the server's.
/// </summary>
internal sealed class ConsoleCalendar
{
    private readonly TimeZoneInfo zone;

    public ConsoleCalendar(ConsoleSettings settings) => zone = FindZone(settings.TimeZone);

    public static TimeZoneInfo FindZone(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(id);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new InvalidOperationException($"AccountServer:Console:TimeZone '{id}' is not a time zone known to this machine (install tzdata).", e);
        }
    }

    public DateTime Local(long ms) => TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime, zone);

    public DateOnly DayOf(long ms) => DateOnly.FromDateTime(Local(ms));

    public static string DayKey(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public string DayKeyOf(long ms) => DayKey(DayOf(ms));

    /// <summary>The first moment of a local day, in Unix milliseconds.</summary>
    public long StartOf(DateOnly day) => ToUtcMs(day.ToDateTime(TimeOnly.MinValue));

    /// <summary>A local wall-clock time as Unix milliseconds; a time skipped by a clock change moves forward an hour.</summary>
    public long ToUtcMs(DateTime local)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(unspecified))
        {
            unspecified = unspecified.AddHours(1);
        }

        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(unspecified, zone)).ToUnixTimeMilliseconds();
    }

    public string Format(long ms) => Local(ms).ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture);

    public string FormatDay(long ms) => Local(ms).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    /// <summary>The value of a datetime-local input for a moment.</summary>
    public string InputValue(long ms) => Local(ms).ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);

    public string ZoneName => zone.Id;
}
