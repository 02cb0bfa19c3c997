using System.Numerics;
using Halvoren.App.Models3D;
using Halvoren.App.Platform;
using Halvoren.App.Scenes;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Input;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;
using Halvoren.App.Ui;

namespace Halvoren.App.Tests.Models3D;

/// <summary>
/// The application opened on "Modelos3D" with the packed models and sounds copied into its
/// packed folder, a 450x800 window and frames of 1/60 s.
/// </summary>
internal sealed class ViewerRig : IDisposable
{
    public static readonly string PackedModels = Path.Combine(AppContext.BaseDirectory, "packed", "models");

    public ViewerRig(bool withModels = true, Action<MemoryPreferenceStore>? preferences = null)
    {
        App = TestApp.WithAppScenes();
        preferences?.Invoke(App.Preferences);
        if (withModels) Copy("models");
        Copy("audio");
        App.Start(SceneNames.Models);
        App.StepFor(0.1);
        Viewer = App.Runtime.FindLive<ModelViewer>() ?? throw new InvalidOperationException("The viewer is not live.");
        if (withModels && !App.StepUntilWorkDone(() => Viewer.ModeloListo)) throw new InvalidOperationException("The first model did not open.");
    }

    /// <summary>Picks a model and waits until it is on view (its file is read on a worker thread).</summary>
    public void Open(int model)
    {
        Viewer.VerModelo(model);
        if (!App.StepUntilWorkDone(() => Viewer.ModeloListo)) throw new InvalidOperationException($"Model {model} did not open.");
        App.Step();
    }

    public TestApp App { get; }
    public ModelViewer Viewer { get; }
    public Camera Camera => Camera.MainOf(App.Runtime)!;

    private void Copy(string folder)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "packed", folder);
        if (!Directory.Exists(from)) return;
        var to = Path.Combine(App.Folders.Packed, folder);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    public SceneObject Part(string node) =>
        Viewer.RaizActual!.GetComponentsInChildrenList<ModelPart>().First(p => p.NodeName == node).Object;

    public Vector2 ScreenOf(Vector3 world)
    {
        var v = Camera.WorldToViewportPoint(world);
        return Camera.ViewportToScreen(new Vector2(v.X, v.Y));
    }

    /// <summary>Where a ray through the middle of the part's box first meets the part, on screen.</summary>
    public Vector2 ScreenOfPart(string node) => ScreenOf(Part(node).GetComponent<Halvoren.Engine.Rendering3D.MeshRenderer>()!.WorldBounds.Center);

    public void Tap(Vector2 at)
    {
        App.Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Down, 1, at));
        App.Step();
        App.Runtime.Input.AddPointer(new PointerEvent(PointerPhase.Up, 1, at));
        App.Step();
    }

    public void Key(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        App.Runtime.Input.AddKey(new KeyEvent(key, mods));
        App.Step();
    }

    /// <summary>Lets the camera and the spreading settle.</summary>
    public void Settle()
    {
        Viewer.Asentar();
        App.Step();
    }

    public void Dispose() => App.Dispose();
}

internal static class ObjectLists
{
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
