namespace Halvoren.Engine.Audio;

/// <summary>Where audio sources send their sound: a sound device, or nothing at all.</summary>
public interface IAudioBackend
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Starts the clip on the source from its beginning, replacing what the source played.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    bool IsPlaying(AudioSource source);

    /// <summary>Frees what was decoded of the clip, stopping the sources that play it; playing it again decodes it anew.</summary>
    void Release(AudioClip clip);
}

/// <summary>One thing a source asked of the backend.</summary>
public readonly record struct AudioEvent(double Time, string Source, string Kind, string? Clip = null, float Volume = 0, bool Loop = false)
{
    public override string ToString() => Clip is null ? $"{Kind} {Source}" : $"{Kind} {Source} {Clip}";
}

/// <summary>
/// Makes no sound: keeps which sources are playing which clip, ending them when the clip's length
/// has passed (unless looping), and records every play and stop for tests and for machines with
/// no sound card.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Func<double> _clock;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _decoded = new(ReferenceEqualityComparer.Instance);

    public NullAudioBackend(Func<double> clock) => _clock = clock;

    public string Name => "null";

    public List<AudioEvent> Events { get; } = [];

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        _voices[source] = new Voice(clip, _clock(), loop);
        _decoded.Add(clip);
        Events.Add(new AudioEvent(_clock(), source.Name, "play", clip.Name, volume, loop));
    }

    public void Stop(AudioSource source)
    {
        // A stop is recorded for every source that was started, even one whose clip had already run out.
        if (_voices.Remove(source)) Events.Add(new AudioEvent(_clock(), source.Name, "stop"));
    }

    public void SetVolume(AudioSource source, float volume) =>
        Events.Add(new AudioEvent(_clock(), source.Name, "volume", Volume: volume));

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && (v.Loop || _clock() - v.Started < v.Clip.Length);

    /// <summary>How many clips were played and not yet released (a sound device would hold their samples).</summary>
    public int DecodedClips => _decoded.Count;

    public void Release(AudioClip clip)
    {
        if (!_decoded.Remove(clip)) return;
        foreach (var (source, voice) in _voices.ToArray())
            if (voice.Clip == clip) Stop(source);
    }

    /// <summary>The clip a source is playing now, or null.</summary>
    public AudioClip? PlayingClip(AudioSource source) => IsPlaying(source) ? _voices[source].Clip : null;

    private sealed record Voice(AudioClip Clip, double Started, bool Loop);
}

/// <summary>Finds the runtime's audio backend; a runtime without one gets a silent one.</summary>
public static class AudioSystem
{
    public static IAudioBackend Backend(Runtime runtime)
    {
        var found = runtime.Services.Find<IAudioBackend>();
        if (found != null) return found;
        var silent = new NullAudioBackend(() => runtime.Time.UnscaledElapsed);
        runtime.Services.Add<IAudioBackend>(silent);
        return silent;
    }
}
