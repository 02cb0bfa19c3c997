using System.Reflection;
using Halvoren.App.Models3D;
using Halvoren.App.Tests.Media;
using Halvoren.App.Tests.Support;
using Halvoren.App.Ui;
using Halvoren.Engine;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Architecture;

/// <summary>What a run loads has an owner: the scene that loaded it, or the run for what its scenes share.</summary>
[Collection(Screens.ScreenRig.Collection)]
public sealed class ContentOwnershipTests
{
    private static readonly string[] RunAssemblies =
        ["Halvoren.App", "Halvoren.Engine", "Halvoren.Engine.Desktop", "Halvoren.Engine.Gltf", "Halvoren.Media.Video", "Halvoren.Tracking", "HalvorenOdontologia"];

    /// <summary>The static fields that may hold such content, each with the reason its owner is still clear.</summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Halvoren.Engine.Desktop.Audio.RaylibAudioOutput._current"] =
            "raylib's stream callback carries no user data, so the playing track is found there; the output that opened it frees it",
        ["Halvoren.Engine.Physics.Camera._found"] = "a per-thread list reused while looking for the main camera and emptied after every look",
    };

    [Fact]
    public void No_static_field_of_the_application_holds_a_picture_mesh_sound_model_or_native_handle()
    {
        var ours = RunAssemblies.Select(Assembly.Load).ToHashSet();
        var found = NativeHolders.StaticFieldsIn(ours.SelectMany(a => a.GetTypes()), ours).Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(found.Count == 0, "Static fields that keep native content past its owner:\n" + string.Join('\n', found));
    }

    [Fact]
    public void The_static_field_check_finds_a_cached_picture_a_model_table_and_a_handle_inside_a_type_of_ours()
    {
        var found = NativeHolders.StaticFieldsIn(typeof(Fixture).GetNestedTypes(BindingFlags.NonPublic), new HashSet<Assembly> { typeof(Fixture).Assembly });
        Assert.Equal(
            [
                $"{typeof(Fixture.Caches).FullName}.Models",
                $"{typeof(Fixture.Caches).FullName}.Picture",
                $"{typeof(Fixture.Caches).FullName}.Sounds",
            ],
            found);
    }

    [Fact]
    public void Opening_and_closing_scenes_leaves_the_run_holding_only_what_they_share_and_the_end_of_the_run_releases_that()
    {
        using var app = TestApp.WithAppScenes();
        MediaRig.CopyPacked(app);
        app.Preferences.SetInt(App.Startup.StoredPreferences.Registrado, 1);
        var renderer = (NullRenderer)app.Runtime.Renderer;
        var meshes = new MeshUploads();
        app.Runtime.AddDrawPass(meshes);

        app.Start(SceneNames.MainMenu);
        app.StepFor(0.2);
        // The infographics are read when their section is first shown.
        app.Find("Canvas/Paneles/PanelCuidaPaciente").SetActive(true);
        app.StepFor(0.2);
        var menuPictures = PackedPictures(app.Runtime);
        Assert.NotEmpty(menuPictures);
        Assert.All(menuPictures, p => Assert.True(renderer.Holds(p)));

        OpenModels(app);
        Assert.All(menuPictures, p => Assert.False(renderer.Holds(p)));
        Assert.NotEqual(0, meshes.Live);

        var held = new List<(int Pictures, int Meshes)>();
        for (var round = 0; round < 2; round++)
        {
            app.Runtime.Scenes.Load(SceneNames.MainMenu);
            app.StepFor(0.2);
            app.Find("Canvas/Paneles/PanelCuidaPaciente").SetActive(true);
            app.StepFor(0.2);
            held.Add((renderer.LiveTextures, meshes.Live));
            OpenModels(app);
        }
        // A second round holds no more than the first: each scene's own pictures went with it, and the
        // models (read once for the run) were not uploaded again.
        Assert.Equal(held[0], held[1]);

        app.Runtime.Shutdown();
        Assert.Equal((0, 0), (renderer.LiveTextures, meshes.Live));
    }

    private static void OpenModels(TestApp app)
    {
        app.Runtime.Scenes.Load(SceneNames.Models);
        app.StepFor(0.1);
        var viewer = app.Runtime.FindLive<ModelViewer>()!;
        Assert.True(app.StepUntilWorkDone(() => viewer.ModeloListo), "The first model did not open.");
        app.StepFor(0.1);
    }

    /// <summary>The pictures read from the packed folder that the active scene's images show.</summary>
    private static List<Texture2D> PackedPictures(Runtime runtime)
    {
        var pictures = new List<Texture2D>();
        runtime.Scenes.Active!.ForEachObject(o =>
        {
            if (o.GetComponent<Image>()?.Texture is { Path: { } path } t && File.Exists(path)) pictures.Add(t);
        });
        return pictures;
    }

    /// <summary>Uploads each mesh it draws once, as the model pass does, until told to release it.</summary>
    private sealed class MeshUploads : IDrawPass, IReleasesUploads
    {
        private readonly HashSet<Mesh> _uploaded = new(ReferenceEqualityComparer.Instance);
        private readonly List<MeshRenderer> _found = [];

        public int Live => _uploaded.Count;

        public int Order => -100;

        public void Draw(Runtime runtime, IRenderer renderer)
        {
            _found.Clear();
            runtime.FindAllLive(_found);
            foreach (var r in _found)
                if (r.Mesh != null) _uploaded.Add(r.Mesh);
        }

        public void Release(Mesh mesh) => _uploaded.Remove(mesh);

        public void Release(Texture2D texture) { }
    }

    /// <summary>Static fields the check must find (the caches) and must leave alone (the rest).</summary>
    private static class Fixture
    {
        internal static class Caches
        {
            internal static readonly Lazy<Texture2D> Picture = new(() => new Texture2D(1, 1));
            internal static readonly Dictionary<string, (DateTime Written, ModelAsset Asset)> Models = [];
            internal static readonly List<SoundHolder> Sounds = [];
        }

        internal static class Harmless
        {
            internal static readonly Func<Texture2D, int> Width = t => t.Width;
            internal static readonly Raylib_cs.KeyboardKey[] Keys = [Raylib_cs.KeyboardKey.A];
            internal static readonly Dictionary<string, Color> Colours = [];
        }

        internal sealed class SoundHolder
        {
            internal Raylib_cs.Sound Sound { get; set; }
        }
    }
}
