using System.Text;
using Halvoren.AccountServer.Hosting;
using Halvoren.AccountServer.Security;
using Halvoren.AccountServer.Storage;

namespace Halvoren.AccountServer.Consola;

/// <summary>
/// The command line that makes staff accounts (there is no other way to make one):
/// <c>staff add EMAIL --role admin|marketing</c>, with the password read from standard input (typed
/// twice without echo at a terminal, or the first line of a pipe), never from an argument, where it
/// would stay in the shell's history and the process list.
/// </summary>
internal static class StaffCommand
{
    public const string Usage = "Uso: staff add CORREO --role admin|marketing   (la contraseña se lee de la entrada estándar)";

    public static bool Handles(string[] args) => args.Length > 0 && args[0] == "staff";

    /// <summary>Runs the command on the server's settings; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, AccountServerSettings settings, TextReader input, bool interactive, TextWriter output, TextWriter error)
    {
        if (args.Count != 5 || args[0] != "staff" || args[1] != "add" || args[3] != "--role")
        {
            error.WriteLine(Usage);
            return 64;
        }

        var email = args[2].Trim();
        var role = StaffStore.ParseRole(args[4]);
        if (!InputRules.IsValidEmail(email))
        {
            error.WriteLine($"El correo «{email}» no es válido.");
            return 64;
        }

        if (role is null)
        {
            error.WriteLine("La función debe ser admin o marketing.");
            return 64;
        }

        var password = ReadPassword(input, interactive, output, error);
        if (password is null)
        {
            return 65;
        }

        if (StaffPasswordRules.Problem(password, email) is { } problem)
        {
            error.WriteLine(problem);
            return 65;
        }

        settings.Validate();
        // The same owner-only folder the server makes: the command may be the first to create it.
        var log = new Logging.ServerLog(_ => { }, TimeProvider.System);
        OwnerOnly.Folder(Path.GetFullPath(settings.DataFolder), log);
        using var storage = ServerStorage.Create(settings);
        storage.Migrate(log);
        var stored = new PasswordHasher(settings.PasswordIterations).Hash(password);
        var created = new StaffStore(storage.Accounts).Upsert(email, role.Value, stored, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        output.WriteLine(created
            ? $"Cuenta del personal creada: {email} ({StaffStore.RoleName(role.Value)}). En su primer inicio de sesión en /consola/ registrará su código de un solo uso."
            : $"Cuenta del personal actualizada: {email} ({StaffStore.RoleName(role.Value)}); contraseña nueva, sesiones cerradas y el código de un solo uso se registra de nuevo.");
        return 0;
    }

    private static string? ReadPassword(TextReader input, bool interactive, TextWriter output, TextWriter error)
    {
        if (!interactive)
        {
            var line = input.ReadLine();
            if (string.IsNullOrEmpty(line))
            {
                error.WriteLine("Escriba la contraseña en la entrada estándar (una línea).");
                return null;
            }

            return line;
        }

        output.Write("Contraseña: ");
        var first = ReadHidden();
        output.Write("Repita la contraseña: ");
        var second = ReadHidden();
        if (first != second)
        {
            error.WriteLine("Las contraseñas no coinciden.");
            return null;
        }

        return first;
    }

    private static string ReadHidden()
    {
        var sb = new StringBuilder();
        while (true)
        {
            var key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                System.Console.WriteLine();
                return sb.ToString();
            }

            if (key.Key == ConsoleKey.Backspace)
            {
                if (sb.Length > 0)
                {
                    sb.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                sb.Append(key.KeyChar);
            }
        }
    }
}
