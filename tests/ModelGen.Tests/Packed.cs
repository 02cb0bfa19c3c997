/*
 * Root is worked out once, when the class is first used, and the model and audio paths are built
 * on it; Load then keeps each parsed model by file name.
 */
using SharpGLTF.Schema2;

namespace Halvoren.ModelGen.Tests;

/// <summary>Finds the committed packed files and loads them once for all tests.</summary>
public static class Packed
{
    public static readonly string Root = FindRoot();

    public static string ModelPath(string file) => Path.Combine(Root, "src", "App", "packed", "models", file);

    public static string AudioFolder => Path.Combine(Root, "src", "App", "packed", "audio");

    private static readonly Dictionary<string, ModelRoot> Cache = [];

    public static ModelRoot Load(string file)
    {
        // Test classes can run in parallel, so lookup and load share one lock. Callers get the
        // same instance and must not change it.
        lock (Cache)
        {
            if (!Cache.TryGetValue(file, out var model))
            {
                model = ModelRoot.Load(ModelPath(file));
                Cache[file] = model;
            }
            return model;
        }
    }

    /// <summary>
    /// A missing name gives a readable test failure; a duplicate makes SingleOrDefault throw.
    /// </summary>
    public static Node Node(ModelRoot model, string name) =>
        model.LogicalNodes.SingleOrDefault(n => n.Name == name) ?? throw new Xunit.Sdk.XunitException($"No node '{name}'.");

    private static string FindRoot()
    {
        // Climbs from the test binaries until a folder holds both markers; past the drive's root,
        // Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "App", "packed", "models")) &&
                File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Repository root with src/App/packed/models not found above the test binaries.");
    }
}
