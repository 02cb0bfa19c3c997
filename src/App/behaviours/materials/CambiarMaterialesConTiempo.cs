using Halvoren.Engine.Objects;
using Halvoren.Engine.Rendering3D;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Materials;

/// <summary>
/// On a press, highlights the parts of <see cref="modelos"/> one after the other,
/// <see cref="timeToStart"/> seconds later: each shows its entry of <see cref="matCambio"/> for
/// <see cref="timeBetween"/> seconds, gets its entry of <see cref="matOriginal"/> back, and the next
/// one lights up in the same step. A press during a pass starts a second, independent pass.
/// </summary>
public sealed class CambiarMaterialesConTiempo : Component
{
    public List<SceneObject?> modelos = [];
    public List<Material?> matCambio = [];
    public List<Material?> matOriginal = [];
    public float timeToStart;
    public float timeBetween;

    protected override void OnTapPressed() => StartRoutine(nameof(CambiarMateriales), CambiarMateriales());

    private IEnumerator<Wait> CambiarMateriales()
    {
        yield return Wait.Seconds(timeToStart);
        var index = 0;
        while (index < modelos.Count)
        {
            this.RendererOf(this.Entry(modelos, index, nameof(modelos))).Material = this.MaterialAt(matCambio, index, nameof(matCambio));
            yield return Wait.Seconds(timeBetween);
            this.RendererOf(this.Entry(modelos, index, nameof(modelos))).Material = this.MaterialAt(matOriginal, index, nameof(matOriginal));
            index++;
        }
    }
}
