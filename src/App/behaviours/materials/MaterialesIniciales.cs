using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Materials;

/// <summary>
/// Each time its object becomes active, gives each part of <see cref="modelos"/> its entry of
/// <see cref="matInicial"/> <see cref="timeToWait"/> seconds later; an object switched off before
/// then changes nothing, and the next activation schedules a new pass.
/// </summary>
public sealed class MaterialesIniciales : Component
{
    public List<SceneObject?> modelos = [];
    public List<Material?> matInicial = [];
    public float timeToWait;
    private Renderer? rend;

    protected override void OnBecameActive() => StartRoutine(nameof(CambiarMat), CambiarMat());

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
