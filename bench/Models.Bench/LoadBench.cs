using BenchmarkDotNet.Attributes;
using Halvoren.Engine.Gltf;

namespace Halvoren.Models.Bench;

/// <summary>Reading one packed model from disk into a model asset (meshes, materials, node tree, clips), as the viewer does on first use.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LoadBench
{
    private string _path = "";

    [Params("denticion.glb", "molar_completo.glb", "molar_corte.glb", "periodontal.glb")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(AppContext.BaseDirectory, "packed", "models", Model);
        if (!File.Exists(_path)) throw new FileNotFoundException($"The packed model '{_path}' is missing; build the app first.", _path);
    }

    [Benchmark]
    public int Load() => GltfImporter.Load(_path).TriangleCount;
}
