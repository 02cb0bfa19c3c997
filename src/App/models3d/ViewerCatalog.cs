using System.Numerics;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Gltf;

namespace Halvoren.App.Models3D;

/// <summary>A resting or moving stage of a model's animation sequence, as the viewer announces it.</summary>
public sealed record Stage(string State, string Caption, bool Rest, string? Narration = null);

/// <summary>The states of a model's controller, its stages in playing order, and what is heard when playing starts.</summary>
public sealed record StageSequence(AnimationGraph Graph, IReadOnlyList<Stage> Stages, string? StartNarration = null)
{
    public const string Next = "Siguiente";

    public Stage? Find(string state)
    {
        // By index: a foreach over the list's interface would allocate an enumerator each frame.
        for (var i = 0; i < Stages.Count; i++) if (Stages[i].State == state) return Stages[i];
        return null;
    }

    /// <summary>The resting stages, in order: the marks of the stage slider (read every frame, so worked out once).</summary>
    public IReadOnlyList<Stage> Resting { get; } = [.. Stages.Where(s => s.Rest)];

    private int IndexOf(Stage stage)
    {
        for (var i = 0; i < Stages.Count; i++) if (Stages[i] == stage) return i;
        return -1;
    }

    /// <summary>
    /// The state and the share of its clip at a slider position: whole numbers are the resting stages, the
    /// part in between runs through the movement from one to the next (when the sequence has one).
    /// </summary>
    public (string State, float Fraction) At(float position)
    {
        var resting = Resting;
        if (resting.Count == 0) return (Stages[0].State, 0);
        position = Math.Clamp(position, 0, resting.Count - 1);
        var k = (int)MathF.Floor(position);
        var fraction = position - k;
        if (fraction < 1e-4f || k >= resting.Count - 1) return (resting[Math.Min(k, resting.Count - 1)].State, 0);
        var i = IndexOf(resting[k]);
        var between = i + 2 < Stages.Count && !Stages[i + 1].Rest && Stages[i + 2] == resting[k + 1] ? Stages[i + 1] : null;
        return between is null ? (resting[fraction < 0.5f ? k : k + 1].State, 0) : (between.State, fraction);
    }

    /// <summary>Where a state (at a share of its clip) sits on the slider; the inverse of <see cref="At"/>.</summary>
    public float PositionOf(string state, float fraction)
    {
        var resting = Resting;
        for (var k = 0; k < resting.Count; k++)
        {
            if (resting[k].State == state) return k;
            var i = IndexOf(resting[k]);
            if (k + 1 < resting.Count && i + 1 < Stages.Count && Stages[i + 1].State == state) return k + Math.Clamp(fraction, 0, 1);
        }
        return 0;
    }
}

/// <summary>One model the viewer offers: its file, its caption, its home view and how it plays.</summary>
public sealed class ViewerModel
{
    public required string Key { get; init; }
    /// <summary>Caption on the model picker.</summary>
    public required string Caption { get; init; }
    /// <summary>File under the packed "models" folder.</summary>
    public required string File { get; init; }
    public float HomeYaw { get; init; }
    public float HomePitch { get; init; } = 12;
    /// <summary>How much of the view the model's bounding sphere fills at home (above 1 leaves room around it).</summary>
    public float HomeMargin { get; init; } = 0.9f;
    /// <summary>How far the exploded view spreads the parts, as a share of the model's radius.</summary>
    public float ExplodeSpread { get; init; } = 0.45f;
    /// <summary>Whether the model offers the section plane (on when the model is opened).</summary>
    public bool Sectioned { get; init; }
    /// <summary>The animation sequence, built from the model's clips (null: the model does not move).</summary>
    public Func<ModelAsset, StageSequence?> Sequence { get; init; } = _ => null;
    /// <summary>The model's own way of spreading its parts (see <see cref="ExplodedView.Direction"/>); null spreads them radially.</summary>
    public Func<string, Vector3, Vector3?>? SpreadDirection { get; init; }
    /// <summary>Narration file (under the packed "audio" folder) of a tapped part, by node name.</summary>
    public IReadOnlyDictionary<string, string> PartNarration { get; init; } = new Dictionary<string, string>();
}

