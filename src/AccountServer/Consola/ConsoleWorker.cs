using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Push;
using Halvoren.AccountServer.Storage;
using Microsoft.Extensions.Hosting;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// The console's background work, once a second: sends the scheduled notifications that are due (on
/// the server's clock), tells the other instances how many push streams this one has open, and writes
/// the push channel's delivery and connection counts.
/// </summary>
internal sealed class ConsoleWorker : BackgroundService
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);

    private readonly IServiceProvider services;
    private readonly ConsoleNotificationStore notifications;
    private readonly PushActivityStore activity;
    private readonly PushTally tally;
    private readonly ConsoleCalendar calendar;
    private readonly ServerClock clock;
    private readonly ServerLog log;
    private readonly string appId;
    private (string Day, int Open) lastSample = ("", -1);

    public ConsoleWorker(
        IServiceProvider services, ConsoleNotificationStore notifications, PushActivityStore activity, PushTally tally,
        ConsoleCalendar calendar, AccountServerSettings settings, ServerClock clock, ServerLog log)
    {
        this.services = services;
        this.notifications = notifications;
        this.activity = activity;
        this.tally = tally;
        this.calendar = calendar;
        this.clock = clock;
        this.log = log;
        appId = settings.Console.PushAppId;
    }

    /// <summary>One round of the work; the loop calls it every second, tests whenever they need it.</summary>
    public void RunOnce()
    {
        var channel = services.GetRequiredService<PushChannel>();
        channel.ReportAudience();
        foreach (var id in notifications.DueIds(clock.NowMilliseconds))
        {
            var due = notifications.Find(id);
            if (due is null || !notifications.Claim(id, clock.NowMilliseconds))
            {
                continue;
            }

            var (pushId, queued) = channel.Publish(new PushSendRequest(appId, due.Title, due.Text, due.Url), "la consola (programada por " + due.CreatedBy + ")");
            notifications.RecordSent(id, pushId, queued);
        }

        var (deliveries, opened) = tally.Drain();
        notifications.AddDeliveries(deliveries);
        var today = calendar.DayKeyOf(clock.NowMilliseconds);
        // Every instance samples the sum over all of them; the day's row keeps the highest sample.
        var open = channel.OpenStreamsEverywhere(appId);
        var rows = opened.Select(a => (today, a.Key, a.Value.Peak, a.Value.Opened)).ToList();
        if (lastSample != (today, open))
        {
            rows.Add((today, appId, open, 0));
            lastSample = (today, open);
        }

        if (rows.Count > 0)
        {
            activity.Record(rows);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    RunOnce();
                }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
                {
                    log.Error($"Consola: el trabajo periódico falló ({e.GetType().Name}: {e.Message}); se reintenta en un segundo");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
