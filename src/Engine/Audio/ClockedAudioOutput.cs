namespace Halvoren.Engine.Audio;

/// <summary>
/// A silent output that takes samples at the pace of a clock (seconds, any origin): the sound
/// stand-in of a run without a sound device, and of tests, where the clock is the application's
/// own. The pictures then follow the samples' timestamps exactly as they would follow a device.
/// </summary>
public sealed class ClockedAudioOutput(Func<double> clock) : IAudioOutput
{
    public string Name => "silent clock";

    public string Problem => "";

    public IAudioTrack? Open(int sampleRate, int channels) => new Track(clock, sampleRate, channels);

    private sealed class Track(Func<double> clock, int sampleRate, int channels) : IAudioTrack
    {
        private readonly PcmRing _ring = new(channels, sampleRate);
        private double _last = clock();
        private double _owed;
        private bool _playing;

        public int SampleRate => sampleRate;
        public int Channels => channels;
        public bool IsPlaying => _playing;

        public int QueuedFrames
        {
            get { Advance(); return _ring.QueuedFrames; }
        }

        public long PlayedFrames
        {
            get { Advance(); return _ring.ReadFrames; }
        }

        public void Write(ReadOnlySpan<short> samples)
        {
            Advance();
            _ring.Write(samples);
        }

        public void Play()
        {
            Advance();
            _playing = true;
        }

        public void Pause()
        {
            Advance();
            _playing = false;
        }

        public void Clear()
        {
            Advance();
            _ring.Clear();
            _owed = 0;
        }

        private void Advance()
        {
            var now = clock();
            var elapsed = Math.Max(0, now - _last);
            _last = now;
            if (!_playing) return;
            // Like a device that runs dry, time with nothing queued plays silence and is not counted.
            _owed += elapsed * sampleRate;
            var whole = (int)Math.Floor(_owed);
            if (whole <= 0) return;
            var taken = _ring.Skip(whole);
            _owed = taken < whole ? 0 : _owed - whole;
        }

        public void Dispose() => _ring.Clear();
    }
}
