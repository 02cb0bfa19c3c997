using Halvoren.Engine.Audio;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.Engine.Scenes;

/// <summary>
/// What one scene loaded, or the run for what its scenes share: pictures, meshes, sound clips and
/// sets made on first use (the icons, the model cache). When the scope closes (its scene goes, or
/// the run ends) each is handed back to the run, which has the renderer, the draw passes and the
/// sound back-end free the copies they made. Used on the frame thread only.
/// </summary>
public sealed class ContentScope : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<Texture2D> _textures = [];
    private readonly List<Mesh> _meshes = [];
    private readonly List<AudioClip> _clips = [];
    private readonly List<object> _shared = [];

    internal ContentScope(Runtime runtime, string name)
    {
        _runtime = runtime;
        Name = name;
    }

    /// <summary>The scene's name, or the run's scope's.</summary>
    public string Name { get; }

    public bool IsClosed { get; private set; }

    /// <summary>The run the content is released to.</summary>
    public Runtime Runtime => _runtime;

    /// <summary>Pictures, meshes and clips this scope will release.</summary>
    public int Count => _textures.Count + _meshes.Count + _clips.Count;

    public Texture2D Own(Texture2D texture) => Add(_textures, texture);

    public Mesh Own(Mesh mesh) => Add(_meshes, mesh);

    public AudioClip Own(AudioClip clip) => Add(_clips, clip);

    /// <summary>Reads a picture file through the run's renderer; the picture is this scope's.</summary>
    public Texture2D LoadTexture(string path) => Own(_runtime.Renderer.LoadTexture(path));

    /// <summary>Reads a sound file's header; the clip (and what the sound back-end decodes of it) is this scope's.</summary>
    public AudioClip LoadClip(string path) => Own(AudioClip.Load(path));

    /// <summary>
    /// The scope's one <typeparamref name="T"/>, made on first use; closed with the scope (after
    /// its own content) when it is disposable.
    /// </summary>
    public T Shared<T>(Func<ContentScope, T> make) where T : class
    {
        ObjectDisposedException.ThrowIf(IsClosed, this);
        foreach (var s in _shared)
            if (s is T found) return found;
        var made = make(this);
        _shared.Add(made);
        return made;
    }

    /// <summary>Gives a picture back early (a preview replaced by another); it is drawn no longer.</summary>
    public void Release(Texture2D texture)
    {
        _textures.Remove(texture);
        _runtime.Release(texture);
    }

    /// <summary>Releases everything the scope owns, the shared sets last; later calls do nothing.</summary>
    public void Dispose()
    {
        if (IsClosed) return;
        IsClosed = true;
        foreach (var t in _textures) _runtime.Release(t);
        foreach (var m in _meshes) _runtime.Release(m);
        foreach (var c in _clips) _runtime.Release(c);
        _textures.Clear();
        _meshes.Clear();
        _clips.Clear();
        for (var i = _shared.Count - 1; i >= 0; i--) (_shared[i] as IDisposable)?.Dispose();
        _shared.Clear();
    }

    private T Add<T>(List<T> list, T item) where T : class
    {
        ObjectDisposedException.ThrowIf(IsClosed, this);
        if (!list.Contains(item)) list.Add(item);
        return item;
    }
}
