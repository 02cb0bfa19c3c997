namespace Halvoren.Engine.Audio;

/// <summary>A device output that falls back to another (a silent clock) when the device refuses a track.</summary>
public sealed class FallbackAudioOutput(IAudioOutput device, IAudioOutput fallback) : IAudioOutput
{
    public string Name => device.Name;

    public string Problem { get; private set; } = "";

    public IAudioTrack? Open(int sampleRate, int channels)
    {
        var track = device.Open(sampleRate, channels);
        if (track != null) return track;
        Problem = device.Problem;
        return fallback.Open(sampleRate, channels);
    }
}
