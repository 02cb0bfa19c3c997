using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Toggling;

/// <summary>
/// Takes the interface objects of <see cref="offElementsCamera"/> off the screen for one second
/// when <see cref="Apagar"/> is called (around a photo, say) and brings them all back afterwards;
/// a call while they are away restarts the second. Its own object must stay active and must not be
/// one of the list: the routine that brings them back runs on it.
/// </summary>
public sealed class ApagarElementosFotoCamera : Component
{
    private const string Routine = "ApagarOn";
    private const double SecondsOff = 1.0;

    public List<SceneObject?> offElementsCamera = [];

    public void Apagar()
    {
        for (var i = 0; i < offElementsCamera.Count; i++) this.Entry(offElementsCamera, i, nameof(offElementsCamera)).SetActive(false);
        StopRoutine(Routine);
        StartRoutine(Routine, ApagarOn());
    }

    private IEnumerator<Wait> ApagarOn()
    {
        yield return Wait.Seconds(SecondsOff);
        for (var i = 0; i < offElementsCamera.Count; i++) this.Entry(offElementsCamera, i, nameof(offElementsCamera)).SetActive(true);
    }
}
