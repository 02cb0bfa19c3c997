namespace Halvoren.Engine.Audio;

/// <summary>Where a clip's sound goes: a sound device, or a silent clock when there is none.</summary>
public interface IAudioOutput
{
    /// <summary>A short name for logs ("raylib", "silent clock").</summary>
    string Name { get; }

    /// <summary>Opens a track for interleaved 16-bit samples; null (with <see cref="Problem"/> set) when it cannot.</summary>
    IAudioTrack? Open(int sampleRate, int channels);

    /// <summary>Why the last <see cref="Open"/> failed, or empty.</summary>
    string Problem { get; }
}

/// <summary>
/// One stream of sound being played. Samples are queued by the main thread and consumed by the
/// device at its own pace; <see cref="PlayedFrames"/> counts what the device has taken, and is the
/// clock the pictures follow.
/// </summary>
public interface IAudioTrack : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>Queues interleaved samples (a whole number of frames).</summary>
    void Write(ReadOnlySpan<short> samples);

    /// <summary>Frames queued and not yet taken by the device.</summary>
    int QueuedFrames { get; }

    /// <summary>Frames taken by the device since the track opened or was last cleared.</summary>
    long PlayedFrames { get; }

    bool IsPlaying { get; }

    void Play();
    void Pause();

    /// <summary>Drops what is queued and starts counting again from zero (after a seek).</summary>
    void Clear();
}
