using Halvoren.ModelGen.Gltf;
using Halvoren.ModelGen.Models;

namespace Halvoren.ModelGen;

/// <summary>The set of packed models and how each is built. Every build is deterministic: same bytes each run.</summary>
public static class Generator
{
    public static readonly IReadOnlyList<(string FileName, Func<SceneDef> Build)> Models =
    [
        ("denticion.glb", Denticion.Build),
        ("molar_corte.glb", () => MolarCorte.Build(cut: true)),
        ("molar_completo.glb", () => MolarCorte.Build(cut: false)),
        ("periodontal.glb", Periodontal.Build),
        ("caries.glb", Caries.Build),
        ("implante.glb", Implante.Build),
    ];

    /// <summary>Builds one model and returns its GLB bytes.</summary>
    public static byte[] BuildBytes(string fileName)
    {
        var entry = Models.FirstOrDefault(m => m.FileName == fileName);
        if (entry.Build is null) throw new ArgumentException($"Unknown model '{fileName}'.", nameof(fileName));
        return GlbWriter.Write(entry.Build());
    }

    /// <summary>Writes every model (or only the named ones) into the folder, created if missing, and reports each file.</summary>
    public static void WriteAll(string folder, TextWriter log, IReadOnlyCollection<string>? only = null)
    {
        Directory.CreateDirectory(folder);
        foreach (var (fileName, build) in Models)
        {
            if (only is { Count: > 0 } && !only.Contains(fileName)) continue;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var scene = build();
            var bytes = GlbWriter.Write(scene);
            var path = Path.Combine(folder, fileName);
            // Write to a temporary file first so a failed run never leaves a truncated model behind.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            log.WriteLine(FormattableString.Invariant($"{fileName}: {scene.TriangleCount} triangles, {bytes.Length} bytes, {watch.ElapsedMilliseconds} ms"));
        }
    }
}