/// <summary>The models of the "Modelos3D" scene, their controller graphs and their sounds (scene data).</summary>
public static class ViewerCatalog
{
    public static readonly ViewerModel Denticion = new()
    {
        Key = "denticion",
        Caption = "Dentición",
        File = "denticion.glb",
        HomeYaw = -28,
        HomePitch = 16,
        // The gums lift off the arches and the teeth stand free with their whole roots, each a little out of
        // the arch, instead of every part flying from the middle across the others.
        SpreadDirection = (node, away) => node switch
        {
            "Encia_superior" => new Vector3(0, 1.6f, 0),
            "Encia_inferior" => new Vector3(0, -1.6f, 0),
            _ when node.StartsWith("Diente_", StringComparison.Ordinal) => new Vector3(away.X, 0, away.Z) * 0.5f,
            _ => null,
        },
        Sequence = asset => new StageSequence(
            new AnimationGraph("Cerrada")
                .State("Cerrada", Hold(asset.Clip("Cerrar_boca"), "Cerrada"))
                .State("Abriendo", asset.Clip("Abrir_boca"))
                .State("Abierta", Hold(asset.Clip("Abrir_boca"), "Abierta"))
                .State("Cerrando", asset.Clip("Cerrar_boca"))
                .OnTrigger("Cerrada", StageSequence.Next, "Abriendo")
                .AtEnd("Abriendo", "Abierta")
                .OnTrigger("Abierta", StageSequence.Next, "Cerrando")
                .AtEnd("Cerrando", "Cerrada"),
            [
                new Stage("Cerrada", "Boca cerrada", Rest: true),
                new Stage("Abriendo", "Abriendo la boca", Rest: false),
                new Stage("Abierta", "Boca abierta", Rest: true),
                new Stage("Cerrando", "Cerrando la boca", Rest: false),
            ],
            StartNarration: "denticion.ogg"),
    };

    public static readonly ViewerModel Molar = new()
    {
        Key = "molar",
        Caption = "Molar",
        File = "molar_completo.glb",
        HomeYaw = 24,
        HomePitch = 8,
        Sectioned = true,
        ExplodeSpread = 0.28f,
        PartNarration = new Dictionary<string, string>
        {
            ["Esmalte"] = "molar_esmalte.ogg",
            ["Dentina"] = "molar_dentina.ogg",
            ["Pulpa"] = "molar_pulpa.ogg",
            ["Cemento"] = "molar_cemento.ogg",
            ["Ligamento_periodontal"] = "molar_ligamento.ogg",
            ["Hueso_alveolar"] = "molar_hueso.ogg",
            ["Encia"] = "molar_encia.ogg",
        },
    };

    public static readonly ViewerModel Periodontal = new()
    {
        Key = "periodontal",
        Caption = "Periodontal",
        File = "periodontal.glb",
        HomeYaw = 18,
        HomePitch = 10,
        ExplodeSpread = 0.3f,
        Sequence = asset => new StageSequence(
            new AnimationGraph("Sano")
                .State("Sano", asset.Clip("Sano"))
                .State("Sano_a_Gingivitis", asset.Clip("Sano_a_Gingivitis"))
                .State("Gingivitis", asset.Clip("Gingivitis"))
                .State("Gingivitis_a_Periodontitis", asset.Clip("Gingivitis_a_Periodontitis"))
                .State("Periodontitis", asset.Clip("Periodontitis"))
                .State("Periodontitis_a_Tratado", asset.Clip("Periodontitis_a_Tratado"))
                .State("Tratado", asset.Clip("Tratado"))
                .OnTrigger("Sano", StageSequence.Next, "Sano_a_Gingivitis")
                .AtEnd("Sano_a_Gingivitis", "Gingivitis")
                .OnTrigger("Gingivitis", StageSequence.Next, "Gingivitis_a_Periodontitis")
                .AtEnd("Gingivitis_a_Periodontitis", "Periodontitis")
                .OnTrigger("Periodontitis", StageSequence.Next, "Periodontitis_a_Tratado")
                .AtEnd("Periodontitis_a_Tratado", "Tratado"),
            [
                new Stage("Sano", "Encía sana", Rest: true, "periodontal_sano.ogg"),
                new Stage("Sano_a_Gingivitis", "Se acumula la placa", Rest: false),
                new Stage("Gingivitis", "Gingivitis", Rest: true, "periodontal_gingivitis.ogg"),
                new Stage("Gingivitis_a_Periodontitis", "Avanza la enfermedad", Rest: false),
                new Stage("Periodontitis", "Periodontitis", Rest: true, "periodontal_periodontitis.ogg"),
                new Stage("Periodontitis_a_Tratado", "Tratamiento", Rest: false, "periodontal_tratamiento.ogg"),
                new Stage("Tratado", "Tras el tratamiento", Rest: true, "periodontal_tratado.ogg"),
            ]),
    };

