namespace Halvoren.Engine.Audio;

/// <summary>
/// A ring of interleaved 16-bit samples shared by the main thread (writer) and a sound device's
/// thread (reader). A lock keeps it simple; both sides hold it for a copy only.
/// </summary>
public sealed class PcmRing
{
    private readonly object _gate = new();
    private readonly int _channels;
    private short[] _buffer;
    private int _start;
    private int _count;
    private long _readFrames;

    public PcmRing(int channels, int capacityFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        _channels = channels;
        _buffer = new short[Math.Max(1, capacityFrames) * channels];
    }

    /// <summary>Frames waiting to be read.</summary>
    public int QueuedFrames
    {
        get { lock (_gate) return _count / _channels; }
    }

    /// <summary>Frames read since creation or the last <see cref="Clear"/>.</summary>
    public long ReadFrames
    {
        get { lock (_gate) return _readFrames; }
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        if (samples.Length % _channels != 0)
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {_channels}-channel frames.", nameof(samples));
        lock (_gate)
        {
            if (_count + samples.Length > _buffer.Length) Grow(_count + samples.Length);
            var end = (_start + _count) % _buffer.Length;
            var first = Math.Min(samples.Length, _buffer.Length - end);
            samples[..first].CopyTo(_buffer.AsSpan(end));
            samples[first..].CopyTo(_buffer);
            _count += samples.Length;
        }
    }

    /// <summary>Copies up to <paramref name="into"/>'s length of samples out; the rest of it is filled with silence. Returns the frames read.</summary>
    public int Read(Span<short> into)
    {
        lock (_gate)
        {
            var take = Math.Min(into.Length, _count);
            take -= take % _channels;
            var first = Math.Min(take, _buffer.Length - _start);
            _buffer.AsSpan(_start, first).CopyTo(into);
            _buffer.AsSpan(0, take - first).CopyTo(into[first..]);
            into[take..].Clear();
            _start = (_start + take) % _buffer.Length;
            _count -= take;
            _readFrames += take / _channels;
            return take / _channels;
        }
    }

    /// <summary>Takes up to <paramref name="frames"/> frames without copying them (a silent device).</summary>
    public int Skip(int frames)
    {
        lock (_gate)
        {
            var take = Math.Min(frames * _channels, _count);
            _start = (_start + take) % _buffer.Length;
            _count -= take;
            _readFrames += take / _channels;
            return take / _channels;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _start = 0;
            _count = 0;
            _readFrames = 0;
        }
    }

    private void Grow(int needed)
    {
        var bigger = new short[Math.Max(needed, _buffer.Length * 2)];
        var first = Math.Min(_count, _buffer.Length - _start);
        _buffer.AsSpan(_start, first).CopyTo(bigger);
        _buffer.AsSpan(0, _count - first).CopyTo(bigger.AsSpan(first));
        _buffer = bigger;
        _start = 0;
    }
}
