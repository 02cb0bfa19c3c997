using Halvoren.App.Scenes;
using Halvoren.App.Tests.Support;
using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Physics;

namespace Halvoren.App.Tests.BehaviourTests;

public sealed class ArContentTests
{
    private static TestApp StartWith(Action<SceneObject> build, bool packed = true)
    {
        var app = TestApp.Empty().AddScene("Prueba", 0, scene =>
        {
            var holder = scene.CreateObject("Anclas");
            build(holder);
        });
        if (packed) PackedFiles.CopyInto(app, "models", "audio");
        app.Start();
        return app;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_target_gets_its_model_with_tappable_parts_and_a_controller(int target)
    {
        ContenidoAR content = null!;
        using var app = StartWith(holder => content = ArContent.Build(holder, target).GetComponent<ContenidoAR>()!);
        Assert.True(app.StepUntilWorkDone(() => content.Listo || content.Fallido));
        Assert.True(content.Listo, string.Join("\n", app.Log.Lines));
        Assert.NotNull(content.Modelo!.GetComponentInChildren<AnimationController>(includeInactive: true));
        Assert.NotNull(content.Modelo.GetComponentInChildren<MeshCollider>(includeInactive: true));
    }

    [Fact]
    public void Content_under_an_inactive_parent_is_built_all_the_same_and_a_missing_file_is_said_in_the_log()
    {
        ContenidoAR hidden = null!;
        using (var app = StartWith(holder =>
        {
            var parent = holder.AddChild("PadreQR");
            parent.SetActive(false);
            hidden = ArContent.Build(parent, 2).GetComponent<ContenidoAR>()!;
        }))
        {
            Assert.True(app.StepUntilWorkDone(() => hidden.Listo || hidden.Fallido));
            Assert.True(hidden.Listo);
            Assert.False(hidden.Modelo!.ActiveInHierarchy);
        }

        ContenidoAR missing = null!;
        using (var app = StartWith(holder => missing = ArContent.Build(holder, 1).GetComponent<ContenidoAR>()!, packed: false))
        {
            Assert.True(app.StepUntilWorkDone(() => missing.Listo || missing.Fallido));
            Assert.True(missing.Fallido);
            Assert.Contains(app.Log.Lines, l => l.StartsWith("AR content periodontal.glb could not be opened", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_target_the_viewer_does_not_have_is_refused()
    {
        using var app = StartWith(_ => { });
        var holder = app.Find("Anclas");
        Assert.Throws<ArgumentOutOfRangeException>(() => ArContent.Build(holder, 7));
    }
}