    public static readonly ViewerModel Caries = new()
    {
        Key = "caries",
        Caption = "Caries",
        File = "caries.glb",
        HomeYaw = 16,
        HomePitch = 8,
        ExplodeSpread = 0.28f,
        Sequence = asset => Progression(asset, "caries",
        [
            ("Sano", "Diente sano"), ("Se desmineraliza el esmalte", null), ("Esmalte", "Caries del esmalte"), ("Avanza hacia la dentina", null),
            ("Dentina", "Caries de la dentina"), ("Llega a la pulpa", null), ("Pulpa", "Caries con afectación de la pulpa"),
        ]),
    };

    public static readonly ViewerModel Implante = new()
    {
        Key = "implante",
        Caption = "Implante",
        File = "implante.glb",
        HomeYaw = 18,
        HomePitch = 10,
        ExplodeSpread = 0.35f,
        Sequence = asset => Progression(asset, "implante",
        [
            ("Sin_diente", "Hueco tras la extracción"), ("Se coloca el implante", null), ("Implante", "Implante en el hueso"),
            ("Se atornilla el pilar", null), ("Pilar", "Pilar sobre el implante"), ("Se cementa la corona", null), ("Corona", "Corona sobre el implante"),
        ]),
    };

    public static readonly IReadOnlyList<ViewerModel> All = [Denticion, Molar, Periodontal, Caries, Implante];

    /// <summary>
    /// A sequence that goes once from its first stage to its last: resting stages (state and caption, the state
    /// being the model's hold clip) with, between each two, the movement (caption only: its clip is "A_a_B").
    /// Each resting stage is narrated by the packed clip "<paramref name="narration"/>_<i>state in lower case</i>.ogg".
    /// </summary>
    public static StageSequence Progression(ModelAsset asset, string narration, IReadOnlyList<(string Name, string? Caption)> steps)
    {
        var resting = steps.Where(s => s.Caption != null).Select(s => s.Name).ToList();
        var graph = new AnimationGraph(resting[0]);
        var stages = new List<Stage>();
        string? previous = null;
        string? moving = null;
        foreach (var (name, caption) in steps)
        {
            if (caption is null)
            {
                moving = name;
                continue;
            }
            if (previous != null)
            {
                var clip = $"{previous}_a_{name}";
                graph.State(clip, asset.Clip(clip)).OnTrigger(previous, StageSequence.Next, clip).AtEnd(clip, name);
                stages.Add(new Stage(clip, moving ?? caption, Rest: false));
            }
            graph.State(name, asset.Clip(name));
            stages.Add(new Stage(name, caption, Rest: true, $"{narration}_{name.ToLowerInvariant()}.ogg"));
            previous = name;
            moving = null;
        }
        return new StageSequence(graph, stages);
    }

    /// <summary>A clip that holds the last pose of another: a resting state that also puts the model back in that pose.</summary>
    public static AnimationClip Hold(AnimationClip from, string name) =>
        new(name, [.. from.Tracks.Select(t => new AnimationTrack(t.TargetPath, t.Property, new Keyframe(0, t.Keys[^1].Value)))]);
}
