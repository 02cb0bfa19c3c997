/*
 * Runs the FFmpeg decoder on real clips and checks formats, timestamps, seeking and errors.
 * Pictures and sound are pulled through separate read calls that return false at the end of their
 * stream, so a test can drain one and then the other. One test reads the decoder's source text
 * instead, to compare the native functions it calls with the list the self-test checks.
 */
using System.Text.RegularExpressions;
using Halvoren.Media.Video;

namespace Halvoren.Media.Tests;

public sealed partial class DecoderTests
{
    [Fact]
    public void The_self_test_passes_on_the_shipped_one_picture_clip()
    {
        var result = VideoSelfTest.Run(Clips.Packed("autoprueba.mp4"));
        Assert.True(result.Ok, result.Problem);
        Assert.Equal("h264 64x64, aac 48000 Hz", result.Details);
    }

    [Fact]
    public void Every_native_function_the_decoder_calls_is_checked_by_the_self_test()
    {
        // Helpers FFmpeg.AutoGen writes in C# (macros and inline functions) need no native symbol.
        string[] managed = ["av_q2d", "AVERROR"];
        var source = File.ReadAllText(Path.Combine(Clips.RepoRoot(), "src", "Media.Video", "FfmpegVideoDecoder.cs"));
        var called = FfmpegCall().Matches(source).Select(m => m.Groups[1].Value).Distinct().Except(managed).ToList();
        // Guards the next check, which would pass on an empty list if the pattern stopped matching
        // the source.
        Assert.NotEmpty(called);
        // Checks one direction only: the required list may name functions that this source does
        // not call.
        Assert.Empty(called.Except(FfmpegLibrary.RequiredFunctions));
    }

    [Theory]
    [InlineData("Tecnica_Cepillado.mp4")]
    [InlineData("Enfermedad_Periodontal.mp4")]
    public void The_packed_clips_are_640x360_h264_aac_between_20_and_40_seconds_and_decode_whole(string file)
    {
        var path = Clips.Packed(file);
        Assert.InRange(new FileInfo(path).Length, 1, 5 * 1024 * 1024);
        using var decoder = new FfmpegVideoDecoder(path);
        var info = decoder.Info;
        Assert.Equal((640, 360, "h264", "aac"), (info.Width, info.Height, info.VideoCodec, info.AudioCodec));
        Assert.Equal(30, info.FrameRate, 3);
        Assert.InRange(info.DurationSeconds, 20, 40);

        var rgba = new byte[640 * 360 * 4];
        var frames = 0;
        var last = -1.0;
        // Asks for RGBA conversion on pictures 0, 60, 120 and so on, while the timestamp of every
        // picture is still checked.
        while (decoder.ReadVideoFrame(rgba, out var t, convert: frames % 60 == 0))
        {
            Assert.True(t > last, $"picture {frames} at {t} s does not follow {last} s");
            last = t;
            frames++;
        }
        // A 30 s clip may give 897 to 901 pictures.
        Assert.InRange(frames, info.DurationSeconds * 30 - 3, info.DurationSeconds * 30 + 1);

        var pcm = new List<short>();
        while (decoder.ReadAudio(pcm, out _)) { }
        // Samples are interleaved, so the count is divided by both rate and channels to get
        // seconds.
        Assert.Equal(info.DurationSeconds, pcm.Count / (double)info.SampleRate / info.Channels, 1);
        // The cast to int matters: Math.Abs on a short throws for -32768.
        Assert.Contains(pcm, s => Math.Abs((int)s) > 3000);
    }

