using System.Diagnostics;
using Halvoren.Engine;
using Halvoren.Engine.Gltf;

namespace Halvoren.App.Models3D;

/// <summary>A model read from disk, with how long the reading took.</summary>
public sealed record LoadedModel(ModelAsset Asset, double Milliseconds, bool FromCache);

/// <summary>
/// Keeps the models read from disk for the run, so that opening the viewer again (or switching
/// back to a model) does not read and convert the file again. A file changed on disk since it was
/// read is read anew. Reading happens on a worker thread: the frame waits for the task (a
/// routine's <c>Wait.For</c>, or the hand-off) and builds the model's objects once it is done.
/// The cache belongs to the run's shared content: when the run ends the draw passes free what
/// they uploaded of its models.
/// </summary>
public sealed class ModelCache : IDisposable
{
    private readonly Dictionary<string, (DateTime Written, ModelAsset Asset)> _loaded = new(StringComparer.Ordinal);
    private readonly List<ModelAsset> _replaced = [];
    private readonly Lock _gate = new();
    private readonly Runtime _runtime;
    private bool _closed;

    private ModelCache(Runtime runtime) => _runtime = runtime;

    /// <summary>The run's cache.</summary>
    public static ModelCache Of(Runtime runtime) => runtime.Content.Shared(scope => new ModelCache(scope.Runtime));

    public Task<LoadedModel> LoadAsync(string path)
    {
        var full = Path.GetFullPath(path);
        var written = File.Exists(full) ? File.GetLastWriteTimeUtc(full) : DateTime.MinValue;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (_loaded.TryGetValue(full, out var hit) && hit.Written == written) return Task.FromResult(new LoadedModel(hit.Asset, 0, true));
        }
        return Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            var asset = GltfImporter.Load(full);
            lock (_gate)
            {
                // A model read again keeps its older copy until the run ends: scenes may still show it.
                if (!_closed && _loaded.TryGetValue(full, out var older)) _replaced.Add(older.Asset);
                if (!_closed) _loaded[full] = (written, asset);
            }
            return new LoadedModel(asset, watch.Elapsed.TotalMilliseconds, false);
        });
    }

    /// <summary>Frees the draw passes' copies of every model read; a read still under way is dropped when it ends.</summary>
    public void Dispose()
    {
        List<ModelAsset> assets;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            assets = [.. _loaded.Values.Select(v => v.Asset), .. _replaced];
            _loaded.Clear();
            _replaced.Clear();
        }
        foreach (var asset in assets) asset.Release(_runtime);
    }
}
