using System.Numerics;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Scenes;

namespace Halvoren.App.Tests.BehaviourTests;

/// <summary>
/// A scene with a camera, built by the test, stepped in frames of 1/64 s (exact in binary, so a
/// delay lands on a known frame). Parts made with <see cref="Part"/> are boxes in a row in front of
/// the camera, tapped through the real picking path.
/// </summary>
internal sealed class BehaviourRig : IDisposable
{
    public const double Frame = 1.0 / 64;

    private int _parts;

    public BehaviourRig(Action<BehaviourRig, Scene> build, params string[] packedFolders)
    {
        App = TestApp.Empty().AddScene("Prueba", 0, scene =>
        {
            Scene = scene;
            scene.CreateObject("Camara").Transform.LocalPosition = new Vector3(0, 0, 10);
            scene.Find("Camara")!.AddComponent(new Camera { FieldOfView = 60 });
            build(this, scene);
        });
        PackedFiles.CopyInto(App, packedFolders);
        App.Start();
        Audio = (NullAudioBackend)AudioSystem.Backend(App.Runtime);
    }

    public TestApp App { get; }
    public Scene Scene { get; private set; } = null!;
    public NullAudioBackend Audio { get; }

    /// <summary>App time since the scene started.</summary>
    public double Now => App.Runtime.Time.Elapsed;

    /// <summary>A tappable box with a renderer, placed in a row at x = -3, -1.5, 0, 1.5, ...</summary>
    public SceneObject Part(string name, Material? material = null)
    {
        var o = Scene.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(-3 + 1.5f * _parts++, 0, 0);
        o.AddComponent(new BoxCollider());
        o.AddComponent(new MeshRenderer { Material = material });
        return o;
    }

    public Vector2 ScreenOf(SceneObject o)
    {
        var camera = Camera.MainOf(App.Runtime)!;
        var v = camera.WorldToViewportPoint(o.Transform.Position);
        return camera.ViewportToScreen(new Vector2(v.X, v.Y));
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) App.Step(Frame);
    }

    /// <summary>Steps until <paramref name="seconds"/> of app time have passed since the scene started.</summary>
    public void StepTo(double seconds)
    {
        while (Now < seconds - 1e-9) App.Step(Frame);
    }

    public void Press(Vector2 at)
    {
        App.Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Down, 1, at));
        Step();
    }

    public void Release(Vector2 at)
    {
        App.Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Up, 1, at));
        Step();
    }

    /// <summary>Press and release on the object, one frame each.</summary>
    public void Tap(SceneObject o)
    {
        Press(ScreenOf(o));
        Release(ScreenOf(o));
    }

    public static AudioClip Clip(string file) => AudioClip.Load(Path.Combine(AppContext.BaseDirectory, "packed", "audio", file));

    public void Dispose() => App.Dispose();
}
