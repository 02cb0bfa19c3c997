using Halvoren.Engine.Audio;
using Raylib_cs;

namespace Halvoren.Engine.Desktop.Audio;

/// <summary>
/// Plays audio sources through raylib's sound device. Each clip is decoded once (WAV or Ogg
/// Vorbis) and every source that plays it gets its own alias of the decoded sound, so several
/// sources can play one clip at once and stopping one leaves the others alone. Looping sources
/// are started again at the end of the frame in which their sound ran out.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Runtime _runtime;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _ended = [];
    private readonly List<Sound> _decoded = [];
    private bool _disposed;

    /// <summary>Plays through the sound device that <see cref="AudioDevice"/> opened.</summary>
    internal RaylibAudio(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameEnded += KeepLoopsGoing;
    }

    public string Name => "raylib";

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (_disposed) return;
        if (!_voices.TryGetValue(source, out var voice) || voice.Clip != clip)
        {
            if (voice != null) Release(voice);
            if (Decoded(clip) is not { } sound) return;
            voice = new Voice(clip, Raylib.LoadSoundAlias(sound));
            _voices[source] = voice;
        }
        voice.Loop = loop;
        voice.On = true;
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.StopSound(voice.Sound);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        voice.On = false;
        Raylib.StopSound(voice.Sound);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Sound, volume);
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && voice.On && (voice.Loop || Raylib.IsSoundPlaying(voice.Sound));

    public void Release(AudioClip clip)
    {
        if (clip.Native is not Sound sound) return;
        // The sources' aliases share the decoded samples, so they go first.
        _ended.Clear();
        foreach (var (source, voice) in _voices)
            if (voice.Clip == clip) _ended.Add(source);
        foreach (var source in _ended)
        {
            Release(_voices[source]);
            _voices.Remove(source);
        }
        _ended.Clear();
        _decoded.Remove(sound);
        Raylib.UnloadSound(sound);
        clip.Native = null;
    }

    private Sound? Decoded(AudioClip clip)
    {
        if (clip.Native is Sound s) return s;
        var sound = Raylib.LoadSound(clip.Path);
        if (sound.FrameCount == 0)
        {
            _runtime.Log.Line($"Sound '{clip.Path}' could not be decoded.");
            return null;
        }
        clip.Native = sound;
        _decoded.Add(sound);
        return sound;
    }

    private void KeepLoopsGoing()
    {
        _ended.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed) _ended.Add(source);
            else if (voice.On && voice.Loop && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
        }
        foreach (var gone in _ended)
        {
            Release(_voices[gone]);
            _voices.Remove(gone);
        }
    }

    private static void Release(Voice voice)
    {
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.FrameEnded -= KeepLoopsGoing;
        foreach (var voice in _voices.Values) Release(voice);
        _voices.Clear();
        foreach (var s in _decoded) Raylib.UnloadSound(s);
        _decoded.Clear();
        // The device itself is closed by its owner, after the video's stream.
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Sound { get; } = sound;
        public bool Loop { get; set; }
        public bool On { get; set; }
    }
}
