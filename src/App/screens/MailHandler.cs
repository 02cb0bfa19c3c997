using System.Text;
using Halvoren.App.Platform;
using Halvoren.Engine.Objects;
using Halvoren.Engine.UI;

namespace Halvoren.App.Screens;

/// <summary>
/// The contact form: hands the typed subject and body to the mail application as a "mailto:"
/// link addressed to the contact mailbox (a setting).
/// </summary>
public sealed class MailHandler : Component
{
    // Set by the scene.
    internal InputField subject = null!;
    internal InputField body = null!;
    internal Button botonEnviar = null!;

    public void SendEmail()
    {
        var link = BuildLink(this.Platform().Settings.ContactMailbox, subject.Text, body.Text);
        // Without a mail application the mailbox can still be copied and written to from elsewhere.
        this.OpenOrTell(link, toCopy: this.Platform().Settings.ContactMailbox);
    }

    /// <summary>What keeps the message from being sent, for the line under its button.</summary>
    public string? Motivo() => FormRules.First((subject.Text.Length == 0, "Escriba el asunto."), (body.Text.Length == 0, "Escriba el mensaje."));

    public void CheckTexts() => botonEnviar.Interactable = subject.Text.Length > 0 && body.Text.Length > 0;

    public static string BuildLink(string mailbox, string subjectText, string bodyText) =>
        "mailto:" + mailbox + "?subject=" + EscapeURLFunction(subjectText) + "&body=" + EscapeURLFunction(bodyText);

    /// <summary>
    /// Escapes a text for a mailto link: UTF-8 bytes, the space as "%20", control and non-ASCII
    /// bytes and the characters that have a meaning in a link as "%" and two lower-case hex digits.
    /// </summary>
    internal static string EscapeURLFunction(string url)
    {
        if (url.Length == 0) return "";
        var sb = new StringBuilder(url.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(url))
        {
            if (b == 0x20) sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        // Only the spaces became "+" above (a typed plus sign is already %2b).
        return sb.ToString().Replace("+", "%20", StringComparison.Ordinal);
    }

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
}
