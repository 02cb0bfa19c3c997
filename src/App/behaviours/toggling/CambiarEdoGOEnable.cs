using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Toggling;

/// <summary>
/// Each time its object becomes active, <see cref="timeToStart"/> seconds later, makes the objects
/// of <see cref="prender"/> active and those of <see cref="apagar"/> inactive; with
/// <see cref="cambiarDespues"/>, both lists then go to <see cref="edoFinal"/> in the same step.
/// </summary>
public sealed class CambiarEdoGOEnable : Component
{
    public List<SceneObject?> prender = [];
    public List<SceneObject?> apagar = [];
    public bool cambiarDespues;
    public bool edoFinal;
    public float timeToStart;
    /// <summary>Kept for the scenes that set it; the final state follows the switch at once.</summary>
    public float timeToChange;

    protected override void OnBecameActive() => StartRoutine(nameof(Cambiar), Cambiar());

    private IEnumerator<Wait> Cambiar()
    {
        yield return Wait.Seconds(timeToStart);
        Set(prender, nameof(prender), true);
        Set(apagar, nameof(apagar), false);
        if (!cambiarDespues) yield break;
        Set(prender, nameof(prender), edoFinal);
        Set(apagar, nameof(apagar), edoFinal);
    }

    private void Set(List<SceneObject?> objects, string field, bool active)
    {
        for (var i = 0; i < objects.Count; i++) this.Entry(objects, i, field).SetActive(active);
    }
}
