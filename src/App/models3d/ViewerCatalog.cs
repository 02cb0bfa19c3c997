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

    public Stage? Find(string state) => Stages.FirstOrDefault(s => s.State == state);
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
            StartNarration: "denticion.wav"),
    };

    public static readonly ViewerModel Molar = new()
    {
        Key = "molar",
        Caption = "Molar en corte",
        File = "molar_completo.glb",
        HomeYaw = 24,
        HomePitch = 8,
        Sectioned = true,
        ExplodeSpread = 0.28f,
        PartNarration = new Dictionary<string, string>
        {
            ["Esmalte"] = "molar_esmalte.wav",
            ["Dentina"] = "molar_dentina.wav",
            ["Pulpa"] = "molar_pulpa.wav",
            ["Cemento"] = "molar_cemento.wav",
            ["Ligamento_periodontal"] = "molar_ligamento.wav",
            ["Hueso_alveolar"] = "molar_hueso.wav",
            ["Encia"] = "molar_encia.wav",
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
                .State("Periodontitis_a_Sano", asset.Clip("Periodontitis_a_Sano"))
                .OnTrigger("Sano", StageSequence.Next, "Sano_a_Gingivitis")
                .AtEnd("Sano_a_Gingivitis", "Gingivitis")
                .OnTrigger("Gingivitis", StageSequence.Next, "Gingivitis_a_Periodontitis")
                .AtEnd("Gingivitis_a_Periodontitis", "Periodontitis")
                .OnTrigger("Periodontitis", StageSequence.Next, "Periodontitis_a_Sano")
                .AtEnd("Periodontitis_a_Sano", "Sano"),
            [
                new Stage("Sano", "Encía sana", Rest: true, "periodontal_sano.wav"),
                new Stage("Sano_a_Gingivitis", "Se acumula la placa", Rest: false),
                new Stage("Gingivitis", "Gingivitis", Rest: true, "periodontal_gingivitis.wav"),
                new Stage("Gingivitis_a_Periodontitis", "Avanza la enfermedad", Rest: false),
                new Stage("Periodontitis", "Periodontitis", Rest: true, "periodontal_periodontitis.wav"),
                new Stage("Periodontitis_a_Sano", "Tratamiento", Rest: false, "periodontal_tratamiento.wav"),
            ]),
    };

    public static readonly IReadOnlyList<ViewerModel> All = [Denticion, Molar, Periodontal];

    /// <summary>A clip that holds the last pose of another: a resting state that also puts the model back in that pose.</summary>
    public static AnimationClip Hold(AnimationClip from, string name) =>
        new(name, [.. from.Tracks.Select(t => new AnimationTrack(t.TargetPath, t.Property, new Keyframe(0, t.Keys[^1].Value)))]);
}
