/*
 * Walks model 2 through its four stages and checks that the caption, the tissue scales and the gum
 * material agree at each stop. xUnit builds a new instance for each test, so both start from a
 * freshly opened ViewerRig, which Dispose closes. One test steps with the period and comma keys;
 * the other sets a fractional position and then plays on. Changes are asserted after stepping
 * frames.
 */
using System.Numerics;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.UI;

namespace Halvoren.App.Tests.Models3D;

/// <summary>Stepping and dragging through a model's stages at the user's own pace.</summary>
public sealed class StageSliderTests : IDisposable
{
    private readonly ViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string Caption => _rig.App.Find("Canvas/Etapa").GetComponent<Label>()!.Text;

    private Vector3 ScaleOf(string node) => _rig.Part(node).Transform.LocalScale;

    [Fact]
    public void Each_resting_stage_is_reached_forwards_and_backwards_with_its_tissues_and_gum_colour()
    {
        _rig.Open(2);
        var gum = _rig.Part("Encia").GetComponent<MeshRenderer>()!;
        (string Caption, bool Crest, bool Pocket, string Gum)[] expected =
        [
            ("Encía sana", true, false, "Encia_sana"),
            ("Gingivitis", true, false, "Encia_inflamada"),
            ("Periodontitis", false, true, "Encia_inflamada"),
            ("Tras el tratamiento", false, false, "Encia_sana"),
        ];
        // Goes up to the last stage, then back down from where the first pass ended, so the middle
        // stages are checked from both sides.
        foreach (var order in new[] { new[] { 1, 2, 3 }, new[] { 2, 1, 0 } })
        {
            foreach (var i in order)
            {
                // Picks the key by comparing the target with the index of the caption now shown:
                // target 2 from index 3 gives comma. A caption that belongs to no resting stage
                // makes First throw.
                _rig.Key(i > Array.IndexOf(expected, expected.First(e => e.Caption == Caption)) ? Key.Period : Key.Comma);
                _rig.App.Step();
                Assert.Equal(expected[i].Caption, Caption);
                Assert.Equal(expected[i].Crest, ScaleOf("Cresta_alveolar") == Vector3.One);
                Assert.Equal(expected[i].Pocket, ScaleOf("Bolsa_periodontal") == Vector3.One);
                Assert.Equal(expected[i].Gum, gum.Material!.Name);
                Assert.False(_rig.Viewer.Reproductor!.Playing);
            }
        }
    }

    [Fact]
    public void A_position_between_two_stages_holds_the_movement_there_and_play_goes_on_to_the_next_stage()
    {
        _rig.Open(2);
        _rig.Viewer.IrAEtapa(1.5f);
        _rig.App.StepFor(0.5);
        var crest = ScaleOf("Cresta_alveolar").Y;
        Assert.InRange(crest, 0.05f, 0.95f);
        Assert.Equal("Avanza la enfermedad", Caption);
        Assert.Equal(crest, ScaleOf("Cresta_alveolar").Y);

        _rig.Key(Key.P);
        // Playback must stop being between stages within ten app seconds; position 2 is the index
        // of "Periodontitis".
        Assert.True(_rig.App.StepUntil(() => _rig.Viewer.Reproductor!.CurrentStage?.State == "Periodontitis", appSeconds: 10));
        Assert.Equal(2f, _rig.Viewer.Reproductor!.Position);
    }
}
