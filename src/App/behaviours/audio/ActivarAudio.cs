using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Audio;

/// <summary>
/// On a press, switches on the first audio source of this object <see cref="timeToWait"/> seconds
/// later and off again 2 seconds after that, whatever the clip's length. Every press runs its own
/// routine; a switch-on that finds the source on does not restart the sound.
/// </summary>
public sealed class ActivarAudio : Component
{
    private const double SecondsOn = 2.0;

    public float timeToWait;

    protected override void OnTapPressed() => StartRoutine(nameof(PrenderAudio), PrenderAudio());

    private IEnumerator<Wait> PrenderAudio()
    {
        yield return Wait.Seconds(timeToWait);
        var source = this.SourceOf(Object);
        source.Enabled = true;
        yield return Wait.Seconds(SecondsOn);
        source.Enabled = false;
    }
}
