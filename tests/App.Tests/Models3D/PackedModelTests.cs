/*
 * Reads the packed GLB files and checks what the viewer depends on: size, root and clip names,
 * node paths, and the FDI numbers and Spanish names kept in the nodes' extras. Each test loads its
 * files directly through GltfImporter, without starting the app. The last test goes through
 * ViewerCatalog instead of a fixed list, so it also ties each model's stages to their audio files.
 */
using System.Globalization;
using Halvoren.App.Models3D;
using Halvoren.Engine.Gltf;

namespace Halvoren.App.Tests.Models3D;

/// <summary>The models packed with the application, read through the importer as the viewer reads them.</summary>
public class PackedModelTests
{
    private static ModelAsset Load(string file) => GltfImporter.Load(Path.Combine(ViewerRig.PackedModels, file));

    [Theory]
    [InlineData("denticion.glb", "Denticion", "Abrir_boca,Cerrar_boca")]
    [InlineData("molar_completo.glb", "Molar_completo", "")]
    [InlineData("molar_corte.glb", "Molar_corte", "")]
    [InlineData("periodontal.glb", "Segmento_periodontal", "Sano,Gingivitis,Periodontitis,Tratado,Sano_a_Gingivitis,Gingivitis_a_Periodontitis,Periodontitis_a_Tratado,Periodontitis_a_Sano")]
    [InlineData("caries.glb", "Caries", "Sano,Esmalte,Dentina,Pulpa,Sano_a_Esmalte,Esmalte_a_Dentina,Dentina_a_Pulpa")]
    [InlineData("implante.glb", "Implante_dental", "Sin_diente,Implante,Pilar,Corona,Sin_diente_a_Implante,Implante_a_Pilar,Pilar_a_Corona")]
    public void Each_model_keeps_to_the_budget_and_has_its_clips(string file, string root, string clips)
    {
        // The limits are 1,000 to 50,000 triangles and 5,242,880 bytes.
        var asset = Load(file);
        Assert.InRange(asset.TriangleCount, 1000, 50_000);
        Assert.InRange(asset.FileBytes, 1, 5 * 1024 * 1024);
        // Assert.Single also returns the child, so a file with no root node or with two fails
        // here.
        Assert.Equal(root, Assert.Single(asset.Root.Children).Name);
        // Names and order both count. A model without clips joins to an empty string, as the
        // molars' rows expect.
        Assert.Equal(clips, string.Join(",", asset.Clips.Select(c => c.Name)));
        Assert.Empty(asset.Warnings);
        // A track finds its node by the full path, so renaming or moving a node in the model
        // without its clips is caught here.
        Assert.All(asset.Clips, c => Assert.All(c.Tracks, t => Assert.NotNull(asset.Nodes.FirstOrDefault(n => n.Path == t.TargetPath))));
    }

    [Fact]
    public void The_dentition_has_32_teeth_by_fdi_number_under_the_two_arches()
    {
        var asset = Load("denticion.glb");
        var teeth = asset.Nodes.Where(n => n.Name.StartsWith("Diente_", StringComparison.Ordinal)).ToList();
        Assert.Equal(32, teeth.Count);
        // Quadrant times ten plus position: quadrant 4, position 6 gives 46. Both lists are sorted
        // before comparing, so a duplicate or missing number fails.
        var expected = from q in new[] { 1, 2, 3, 4 } from p in Enumerable.Range(1, 8) select q * 10 + p;
        Assert.Equal(expected.Order(), teeth.Select(t => (int)t.Extras!["fdi"]!).Order());
        Assert.All(teeth, t =>
        {
            var fdi = ((int)t.Extras!["fdi"]!).ToString(CultureInfo.InvariantCulture);
            Assert.Equal("Diente_" + fdi, t.Name);
            // The first digit is the quadrant: 1 and 2 are in the upper arch, 3 and 4 in the
            // lower.
            Assert.StartsWith(fdi[0] is '1' or '2' ? "Denticion/Arcada_superior/" : "Denticion/Arcada_inferior/", t.Path, StringComparison.Ordinal);
            Assert.False(string.IsNullOrWhiteSpace((string?)t.Extras["nombre"]));
        });
        Assert.Equal("Incisivo central superior derecho", (string?)asset.FindNode("Diente_11")!.Extras!["nombre"]);
        Assert.Equal("Encía inferior", (string?)asset.FindNode("Encia_inferior")!.Extras!["nombre"]);
        // Opening the mouth moves the lower arch alone, with a single track; its teeth and gum
        // follow as its children.
        Assert.Equal(["Denticion/Arcada_inferior"], asset.Clip("Abrir_boca").Tracks.Select(t => t.TargetPath));
    }

    [Theory]
    [InlineData("molar_completo.glb")]
    [InlineData("molar_corte.glb")]
    public void The_molar_has_its_seven_tissues_with_spanish_names(string file)
    {
        var asset = Load(file);
        // Only nodes with geometry count as tissues, which leaves out grouping nodes such as
        // Diente. Two tissues with one name would make ToDictionary throw.
        var names = asset.Nodes.Where(n => n.Primitives.Count > 0).ToDictionary(n => n.Name, n => (string?)n.Extras?["nombre"]);
        Assert.Equal(new Dictionary<string, string?>
        {
            ["Esmalte"] = "Esmalte", ["Dentina"] = "Dentina", ["Pulpa"] = "Pulpa", ["Cemento"] = "Cemento",
            ["Ligamento_periodontal"] = "Ligamento periodontal", ["Hueso_alveolar"] = "Hueso alveolar", ["Encia"] = "Encía",
        }, names);
        Assert.Equal(46, (int)asset.FindNode("Diente")!.Extras!["fdi"]!);
        // Only the end of the path is compared, because the root's name differs between the two
        // files.
        Assert.EndsWith("/Diente/Pulpa", asset.FindNode("Pulpa")!.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_resting_stage_of_a_staged_model_is_narrated_by_a_packed_clip_that_reads()
    {
        var audio = Path.Combine(AppContext.BaseDirectory, "packed", "audio");
        foreach (var model in ViewerCatalog.All)
        {
            // Models without a sequence have no stages to narrate and are skipped.
            if (model.Sequence(Load(model.File)) is not { } sequence) continue;
            // A model introduced by one narration (the dentition's opening and closing) narrates no single stage.
            if (sequence.StartNarration is null)
                Assert.All(sequence.Stages.Where(s => s.Rest), s => Assert.True(s.Narration != null, $"{model.Key}: \"{s.Caption}\" has no narration."));
            // OfType drops the nulls: stages without narration and a missing opening one. Every
            // clip left must load, and its length must lie between 1.5 and 8.
            var files = sequence.Stages.Select(s => s.Narration).Append(sequence.StartNarration).OfType<string>();
            Assert.All(files, f => Assert.InRange(Engine.Audio.AudioClip.Load(Path.Combine(audio, f)).Length, 1.5, 8));
        }
    }
}
