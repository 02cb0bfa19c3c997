using System.Diagnostics;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Gltf;

namespace Halvoren.App.Models3D;

/// <summary>
/// Keeps the models read from disk for the life of the process, so that opening the viewer again
/// (or switching back to a model) does not read and convert the file again. A file changed on
/// disk since it was read is read anew.
/// </summary>
public static class ModelCache
{
    private static readonly Dictionary<string, (DateTime Written, ModelAsset Asset)> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static ModelAsset Load(string path, ILog log)
    {
        var full = Path.GetFullPath(path);
        var written = File.Exists(full) ? File.GetLastWriteTimeUtc(full) : DateTime.MinValue;
        lock (Gate)
        {
            if (Loaded.TryGetValue(full, out var hit) && hit.Written == written) return hit.Asset;
        }
        var watch = Stopwatch.StartNew();
        var asset = GltfImporter.Load(full);
        watch.Stop();
        log.Line(FormattableString.Invariant($"Model {Path.GetFileName(full)} loaded: {asset.TriangleCount} triangles, {asset.FileBytes} bytes, {watch.Elapsed.TotalMilliseconds:F0} ms"));
        foreach (var w in asset.Warnings) log.Line($"Model {Path.GetFileName(full)}: {w}");
        lock (Gate) Loaded[full] = (written, asset);
        return asset;
    }
}
