using OpenCvSharp;

namespace Halvoren.Tracking.Capture;

/// <summary>
/// Reads a camera on its own thread and keeps only the newest frame. A camera's driver queues
/// the frames it captures; a reader slower than the camera would otherwise be handed ever older
/// pictures, and the content would lag behind the card. Here a frame that arrives before the last
/// one was taken simply replaces it.
/// </summary>
public sealed class NewestFrameReader : IDisposable
{
    private readonly ICaptureDevice _device;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private Mat _newest = new();
    private Mat _incoming = new();
    private long _captured;
    // The number of the frame last handed out, and how many were handed out in all.
    private long _handedOut;
    private long _taken;
    private bool _ended;
    private volatile bool _stopping;
    // The device and the buffers are closed by whichever comes last: Dispose or the thread's end,
    // so a thread still inside a hung device read never works on freed memory.
    private int _holders = 2;
    private int _disposed;

    public NewestFrameReader(ICaptureDevice device)
    {
        _device = device;
        _thread = new Thread(Run) { IsBackground = true, Name = "Camera" };
        _thread.Start();
    }

    /// <summary>Frames the device delivered so far.</summary>
    public long Captured
    {
        get
        {
            lock (_gate) return _captured;
        }
    }

    /// <summary>Frames that were never handed out: replaced by a newer one first, or not taken yet.</summary>
    public long Dropped
    {
        get
        {
            lock (_gate) return _captured - _taken;
        }
    }

    /// <summary>
    /// Waits for a frame newer than the last one handed out and copies it into <paramref name="frame"/>;
    /// false when the camera stopped delivering or nothing came within <paramref name="timeout"/>.
    /// </summary>
    public bool Read(Mat frame, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_captured == _handedOut && !_ended)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return false;
            }
            if (_captured == _handedOut) return false;
            _newest.CopyTo(frame);
            _taken++;
            _handedOut = _captured;
            return true;
        }
    }

    private void Run()
    {
        try
        {
            while (!_stopping)
            {
                if (!_device.Read(_incoming)) return;
                lock (_gate)
                {
                    (_newest, _incoming) = (_incoming, _newest);
                    _captured++;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (OpenCVException)
        {
            // A camera that fails mid-read has stopped delivering, which the reader is told below.
        }
        finally
        {
            lock (_gate)
            {
                _ended = true;
                Monitor.PulseAll(_gate);
            }
            Release();
        }
    }

    private void Release()
    {
        if (Interlocked.Decrement(ref _holders) != 0) return;
        _device.Dispose();
        _newest.Dispose();
        _incoming.Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping = true;
        _thread.Join(TimeSpan.FromSeconds(3));
        Release();
    }
}
