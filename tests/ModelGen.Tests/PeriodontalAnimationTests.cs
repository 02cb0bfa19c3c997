/*
 * Checks that the periodontal model's clips fit together: each transition must begin and end
 * exactly in the poses held by the stage clips, so playback can pass from one to the other without
 * a jump. A pose here is the list of local scales of five tissue nodes at a given time, read by
 * Pose and compared by AssertPose. A second test pins what sets the stages apart.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Xunit;

namespace Halvoren.ModelGen.Tests;

public class PeriodontalAnimationTests
{
    /// <summary>
    /// The order matters: the stage test reads poses by index, and AssertPose names the failing
    /// node by it.
    /// </summary>
    private static readonly string[] StageNodes = ["Encia", "Cresta_alveolar", "Placa", "Calculo", "Bolsa_periodontal"];

    private static ModelRoot Model => Packed.Load("periodontal.glb");

    private static Animation Clip(string name) => Model.LogicalAnimations.Single(a => a.Name == name);

    private static Vector3[] Pose(Animation clip, float time) =>
        StageNodes.Select(n => Packed.Node(Model, n).GetLocalTransform(clip, time).Scale).ToArray();

    [Theory]
    [InlineData("Sano_a_Gingivitis", "Sano", "Gingivitis")]
    [InlineData("Gingivitis_a_Periodontitis", "Gingivitis", "Periodontitis")]
    [InlineData("Periodontitis_a_Tratado", "Periodontitis", "Tratado")]
    [InlineData("Periodontitis_a_Sano", "Periodontitis", "Sano")]
    public void Transition_starts_in_one_stage_and_ends_in_the_next(string transition, string from, string to)
    {
        var clip = Clip(transition);
        var animated = clip.Channels.Select(c => c.TargetNode.Name).ToHashSet();
        // The animated nodes must include all five, but may include others, such as Fondo_surco.
        Assert.Superset(StageNodes.ToHashSet(), animated);
        // Tissues grow and shrink by scale; only the probe's bottom (a node without a mesh) moves.
        Assert.All(clip.Channels, c => Assert.Equal(c.TargetNode.Name == "Fondo_surco" ? PropertyPath.translation : PropertyPath.scale, c.TargetNodePath));
        AssertPose(Pose(Clip(from), 0), Pose(clip, 0));
        // Sampling at the clip's full duration reads its last key, which must equal the target
        // stage.
        AssertPose(Pose(Clip(to), 0), Pose(clip, clip.Duration));
        Assert.InRange(clip.Duration, 1.5f, 4f);
    }

    [Fact]
    public void Stages_differ_where_the_disease_shows()
    {
        var sano = Pose(Clip("Sano"), 0);
        var gingivitis = Pose(Clip("Gingivitis"), 0);
        var periodontitis = Pose(Clip("Periodontitis"), 0);
        // Order: gum, crest, plaque, calculus, pocket.
        Assert.Equal(Vector3.Zero, sano[2]);
        // A scale above 1 is swelling beyond the modelled size, and zero hides a part entirely.
        Assert.True(gingivitis[0].Y > 1.05f, "Gingivitis gum is not swollen.");
        Assert.Equal(Vector3.One, gingivitis[2]);
        Assert.Equal(Vector3.Zero, gingivitis[3]);
        Assert.True(periodontitis[0].Y < 1f, "Periodontitis gum has not receded.");
        Assert.Equal(Vector3.Zero, periodontitis[1]);
        Assert.Equal(Vector3.One, periodontitis[3]);
        Assert.Equal(Vector3.One, periodontitis[4]);
        // The file's own pose (no clip playing) is the healthy stage.
        AssertPose(sano, StageNodes.Select(n => Packed.Node(Model, n).LocalTransform.Scale).ToArray());
    }

    private static void AssertPose(Vector3[] expected, Vector3[] actual)
    {
        for (var i = 0; i < expected.Length; i++)
        {
            // The tolerance absorbs float rounding in the sampled keys.
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"{StageNodes[i]}: expected {expected[i]}, got {actual[i]}.");
        }
    }
}
