using System.Diagnostics;
using System.Numerics;
using Halvoren.App.Behaviours.Animation;
using Halvoren.App.Behaviours.Audio;
using Halvoren.App.Behaviours.Materials;
using Halvoren.App.Models3D;
using Halvoren.App.Platform;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Gltf;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;
using Halvoren.Engine.Rendering3D;

namespace Halvoren.App.Scenes;

/// <summary>
/// The 3D content of the AR viewer, with the behaviours its parts carry (scene data: which part
/// does what, with which clips, materials and timings).
///
/// Each printed target shows the periodontal segment in its own stage: 1 "EnciaSana" healthy,
/// 2 "Gingivitis", 3 "Periodontitis". Tapping the gum moves the segment on to the next stage (sano,
/// gingivitis, periodontitis, treatment back to sano) and the gum takes that stage's colour as it
/// changes; tapping a tooth runs a highlight along the three teeth; plaque, calculus, the pocket and
/// the bone narrate what they are while they glow. The layout without a target (0) shows the
/// segment, healthy, above the lower first molar in section, whose every tissue narrates itself
/// while it glows. Every tap on a part clicks.
///
/// The content is in the models' own units (centimetres) at unit scale: whoever places it sizes
/// the anchor it hangs from, so a pose reset to unit scale keeps the model's size.
/// </summary>
public static class ArContent
{
    /// <summary>The controller triggers a gum tap fires in the resting stages sano, gingivitis and periodontitis.</summary>
    public const string Inflamar = "Inflamar", Avanzar = "Avanzar", Tratar = "Tratar";

    /// <summary>Seconds from a tap on a part to its narration (the click comes first).</summary>
    private const float NarrationDelay = 0.15f;

    /// <summary>How long each tooth glows in the highlight along the teeth.</summary>
    private const float ToothHighlight = 0.6f;

    /// <summary>
    /// Builds the content of <paramref name="target"/> under <paramref name="parent"/> and returns
    /// its root. The model files are read on a worker thread: the root (with its sound objects) is
    /// there at once, and its <see cref="ContenidoAR"/> says when the models' objects have been
    /// added under it (<see cref="ContenidoAR.AlListo"/>, <see cref="ContenidoAR.Modelos"/>).
    /// </summary>
    public static SceneObject Build(SceneObject parent, int target)
    {
        var set = SetFor(target);
        var root = parent.AddChild(set.RootName);
        var narration = root.AddChild("Narracion").AddComponent(new AudioSource { Enabled = false, Volume = 0.9f });
        var click = root.AddChild("Clic");
        click.AddComponent(new AudioSource { Volume = 0.6f });
        click.SetActive(false);
        var content = root.AddComponent(new ContenidoAR { objetivo = target, narracion = narration, clic = click });
        content.Begin(set);
        return root;
    }

    /// <summary>What each target shows.</summary>
    internal static ContentSet SetFor(int target) => target switch
    {
        1 => new ContentSet("Contenido_EnciaSana", [Periodontal("Sano")]),
        2 => new ContentSet("Contenido_Gingivitis", [Periodontal("Gingivitis")]),
        3 => new ContentSet("Contenido_Periodontitis", [Periodontal("Periodontitis")]),
        0 => new ContentSet("Contenido_SinMarcador", [Periodontal("Sano"), new ContentModel("molar_corte.glb", WireMolar)]),
        _ => throw new ArgumentOutOfRangeException(nameof(target), target, "The AR viewer has targets 1 to 3, and 0 for the layout without a target."),
    };

    private static ContentModel Periodontal(string stage) =>
        new("periodontal.glb", (content, model, asset) => WirePeriodontal(content, model, asset, stage));

    /// <summary>Space between two models of one content, in centimetres.</summary>
    private const float Gap = 0.6f;

