using Halvoren.AssetGen.Documents;
using Halvoren.AssetGen.Infographics;
using Halvoren.AssetGen.Pdf;

namespace Halvoren.AssetGen;

/// <summary>One file the generator writes, relative to the repository root.</summary>
internal sealed record GeneratedFile(string RelativePath, byte[] Content, string Purpose);

/// <summary>
/// Produces every packed picture and served document. Rendering is deterministic, so running the
/// tool again over an unchanged tree leaves the committed files byte for byte as they are.
/// </summary>
internal static class Generator
{
    public const string PackedFolder = "src/App/packed";
    public const string PackedDocsFolder = "src/App/packed/docs";
    public const string DocumentsFolder = "src/AccountServer/documents";

    public static IReadOnlyList<Infographic> Infographics { get; } =
    [
        new BrushingInfographic(),
        new InterdentalInfographic(),
        new PeriodontalInfographic(),
        new AftercareInfographic(),
    ];

    public static IReadOnlyList<GeneratedFile> Build()
    {
        var files = new List<GeneratedFile>();
        foreach (var info in Infographics)
        {
            files.Add(new GeneratedFile($"{PackedFolder}/{info.FileName}", info.RenderJpeg(), info.Purpose));
        }

        foreach (var doc in Catalog.All)
        {
            var pdf = DocumentRenderer.Render(doc.Content);
            files.Add(new GeneratedFile($"{DocumentsFolder}/{doc.Content.FileName}", pdf, doc.Purpose));
            if (doc.AlsoPacked)
            {
                files.Add(new GeneratedFile($"{PackedDocsFolder}/{doc.Content.FileName}", pdf, doc.Purpose + " (copia empaquetada para compartir)"));
            }
        }

        files.AddRange(Targets.TargetCards.Build());
        files.AddRange(Packaging.AppIcon.Build());
        return files;
    }

    /// <summary>Writes every file under <paramref name="repoRoot"/>, replacing earlier versions.</summary>
    public static IReadOnlyList<GeneratedFile> WriteAll(string repoRoot)
    {
        if (!Directory.Exists(repoRoot))
        {
            throw new DirectoryNotFoundException($"Repository root {repoRoot} does not exist.");
        }

        var files = Build();
        foreach (var file in files)
        {
            var path = Path.Combine(repoRoot, file.RelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Write beside the target and move over it, so an interrupted run never leaves a half-written asset.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, file.Content);
            File.Move(temp, path, overwrite: true);
        }

        return files;
    }
}
