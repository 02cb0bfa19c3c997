using Halvoren.Engine.Audio;
using Raylib_cs;

namespace Halvoren.Engine.Desktop.Audio;

/// <summary>
/// The run's sound device: opened once, shared by the audio sources' sounds and the video's
/// stream, and closed when the run ends, after both have let go of it. A machine without a
/// device (a virtual display with no sound card) gets the silent backend and a silent clock for
/// streams, with one log line saying so.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    private readonly RaylibAudio? _sounds;
    private readonly RaylibAudioOutput? _streams;
    private bool _closed;

    private AudioDevice(IAudioBackend sounds, IAudioOutput streams, RaylibAudio? raylibSounds, RaylibAudioOutput? raylibStreams)
    {
        Sounds = sounds;
        Streams = streams;
        _sounds = raylibSounds;
        _streams = raylibStreams;
    }

    /// <summary>Where audio sources play.</summary>
    public IAudioBackend Sounds { get; }

    /// <summary>Where a video's sound plays; a stream the device refuses falls back to a silent clock.</summary>
    public IAudioOutput Streams { get; }

    public static AudioDevice Open(Runtime runtime)
    {
        var silentClock = new ClockedAudioOutput(() => runtime.Time.Elapsed);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Line("No sound device could be opened; sounds are not played.");
            return new AudioDevice(new NullAudioBackend(() => runtime.Time.UnscaledElapsed), silentClock, null, null);
        }
        var sounds = new RaylibAudio(runtime);
        var streams = new RaylibAudioOutput();
        return new AudioDevice(sounds, new FallbackAudioOutput(streams, silentClock), sounds, streams);
    }

    /// <summary>Registers the sounds and the stream output with the runtime's services.</summary>
    public void RegisterWith(Runtime runtime)
    {
        runtime.Services.Add(Sounds);
        runtime.Services.Add(Streams);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _streams?.Dispose();
        _sounds?.Dispose();
        if (_sounds != null) Raylib.CloseAudioDevice();
    }
}