    /// <summary>
    /// Several models of one content stand one above the other (the screen is portrait), their
    /// middles on the root's vertical axis and the stack centred on the root; one model stays where
    /// its file puts it.
    /// </summary>
    internal static void Stack(IReadOnlyList<(SceneObject Model, Bounds Box)> models)
    {
        if (models.Count < 2) return;
        var height = models.Sum(m => m.Box.Size.Y) + Gap * (models.Count - 1);
        var top = height / 2;
        foreach (var (model, box) in models)
        {
            model.Transform.LocalPosition = new Vector3(-box.Center.X, top - box.Size.Y / 2 - box.Center.Y, -box.Center.Z);
            top -= box.Size.Y + Gap;
        }
    }

    /// <summary>The stages of the segment; the tap on the gum in a resting stage starts the next.</summary>
    public static AnimationGraph PeriodontalGraph(ModelAsset asset, string restingStage) =>
        new AnimationGraph(restingStage)
            .State("Sano", asset.Clip("Sano"))
            .State("Sano_a_Gingivitis", asset.Clip("Sano_a_Gingivitis"))
            .State("Gingivitis", asset.Clip("Gingivitis"))
            .State("Gingivitis_a_Periodontitis", asset.Clip("Gingivitis_a_Periodontitis"))
            .State("Periodontitis", asset.Clip("Periodontitis"))
            .State("Periodontitis_a_Sano", asset.Clip("Periodontitis_a_Sano"))
            .OnTrigger("Sano", Inflamar, "Sano_a_Gingivitis")
            .AtEnd("Sano_a_Gingivitis", "Gingivitis")
            .OnTrigger("Gingivitis", Avanzar, "Gingivitis_a_Periodontitis")
            .AtEnd("Gingivitis_a_Periodontitis", "Periodontitis")
            .OnTrigger("Periodontitis", Tratar, "Periodontitis_a_Sano")
            .AtEnd("Periodontitis_a_Sano", "Sano");

    private static void WirePeriodontal(ContenidoAR content, SceneObject model, ModelAsset asset, string stage)
    {
        var animator = model.AddComponent(new AnimationController { Graph = PeriodontalGraph(asset, stage) });
        var healthy = Material(asset, "Encia_sana");
        var inflamed = Material(asset, "Encia_inflamada");
        var highlight = Material(asset, "Resaltado");
        var gum = Part(model, "Encia");

        // The controller starts again from its resting stage whenever the content is shown again,
        // so the gum gets that stage's colour back too.
        model.AddComponent(new MaterialesIniciales { modelos = [gum], matInicial = [stage == "Sano" ? healthy : inflamed] });

        foreach (var (from, trigger) in new[] { ("Sano", Inflamar), ("Gingivitis", Avanzar), ("Periodontitis", Tratar) })
            gum.AddComponent(new AnimacionPorState { nameAnimation = trigger, nameStatus = from, animGameObject = animator });
        // Halfway through the swelling (2.5 s) the gum reddens; two thirds into the treatment (3 s) it heals.
        gum.AddComponent(new CambiarMatState { modelos = [gum], matInicial = [inflamed], animator = animator, nameAnimation = "Sano", timeToWait = 1.25f });
        gum.AddComponent(new CambiarMatState { modelos = [gum], matInicial = [healthy], animator = animator, nameAnimation = "Periodontitis", timeToWait = 2f });
        Click(content, gum);

        SceneObject[] teeth = [Part(model, "Diente_46"), Part(model, "Diente_45"), Part(model, "Diente_44")];
        var tooth = Material(asset, "Diente");
        foreach (var t in teeth)
        {
            t.AddComponent(new CambiarMaterialesConTiempo
            {
                modelos = [.. teeth],
                matCambio = [highlight, highlight, highlight],
                matOriginal = [tooth, tooth, tooth],
                timeBetween = ToothHighlight,
            });
            // Each tooth clicks through its own source, on for the fixed two seconds.
            t.AddComponent(new AudioSource { Enabled = false, Clip = content.Clip("ui_tap.wav") });
            t.AddComponent(new ActivarAudio());
        }

        var bone = Part(model, "Hueso_alveolar");
        var crest = Part(model, "Cresta_alveolar");
        Narrate(content, asset, "periodontal_sano.ogg", [crest, bone], bone, crest);
        Narrate(content, asset, "periodontal_gingivitis.ogg", [Part(model, "Placa")], Part(model, "Placa"));
        var calculus = Part(model, "Calculo");
        var pocket = Part(model, "Bolsa_periodontal");
        Narrate(content, asset, "periodontal_periodontitis.ogg", [calculus, pocket], calculus, pocket);
    }

