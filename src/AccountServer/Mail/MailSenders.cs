using System.Globalization;
using Halvoren.AccountServer.Hosting;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Halvoren.AccountServer.Mail;

/// <summary>Delivers a finished message; throws when it could not be delivered.</summary>
internal interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}

/// <summary>
/// The default delivery: one .eml file per mail in the outbox folder, for an operator's mail system
/// (or a test) to pick up. Each file is written under a dot-name, flushed to disk and then renamed,
/// so a reader never sees half a mail.
/// </summary>
internal sealed class OutboxMailSender : IMailSender
{
    private readonly string folder;
    private readonly TimeProvider clock;

    public OutboxMailSender(string folder, TimeProvider clock)
    {
        this.folder = folder;
        this.clock = clock;
        Directory.CreateDirectory(folder);
    }

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
        var name = string.Concat(stamp, "-", Guid.NewGuid().ToString("N"), ".eml");
        var temporary = Path.Combine(folder, "." + name + ".tmp");
        var final = Path.Combine(folder, name);
        try
        {
            await using (var stream = new FileStream(temporary, Hosting.OwnerOnly.NewFile(16 * 1024, useAsync: true)))
            {
                await message.WriteToAsync(stream, ct).ConfigureAwait(false);
                await stream.FlushAsync(ct).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, final);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
            }

            throw;
        }
    }
}

/// <summary>Delivery through an SMTP relay with MailKit; one connection per message.</summary>
internal sealed class SmtpMailSender : IMailSender
{
    private readonly SmtpSettings settings;

    public SmtpMailSender(SmtpSettings settings) => this.settings = settings;

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        using var client = new SmtpClient { Timeout = (int)settings.Timeout.TotalMilliseconds };
        var security = settings.Security switch
        {
            "SslOnConnect" => SecureSocketOptions.SslOnConnect,
            "None" => SecureSocketOptions.None,
            _ => SecureSocketOptions.StartTls,
        };
        await client.ConnectAsync(settings.Host, settings.Port, security, ct).ConfigureAwait(false);
        if (settings.UserName is not null && settings.Password is not null)
        {
            await client.AuthenticateAsync(settings.UserName, settings.Password, ct).ConfigureAwait(false);
        }

        await client.SendAsync(message, ct).ConfigureAwait(false);
        await client.DisconnectAsync(quit: true, ct).ConfigureAwait(false);
    }
}
