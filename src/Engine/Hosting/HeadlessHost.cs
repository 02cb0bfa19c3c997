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
/// run's app time does not depend on how long its frames took. Between frames the host reads the
/// run's account of its background work (<see cref="FrameHandOff"/>):
/// <list type="bullet">
/// <item>work in flight (a web request, a child process, a camera picture being tracked): the clock
/// waits for it, and the next frame runs as soon as it has ended, so its result lands on the same
/// frame however long it took in real time (held for <see cref="HoldLimit"/> at most; work slower
/// than that is then waited for with the clock stepping in step with real time);</item>
/// <item>nothing in flight and <see cref="MayHurry"/> holds (an automation script waits for the app
/// alone): frames run back to back, as fast as the work allows;</item>
/// <item>otherwise (a run without a script, or a script waiting for something while a channel from
/// the outside is open): 120 frames a second of real time, the clock in step with it.</item>
/// </list>
/// </summary>
public sealed class HeadlessHost : IWindowHost, IBackEnd
{
    /// <summary>App seconds per frame (at time scale 1), and real seconds between paced frames.</summary>
    public const double FramePeriod = 1.0 / 120;

    /// <summary>
    /// The longest real time the clock waits for work in flight. Beyond it (a server that does not
    /// answer) app time runs in step with real time, so what the app times in app seconds around
    /// such work keeps its length.
    /// </summary>
    public static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(2);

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

    /// <summary>Whether frames may run back to back while no work is in flight (an automation script waiting for the app alone says so).</summary>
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
        var handOff = runtime.HandOff;
        var watch = Stopwatch.StartNew();
        var started = false;
        var next = 0.0;
        var heldSince = double.NaN;
        while (!_quit && !cancel.IsCancellationRequested)
        {
            if (!started)
            {
                if (ready()) { start(); started = true; }
            }
            else if (Holds(handOff, watch, ref heldSince))
            {
                // App time stands still until the work ends; a quit or a signal is looked at meanwhile.
                handOff.WaitForWork(TimeSpan.FromSeconds(FramePeriod));
                next = watch.Elapsed.TotalSeconds;
                continue;
            }
            else
            {
                _clock.Advance(FramePeriod * _timeScale);
                runtime.Step();
            }
            if (started && handOff.InFlight > 0 && double.IsNaN(heldSince)) continue;
            if (started && handOff.InFlight == 0 && MayHurry())
            {
                next = watch.Elapsed.TotalSeconds;
                continue;
            }
            next += FramePeriod;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                // Real work handed over early is taken at once: the frame runs as fast as the work allows.
                if (handOff.WaitForPost(TimeSpan.FromSeconds(wait))) next = watch.Elapsed.TotalSeconds;
            }
            else if (wait < -0.5) next = watch.Elapsed.TotalSeconds;
        }
        return _exitCode;
    }

    private bool _holdLapsed;

    /// <summary>Whether the clock waits for work in flight now: while there is some, up to <see cref="HoldLimit"/> of real time.</summary>
    private bool Holds(FrameHandOff handOff, Stopwatch watch, ref double heldSince)
    {
        if (handOff.InFlight == 0)
        {
            heldSince = double.NaN;
            _holdLapsed = false;
            return false;
        }
        var now = watch.Elapsed.TotalSeconds;
        if (double.IsNaN(heldSince)) heldSince = now;
        if (now - heldSince < HoldLimit.TotalSeconds) return true;
        if (!_holdLapsed)
        {
            _holdLapsed = true;
            Runtime?.Log.Line(FormattableString.Invariant($"Headless run: the clock waited {HoldLimit.TotalSeconds} s of real time for {handOff.Describe()}; it runs in step with real time until that ends."));
        }
        return false;
    }

    int IBackEnd.Run(Runtime runtime, Func<bool> ready, Action start) => Run(runtime, ready, start);

    public void Dispose()
    {
    }
}
