using System.Numerics;
using Halvoren.App.Platform;
using Halvoren.App.Ar.Tracking;
using Halvoren.App.Scenes;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.Engine.Scenes;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Ar;

/// <summary>A camera that records every torch request and answers as a webcam does (no torch).</summary>
public sealed class RecordingCameraDevice : ICameraDevice
{
    public List<bool> TorchRequests { get; } = [];
    public bool IsRunning => true;
    public bool SetFlashTorchMode(bool on)
    {
        TorchRequests.Add(on);
        return false;
    }
}

/// <summary>
/// A hand-built viewer scene: a main camera at the origin looking down -Z, plus whatever the
/// test adds. Frames are stepped at 1/60 s unless told otherwise.
/// </summary>
public sealed class ArRig : IDisposable
{
    public ArRig(Action<Scene, ArRig> build, int? layout = null, RecordingCameraDevice? camera = null)
    {
        App = TestApp.Empty();
        if (layout is { } l) App.Preferences.SetInt(Halvoren.App.Startup.StoredPreferences.ModoDeVisualizador, l);
        if (camera != null) WithCamera(App, camera);
        App.AddScene(SceneNames.AR, 3, scene =>
        {
            var cam = scene.CreateObject("Camara");
            Camera = cam.AddComponent(new Camera { FieldOfView = 60 });
            build(scene, this);
        });
        App.AddScene(SceneNames.MainMenu, 2, scene => scene.CreateObject("Menu"));
        App.Start(SceneNames.AR);
    }

    public TestApp App { get; }
    public Camera Camera { get; private set; } = null!;

    public void Step(double seconds = 1.0 / 60) => App.Step(seconds);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) App.Step();
    }

    /// <summary>The same services with the tracking engine's camera added, as the host gives them.</summary>
    private static void WithCamera(TestApp app, ICameraDevice camera)
    {
        var s = app.Services;
        new AppServices
        {
            Settings = s.Settings, Log = s.Log, Preferences = s.Preferences, Web = s.Web, Files = s.Files,
            Device = s.Device, Camera = s.Camera, Window = s.Window, Clipboard = s.Clipboard, CameraDevice = camera,
        }.RegisterWith(app.Runtime);
    }

    public static SceneObject At(Scene scene, string name, Vector3 position, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    public void Dispose() => App.Dispose();
}
