namespace Halvoren.App.Screens;

/// <summary>The checks the account forms make before anything is sent.</summary>
public static class FormRules
{
    /// <summary>
    /// An address is acceptable when it holds an "@" and a "." anywhere; the server does the real
    /// check, this only catches an address typed into the wrong field or left half-written.
    /// </summary>
    public static bool IsAcceptableMail(string? mail) =>
        mail != null && mail.Contains('@', StringComparison.Ordinal) && mail.Contains('.', StringComparison.Ordinal);
}
