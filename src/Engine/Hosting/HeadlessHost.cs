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
/// renderer) at about 120 frames a second of real time.
/// </summary>
public sealed class HeadlessHost : IWindowHost, IBackEnd
{
    private const double FramePeriod = 1.0 / 120;
    private volatile bool _quit;
    private int _exitCode;

    public bool IsHeadless => true;

    public Orientation Orientation { get; private set; } = Orientation.Portrait;

    public Runtime? Runtime { get; set; }

    public IWindowHost Window => this;

    public IRenderer Renderer { get; } = new NullRenderer();

    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public IClock Clock(double timeScale) => new RealClock(timeScale);

    public void Attach(Runtime runtime, Action<string> nativeMessages) => Runtime = runtime;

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
            else runtime.Step();
            next += FramePeriod;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.5) next = watch.Elapsed.TotalSeconds;
        }
        return _exitCode;
    }

    int IBackEnd.Run(Runtime runtime, Func<bool> ready, Action start) => Run(runtime, ready, start);

    public void Dispose()
    {
    }
}
