using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Halvoren.Engine.Audio;
using Raylib_cs;

namespace Halvoren.Engine.Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device: an audio stream whose callback, on the device's thread,
/// pulls samples from the track's ring. raylib's callback carries no user data, so one track
/// plays at a time (a later one replaces the earlier). The device is opened and closed by
/// <see cref="AudioDevice"/>; where it refuses a stream, <see cref="Open"/> says so and the caller falls back.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per device buffer: small, so the played count is never far from what is heard.</summary>
    public const int BufferFrames = 1024;

    // raylib's stream callback carries no user data: the playing track is found here.
    private static Track? _current;

    internal RaylibAudioOutput()
    {
    }

    public string Name => "raylib";

    public string Problem { get; private set; } = "";

    public IAudioTrack? Open(int sampleRate, int channels)
    {
        Volatile.Read(ref _current)?.Dispose();
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Problem = $"the sound device refused a {sampleRate} Hz, {channels}-channel stream";
            return null;
        }
        var track = new Track(stream, sampleRate, channels);
        Volatile.Write(ref _current, track);
        unsafe
        {
            Raylib.SetAudioStreamCallback(stream, &Fill);
        }
        Problem = "";
        return track;
    }

    /// <summary>Stops and frees the playing track, so the device can close.</summary>
    public void Dispose() => Volatile.Read(ref _current)?.Dispose();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var track = Volatile.Read(ref _current);
        var span = new Span<short>(buffer, (int)frames * (track?.Channels ?? 2));
        if (track is null || !track.IsPlaying) { span.Clear(); return; }
        track.Ring.Read(span);
    }

    private sealed class Track(AudioStream stream, int sampleRate, int channels) : IAudioTrack
    {
        private bool _disposed;
        private volatile bool _playing;

        public PcmRing Ring { get; } = new(channels, sampleRate);
        public int SampleRate => sampleRate;
        public int Channels => channels;
        public bool IsPlaying => _playing;
        public int QueuedFrames => Ring.QueuedFrames;

        // What the callback took is still ahead of the speaker by about one device buffer.
        public long PlayedFrames => Math.Max(0, Ring.ReadFrames - BufferFrames);

        public void Write(ReadOnlySpan<short> samples) => Ring.Write(samples);

        public void Play()
        {
            if (_disposed) return;
            _playing = true;
            if (!Raylib.IsAudioStreamPlaying(stream)) Raylib.PlayAudioStream(stream);
        }

        public void Pause() => _playing = false;

        public void Clear() => Ring.Clear();

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _playing = false;
            Interlocked.CompareExchange(ref _current, null, this);
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }
}
