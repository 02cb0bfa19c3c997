using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Behaviours.Audio;

/// <summary>
/// On a press (or a call of <see cref="Presionar"/> from a control), gives <see cref="auGeneral"/>
/// this component's <see cref="clip"/> <see cref="timeToActive"/> seconds later and switches it on;
/// unless <see cref="looping"/>, switches it off <see cref="timeToDesactive"/> seconds after that.
/// One source can serve several of these: each sets its own clip at every start.
/// </summary>
public sealed class AudioTime : Component
{
    public float timeToActive;
    public float timeToDesactive;
    public AudioSource? auGeneral;
    public AudioClip? clip;
    public bool looping;

    /// <summary>The press handler; a control of the scene may call it as well.</summary>
    public void Presionar() => StartRoutine(nameof(ActivarAudio), ActivarAudio());

    protected override void OnTapPressed() => Presionar();

    private IEnumerator<Wait> ActivarAudio()
    {
        yield return Wait.Seconds(timeToActive);
        var source = this.Require(auGeneral, nameof(auGeneral));
        var otherClip = !ReferenceEquals(source.Clip, clip);
        source.Clip = clip;
        // A source that is on goes on with its sound; but giving it another clip has ended that
        // sound, and a press on a second part while the first still narrates must be heard.
        if (otherClip && source.Enabled) source.Play();
        else source.Enabled = true;
        if (looping) yield break;
        yield return Wait.Seconds(timeToDesactive);
        source.Enabled = false;
    }
}
