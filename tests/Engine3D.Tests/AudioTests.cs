/*
 * Runs an AudioSource inside a small World and checks what reaches the silent back-end, then
 * checks what AudioClip reads from sound files. The source tests start from Rig, switch the source
 * or its object on and off, step the world's time, and compare the back-end's event log with the
 * expected play and stop lines. The file tests write a WAV, an Ogg or plain text into a temporary
 * folder and load it. xUnit builds a new instance of the class for each test, so no folder or log
 * carries over between them.
 */
using Halvoren.Engine.Audio;
using Halvoren.Engine.Objects;

namespace Halvoren.Engine3D.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halvoren-audio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Loads the clip first, then lets the scene callback build the object and its source. The
    /// callback has run by the time the World constructor returns, so the null! placeholders are
    /// filled before the tuple is made. The cast fails at once if the world's runtime uses a
    /// back-end other than the silent one.
    /// </summary>
    private (World World, SceneObject Holder, AudioSource Source, NullAudioBackend Backend) Rig(double clipSeconds = 3, bool loop = false)
    {
        var clip = AudioClip.Load(SoundFiles.Wav(_folder, "pop", clipSeconds));
        SceneObject holder = null!;
        AudioSource source = null!;
        var world = new World(s =>
        {
            holder = s.CreateObject("Sonido");
            source = holder.AddComponent(new AudioSource { Clip = clip, Loop = loop, Volume = 0.6f });
        });
        return (world, holder, source, (NullAudioBackend)AudioSystem.Backend(world.Runtime));
    }

    private static string[] Log(NullAudioBackend b) => b.Events.Select(e => e.ToString()).ToArray();

    [Fact]
    public void A_source_plays_when_it_comes_alive_and_stops_when_it_goes_dark()
    {
        var (world, holder, source, backend) = Rig();
        world.Step();
        Assert.Equal(["play Sonido pop"], Log(backend));
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, backend.Events[0].Volume);

        holder.SetActive(false);
        Assert.False(source.IsPlaying);
        holder.SetActive(true);
        source.Enabled = false;
        source.Enabled = true;
        // Hiding the object and disabling the source have the same effect: one stop, then a fresh
        // play when switched back.
        Assert.Equal(["play Sonido pop", "stop Sonido", "play Sonido pop", "stop Sonido", "play Sonido pop"], Log(backend));
    }

    [Fact]
    public void Switching_on_a_source_that_is_on_changes_nothing_and_the_sound_goes_on()
    {
        var (world, holder, source, backend) = Rig(clipSeconds: 3);
        world.StepFor(1);
        source.Enabled = true;
        holder.SetActive(true);
        world.StepFor(1);

        Assert.Equal(["play Sonido pop"], Log(backend));
        Assert.True(source.IsPlaying);
        // Total time is now 1 + 1 + 1.1 = 3.1 s. Had the switch-ons at 1 s restarted the clip, it
        // would run until 4 s and still be playing here.
        world.StepFor(1.1);
        Assert.False(source.IsPlaying); // the clip ran out after its 3 seconds, counted from the one start
    }

    [Fact]
    public void A_looping_source_plays_on_past_its_clip_and_the_loop_flag_reaches_the_backend()
    {
        var (world, _, source, backend) = Rig(clipSeconds: 0.5, loop: true);
        world.StepFor(2);
        Assert.True(source.IsPlaying);
        Assert.True(backend.Events[0].Loop);
    }

    [Fact]
    public void A_new_clip_ends_the_old_sound_and_plays_at_the_next_switch_on()
    {
        var (world, holder, source, backend) = Rig();
        world.Step();
        var other = AudioClip.Load(SoundFiles.Wav(_folder, "click", 1));
        source.Clip = other;
        Assert.False(source.IsPlaying);
        source.Clip = other; // the same clip again: nothing
        holder.SetActive(false);
        holder.SetActive(true);
        // One stop, not two: hiding the object finds the source already silent after the clip
        // change.
        Assert.Equal(["play Sonido pop", "stop Sonido", "play Sonido click"], Log(backend));
        Assert.Same(other, backend.PlayingClip(source));
    }

    [Fact]
    public void A_source_told_not_to_play_when_switched_on_waits_for_play()
    {
        var (world, _, source, backend) = Rig();
        source.PlayWhenSwitchedOn = false;
        source.Enabled = false;
        // Drops whatever the set-up and the switch-off logged, so the checks below see just what
        // follows.
        backend.Events.Clear();
        source.Enabled = true;
        world.Step();
        Assert.Empty(backend.Events);
        source.Play();
        Assert.Equal(["play Sonido pop"], Log(backend));
    }

    [Theory]
    [InlineData(22050, 1, 1.5)]
    [InlineData(44100, 2, 0.25)]
    public void Wav_headers_give_the_clip_its_rate_channels_and_length(int rate, int channels, double seconds)
    {
        var clip = AudioClip.Load(SoundFiles.Wav(_folder, "tono", seconds, rate, channels));
        Assert.Equal((AudioFormat.Wav, rate, channels), (clip.Format, clip.SampleRate, clip.Channels));
        Assert.Equal(seconds, clip.Length, 4);
    }

    [Fact]
    public void Ogg_vorbis_length_comes_from_the_last_page()
    {
        // 66150 frames at 44100 per second make 1.5 s.
        var clip = AudioClip.Load(SoundFiles.Ogg(_folder, "voz", frames: 44100 * 3 / 2));
        Assert.Equal((AudioFormat.Ogg, 44100, 2), (clip.Format, clip.SampleRate, clip.Channels));
        Assert.Equal(1.5, clip.Length, 6);
        Assert.Equal("voz", clip.Name);
    }

    [Theory]
    [InlineData("not a sound at all", "neither a WAV nor an Ogg Vorbis")]
    [InlineData("RIFF\0\0\0\0AVI LIST", "not a WAV")]
    [InlineData("OggS", "too short")]
    public void Files_that_are_not_sounds_are_refused_with_the_reason(string content, string reason)
    {
        var path = Path.Combine(_folder, "malo.bin");
        // WriteAllText adds no byte order mark, so the signature stays at byte 0, where the loader
        // can recognise it and get as far as the expected reason.
        File.WriteAllText(path, content);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Load(path));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
