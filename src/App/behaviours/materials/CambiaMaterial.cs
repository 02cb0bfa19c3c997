using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Materials;

/// <summary>
/// On a press, gives <see cref="detectaMalla"/> the material <see cref="matFinal"/>
/// <see cref="timeToWait"/> whole seconds later, and each part of <see cref="otrosModelos"/> its
/// entry of <see cref="matOtros"/> at the same moment. Nothing here puts the old materials back.
/// </summary>
public sealed class CambiaMaterial : Component
{
    public Material? matFinal;
    public SceneObject? detectaMalla;
    public int timeToWait;
    public List<SceneObject?> otrosModelos = [];
    public List<Material?> matOtros = [];
    private Renderer? rend;
    private Renderer? renOtros;

    protected override void OnTapPressed() => StartRoutine(nameof(SwitchMaterial), SwitchMaterial());

    private IEnumerator<Wait> SwitchMaterial()
    {
        yield return Wait.Seconds(timeToWait);
        rend = this.RendererOf(this.Require(detectaMalla, nameof(detectaMalla)));
        rend.Material = matFinal;
        for (var i = 0; i < otrosModelos.Count; i++)
        {
            renOtros = this.RendererOf(this.Entry(otrosModelos, i, nameof(otrosModelos)));
            renOtros.Material = this.MaterialAt(matOtros, i, nameof(matOtros));
        }
    }
}
