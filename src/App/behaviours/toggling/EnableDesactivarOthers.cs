using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Toggling;

/// <summary>Each time its object becomes active, makes the objects of <see cref="elementosADesactivar"/> inactive <see cref="timeToWait"/> seconds later.</summary>
public sealed class EnableDesactivarOthers : Component
{
    public List<SceneObject?> elementosADesactivar = [];
    public float timeToWait;

    protected override void OnBecameActive() => StartRoutine(nameof(Desactivar), Desactivar());

    private IEnumerator<Wait> Desactivar()
    {
        yield return Wait.Seconds(timeToWait);
        for (var i = 0; i < elementosADesactivar.Count; i++) this.Entry(elementosADesactivar, i, nameof(elementosADesactivar)).SetActive(false);
    }
}
