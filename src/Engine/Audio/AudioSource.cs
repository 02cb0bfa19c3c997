using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Audio;

/// <summary>
/// Plays a clip on its object. Switching the source on, or its object becoming active, starts the
/// clip from the beginning; switching it off, or the object becoming inactive, stops it; switching
/// on a source that is already on changes nothing (the sound goes on). Volume and looping are the
/// source's own.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip ends the old sound; it plays at the next switch-on or Play().
            if (_clip != null && Object != null && IsPlaying) Backend.Stop(this);
            _clip = value;
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (Object != null && IsPlaying) Backend.SetVolume(this, _volume);
        }
    }

    public bool Loop { get; set; }

    /// <summary>Whether switching on starts the clip (off: the source waits for <see cref="Play"/>).</summary>
    public bool PlayWhenSwitchedOn { get; set; } = true;

    public bool IsPlaying => Object != null && Backend.IsPlaying(this);

    private IAudioBackend Backend => AudioSystem.Backend(Runtime);

    /// <summary>Starts the clip from the beginning (only while the source is live).</summary>
    public void Play()
    {
        if (!IsLive || _clip is null) return;
        Backend.Play(this, _clip, _volume, Loop);
    }

    public void Stop()
    {
        if (Object != null) Backend.Stop(this);
    }

    protected internal override void OnBecameActive()
    {
        if (PlayWhenSwitchedOn) Play();
    }

    protected internal override void OnBecameInactive() => Backend.Stop(this);

    protected internal override void OnDestroyed() => Backend.Stop(this);
}
