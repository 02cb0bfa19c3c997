namespace Halvoren.Media.Video;

/// <summary>What a clip holds, as read from its container.</summary>
public sealed record VideoInfo(
    int Width,
    int Height,
    double FrameRate,
    double DurationSeconds,
    string VideoCodec,
    bool HasAudio,
    int SampleRate,
    int Channels,
    string AudioCodec);

/// <summary>
/// A decoder of one clip: pictures as RGBA rows (top row first) and sound as interleaved signed
/// 16-bit samples, each with its presentation time in seconds. Video and audio are read
/// independently; the decoder keeps the packets of the stream not being read until it is.
/// Not thread-safe: one caller at a time.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    VideoInfo Info { get; }

    /// <summary>
    /// Decodes the next picture into <paramref name="rgba"/> (Width x Height x 4 bytes). With
    /// <paramref name="convert"/> false the picture is decoded and dropped (a late frame). False at the end.
    /// </summary>
    bool ReadVideoFrame(Span<byte> rgba, out double seconds, bool convert = true);

    /// <summary>Decodes the next block of sound and appends it to <paramref name="into"/>; false at the end (or with no sound).</summary>
    bool ReadAudio(List<short> into, out double seconds);

    /// <summary>
    /// Moves both streams to the key frame at or before <paramref name="seconds"/>; the frames and
    /// samples that follow may start before it, and the caller drops what it does not want.
    /// </summary>
    void Seek(double seconds);
}

/// <summary>A clip that cannot be opened or decoded; the message says why, in plain words.</summary>
public sealed class VideoDecodeException(string message) : Exception(message);
