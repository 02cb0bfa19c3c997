using Halvoren.Engine.Animation;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Materials;

/// <summary>
/// On a press while <see cref="animator"/>'s first layer is in the state <see cref="nameAnimation"/>,
/// gives each part of <see cref="modelos"/> its entry of <see cref="matInicial"/>
/// <see cref="timeToWait"/> seconds later. A press in any other state changes nothing.
/// </summary>
public sealed class CambiarMatState : Component
{
    public List<SceneObject?> modelos = [];
    public List<Material?> matInicial = [];
    public AnimationController? animator;
    public string nameAnimation = "";
    public float timeToWait;
    private Renderer? rend;

    protected override void OnTapPressed()
    {
        var controller = this.Require(animator, nameof(animator));
        if (nameAnimation.Length > 0 && controller.IsInState(nameAnimation)) StartRoutine(nameof(CambiarMat), CambiarMat());
    }

    private IEnumerator<Wait> CambiarMat()
    {
        yield return Wait.Seconds(timeToWait);
        for (var i = 0; i < modelos.Count; i++)
        {
            rend = this.RendererOf(this.Entry(modelos, i, nameof(modelos)));
            rend.Material = this.MaterialAt(matInicial, i, nameof(matInicial));
        }
    }
}
