using Halvoren.Engine.Diagnostics;

namespace Halvoren.Engine.Scenes;

/// <summary>
/// Knows the application's scenes by name and build index, and carries out loads. Every load
/// replaces the active scene at the end of a frame, never in the middle of one.
/// </summary>
public sealed class SceneDirector
{
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;
    private string? _pendingLoad;
    private SceneLoad? _background;

    internal SceneDirector(Runtime runtime) => _runtime = runtime;

    public Scene? Active { get; internal set; }

    public string ActiveName => Active?.Name ?? "";

    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;

    public IEnumerable<SceneDefinition> Definitions => _byName.Values.OrderBy(d => d.BuildIndex);

    /// <summary>Raised after a new scene has become the active one.</summary>
    public event Action<Scene>? SceneActivated;

    public void Register(SceneDefinition definition)
    {
        if (_byName.Values.Any(d => d.BuildIndex == definition.BuildIndex && d.Name != definition.Name))
            throw new InvalidOperationException($"Build index {definition.BuildIndex} is taken.");
        _byName[definition.Name] = definition;
    }

    public bool Exists(string name) => _byName.ContainsKey(name);

    /// <summary>Ordinary load: the scene replaces the active one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!_byName.ContainsKey(name))
        {
            _runtime.Log.Line($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        _pendingLoad = name;
    }

    public void Load(int buildIndex)
    {
        var def = _byName.Values.FirstOrDefault(d => d.BuildIndex == buildIndex);
        if (def is null) { _runtime.Log.Line(FormattableString.Invariant($"Scene with build index {buildIndex} couldn't be loaded.")); return; }
        Load(def.Name);
    }

    /// <summary>Background load; the scene is built on later frames and swapped in when allowed.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        if (!_byName.TryGetValue(name, out var def))
        {
            _runtime.Log.Line($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        DropBackgroundLoad();
        _background = new SceneLoad(def);
        return _background;
    }

    /// <summary>Whether a background load is still being built (it progresses once a frame).</summary>
    internal bool LoadingInBackground => _background is { Built: null } || _pendingLoad != null;

    /// <summary>Progresses a background load (build happens on the frame after it was asked for).</summary>
    internal void StepBackgroundLoad()
    {
        var load = _background;
        if (load is null || load.Built != null) return;
        load.Progress = 0.5f;
        load.Built = _runtime.BuildScene(load.Definition);
        load.Progress = 0.9f;
    }

    /// <summary>The frame boundary: swaps in whatever load is due. Returns true when a scene changed.</summary>
    internal bool CommitAtFrameEnd()
    {
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            DropBackgroundLoad();
            _runtime.SwapTo(_runtime.BuildScene(_byName[name]));
            return true;
        }
        if (_background is { Built: not null, AllowActivation: true } load)
        {
            _background = null;
            _runtime.SwapTo(load.Built);
            load.Progress = 1f;
            load.IsDone = true;
            return true;
        }
        return false;
    }

    /// <summary>Forgets a background load; a scene it built but never showed gives back what it loaded.</summary>
    internal void DropBackgroundLoad()
    {
        _background?.Built?.Content.Dispose();
        _background = null;
    }

    internal void RaiseActivated(Scene scene) => SceneActivated?.Invoke(scene);

    internal ILog Log => _runtime.Log;
}
