using System.Diagnostics;
using Halvoren.Engine.Gltf;

namespace Halvoren.App.Models3D;

/// <summary>A model read from disk, with how long the reading took.</summary>
public sealed record LoadedModel(ModelAsset Asset, double Milliseconds, bool FromCache);

/// <summary>
/// Keeps the models read from disk for the life of the process, so that opening the viewer again
/// (or switching back to a model) does not read and convert the file again. A file changed on
/// disk since it was read is read anew. Reading happens on a worker thread: the frame waits for
/// the task (a routine's <c>Wait.For</c>, or the hand-off) and builds the model's objects once it is done.
/// </summary>
public static class ModelCache
{
    private static readonly Dictionary<string, (DateTime Written, ModelAsset Asset)> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static Task<LoadedModel> LoadAsync(string path)
    {
        var full = Path.GetFullPath(path);
        var written = File.Exists(full) ? File.GetLastWriteTimeUtc(full) : DateTime.MinValue;
        lock (Gate)
        {
            if (Loaded.TryGetValue(full, out var hit) && hit.Written == written) return Task.FromResult(new LoadedModel(hit.Asset, 0, true));
        }
        return Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            var asset = GltfImporter.Load(full);
            lock (Gate) Loaded[full] = (written, asset);
            return new LoadedModel(asset, watch.Elapsed.TotalMilliseconds, false);
        });
    }
}
