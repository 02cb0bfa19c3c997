using System.Reflection;

namespace Halvoren.AccountServer.Security;

/// <summary>
/// The most common passwords (Data/common-passwords.txt, the 30,000 most frequent of any length) and
/// the common ones long enough for the staff rules (Data/common-passwords-long.txt), shipped inside
/// the assembly with their notice beside them: nothing is asked of an outside service. Read once, on
/// the first check, since only setting a staff password needs them.
/// </summary>
internal static class CommonPasswords
{
    private static readonly string[] Resources = ["Halvoren.AccountServer.common-passwords.txt", "Halvoren.AccountServer.common-passwords-long.txt"];

    private static readonly Lazy<HashSet<string>> List = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static int Count => List.Value.Count;

    /// <summary>Whether the password is on the list, whatever its case.</summary>
    public static bool Contains(string password) => List.Value.Contains(password.Trim());

    private static HashSet<string> Load()
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var resource in Resources)
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
                               ?? throw new InvalidOperationException($"The list of common passwords {resource} is missing from the assembly.");
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
            while (reader.ReadLine() is { } line)
            {
                if (line.Length > 0)
                {
                    set.Add(line);
                }
            }
        }

        return set;
    }
}