    private static void WireMolar(ContenidoAR content, SceneObject model, ModelAsset asset)
    {
        foreach (var (node, file) in new[]
        {
            ("Esmalte", "molar_esmalte.ogg"), ("Dentina", "molar_dentina.ogg"), ("Pulpa", "molar_pulpa.ogg"),
            ("Cemento", "molar_cemento.ogg"), ("Ligamento_periodontal", "molar_ligamento.ogg"),
            ("Hueso_alveolar", "molar_hueso.ogg"), ("Encia", "molar_encia.ogg"),
        })
        {
            var part = Part(model, node);
            Narrate(content, asset, file, [part], part);
        }
    }

    /// <summary>
    /// A tap on any of <paramref name="tapped"/> clicks, then narrates <paramref name="file"/>
    /// through the content's narration source while <paramref name="glowing"/> glow in turn, the
    /// whole narration shared out among them.
    /// </summary>
    private static void Narrate(ContenidoAR content, ModelAsset asset, string file, SceneObject[] glowing, params SceneObject[] tapped)
    {
        var clip = content.Clip(file);
        var seconds = (float)(clip?.Length ?? 2.0);
        var highlight = Material(asset, "Resaltado");
        var originals = glowing.Select(g => g.GetComponent<Renderer>()?.Material).ToList();
        foreach (var part in tapped)
        {
            Click(content, part);
            part.AddComponent(new AudioTime { timeToActive = NarrationDelay, timeToDesactive = seconds + 0.2f, auGeneral = content.narracion, clip = clip });
            part.AddComponent(new CambiarMaterialesConTiempo
            {
                modelos = [.. glowing],
                matCambio = [.. glowing.Select(_ => highlight)],
                matOriginal = originals,
                timeToStart = NarrationDelay,
                timeBetween = seconds / glowing.Length,
            });
        }
    }

    private static void Click(ContenidoAR content, SceneObject part) =>
        part.AddComponent(new ActiveSFX { auSFX = content.clic, sfx = content.Clip("ui_tap.wav"), desactivarAudio = true, timeToStop = 0.25f });

    private static Material Material(ModelAsset asset, string name) =>
        asset.FindMaterial(name) ?? throw new KeyNotFoundException($"Model '{asset.Name}' has no material '{name}'.");

    /// <summary>The object built for the model node <paramref name="node"/>: the one that carries its renderer and collider.</summary>
    private static SceneObject Part(SceneObject model, string node)
    {
        var parts = new List<ModelPart>();
        model.GetComponentsInChildren(parts, includeInactive: true);
        return parts.FirstOrDefault(p => p.NodeName == node && p.Object.GetComponent<Renderer>() != null)?.Object
            ?? throw new KeyNotFoundException($"Model '{model.Name}' has no part '{node}'.");
    }
}

/// <summary>One model of a target's content: its file under the packed "models" folder and its behaviours.</summary>
internal sealed record ContentModel(string File, Action<ContenidoAR, SceneObject, ModelAsset> Wire);

/// <summary>A target's content: its root's name and its models.</summary>
internal sealed record ContentSet(string RootName, IReadOnlyList<ContentModel> Models);

/// <summary>
/// Sits on the root of a target's content: reads the model files (on a worker thread), builds the
/// models' objects under the root once all are read, and tells whoever asked when that is done.
/// Whenever the content is hidden (closed, or its target's content parent switched off) its sounds
/// are switched off, so that showing it again does not replay a narration cut short.
/// </summary>
public sealed class ContenidoAR : Component
{
    public int objetivo;
    /// <summary>The narration source every narrating part plays through.</summary>
    public AudioSource? narracion;
    /// <summary>The sound object of the tap click.</summary>
    public SceneObject? clic;

    private readonly List<Action<SceneObject>> _waiting = [];
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _models = [];
    private List<Task<LoadedModel>>? _reading;
    private ContentSet? _set;
    private long _begun;

