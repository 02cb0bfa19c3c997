namespace Halvoren.App.Media;

/// <summary>
/// Keeps file names that come from the scenes inside the folder they are meant for: a name with
/// a ".." step, or one that is a path of its own, would read or write files elsewhere.
/// </summary>
public static class PackedPath
{
    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> itself or a file below it.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>True when a name has a ".." step (either slash) — refused before any path is made from it.</summary>
    public static bool HasParentStep(string name) =>
        name.Split('/', '\\').Any(part => part == "..");

    /// <summary>Why a document name cannot be used, or null when it can.</summary>
    public static string? ProblemWithDocumentName(string name)
    {
        if (HasParentStep(name)) return "it steps out of its folder with \"..\"";
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') || name.Contains(':'))
            return "it is a path of its own, not a name inside the packed files";
        return null;
    }
}
