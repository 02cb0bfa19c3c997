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

    public const string FaltaCorreo = "Escriba su correo electrónico.";
    public const string CorreoIncompleto = "Revise el correo: debe llevar una @ y un punto, como nombre@clinica.mx.";

    /// <summary>What is missing or wrong in a typed address, or null when it is acceptable.</summary>
    public static string? MailProblem(string mail, string missing = FaltaCorreo) =>
        mail.Length == 0 ? missing : IsAcceptableMail(mail) ? null : CorreoIncompleto;

    /// <summary>The first text of <paramref name="checks"/> whose condition holds: the form's first problem in reading order.</summary>
    public static string? First(params (bool Missing, string Text)[] checks)
    {
        foreach (var (missing, text) in checks) if (missing) return text;
        return null;
    }
}
