using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Storage;
using MimeKit;

namespace Halvoren.AccountServer.Mail;

/// <summary>
/// Records every mail handed to the outbox or the relay in the mail log (kind, recipient, subject,
/// sent or failed), for the console. The body is not recorded: a recovery mail's holds a working link.
/// </summary>
internal sealed class LoggedMailSender : IMailSender
{
    private readonly IMailSender inner;
    private readonly MailLogStore log;
    private readonly ServerClock clock;

    public LoggedMailSender(IMailSender inner, MailLogStore log, ServerClock clock)
    {
        this.inner = inner;
        this.log = log;
        this.clock = clock;
    }

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        var kind = message.Subject switch
        {
            MailComposer.ResetSubject => "Recuperación de contraseña",
            MailComposer.RecommendationSubject => "Recomendación",
            _ => "Otro",
        };
        var to = string.Join(", ", message.To.Mailboxes.Select(m => m.Address));
        try
        {
            await inner.SendAsync(message, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.Add(new MailLogEntry(clock.NowMilliseconds, kind, to, message.Subject ?? "", false, e.GetType().Name + ": " + e.Message));
            throw;
        }

        log.Add(new MailLogEntry(clock.NowMilliseconds, kind, to, message.Subject ?? "", true, null));
    }
}
