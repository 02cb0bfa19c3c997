/*
 * Tests the behaviours that play sound when a part is pressed: ActivarAudio, AudioTime and
 * ActiveSFX. A BehaviourRig builds the scene and steps it in frames of 1/64 s, and its audio
 * backend records play and stop events with their times, which the tests compare with the
 * configured delays. Delays are measured from the press, so where times matter the tests read the
 * clock right after Press, which itself steps one frame. Loaded clips come from the packed audio
 * folder, and their names are the file names without extension.
 */
using Halvoren.App.Behaviours.Audio;
using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;

namespace Halvoren.App.Tests.BehaviourTests;

public sealed class AudioBehaviourTests
{
    [Fact]
    public void ActivarAudio_keeps_its_source_on_for_two_seconds_and_a_second_press_does_not_restart_the_sound()
    {
        SceneObject part = null!;
        AudioSource source = null!;
        using var rig = new BehaviourRig((r, _) =>
        {
            part = r.Part("Encia");
            source = part.AddComponent(new AudioSource { Enabled = false, Clip = BehaviourRig.Clip("periodontal_sano.ogg") });
            part.AddComponent(new ActivarAudio { timeToWait = 0.5f });
        });
        rig.Press(rig.ScreenOf(part));
        var pressed = rig.Now;
        rig.Release(rig.ScreenOf(part));
        // The second press comes 1 s after the first, while the source is on (0.5 s to 2.5 s). Had
        // it restarted the sound there would be more than one play event, and had it prolonged it
        // the stop would come later than 2.5 s.
        rig.StepTo(pressed + 1);
        rig.Press(rig.ScreenOf(part));
        rig.Release(rig.ScreenOf(part));
        rig.StepTo(pressed + 5);

        // On from 0.5 s to 2.5 s after the first press (frames of 1/64 s: the step lands on the first frame at or after).
        var played = rig.Audio.Events.Where(e => e.Source == "Encia").ToList();
        Assert.Equal(["play", "stop"], played.Select(e => e.Kind));
        Assert.InRange(played[0].Time - pressed, 0.5, 0.5 + BehaviourRig.Frame);
        // The stop is allowed two frames rather than one because it follows two waits, and each
        // may end up to a frame late.
        Assert.InRange(played[1].Time - pressed, 2.5, 2.5 + 2 * BehaviourRig.Frame);
        Assert.False(source.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AudioTime_gives_the_shared_source_its_own_clip_and_switches_it_off_unless_looping(bool looping)
    {
        SceneObject encia = null!, hueso = null!;
        AudioSource general = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            general = scene.CreateObject("Narracion").AddComponent(new AudioSource { Enabled = false });
            encia = r.Part("Encia");
            encia.AddComponent(new AudioTime { timeToActive = 0.25f, timeToDesactive = 1, auGeneral = general, clip = BehaviourRig.Clip("periodontal_sano.ogg"), looping = looping });
            hueso = r.Part("Hueso");
            hueso.AddComponent(new AudioTime { timeToActive = 0, timeToDesactive = 1, auGeneral = general, clip = BehaviourRig.Clip("molar_hueso.ogg") });
        });
        rig.Tap(encia);
        // 20 frames are about 0.31 s, past the 0.25 s delay before the source is switched on.
        rig.Step(20);
        Assert.True(general.Enabled);
        Assert.Equal("periodontal_sano", general.Clip!.Name);
        // With these 64 frames about 1.33 s have passed since the press, more than both delays
        // together (0.25 + 1 s), so a source that does not loop must be off by now.
        rig.Step(64);
        // Both sides are negated, so this says that the source is enabled exactly when looping is
        // true.
        Assert.Equal(!looping, !general.Enabled);

        // The other part's component sets its own clip before switching the source on; a source
        // still on with the first clip (looping) starts the new one rather than falling silent.
        if (!looping) general.Enabled = false;
        rig.Tap(hueso);
        rig.Step(2);
        Assert.True(general.Enabled);
        Assert.Equal("molar_hueso", rig.Audio.PlayingClip(general)?.Name);
    }

