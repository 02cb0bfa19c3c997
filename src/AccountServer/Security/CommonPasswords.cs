using System.Reflection;

namespace Halvoren.AccountServer.Security;

/// <summary>
/// The most common passwords (Data/common-passwords.txt, shipped inside the assembly with its notice
/// beside it): nothing is asked of an outside service. Read once, on the first check, since only
/// setting a staff password needs it.
/// </summary>
internal static class CommonPasswords
{
    private const string Resource = "Halvoren.AccountServer.common-passwords.txt";

    private static readonly Lazy<HashSet<string>> List = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static int Count => List.Value.Count;

    /// <summary>Whether the password is on the list, whatever its case.</summary>
    public static bool Contains(string password) => List.Value.Contains(password.Trim());

    private static HashSet<string> Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource)
                           ?? throw new InvalidOperationException("The list of common passwords is missing from the assembly.");
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0)
            {
                set.Add(line);
            }
        }

        return set;
    }
}