    /// <summary>The models' root objects, in the order of the content, once they are built.</summary>
    public IReadOnlyList<SceneObject> Modelos => _models;

    /// <summary>The first model's root object, once it is built.</summary>
    public SceneObject? Modelo => _models.Count > 0 ? _models[0] : null;

    /// <summary>True once the models' objects are under the content root.</summary>
    public bool Listo { get; private set; }

    /// <summary>True when a model file could not be read (the log says why); the others are shown.</summary>
    public bool Fallido { get; private set; }

    /// <summary>
    /// Runs <paramref name="action"/> with the first model's root once the models are built (now, if
    /// they already are); never, when no model could be read. <see cref="Modelos"/> has them all.
    /// </summary>
    public void AlListo(Action<SceneObject> action)
    {
        if (Modelo is { } first) action(first);
        else if (!Listo) _waiting.Add(action);
    }

    internal void Begin(ContentSet set)
    {
        _set = set;
        _begun = Stopwatch.GetTimestamp();
        var folder = Path.Combine(Object.Runtime.Services.Get<AppServices>().Files.PackedFolder, "models");
        _reading = [.. set.Models.Select(m => ModelCache.Of(Object.Runtime).LoadAsync(Path.Combine(folder, m.File)))];
        if (_reading.All(r => r.IsCompleted)) Finish();
        // The content may hang from a parent that stays inactive until its target is found, so the
        // wait is kept by the frame's hand-off rather than by a routine of this (inactive) object.
        else Object.Runtime.HandOff.WhenDone(Task.WhenAll(_reading), _ =>
        {
            if (!Object.IsDestroyed && !IsDestroyed) Finish();
        });
    }

    /// <summary>A packed sound (read once per content); a file that cannot be read is logged and plays nothing.</summary>
    internal AudioClip? Clip(string file)
    {
        if (_clips.TryGetValue(file, out var known)) return known;
        AudioClip? clip = null;
        var path = Path.Combine(Object.Runtime.Services.Get<AppServices>().Files.PackedFolder, "audio", file);
        try { clip = Object.Scene.Content.LoadClip(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Object.Runtime.Log.Line($"AR content sound {file} could not be read: {e.Message}");
        }
        _clips[file] = clip;
        return clip;
    }

    protected override void OnBecameInactive()
    {
        if (narracion != null) narracion.Enabled = false;
        clic?.SetActive(false);
        foreach (var model in _models)
        {
            var sources = new List<AudioSource>();
            model.GetComponentsInChildren(sources, includeInactive: true);
            foreach (var s in sources) s.Enabled = false;
        }
    }

    private void Finish()
    {
        var log = Object.Runtime.Log;
        var building = Stopwatch.GetTimestamp();
        var placed = new List<(SceneObject, Bounds)>();
        for (var i = 0; i < _set!.Models.Count; i++)
        {
            var info = _set.Models[i];
            var reading = _reading![i];
            if (!reading.IsCompletedSuccessfully)
            {
                Fallido = true;
                log.Line($"AR content {info.File} could not be opened: {reading.Exception?.GetBaseException().Message}");
                continue;
            }
            var asset = reading.FinishedResult().Asset;
            var model = asset.Instantiate(Object.Scene, Object, ColliderKind.Mesh);
            try { info.Wire(this, model, asset); }
            catch (KeyNotFoundException e)
            {
                // A model file without the animations, parts or materials its behaviours name still shows, without them.
                log.Line($"AR content {info.File}: {e.Message}");
            }
            _models.Add(model);
            placed.Add((model, asset.Bounds));
        }
        ArContent.Stack(placed);
        Listo = true;
        log.Line(FormattableString.Invariant($"AR content {Object.Name} ready: {string.Join(", ", _set.Models.Select(m => m.File))} in {Stopwatch.GetElapsedTime(_begun).TotalMilliseconds:F0} ms ({Stopwatch.GetElapsedTime(building).TotalMilliseconds:F1} ms on the frame loop)"));
        if (Modelo is { } first)
            foreach (var action in _waiting) action(first);
        _waiting.Clear();
    }
}
