/*
 * Builds the server's mails as complete MimeMessage objects, without sending them. PasswordReset
 * and Recommendation each write the same text twice, once plain and once as HTML, and hand both to
 * Build, which adds sender, recipient, subject and date. RecoveryMailer passes the reset mail on
 * to an IMailSender and disposes it afterwards. The fields are set once in the constructor, so
 * calls share no changing state.
 */
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Pages;
using MimeKit;

namespace Halvoren.AccountServer.Mail;

/// <summary>The server's mails, in Spanish, as plain text with an HTML alternative.</summary>
internal sealed class MailComposer
{
    /// <summary>
    /// LoggedMailSender matches a message's subject against these two constants to choose the kind
    /// it logs. They must stay compile-time constants and differ from each other to serve as switch
    /// patterns; a subject assembled at run time would be logged as "Otro".
    /// </summary>
    public const string ResetSubject = "Restablecer su contraseña de Halvoren Odontología";
    public const string RecommendationSubject = "Un colega le recomienda Halvoren Odontología";

    private readonly MailboxAddress from;
    private readonly PublicLinks links;
    private readonly TimeProvider clock;

    public MailComposer(AccountServerSettings settings, PublicLinks links, TimeProvider clock)
    {
        // Parsing here makes a malformed MailFrom fail when the composer is constructed, not when
        // the first mail is due.
        from = MailboxAddress.Parse(settings.MailFrom);
        this.links = links;
        this.clock = clock;
    }

    public MimeMessage PasswordReset(string to, string resetUrl, TimeSpan lifetime)
    {
        // The lifetime is rounded to whole minutes, and hours are named only when they come out
        // even: 60 gives "una hora", 120 gives "2 horas", 90 gives "90 minutos".
        var minutes = (int)Math.Round(lifetime.TotalMinutes);
        var vigencia = minutes % 60 == 0
            ? (minutes == 60 ? "una hora" : $"{minutes / 60} horas")
            : $"{minutes} minutos";
        var text =
            $"""
            Hola:

            Recibimos una solicitud para restablecer la contraseña de su cuenta de Halvoren Odontología.
            Para elegir una contraseña nueva, abra este enlace:

            {resetUrl}

            El enlace puede usarse una sola vez y vence en {vigencia}.
            Si usted no pidió este cambio, ignore este mensaje: su contraseña actual sigue siendo válida.

            Halvoren Odontología
            """;
        // The link is encoded because it stands inside an attribute; the plain version above needs
        // it raw. The validity text needs no encoding, being made of digits and fixed words.
        var html =
            $"""
            <p>Hola:</p>
            <p>Recibimos una solicitud para restablecer la contraseña de su cuenta de Halvoren Odontología.
            Para elegir una contraseña nueva, abra este enlace:</p>
            <p><a href="{HtmlPage.Encode(resetUrl)}">Restablecer mi contraseña</a></p>
            <p>El enlace puede usarse una sola vez y vence en {vigencia}.<br>
            Si usted no pidió este cambio, ignore este mensaje: su contraseña actual sigue siendo válida.</p>
            <p>Halvoren Odontología</p>
            """;
        return Build(to, ResetSubject, text, html);
    }

    public MimeMessage Recommendation(string to)
    {
        var download = links.Page("/descarga");
        var text =
            $"""
            Hola:

            Un colega le recomienda Halvoren Odontología, la aplicación para odontólogos con contenido
            científico, vademécum, videos y modelos dentales en 3D con realidad aumentada.

            Descárguela aquí: {download}

            Halvoren Odontología
            """;
        var html =
            $"""
            <p>Hola:</p>
            <p>Un colega le recomienda <strong>Halvoren Odontología</strong>, la aplicación para odontólogos con contenido
            científico, vademécum, videos y modelos dentales en 3D con realidad aumentada.</p>
            <p><a href="{HtmlPage.Encode(download)}">Descargar la aplicación</a></p>
            <p>Halvoren Odontología</p>
            """;
        return Build(to, RecommendationSubject, text, html);
    }

    private MimeMessage Build(string to, string subject, string text, string html)
    {
        var message = new MimeMessage();
        message.From.Add(from);
        // The address was checked by InputRules.IsValidEmail: one bare address, no header syntax.
        message.To.Add(new MailboxAddress("", to.Trim()));
        message.Subject = subject;
        message.Date = clock.GetUtcNow();
        // With both bodies set, BodyBuilder produces a multipart/alternative, and the mail reader
        // shows whichever version it supports.
        var body = new BodyBuilder { TextBody = text, HtmlBody = html };
        message.Body = body.ToMessageBody();
        return message;
    }
}