    [Fact]
    public void AudioTime_looping_keeps_its_sound_going_when_pressed_again_with_the_same_clip()
    {
        SceneObject encia = null!;
        AudioSource general = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            general = scene.CreateObject("Narracion").AddComponent(new AudioSource { Enabled = false, Loop = true });
            encia = r.Part("Encia");
            encia.AddComponent(new AudioTime { timeToActive = 0.25f, timeToDesactive = 0.5f, auGeneral = general, clip = BehaviourRig.Clip("periodontal_sano.ogg"), looping = true });
        });
        rig.Tap(encia);
        rig.Step(64);
        rig.Tap(encia);
        // Two more seconds outlast both delays of the second press, so a late switch-off or
        // restart would show among the events.
        rig.Step(128);
        // One start, never switched off: the second press set the same clip and found the source on.
        Assert.Equal(["play"], rig.Audio.Events.Where(e => e.Source == "Narracion").Select(e => e.Kind));
        Assert.True(general.Enabled);
    }

    [Fact]
    public void AudioTime_press_handler_can_be_called_by_a_control_and_an_empty_clip_plays_nothing_without_error()
    {
        AudioSource general = null!;
        AudioTime time = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            general = scene.CreateObject("Narracion").AddComponent(new AudioSource { Enabled = false });
            // No clip is set here. The source is still switched on, but with nothing to play it
            // stays silent, and the log must not mention it.
            time = scene.CreateObject("Boton").AddComponent(new AudioTime { auGeneral = general, timeToDesactive = 2 });
        });
        // Calls the handler directly, as a control would; the object has no collider and could not
        // be tapped.
        time.Presionar();
        rig.Step(2);
        Assert.True(general.Enabled);
        Assert.False(general.IsPlaying);
        Assert.DoesNotContain(rig.App.Log.Lines, l => l.Contains("AudioTime", StringComparison.Ordinal));
    }

    [Fact]
    public void ActiveSFX_restarts_the_sound_at_every_press_and_the_earliest_stop_silences_it()
    {
        SceneObject part = null!, sound = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            sound = scene.CreateObject("SFX");
            sound.AddComponent(new AudioSource());
            // The sound object starts inactive, so the first play event comes from the behaviour
            // activating it and not from the scene starting.
            sound.SetActive(false);
            part = r.Part("Diente");
            part.AddComponent(new ActiveSFX { auSFX = sound, sfx = BehaviourRig.Clip("periodontal_sano.ogg"), desactivarAudio = true, timeToStart = 0.25f, timeToStop = 1 });
        });
        rig.Press(rig.ScreenOf(part));
        var first = rig.Now;
        rig.Release(rig.ScreenOf(part));
        rig.StepTo(first + 0.5);
        Assert.True(sound.ActiveSelf);
        rig.Press(rig.ScreenOf(part));
        rig.Release(rig.ScreenOf(part));
        // The first press starts the sound at 0.25 s and the second, made at about 0.5 s, restarts
        // it at about 0.77 s. The first press's stop then falls at 0.25 + 1 = 1.25 s. Stepping
        // ends at 1.5 s, just before the second press's own stop would be due, so the last event
        // can be put down to the first.
        rig.StepTo(first + 1.5);

        // Two starts from the beginning; the first press's stop (1.25 s) cuts the second press's sound.
        var events = rig.Audio.Events.Where(e => e.Source == "SFX").ToList();
        Assert.Equal(["play", "stop", "play", "stop"], events.Select(e => e.Kind));
        Assert.InRange(events[3].Time - first, 1.25, 1.25 + BehaviourRig.Frame);
        Assert.False(sound.ActiveSelf);
    }

    [Fact]
    public void ActiveSFX_without_switching_off_leaves_the_sound_object_on_and_one_without_a_source_is_left_off_with_an_error()
    {
        SceneObject part = null!, sound = null!, mute = null!, other = null!;
        using var rig = new BehaviourRig((r, scene) =>
        {
            sound = scene.CreateObject("SFX");
            sound.AddComponent(new AudioSource());
            part = r.Part("Diente");
            // Here desactivarAudio keeps its default, so the object must still be active after the
            // 120 frames (about 1.9 s) stepped below.
            part.AddComponent(new ActiveSFX { auSFX = sound, sfx = BehaviourRig.Clip("ui_tap.wav") });
            mute = scene.CreateObject("SinFuente");
            other = r.Part("Encia");
            other.AddComponent(new ActiveSFX { auSFX = mute, desactivarAudio = true, timeToStop = 0.1f });
        });
        rig.Tap(part);
        rig.Step(120);
        Assert.True(sound.ActiveSelf);
        Assert.Equal("ui_tap", sound.GetComponent<AudioSource>()!.Clip!.Name);
        // Left on, the next press still starts the sound again from its beginning.
        rig.Tap(part);
        rig.Step(2);
        // TakeLast leaves out whatever was recorded earlier, such as a start when the scene opened
        // with this object active. The three events that remain are the first tap's play and the
        // stop and play of the restart.
        Assert.Equal(["play", "stop", "play"], rig.Audio.Events.Where(e => e.Source == "SFX").Select(e => e.Kind).TakeLast(3));

        rig.Tap(other);
        rig.Step(20);
        // The object without a source began active, so finding it inactive shows that the
        // behaviour switched it off as well as logging the error.
        Assert.False(mute.ActiveSelf);
        Assert.Contains(rig.App.Log.Lines, l => l.Contains("'SinFuente' has no audio source", StringComparison.Ordinal));
    }
}
