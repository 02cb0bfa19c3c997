using System.Globalization;
using System.Text;

namespace Halvoren.AccountServer.Security;

/// <summary>
/// What a staff password must be, wherever it is set (the <c>staff add</c> command, the console's own
/// change form): the dentists' character rules, at least <see cref="MinLength"/> characters, not one of
/// the most common passwords, and none of the words that this context makes easy to guess.
/// </summary>
internal static class StaffPasswordRules
{
    public const int MinLength = 12;

    /// <summary>Words a staff password may not contain: the firm, the product, this console (compared without accents or case).</summary>
    public static readonly string[] ContextWords = ["halvoren", "odontologia", "consola", "dentista", "password", "contrasena"];

    public const string Common = "Esa contraseña es de las más usadas y se adivina en segundos; elija otra.";

    /// <summary>Why <paramref name="password"/> may not be the password of the staff account <paramref name="email"/>, or null.</summary>
    public static string? Problem(string password, string email)
    {
        if (InputRules.PasswordProblem(password) is { } problem)
        {
            return problem;
        }

        if (new StringInfo(password.Normalize(NormalizationForm.FormKC)).LengthInTextElements < MinLength)
        {
            return $"La contraseña del personal debe tener al menos {MinLength} caracteres.";
        }

        if (CommonPasswords.Contains(password))
        {
            return Common;
        }

        return ContextProblem(password, email);
    }

    /// <summary>Why a password is too easy to guess from the context (the firm's words, the account's own address), or null.</summary>
    internal static string? ContextProblem(string password, string email)
    {
        var folded = Fold(password);
        var local = Fold(email.Split('@')[0]);
        foreach (var word in ContextWords.Append(local).Where(w => w.Length >= 4))
        {
            if (folded.Contains(word, StringComparison.Ordinal))
            {
                return $"La contraseña no puede contener «{word}»: es fácil de adivinar en este contexto.";
            }
        }

        return null;
    }

    private static string Fold(string s)
    {
        var decomposed = s.ToLowerInvariant().Normalize(NormalizationForm.FormD);
        return new string(decomposed.Where(c => CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark).ToArray());
    }
}
