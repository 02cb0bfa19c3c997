using System.Diagnostics;
using System.Numerics;
using Halvoren.Engine;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Timing;
using Halvoren.Engine.Hosting;

namespace Halvoren.Engine.Hosting;

/// <summary>
/// Runs the application without a window: the same frames, input and drawing calls (to the null
/// renderer). Every frame moves a manual clock on by exactly 1/120 s (times the time scale), so a
/// run's app time does not depend on how long its frames took. Frames follow each other at 120 a
/// second of real time, or back to back while <see cref="MayHurry"/> holds and no real work
/// (a web request, a file read) is awaited; while such work is under way the host waits for it,
/// one frame period at most, and steps as soon as it arrives.
/// </summary>
public sealed class HeadlessHost : IWindowHost, IBackEnd
{
    /// <summary>App seconds per frame (at time scale 1), and real seconds between paced frames.</summary>
    public const double FramePeriod = 1.0 / 120;

    private readonly ManualClock _clock = new();
    private double _timeScale = 1;
    private volatile bool _quit;
    private int _exitCode;
    private readonly Vector2 _size;

    /// <param name="width">The size of the window the run stands for, in pixels (the layout and taps use it).</param>
    public HeadlessHost(int width = 450, int height = 800)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen needs a positive size, not {width}x{height}.");
        _size = new Vector2(width, height);
        Orientation = width > height ? Orientation.Landscape : Orientation.Portrait;
    }

    public bool IsHeadless => true;

    public Orientation Orientation { get; private set; }

    public Runtime? Runtime { get; set; }

    public IWindowHost Window => this;

    public IRenderer Renderer { get; } = new NullRenderer();

    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public IClock Clock(double timeScale)
    {
        _timeScale = timeScale;
        return _clock;
    }

    /// <summary>Whether frames may run back to back now (an automation script waiting only for app time says so).</summary>
    public Func<bool> MayHurry { get; set; } = static () => false;

    public void Attach(Runtime runtime, Action<string> nativeMessages)
    {
        Runtime = runtime;
        runtime.ScreenSize = _size;
    }

    public void RequestOrientation(Orientation orientation)
    {
        if (orientation == Orientation || Runtime is null) return;
        Orientation = orientation;
        var s = Runtime.ScreenSize;
        Runtime.ScreenSize = new Vector2(s.Y, s.X);
    }

    public void CaptureScreenshot(string path, Action<string?> done) => done("screenshots need a window (run without --headless)");

    public void RequestQuit(int exitCode)
    {
        _exitCode = exitCode;
        _quit = true;
    }

    /// <summary>Steps the runtime until a quit is requested; starts it once <paramref name="ready"/> holds.</summary>
    public int Run(Runtime runtime, Func<bool> ready, Action start, CancellationToken cancel = default)
    {
        Runtime = runtime;
        var watch = Stopwatch.StartNew();
        var started = false;
        var next = 0.0;
        while (!_quit && !cancel.IsCancellationRequested)
        {
            if (!started)
            {
                if (ready()) { start(); started = true; }
            }
            else
            {
                _clock.Advance(FramePeriod * _timeScale);
                runtime.Step();
            }
            if (started && runtime.HandOff.Expected == 0 && MayHurry())
            {
                next = watch.Elapsed.TotalSeconds;
                continue;
            }
            next += FramePeriod;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                // Real work handed over early is taken at once: the frame runs as fast as the work allows.
                if (runtime.HandOff.WaitForPost(TimeSpan.FromSeconds(wait))) next = watch.Elapsed.TotalSeconds;
            }
            else if (wait < -0.5) next = watch.Elapsed.TotalSeconds;
        }
        return _exitCode;
    }

    int IBackEnd.Run(Runtime runtime, Func<bool> ready, Action start) => Run(runtime, ready, start);

    public void Dispose()
    {
    }
}
