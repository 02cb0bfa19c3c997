using System.Globalization;

namespace Halvoren.AccountServer.Hosting;

/// <summary>
/// Time a request spent on password hashing (queue and computation), sent back as the standard
/// Server-Timing header ("hash;dur=17.9", milliseconds). Operators and the load bench use it to tell
/// the deliberate cost of the hash from everything else; it says nothing a client could not time itself.
/// </summary>
internal sealed class RequestTiming
{
    public const string Header = "Server-Timing";

    private static readonly AsyncLocal<RequestTiming?> CurrentTiming = new();

    private long hashTicks;

    public static void AddHash(TimeSpan elapsed)
    {
        if (CurrentTiming.Value is { } timing)
        {
            Interlocked.Add(ref timing.hashTicks, elapsed.Ticks);
        }
    }

    public static async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var timing = new RequestTiming();
        CurrentTiming.Value = timing;
        context.Response.OnStarting(() =>
        {
            var ticks = Interlocked.Read(ref timing.hashTicks);
            if (ticks > 0)
            {
                context.Response.Headers[Header] = "hash;dur=" + TimeSpan.FromTicks(ticks).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);
            }

            return Task.CompletedTask;
        });
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            CurrentTiming.Value = null;
        }
    }
}
