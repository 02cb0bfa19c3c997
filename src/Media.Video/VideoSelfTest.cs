namespace Halvoren.Media.Video;

/// <summary>
/// The start-up check of the video route: the FFmpeg code loads, every function the decoder calls
/// is there, and a clip of one picture (shipped with the application) decodes, picture and sound.
/// Its outcome is kept for the run; the player shows <see cref="Problem"/> instead of a black picture.
/// </summary>
public static class VideoSelfTest
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, SelfTestResult> Results = new(StringComparer.Ordinal);

    /// <summary>Runs the check once per clip path (later calls return the first outcome). Safe from any thread.</summary>
    public static SelfTestResult Run(string oneFrameClip)
    {
        lock (Gate)
        {
            if (Results.TryGetValue(oneFrameClip, out var known)) return known;
            var result = RunOnce(oneFrameClip);
            Results[oneFrameClip] = result;
            return result;
        }
    }

    private static SelfTestResult RunOnce(string clip)
    {
        var load = FfmpegLibrary.Load();
        if (!load.Ok) return new SelfTestResult(false, load.Problem);
        try
        {
            using var decoder = new FfmpegVideoDecoder(clip);
            var info = decoder.Info;
            var rgba = new byte[info.Width * info.Height * 4];
            if (!decoder.ReadVideoFrame(rgba, out _))
                return new SelfTestResult(false, $"the test clip '{Path.GetFileName(clip)}' gave no picture");
            if (info.HasAudio && !decoder.ReadAudio(new List<short>(4096), out _))
                return new SelfTestResult(false, $"the test clip '{Path.GetFileName(clip)}' gave no sound");
            return new SelfTestResult(true, "", $"{info.VideoCodec} {info.Width}x{info.Height}" + (info.HasAudio ? $", {info.AudioCodec} {info.SampleRate} Hz" : ""));
        }
        catch (VideoDecodeException e)
        {
            return new SelfTestResult(false, e.Message);
        }
    }
}

/// <summary>The outcome of the start-up check.</summary>
public sealed record SelfTestResult(bool Ok, string Problem, string Details = "");
