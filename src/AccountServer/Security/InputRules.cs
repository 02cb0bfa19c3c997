using System.Globalization;
using System.Text;
using Halvoren.AccountServer.Protocol;

namespace Halvoren.AccountServer.Security;

/// <summary>Checks on the text fields of the protocol records; each failure is a message for the user.</summary>
internal static class InputRules
{
    public const int MinPasswordLength = 8;

    /// <summary>Longer than any passphrase people type; well above the 64 that must be accepted.</summary>
    public const int MaxPasswordLength = 128;

    public const int MaxEmailLength = 254;

    /// <summary>
    /// The key under which an address is unique: trimmed, NFC, lower case (invariant). Two
    /// registrations that differ only in letter case are the same account.
    /// </summary>
    public static string EmailKey(string email)
    {
        var trimmed = email.Trim();
        try
        {
            trimmed = trimmed.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Not normalisable (lone surrogate): IsValidEmail rejects it anyway.
        }

        return trimmed.ToLowerInvariant();
    }

    /// <summary>
    /// One bare address (RFC 5321 mailbox, no display name): one "@", a local part of 1 to 64 characters, a domain with a dot and no
    /// empty labels, no white space, controls, or characters that would let the value break out of a
    /// mail header ("&lt;", "&gt;", ",", ";", quotes, brackets). International letters are allowed.
    /// </summary>
    public static bool IsValidEmail(string email)
    {
        var e = email.Trim();
        if (e.Length is < 3 or > MaxEmailLength || !IsWellFormedUnicode(e))
        {
            return false;
        }

        var at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || at > 64 || at == e.Length - 1)
        {
            return false;
        }

        foreach (var c in e)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || "<>()[]\\,;:\"".Contains(c))
            {
                return false;
            }
        }

        var local = e[..at];
        var domain = e[(at + 1)..];
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        var labels = domain.Split('.');
        if (labels.Length < 2)
        {
            return false;
        }

        foreach (var label in labels)
        {
            if (label.Length is 0 or > 63 || label.StartsWith('-') || label.EndsWith('-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Message for a password that may not be stored, or null when it is acceptable.</summary>
    public static string? PasswordProblem(string password)
    {
        if (!IsWellFormedUnicode(password))
        {
            return Mensajes.ContrasenaCaracteresNoValidos;
        }

        var normalised = password.Normalize(NormalizationForm.FormKC);
        var length = 0;
        foreach (var rune in normalised.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                return Mensajes.ContrasenaCaracteresNoValidos;
            }

            length++;
        }

        if (length < MinPasswordLength)
        {
            return Mensajes.ContrasenaCorta;
        }

        if (length > MaxPasswordLength)
        {
            return Mensajes.ContrasenaLarga;
        }

        return null;
    }

    /// <summary>
    /// A free text field (name, licence number, state...): within its length bounds, counted in
    /// characters as the user sees them, and without control characters.
    /// </summary>
    public static bool IsAcceptableText(string value, int min, int max)
    {
        if (!IsWellFormedUnicode(value))
        {
            return false;
        }

        var trimmed = value.Trim();
        var length = new StringInfo(trimmed).LengthInTextElements;
        if (length < min || length > max)
        {
            return false;
        }

        foreach (var rune in trimmed.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>False when the text holds an unpaired surrogate (possible through a JSON "\ud800" escape).</summary>
    public static bool IsWellFormedUnicode(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1]))
                {
                    return false;
                }

                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }
}
