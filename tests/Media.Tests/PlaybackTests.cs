/*
 * Drives VideoPlayback with a clock moved by hand, so timing results do not depend on the speed of
 * the machine. Open wires one clock to both the playback and its silent audio output, and Run
 * advances it in 1/60 s steps with an Update after each. The tests then compare picture times,
 * position and counters with the time that has passed. The last test covers the PCM ring buffer
 * alone.
 */
using Halvoren.Media.Video;
using Halvoren.Engine.Audio;

namespace Halvoren.Media.Tests;

public sealed class PlaybackTests
{
    private const double Frame = 1 / 60.0;

    private static (VideoPlayback Playback, TestClock Clock) Open(string path, bool sound = true)
    {
        var clock = new TestClock();
        // Passing no audio output makes the playback fall back to the application clock.
        var playback = new VideoPlayback(new FfmpegVideoDecoder(path), sound ? new ClockedAudioOutput(() => clock.Now) : null, () => clock.Now);
        return (playback, clock);
    }

    private static void Run(VideoPlayback playback, TestClock clock, double seconds)
    {
        for (var t = 0.0; t < seconds; t += Frame)
        {
            // The clock moves first, so Update sees the time at the end of the step.
            clock.Advance(Frame);
            playback.Update();
        }
    }

    [Theory]
    [InlineData("sync.mp4")]
    [InlineData("sync.webm")]
    public void Pictures_follow_the_sound_clock_within_50_ms_and_keep_the_clip_frame_rate(string file)
    {
        var (playback, clock) = Open(Clips.Test(file));
        using var _ = playback;
        var offsets = new List<double>();
        var flashShownAt = new List<double>();
        // Subscribed before Play so the first picture is not missed. A negative offset means the
        // picture appeared after its own timestamp; the bounds below allow up to 50 ms late and
        // none early.
        playback.FramePresented += (pts, at) =>
        {
            offsets.Add(pts - at);
            if (playback.Pixels[(playback.Pixels.Length / 2) & ~3] > 200) flashShownAt.Add(at);
        };
        playback.Play();
        Assert.True(playback.ClockedByAudio);
        // Runs past the end of the clip, which has about 120 pictures, or 4 s at 30 per second.
        Run(playback, clock, 4.5);

        Assert.True(playback.IsEnded);
        Assert.InRange(offsets.Min(), -0.05, 0.0);
        Assert.InRange(offsets.Max(), -0.05, 0.0);
        Assert.Equal(0, playback.DroppedFrames);
        Assert.InRange(playback.PresentedFrames, 118, 121);
        // Each white picture is on screen while its beep is heard: shown within 50 ms of the beep's start.
        Assert.Equal(3, flashShownAt.Count);
        for (var i = 0; i < 3; i++) Assert.InRange(flashShownAt[i] - (i + 1), 0, 0.05);
    }

    [Fact]
    public void A_slow_frame_drops_the_pictures_it_missed_and_catches_up_with_the_sound()
    {
        var (playback, clock) = Open(Clips.Test("sync.mp4"));
        using var _ = playback;
        playback.Play();
        Run(playback, clock, 1.0);
        // A single jump of 0.25 s spans about 7.5 pictures at 30 per second. One Update shows the
        // latest and counts the skipped ones as dropped.
        clock.Advance(0.25);
        playback.Update();
        Assert.InRange(playback.DroppedFrames, 5, 8);
        Assert.InRange(playback.FrameSeconds, playback.Position - 0.05, playback.Position);
    }

    [Fact]
    public void Without_sound_the_application_clock_drives_the_pictures()
    {
        var (playback, clock) = Open(Clips.Test("sync.mp4"), sound: false);
        using var _ = playback;
        playback.Play();
        Assert.False(playback.ClockedByAudio);
        Run(playback, clock, 2.0);
        Assert.InRange(playback.Position, 1.95, 2.05);
        Assert.InRange(playback.FrameSeconds, 1.93, 2.0);
    }

    [Fact]
    public void Pause_holds_the_picture_and_the_sound_and_play_resumes_where_it_was()
    {
        var (playback, clock) = Open(Clips.Packed("Tecnica_Cepillado.mp4"));
        using var _ = playback;
        playback.Play();
        Run(playback, clock, 1.5);
        playback.Pause();
        var held = playback.Position;
        var version = playback.FrameVersion;
        // The clock keeps running for 2 s while paused. None of that may enter the position,
        // during the pause or after Play.
        Run(playback, clock, 2.0);
        Assert.Equal(held, playback.Position, 6);
        // An unchanged version means no new picture was put into the pixels.
        Assert.Equal(version, playback.FrameVersion);
        playback.Play();
        Run(playback, clock, 1.0);
        Assert.InRange(playback.Position, held + 0.95, held + 1.05);
    }

    [Fact]
    public void A_seek_shows_the_picture_at_the_target_and_the_sound_starts_there()
    {
        var (playback, clock) = Open(Clips.Packed("Enfermedad_Periodontal.mp4"));
        using var _ = playback;
        playback.Seek(20.5);
        Assert.InRange(playback.FrameSeconds, 20.5 - 1 / 60.0, 20.5 + 1 / 30.0);
        // Position is the requested time itself, while the picture shown may lie up to a frame
        // away from it.
        Assert.Equal(20.5, playback.Position, 6);
        playback.Play();
        Assert.True(playback.ClockedByAudio);
        Run(playback, clock, 0.5);
        Assert.InRange(playback.Position, 20.95, 21.05);
    }

    [Fact]
    public void Play_after_the_end_starts_again_from_the_beginning()
    {
        var (playback, clock) = Open(Clips.Packed("autoprueba.mp4"));
        using var _ = playback;
        playback.Play();
        // Half a second is enough to play this short clip to its end.
        Run(playback, clock, 0.5);
        Assert.True(playback.IsEnded);
        Assert.False(playback.IsPlaying);
        playback.Play();
        Assert.True(playback.IsPlaying);
        Assert.InRange(playback.Position, 0, 0.02);
    }

    [Fact]
    public void The_ring_keeps_samples_in_order_across_wrap_and_growth()
    {
        // Room for 4 stereo frames, or 8 samples. Three frames go in and two come out, leaving 5
        // and 6; four more make five frames, so the ring must grow while its data starts partway
        // through the buffer.
        var ring = new PcmRing(channels: 2, capacityFrames: 4);
        ring.Write([1, 2, 3, 4, 5, 6]);
        var out4 = new short[4];
        Assert.Equal(2, ring.Read(out4));
        ring.Write([7, 8, 9, 10, 11, 12, 13, 14]);
        var out10 = new short[10];
        Assert.Equal(5, ring.Read(out10));
        Assert.Equal([5, 6, 7, 8, 9, 10, 11, 12, 13, 14], out10);
        // ReadFrames is a running total of frames handed out: 2 + 5.
        Assert.Equal(7, ring.ReadFrames);
        Assert.Equal(0, ring.Read(out4));
        // The array held 1 to 4 from the first read, so the zeros show that an empty ring
        // overwrites the output with silence.
        Assert.Equal(new short[4], out4);
        // Three samples are not a whole number of stereo frames.
        Assert.Throws<ArgumentException>(() => ring.Write([1, 2, 3]));
    }
}
