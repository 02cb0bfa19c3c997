using System.Numerics;
using Halvoren.Engine;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Scenes;
using Halvoren.Engine.Timing;

namespace Halvoren.Engine3D.Tests;

/// <summary>
/// What a scene loads is released when it closes, what the run shares when the run ends: counted
/// by the headless renderer (pictures), the silent sound back-end (decoded clips) and a pass that
/// uploads the meshes it draws as the model pass does.
/// </summary>
public sealed class ContentScopeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvoren-content-").FullName;
    private readonly ManualClock _clock = new();
    private readonly NullRenderer _renderer = new();
    private readonly UploadingPass _pass = new();
    private readonly Runtime _runtime;

    public ContentScopeTests()
    {
        _runtime = new Runtime(_clock, new MemoryLog(), _renderer);
        _runtime.AddDrawPass(_pass);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private NullAudioBackend Sound => (NullAudioBackend)AudioSystem.Backend(_runtime);

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(1.0 / 64);
            _runtime.Step();
        }
    }

    /// <summary>A scene that shows a picture and a mesh of its own, plays a clip of its own, and shows the run's shared picture.</summary>
    private void Register(string name, int index, Texture2D? shared = null) =>
        _runtime.Scenes.Register(new SceneDefinition(name, index, scene =>
        {
            var holder = scene.CreateObject("Contenido");
            holder.AddComponent(new Shown { Picture = scene.Content.Own(new Texture2D(2, 2, rgba: new byte[16])) });
            if (shared != null) holder.AddChild("Compartida").AddComponent(new Shown { Picture = shared });
            holder.AddComponent(new MeshRenderer { Mesh = scene.Content.Own(Cube()) });
            var clip = scene.Content.LoadClip(SoundFiles.Wav(_folder, name, 2));
            holder.AddComponent(new AudioSource { Clip = clip, Loop = true });
        }));

    [Fact]
    public void A_scene_gives_back_what_it_loaded_when_the_next_replaces_it_and_the_run_gives_back_what_it_shares_when_it_ends()
    {
        var shared = _runtime.Content.Own(new Texture2D(2, 2, rgba: new byte[16]));
        Register("Uno", 0, shared);
        _runtime.Scenes.Register(new SceneDefinition("Vacia", 1, _ => { }));
        Register("Dos", 2, shared);
        _runtime.Start();
        Step(3);
        Assert.Equal((2, 1, 1), (_renderer.LiveTextures, _pass.Meshes, Sound.DecodedClips));

        foreach (var next in new[] { "Vacia", "Dos", "Vacia" })
        {
            _runtime.Scenes.Load(next);
            Step(3);
        }
        // Only the shared picture is still held: each scene's own picture, mesh and sound went with it.
        Assert.Equal((1, 0, 0), (_renderer.LiveTextures, _pass.Meshes, Sound.DecodedClips));
        Assert.True(_renderer.Holds(shared));

        _runtime.Shutdown();
        Assert.Equal(0, _renderer.LiveTextures);
    }

    [Fact]
    public void A_scene_built_in_the_background_and_never_shown_gives_back_what_it_loaded_when_another_load_replaces_it()
    {
        var picture = Path.Combine(_folder, "foto.png");
        // A PNG's signature and header chunk are all the headless renderer reads of a picture.
        File.WriteAllBytes(picture, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 4]);
        _runtime.Scenes.Register(new SceneDefinition("Vacia", 0, _ => { }));
        _runtime.Scenes.Register(new SceneDefinition("Foto", 1, scene => scene.Content.LoadTexture(picture)));
        _runtime.Start();

        var load = _runtime.Scenes.LoadInBackground("Foto")!;
        load.AllowActivation = false;
        Step(2);
        Assert.Equal(1, _renderer.LiveTextures);

        _runtime.Scenes.Load("Vacia");
        Step();
        Assert.False(load.IsDone);
        Assert.Equal(0, _renderer.LiveTextures);
    }

    private static Mesh Cube() => new("cubo",
        [new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1)],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>A picture on show while its object is live.</summary>
    private sealed class Shown : Component
    {
        public Texture2D? Picture { get; init; }
    }

    /// <summary>Draws the live pictures, and uploads each mesh it draws once, as a drawing pass would, until told to release it.</summary>
    private sealed class UploadingPass : IDrawPass, IReleasesUploads
    {
        private readonly HashSet<Mesh> _uploaded = new(ReferenceEqualityComparer.Instance);
        private readonly List<MeshRenderer> _meshes = [];
        private readonly List<Shown> _pictures = [];

        public int Meshes => _uploaded.Count;

        public int Order => -100;

        public void Draw(Runtime runtime, IRenderer renderer)
        {
            _pictures.Clear();
            runtime.FindAllLive(_pictures);
            foreach (var p in _pictures)
                if (p.Picture != null) renderer.DrawTexture(p.Picture, new RectF(0, 0, 2, 2), Color.White);
            _meshes.Clear();
            runtime.FindAllLive(_meshes);
            foreach (var r in _meshes)
                if (r.Mesh != null) _uploaded.Add(r.Mesh);
        }

        public void Release(Mesh mesh) => _uploaded.Remove(mesh);

        public void Release(Texture2D texture) { }
    }
}
