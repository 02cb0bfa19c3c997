using Halvoren.Engine.Audio;

namespace Halvoren.Media.Video;

/// <summary>
/// Plays one clip: keeps the sound track fed a little ahead, and shows each picture once the
/// clock reaches its timestamp. The clock is the sound itself (the samples the device has taken,
/// counted from the timestamp of the first one), so pictures follow what is heard; a clip without
/// sound, or past the end of its sound, runs on the application clock. Call <see cref="Update"/>
/// once per frame from the thread that owns the playback.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    /// <summary>How much sound is kept queued ahead of the device.</summary>
    public const double AudioLeadSeconds = 0.3;

    private readonly IVideoDecoder _decoder;
    private readonly Func<double> _appClock;
    private readonly IAudioTrack? _track;
    private readonly List<short> _audioBlock = new(8192);
    private byte[] _front;
    private byte[] _back;
    private bool _backReady;
    private double _backSeconds;
    private bool _videoEnded;
    private bool _audioEnded;
    private bool _audioExhausted;
    private double? _audioBase;
    private double _dropAudioBefore;
    private double _anchorClock;
    private double _anchorTime;
    private double _position;
    private bool _disposed;

    public VideoPlayback(IVideoDecoder decoder, IAudioOutput? audio, Func<double> appClock)
    {
        _decoder = decoder;
        _appClock = appClock;
        Info = decoder.Info;
        _front = new byte[Info.Width * Info.Height * 4];
        _back = new byte[_front.Length];
        if (Info.HasAudio && audio is not null)
        {
            _track = audio.Open(Info.SampleRate, Info.Channels);
            if (_track is null) AudioProblem = audio.Problem;
        }
        _audioEnded = _track is null;
        _audioExhausted = _track is null;
        // The first picture is shown at once, so a paused clip is not a black rectangle.
        Present(0, force: true);
    }

    public VideoInfo Info { get; }

    /// <summary>The picture on show (RGBA, Width x Height); the array changes when a new picture is shown.</summary>
    public byte[] Pixels => _front;

    /// <summary>Moves on each time a new picture is shown.</summary>
    public int FrameVersion { get; private set; }

    /// <summary>Timestamp of the picture on show.</summary>
    public double FrameSeconds { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True once the last picture and the last sample have been played.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>The playing position in seconds.</summary>
    public double Position => IsPlaying ? Math.Clamp(Clock(), 0, Math.Max(Duration, 0)) : _position;

    public double Duration => Info.DurationSeconds;

    /// <summary>Why the sound could not be played (the clip then plays silently on the application clock).</summary>
    public string AudioProblem { get; } = "";

    /// <summary>Whether the clock is the sound track (true) or the application clock.</summary>
    public bool ClockedByAudio => _track is not null && !_audioExhausted;

    public int PresentedFrames { get; private set; }
    public int DroppedFrames { get; private set; }

    /// <summary>Raised when playback shows a picture: its timestamp and the clock at that moment (not for seeks).</summary>
    public event Action<double, double>? FramePresented;

    public void Play()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsPlaying) return;
        if (IsEnded) Seek(0);
        IsPlaying = true;
        Anchor(_position);
        FeedAudio();
        _track?.Play();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _position = Math.Clamp(Clock(), 0, Math.Max(Duration, 0));
        IsPlaying = false;
        _track?.Pause();
    }

    /// <summary>Goes to <paramref name="seconds"/> (clamped to the clip) and shows the picture there.</summary>
    public void Seek(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var target = Math.Clamp(seconds, 0, Math.Max(0, Duration - 0.001));
        _decoder.Seek(target);
        _track?.Clear();
        _audioBlock.Clear();
        _audioBase = null;
        _dropAudioBefore = target;
        _audioEnded = _track is null;
        _audioExhausted = _track is null;
        _videoEnded = false;
        _backReady = false;
        IsEnded = false;
        _position = target;
        Anchor(target);
        // Pictures before the target (from the key frame on) are decoded and passed over.
        Present(target - 0.5 / Math.Max(1, Info.FrameRate), force: true);
        if (IsPlaying) FeedAudio();
    }

    /// <summary>Feeds the sound and shows the picture that is due. Returns true when a new picture is on show.</summary>
    public bool Update()
    {
        if (_disposed || !IsPlaying) return false;
        FeedAudio();
        var clock = Clock();
        var shown = Present(clock, force: false);
        if (_videoEnded && !_backReady && _audioExhausted)
        {
            _position = Math.Max(FrameSeconds, Duration);
            IsPlaying = false;
            IsEnded = true;
            _track?.Pause();
        }
        return shown;
    }

    private void Anchor(double clock)
    {
        _anchorClock = clock;
        _anchorTime = _appClock();
    }

    private double Clock()
    {
        if (_track is not null && !_audioExhausted)
        {
            var played = _track.PlayedFrames;
            var clock = (_audioBase ?? _dropAudioBefore) + played / (double)_track.SampleRate;
            if (_audioEnded && _track.QueuedFrames == 0)
            {
                // The sound is over; what pictures remain run on from where it stopped.
                _audioExhausted = true;
                Anchor(clock);
            }
            return clock;
        }
        return IsPlaying ? _anchorClock + (_appClock() - _anchorTime) : _position;
    }

    private void FeedAudio()
    {
        if (_track is null || _audioEnded) return;
        var lead = (int)(AudioLeadSeconds * _track.SampleRate);
        while (_track.QueuedFrames < lead)
        {
            _audioBlock.Clear();
            if (!_decoder.ReadAudio(_audioBlock, out var seconds))
            {
                _audioEnded = true;
                return;
            }
            var channels = _track.Channels;
            var frames = _audioBlock.Count / channels;
            var skip = 0;
            if (_audioBase is null)
            {
                // After a seek the sound restarts at the key frame: drop what comes before the target.
                if (seconds < _dropAudioBefore) skip = Math.Min(frames, (int)Math.Round((_dropAudioBefore - seconds) * _track.SampleRate));
                if (skip >= frames) continue;
                _audioBase = seconds + skip / (double)_track.SampleRate;
            }
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_audioBlock);
            _track.Write(span[(skip * channels)..]);
        }
    }

    /// <summary>
    /// Shows the latest picture whose time has come. Forced (a seek, the first picture), it shows
    /// the first picture at or after <paramref name="clock"/>, or the last one when the clip ends first.
    /// </summary>
    private bool Present(double clock, bool force)
    {
        var swaps = 0;
        while (true)
        {
            if (!_backReady)
            {
                if (_videoEnded || !_decoder.ReadVideoFrame(_back, out _backSeconds))
                {
                    _videoEnded = true;
                    break;
                }
                _backReady = true;
            }
            if (!force && _backSeconds > clock) break;
            (_front, _back) = (_back, _front);
            _backReady = false;
            FrameSeconds = _backSeconds;
            swaps++;
            if (force && FrameSeconds >= clock) break;
        }
        if (swaps == 0) return false;
        if (!force) DroppedFrames += swaps - 1;
        FrameVersion++;
        PresentedFrames++;
        if (!force) FramePresented?.Invoke(FrameSeconds, clock);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _track?.Dispose();
        _decoder.Dispose();
    }
}