    [Theory]
    [InlineData("sync.mp4", "h264", "aac")]
    [InlineData("sync.webm", "vp9", "opus")]
    public void White_pictures_and_beeps_carry_the_same_timestamps(string file, string video, string audio)
    {
        using var decoder = new FfmpegVideoDecoder(Clips.Test(file));
        Assert.Equal((video, audio), (decoder.Info.VideoCodec, decoder.Info.AudioCodec));

        var flashes = new List<double>();
        var rgba = new byte[decoder.Info.Width * decoder.Info.Height * 4];
        // The index is half the buffer rounded down to a multiple of 4, so it lands on a pixel's
        // red byte; above 200 counts as a white picture.
        while (decoder.ReadVideoFrame(rgba, out var t))
            if (rgba[(rgba.Length / 2) & ~3] > 200) flashes.Add(t);

        var beeps = new List<double>();
        var block = new List<short>();
        var silentSince = 0.0;
        while (true)
        {
            // ReadAudio appends, so without clearing, index i would no longer count from the
            // block's own timestamp t.
            block.Clear();
            if (!decoder.ReadAudio(block, out var t)) break;
            for (var i = 0; i < block.Count; i++)
            {
                var at = t + i / (double)decoder.Info.SampleRate;
                if (Math.Abs((int)block[i]) > 4000)
                {
                    // A beep starts at a loud sample more than 0.3 s after the previous loud one.
                    // The zero crossings inside a beep are far shorter than that, so each beep is
                    // recorded once.
                    if (at - silentSince > 0.3) beeps.Add(at);
                    silentSince = at;
                }
            }
        }

        // WebM shifts both streams by the Opus pre-skip (6.5 ms), so allow a fraction of a picture.
        Assert.Equal(3, flashes.Count);
        Assert.Equal(3, beeps.Count);
        for (var i = 0; i < 3; i++)
        {
            // Flashes are expected at 1, 2 and 3 s.
            Assert.InRange(flashes[i], i + 1 - 0.001, i + 1 + 0.016);
            Assert.InRange(beeps[i] - flashes[i], -0.05, 0.05);
        }
    }

    [Fact]
    public void Seeking_lands_on_the_key_frame_before_and_the_pictures_run_on_from_there()
    {
        using var decoder = new FfmpegVideoDecoder(Clips.Packed("Tecnica_Cepillado.mp4"));
        var rgba = new byte[640 * 360 * 4];
        decoder.Seek(10.3);
        Assert.True(decoder.ReadVideoFrame(rgba, out var first));
        // The target is 10.3 s, but reading resumes at an earlier key frame, up to 2.3 s before
        // it. A caller that wants the exact picture has to read forward.
        Assert.InRange(first, 8.0, 10.3);
        Assert.True(decoder.ReadVideoFrame(rgba, out var second));
        Assert.Equal(first + 1 / 30.0, second, 3);
        var pcm = new List<short>();
        Assert.True(decoder.ReadAudio(pcm, out var sound));
        // The sound also resumes at or before the target, not after it.
        Assert.InRange(sound, 8.0, 10.3);
    }

    [Fact]
    public void Missing_and_damaged_files_give_a_plain_error()
    {
        var missing = Assert.Throws<VideoDecodeException>(() => new FfmpegVideoDecoder(Path.Combine(Path.GetTempPath(), "no-existe.mp4")));
        Assert.Contains("does not exist", missing.Message, StringComparison.Ordinal);

        var folder = Directory.CreateTempSubdirectory("halvoren-media-").FullName;
        try
        {
            var damaged = Path.Combine(folder, "roto.mp4");
            // Keeps only the first 200 bytes, so the file exists but cannot be opened as a clip.
            File.WriteAllBytes(damaged, [.. File.ReadAllBytes(Clips.Packed("autoprueba.mp4")).Take(200)]);
            var e = Assert.Throws<VideoDecodeException>(() => new FfmpegVideoDecoder(damaged));
            Assert.Contains("roto.mp4", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Captures the lower-case name between "ffmpeg." and an opening parenthesis, so constants and
    /// names in capitals are not matched.
    /// </summary>
    [GeneratedRegex(@"ffmpeg\.([a-z_0-9]+)\(")]
    private static partial Regex FfmpegCall();
}
