using Halvoren.App.Models3D;
using Halvoren.App.Platform;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Scenes;

/// <summary>
/// The 3D content of the AR viewer: one model set per printed target (1 "EnciaSana", 2
/// "Gingivitis", 3 "Periodontitis") and one for the layout without a target (0), each with the
/// behaviours its parts carry. The content is in the models' own units (centimetres) at unit
/// scale: whoever places it sizes the anchor it hangs from, so a pose reset to unit scale keeps
/// the model's size.
/// </summary>
public static class ArContent
{
    /// <summary>
    /// Builds the content of <paramref name="target"/> under <paramref name="parent"/> and returns
    /// its root. The model file is read on a worker thread: the root is there at once, and its
    /// <see cref="ContenidoAR"/> says when the model's objects have been added under it.
    /// </summary>
    public static SceneObject Build(SceneObject parent, int target)
    {
        var set = SetFor(target);
        var root = parent.AddChild(set.RootName);
        var content = root.AddComponent(new ContenidoAR { objetivo = target, archivo = set.File });
        content.Begin(set);
        return root;
    }

    /// <summary>What each target shows: the model file and the name of the content's root object.</summary>
    internal static ContentSet SetFor(int target) => target switch
    {
        1 => new ContentSet("Contenido_EnciaSana", "periodontal.glb", target),
        2 => new ContentSet("Contenido_Gingivitis", "periodontal.glb", target),
        3 => new ContentSet("Contenido_Periodontitis", "periodontal.glb", target),
        0 => new ContentSet("Contenido_SinMarcador", "periodontal.glb", target),
        _ => throw new ArgumentOutOfRangeException(nameof(target), target, "The AR viewer has targets 1 to 3, and 0 for the layout without a target."),
    };

    /// <summary>Adds the behaviours of the target's content to the model's freshly built objects.</summary>
    internal static void Wire(ContentSet set, SceneObject model, ModelAsset asset)
    {
        var graph = new AnimationGraph("Sano")
            .State("Sano", asset.Clip("Sano"))
            .State("Sano_a_Gingivitis", asset.Clip("Sano_a_Gingivitis"))
            .State("Gingivitis", asset.Clip("Gingivitis"))
            .State("Gingivitis_a_Periodontitis", asset.Clip("Gingivitis_a_Periodontitis"))
            .State("Periodontitis", asset.Clip("Periodontitis"))
            .State("Periodontitis_a_Sano", asset.Clip("Periodontitis_a_Sano"))
            .OnTrigger("Sano", "Inflamar", "Sano_a_Gingivitis")
            .AtEnd("Sano_a_Gingivitis", "Gingivitis")
            .OnTrigger("Gingivitis", "Avanzar", "Gingivitis_a_Periodontitis")
            .AtEnd("Gingivitis_a_Periodontitis", "Periodontitis")
            .OnTrigger("Periodontitis", "Tratar", "Periodontitis_a_Sano")
            .AtEnd("Periodontitis_a_Sano", "Sano");
        model.AddComponent(new AnimationController { Graph = graph });
    }
}

/// <summary>One target's content: its root's name and its model file under the packed "models" folder.</summary>
internal sealed record ContentSet(string RootName, string File, int Target);

/// <summary>
/// Sits on the root of a target's content: reads the model file (on a worker thread), builds the
/// model's objects under the root once it is read, and tells whoever asked when that is done.
/// </summary>
public sealed class ContenidoAR : Component
{
    public int objetivo;
    public string archivo = "";

    private Task<LoadedModel>? _reading;
    private ContentSet? _set;
    private readonly List<Action<SceneObject>> _waiting = [];

    /// <summary>The model's root object, once it has been built.</summary>
    public SceneObject? Modelo { get; private set; }

    /// <summary>True once the model's objects are under the content root.</summary>
    public bool Listo => Modelo != null;

    /// <summary>True when the model file could not be read (the log says why).</summary>
    public bool Fallido { get; private set; }

    /// <summary>Runs <paramref name="action"/> with the model's root once it is built (now, if it already is).</summary>
    public void AlListo(Action<SceneObject> action)
    {
        if (Modelo != null) action(Modelo);
        else _waiting.Add(action);
    }

    internal void Begin(ContentSet set)
    {
        _set = set;
        var services = Object.Runtime.Services.Get<AppServices>();
        var path = Path.Combine(services.Files.PackedFolder, "models", set.File);
        _reading = ModelCache.LoadAsync(path);
        if (_reading.IsCompleted) Finish();
        // The content may hang from a parent that stays inactive until its target is found, so the
        // wait is kept by the frame loop itself rather than by a routine of this (inactive) object.
        else Object.Runtime.FrameEnded += Poll;
    }

    private void Poll()
    {
        if (Object.IsDestroyed || IsDestroyed)
        {
            Object.Runtime.FrameEnded -= Poll;
            return;
        }
        if (_reading is not { IsCompleted: true }) return;
        Object.Runtime.FrameEnded -= Poll;
        Finish();
    }

    private void Finish()
    {
        var log = Object.Runtime.Log;
        if (!_reading!.IsCompletedSuccessfully)
        {
            Fallido = true;
            log.Line($"AR content {archivo} could not be opened: {_reading.Exception?.GetBaseException().Message}");
            return;
        }
        var asset = _reading.GetAwaiter().GetResult().Asset;
        var model = asset.Instantiate(Object.Scene, Object, ColliderKind.Mesh);
        try { ArContent.Wire(_set!, model, asset); }
        catch (KeyNotFoundException e)
        {
            // A model file without the animations or parts its behaviours name still shows, without them.
            log.Line($"AR content {archivo}: {e.Message}");
        }
        Modelo = model;
        foreach (var action in _waiting) action(model);
        _waiting.Clear();
    }
}
