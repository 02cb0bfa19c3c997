using OpenCvSharp;

namespace Halvoren.Tracking;

/// <summary>The newest frame the worker finished: what was found in it, and the picture itself (RGBA, rows from the top).</summary>
public sealed record TrackingSnapshot(TrackingResult Result, byte[] Rgba);

/// <summary>
/// Reads frames from its source and runs the tracker on its own thread, so a slow frame never
/// holds up drawing; the frame loop takes the newest snapshot when it wants one and older ones
/// are simply replaced.
/// </summary>
public sealed class TrackingWorker : IDisposable
{
    private readonly IFrameSource _source;
    private readonly CardTracker _tracker;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private volatile bool _stopping;
    private readonly Stack<byte[]> _spare = new();
    private TrackingSnapshot? _newest;
    private long _frames;
    private volatile string? _failure;
    // The source and the tracker are closed by whichever comes last: Dispose, or the thread's end.
    // A thread still inside a camera read or a tracking step when Dispose gives up waiting would
    // otherwise work on freed native memory.
    private int _holders = 2;
    private int _disposed;
    private readonly Func<TrackingResult, double>? _busyFor;

    /// <param name="busyFor">
    /// For a source on a clock of its own (a simulated camera on a headless run's app clock, where
    /// the tracker's real time does not count): how long on that clock the tracker is taken to
    /// work on a frame, given what it made of it; the frames due meanwhile are not delivered.
    /// </param>
    public TrackingWorker(IFrameSource source, CardTracker tracker, Func<TrackingResult, double>? busyFor = null)
    {
        _source = source;
        _tracker = tracker;
        _busyFor = busyFor;
        _thread = new Thread(Run) { IsBackground = true, Name = "Tracking" };
        _thread.Start();
    }

    /// <summary>Frames read and examined so far.</summary>
    public long FramesProcessed => Interlocked.Read(ref _frames);

    /// <summary>Set when the source stopped delivering or the tracker failed; the worker has then ended.</summary>
    public string? Failure => _failure;

    /// <summary>
    /// Hands back the pixels of a snapshot the frame loop no longer shows, so a new frame can be
    /// written into them; a camera picture is over a megabyte, and allocating one per frame would
    /// keep the collector busy with the large-object heap.
    /// </summary>
    public void Recycle(byte[] pixels)
    {
        lock (_gate)
        {
            if (_spare.Count < 3) _spare.Push(pixels);
        }
    }

    private byte[] Buffer(int length)
    {
        lock (_gate)
        {
            while (_spare.Count > 0)
            {
                var b = _spare.Pop();
                if (b.Length == length) return b;
            }
        }
        return new byte[length];
    }

    public bool HasEnded => !_thread.IsAlive;

    /// <summary>The newest snapshot not taken yet, or null when none came since the last call.</summary>
    public TrackingSnapshot? TakeNewest()
    {
        lock (_gate)
        {
            var s = _newest;
            _newest = null;
            return s;
        }
    }

    private void Run()
    {
        using var frame = new Mat();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // One core for the tracker: OpenCV's own pool would spread each detection over every
            // core (over two cores busy for a single camera) for little gain in time per frame, and
            // the window's frame loop and the other cores' work keep theirs.
            Cv2.SetNumThreads(1);
            while (!_stopping)
            {
                if (!_source.Read(frame))
                {
                    _failure = "la cámara dejó de enviar imágenes";
                    return;
                }
                if (_stopping) return;
                var index = Interlocked.Increment(ref _frames);
                // A camera on a clock of its own says when its picture was taken: the smoothing follows that clock.
                var result = _tracker.Track(frame, _source.Intrinsics(frame.Width, frame.Height), _source.FrameTime ?? clock.Elapsed.TotalSeconds, index);
                if (_busyFor != null && _source.FrameTime != null) _source.Busy(_busyFor(result));
                var pixels = Buffer(frame.Width * frame.Height * 4);
                ToRgba(frame, pixels);
                lock (_gate)
                {
                    // A snapshot nobody took is nobody's: its pixels are free for the next frame.
                    if (_newest != null && _spare.Count < 3) _spare.Push(_newest.Rgba);
                    _newest = new TrackingSnapshot(result, pixels);
                }
            }
        }
        catch (OpenCVException e)
        {
            _failure = "error de OpenCV: " + e.Message;
        }
        // This is the worker's own thread: anything else that escaped would end the whole application.
        catch (Exception e)
        {
            _failure = "la cámara falló: " + e.Message;
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Converts the camera's picture straight into the snapshot's pixels, with no picture in between.</summary>
    private static void ToRgba(Mat frame, byte[] pixels)
    {
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var into = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, pin.AddrOfPinnedObject());
            Cv2.CvtColor(frame, into, frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
        }
        finally
        {
            pin.Free();
        }
    }

    private void Release()
    {
        if (Interlocked.Decrement(ref _holders) != 0) return;
        _source.Dispose();
        _tracker.Dispose();
    }

    /// <summary>
    /// Stops the thread (waiting a while for the frame in hand) and closes the source and the
    /// tracker; a thread that is still busy closes them itself when it ends.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stopping = true;
        _thread.Join(TimeSpan.FromSeconds(5));
        Release();
    }
}
