using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Audio;

/// <summary>
/// On a press, restarts the sound object <see cref="auSFX"/> with the clip <see cref="sfx"/>
/// <see cref="timeToStart"/> seconds later (off and on again, so the sound starts from its
/// beginning) and, when <see cref="desactivarAudio"/> is set, switches it off
/// <see cref="timeToStop"/> seconds after the sound started.
/// </summary>
public sealed class ActiveSFX : Component
{
    public SceneObject? auSFX;
    public bool desactivarAudio;
    public AudioClip? sfx;
    public float timeToStart;
    public float timeToStop;

    protected override void OnTapPressed() => StartRoutine(nameof(StartSFX), StartSFX());

    private IEnumerator<Wait> StartSFX()
    {
        yield return Wait.Seconds(timeToStart);
        var sound = this.Require(auSFX, nameof(auSFX));
        sound.SetActive(false);
        this.SourceOf(sound).Clip = sfx;
        sound.SetActive(true);
        if (desactivarAudio) StartRoutine(nameof(StopSFX), StopSFX());
    }

    private IEnumerator<Wait> StopSFX()
    {
        yield return Wait.Seconds(timeToStop);
        this.Require(auSFX, nameof(auSFX)).SetActive(false);
    }
}
