/*
 * Carries out password recoveries one after another on a background loop fed by an in-memory
 * queue. Enqueue counts an address and writes it to the queue; ExecuteAsync reads it, has
 * HandleAsync store a token and mail the link, and then calls Done. The count and the task behind
 * WhenIdleAsync are shared between callers and the loop, so both are touched only under idleGate.
 * Addresses still waiting when the service stops are not kept anywhere.
 */
using System.Threading.Channels;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Logging;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;
using Microsoft.Extensions.Hosting;

namespace Halvoren.AccountServer.Mail;

/// <summary>
/// Password-recovery work, done after the answer has gone out. The request only validates and queues
/// the address, so it costs the same and answers the same whether or not an account exists; looking
/// the account up, issuing the token and mailing the link happen here.
/// </summary>
internal sealed class RecoveryMailer : BackgroundService
{
    /// <summary>
    /// SingleReader is a promise to the channel: ExecuteAsync must remain the only place that reads
    /// from it.
    /// </summary>
    private readonly Channel<string> queue = Channel.CreateBounded<string>(new BoundedChannelOptions(1000)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });

    private readonly UserStore users;
    private readonly ResetTokenStore tokens;
    private readonly MailComposer composer;
    private readonly IMailSender sender;
    private readonly PublicLinks links;
    private readonly AccountServerSettings settings;
    private readonly TimeProvider clock;
    private readonly ServerLog log;
    private readonly Lock idleGate = new();
    private int pending;
    /// <summary>
    /// Starts out completed, so WhenIdleAsync returns at once if nothing has been queued yet.
    /// </summary>
    private TaskCompletionSource idle = NewCompleted();

    public RecoveryMailer(
        UserStore users, ResetTokenStore tokens, MailComposer composer, IMailSender sender, PublicLinks links,
        AccountServerSettings settings, ServerClock clock, ServerLog log)
    {
        this.users = users;
        this.tokens = tokens;
        this.composer = composer;
        this.sender = sender;
        this.links = links;
        this.settings = settings;
        this.clock = clock.Time;
        this.log = log;
    }

    /// <summary>Queues the recovery of <paramref name="emailKey"/>; false when the queue is full.</summary>
    public bool Enqueue(string emailKey)
    {
        // The address is counted before it is written. The other way round, the loop could finish
        // it and call Done first, taking pending to -1 and missing the zero that signals idle.
        lock (idleGate)
        {
            if (pending++ == 0)
            {
                // A completion source can complete only once, so each move from 0 to 1 needs a new
                // one. Continuations run asynchronously so that waiters do not execute inside the
                // lock held by Done.
                idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }

        if (queue.Writer.TryWrite(emailKey))
        {
            return true;
        }

        Done();
        return false;
    }

    /// <summary>Completes when every queued recovery has been handled (used by tests and at shutdown).</summary>
    public Task WhenIdleAsync()
    {
        lock (idleGate)
        {
            // The task covers the current busy period only; after a later Enqueue the caller has
            // to ask again.
            return idle.Task;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var emailKey in queue.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                // Failures are caught per address, so one bad mail is logged and the loop goes on
                // to the next, without a retry. A cancellation that does not come from
                // stoppingToken, such as a timeout inside the sender, counts as a failure too.
                try
                {
                    await HandleAsync(emailKey, stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !stoppingToken.IsCancellationRequested)
                {
                    log.Error($"Recuperación para {emailKey}: no se pudo enviar el correo ({e.GetType().Name}: {e.Message})");
                }
                finally
                {
                    // Runs on success, failure and shutdown alike, so an address taken from the
                    // queue cannot leave the count too high.
                    Done();
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task HandleAsync(string emailKey, CancellationToken ct)
    {
        var user = users.FindCredentials(emailKey);
        if (user is null)
        {
            log.Info($"Recuperación para {emailKey}: el correo no está registrado, no se envía nada");
            return;
        }

        var now = clock.GetUtcNow();
        var token = ResetTokens.NewToken();
        var digest = ResetTokens.Digest(token)!;
        // Only the digest is stored, while the token itself travels in the link. The row is
        // written before the mail goes out, so the link is already known when it arrives; if
        // sending fails, the row stays. Both times are Unix milliseconds from the same instant:
        // one hour of lifetime puts the expiry 3,600,000 above the issue time.
        tokens.Insert(digest, user.Id, now.ToUnixTimeMilliseconds(), now.Add(settings.ResetLinkLifetime).ToUnixTimeMilliseconds());
        // The token is appended without escaping, so it has to consist of characters that are
        // valid in a query string.
        var url = links.Page("/Halvoren_OdontologiaApp/restablecer") + "?token=" + token;
        using var message = composer.PasswordReset(user.Email, url, settings.ResetLinkLifetime);
        await sender.SendAsync(message, ct).ConfigureAwait(false);
        log.Info($"Recuperación para {emailKey}: enlace enviado");
    }

    private void Done()
    {
        lock (idleGate)
        {
            if (--pending == 0)
            {
                idle.TrySetResult();
            }
        }
    }

    private static TaskCompletionSource NewCompleted()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tcs.SetResult();
        return tcs;
    }
}
