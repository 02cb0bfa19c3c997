using System.Diagnostics;
using System.Numerics;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Timing;
using Raylib_cs;

namespace Halvoren.Engine.Desktop;

/// <summary>How the desktop window is opened.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>Window size in logical pixels: a phone held upright.</summary>
    public int Width { get; init; } = 450;
    public int Height { get; init; } = 800;
    public string Title { get; init; } = "Halvoren Odontología";
    public bool Resizable { get; init; } = true;
    public bool HighDpi { get; init; } = true;
    public bool Antialias { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap where vsync is not honoured (a virtual display); 0 runs unthrottled.</summary>
    public int TargetFps { get; init; } = 60;
    public int MinWidth { get; init; } = 240;
    public int MinHeight { get; init; } = 240;
    /// <summary>How many frame durations <see cref="DesktopHost.FrameTimes"/> keeps.</summary>
    public int FrameHistory { get; init; } = 600;
    /// <summary>raylib's own lines below this level are dropped (the rest go to <see cref="NativeMessages"/>).</summary>
    public TraceLogLevel NativeLogLevel { get; init; } = TraceLogLevel.Info;
    /// <summary>Where the interface fonts are (default: the fonts folder next to the program).</summary>
    public string? FontFolder { get; init; }
    /// <summary>
    /// Longest wait between two frames while nothing changes, in seconds: routines that wait for a
    /// condition, and components that look each frame at what another thread did, are looked at
    /// within it (work handed to the frame wakes the window at once). It is never longer than the
    /// runtime's longest frame step, so app time keeps up with the clock.
    /// </summary>
    public double IdleHeartbeat { get; init; } = 0.25;
    /// <summary>How long after the last change frames keep coming at the full rate, in seconds.</summary>
    public double BusyLinger { get; init; } = 0.25;
    /// <summary>
    /// What a start does when raylib reports that it could not open the window (GLFW found no X
    /// server of its own, no GLX, no monitor or no OpenGL 3.3): raylib cannot return from that
    /// failure, so the process ends with the exit code this returns, once it has said why. Called on
    /// the window's thread, from within raylib. Default: the reason on standard error, exit code 1.
    /// </summary>
    public Func<WindowUnavailableException, int> OpeningFailed { get; init; } = static e =>
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    };
}

/// <summary>
/// The desktop window the application runs in. Opening it creates the graphics context (raylib
/// allows one window per process, on the thread that opened it: every later call, and the
/// runtime's steps, belong on that thread). <see cref="RunFrame"/> steps the runtime and draws:
/// input into <see cref="Runtime.Input"/>, then BeginDrawing, the runtime step (which draws),
/// pending screenshots, EndDrawing. <see cref="Run"/> draws only what changed: each frame's
/// drawing is recorded, and drawn only when it differs from the picture on screen (or a
/// screenshot waits, or the window was resized). While something moves, or for
/// <see cref="DesktopHostOptions.BusyLinger"/> after, frames come at the frame rate (drawn or
/// not, so per-frame steps keep their pace); once nothing has changed for that long the host
/// waits for an event, work handed to the frame from another thread, the next timed routine or
/// caret blink, or the heartbeat.
/// <code>
/// using var host = new DesktopHost();                 // opens the window
/// var runtime = new Runtime(new RealClock(), log);
/// host.Attach(runtime);                               // renderer, IWindowHost and IClipboard services
/// runtime.Scenes.Register(...); runtime.Start();
/// return host.Run(runtime);                           // until closed or RequestQuit(code)
/// </code>
/// </summary>
public sealed class DesktopHost : IWindowHost, IDisposable
{
    private static int _windowsOpen;

    private readonly DesktopHostOptions _options;
    private readonly DesktopInput _input = new();
    private readonly List<(string Path, Action<string?> Done)> _screenshots = [];
    private readonly List<(string Path, Action<string?> Done)> _taking = [];
    private Orientation? _pendingOrientation;
    private (int Width, int Height)? _windowedSize;
    private volatile bool _quitRequested;
    private int _exitCode;
    private bool _disposed;
    private readonly FrameRecorder _recorder;
    private readonly Action<FrameRecorder> _present;
    private readonly X11EventWait? _events;
    private readonly Action _wake;
    private bool _pollingSaid;
    private ulong _shownSignature;
    private bool _mustDraw = true;
    private bool _drew;
    private bool _drewAmbient;
    private long _frameStart;
    private double _busyUntil;
    private Runtime? _stepping;
    private RenderTexture2D? _kept;
    private long _lastDrawn;
    private long _lastInput;
    private bool _deferred;
    private RectF? _deferredDamage;
    private bool _keptCurrent;
    private readonly bool _multisampled;
    private readonly SubBufferPresent? _subBuffer;
    private bool _windowHoldsShown;
    private readonly InterfaceLayer _layer = new();

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        if (_options.Width <= 0 || _options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"A window needs a positive size, not {_options.Width}x{_options.Height}.");
        // raylib crashes the process (rather than failing) when it finds no display server.
        if (OperatingSystem.IsLinux() && !HasDisplay())
            throw new WindowUnavailableException("No display to open the window on: DISPLAY (or WAYLAND_DISPLAY) is not set. Run under a desktop session or xvfb-run.");
        if (Interlocked.Exchange(ref _windowsOpen, 1) == 1)
            throw new InvalidOperationException("A desktop window is already open in this process (raylib supports one).");
        X11Connection? x11 = null;
        try
        {
            // Held until the window is open: the X server cannot reset under the window library's own connection.
            x11 = X11Connection.Open(TimeSpan.FromSeconds(5));
            NativeMessages.Install();
            // The opening's failures come as warnings, which the watch below must see whatever the log keeps.
            Raylib.SetTraceLogLevel(_options.NativeLogLevel < TraceLogLevel.Warning ? _options.NativeLogLevel : TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (_options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
            var software = SoftwareRendering.Expected(x11);
            _multisampled = _options.Antialias && !software;
            if (_multisampled) flags |= ConfigFlags.Msaa4xHint;
            if (_options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            using (WindowOpeningWatch.Start(_options.OpeningFailed))
                Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
            Raylib.SetTraceLogLevel(_options.NativeLogLevel);
            x11?.Dispose();
            if (!Raylib.IsWindowReady())
                throw new WindowUnavailableException("The window could not be opened: no display or no OpenGL 3.3 driver (set DISPLAY, or run under xvfb-run).");
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the application (closing panels)
            // The limits are in the window system's pixels: the framebuffer's.
            var scale = DisplayScale.Factor();
            Raylib.SetWindowMinSize((int)MathF.Ceiling(_options.MinWidth * scale), (int)MathF.Ceiling(_options.MinHeight * scale));
            Raylib.SetTargetFPS(_options.TargetFps);
            Orientation = _options.Width > _options.Height ? Orientation.Landscape : Orientation.Portrait;
            Renderer = new RaylibRenderer(_options.FontFolder);
            Renderer.PixelRatio = scale;
            if (software) _subBuffer = SubBufferPresent.TryOpen();
            _events = X11EventWait.TryOpen();
            if (_events != null) X11Errors.Ignore();
        }
        catch
        {
            x11?.Dispose();
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Interlocked.Exchange(ref _windowsOpen, 0);
            throw;
        }
        FrameTimes = new FrameTimeRecord(_options.FrameHistory);
        Clipboard = new RaylibClipboard();
        _recorder = new FrameRecorder(Renderer);
        _present = Present;
        _wake = Wake;
        IdleHeartbeat = Math.Min(_options.IdleHeartbeat, FrameTime.MaxFrameStep);
    }

    /// <summary>Frames <see cref="Run"/> stepped, and how many of them it drew.</summary>
    public long FramesStepped { get; private set; }

    public long FramesDrawn { get; private set; }

    /// <summary>Frames of <see cref="Run"/> in which only the part that changed was drawn again (of the interface over a 3D scene, too).</summary>
    public long PartsDrawn { get; private set; }

    /// <summary>
    /// Most frames a second drawn for an interface that changes by itself, with no input for a
    /// second (an idle screen's pulsing hint, a slow fade): enough for a soft pulse to read as
    /// one, few enough that a screen left open costs little; input, new video pictures, layout
    /// changes and 3D are drawn at the full rate.
    /// </summary>
    public double AmbientFps { get; set; } = 8;

    /// <summary>Whether interface frames are drawn into a kept picture so that only what changed is drawn again (on by default).</summary>
    public bool KeepPicture { get; set; } = true;

    /// <summary>
    /// Whether such frames are drawn straight into the window's back buffer and shown by the
    /// rectangle drawn, in place of the kept picture: where the GL offers it, on a software
    /// rasteriser (on by default there; tests turn it off to see the kept picture's way).
    /// </summary>
    public bool DrawsInPlace
    {
        get => _drawsInPlace && _subBuffer != null;
        set => _drawsInPlace = value;
    }

    private bool _drawsInPlace = true;

    /// <summary>Raised once, after <see cref="Run"/> drew its first frame (start-up timing).</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>
    /// Longest wait between two unchanged frames, in seconds (from the options). Tests lengthen it
    /// past the runtime's longest frame step, to see what wakes a window without it; app time then
    /// falls behind the clock by what a wait lasts beyond that step.
    /// </summary>
    public double IdleHeartbeat { get; set; }

    /// <summary>Whether waits between idle frames end on events (false: the host polls at the frame rate).</summary>
    public bool WaitsForEvents => _events != null;

    public RaylibRenderer Renderer { get; }
    public IClipboard Clipboard { get; }
    public FrameTimeRecord FrameTimes { get; }

    public bool IsHeadless => false;
    public Orientation Orientation { get; private set; }

    /// <summary>Window size in logical pixels, as the runtime sees it (the framebuffer divided by the display scale).</summary>
    public static Vector2 WindowSize => DisplayScale.LogicalSize(DisplayScale.Factor());

    /// <summary>The exit code asked for with <see cref="RequestQuit"/> (0 when the window was closed).</summary>
    public int ExitCode => _exitCode;

    public bool QuitRequested => _quitRequested;

    /// <summary>True once the user closed the window.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Makes the runtime draw with this window's renderer and find the window and clipboard among its services.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.Renderer = Renderer;
        runtime.Services.Add<IWindowHost>(this);
        runtime.Services.Add(Clipboard);
        runtime.ScreenSize = WindowSize;
    }

    /// <summary>
    /// Runs frames until the window is closed, a quit is asked for (the quit is then served: a
    /// later run starts afresh) or <paramref name="maxFrames"/> frames ran; returns the exit code.
    /// </summary>
    public int Run(Runtime runtime, int maxFrames = 0)
    {
        Attach(runtime);
        if (!_quitRequested) _exitCode = 0;
        var frames = 0;
        // Another runtime's picture is not this one's.
        if (!ReferenceEquals(_stepping, runtime)) _mustDraw = true;
        if (_events is null && !_pollingSaid)
        {
            _pollingSaid = true;
            runtime.Log.Line("The window polls for events between unchanged frames (no X server to wait on).");
        }
        // Work handed to the frame from another thread ends a wait at once.
        runtime.HandOff.Arrived += _wake;
        try
        {
            while (RunChangedFrame(runtime))
            {
                if (maxFrames > 0 && ++frames >= maxFrames) break;
            }
        }
        finally
        {
            runtime.HandOff.Arrived -= _wake;
            _quitRequested = false;
        }
        return _exitCode;
    }

    /// <summary>
    /// Shows a plain frame without stepping the runtime, while the application finishes work that
    /// must come before its first scene. False once the window was closed.
    /// </summary>
    public bool RunIdleFrame(Halvoren.Engine.Rendering.Color background)
    {
        if (!CanStep()) return false;
        _windowHoldsShown = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(background.R, background.G, background.B, background.A));
        Raylib.EndDrawing();
        return true;
    }

    /// <summary>False once the window was closed or a quit was asked for.</summary>
    private bool CanStep()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // raylib reports the close button for one poll only; keep it.
        if (!IsClosed && Raylib.WindowShouldClose()) IsClosed = true;
        return !_quitRequested && !IsClosed;
    }

    /// <summary>Runs one frame. False once the window was closed or a quit was asked for (no frame is run then).</summary>
    public bool RunFrame(Runtime runtime)
    {
        if (!CanStep()) return false;
        _windowHoldsShown = false;
        var start = Stopwatch.GetTimestamp();

        TakeWindowState(runtime);

        Raylib.BeginDrawing();
        FramebufferScale.Apply();
        try
        {
            runtime.Step();
            SaveScreenshots();
        }
        finally
        {
            var work = Stopwatch.GetElapsedTime(start).TotalSeconds;
            Raylib.EndDrawing();
            FrameTimes.Add(work, Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
        return !_quitRequested;
    }

    /// <summary>
    /// One frame as <see cref="Run"/> draws a changed one (recorded, then drawn, the interface
    /// over a 3D scene laid over it from its kept layer), drawn whether or not anything changed:
    /// what a frame costs while something on screen moves. False once the window was closed or a
    /// quit was asked for.
    /// </summary>
    public bool RunDrawnFrame(Runtime runtime)
    {
        if (!CanStep()) return false;
        _frameStart = Stopwatch.GetTimestamp();
        TakeWindowState(runtime);
        _mustDraw = true;
        _stepping = runtime;
        runtime.Step(_recorder, _present);
        FramesStepped++;
        return !_quitRequested;
    }

    /// <summary>
    /// What every frame takes from the window before the runtime steps: the orientation asked for,
    /// the logical size at the display's current scale and the input. Whether the size changed (or
    /// the window was resized) and whether any input came.
    /// </summary>
    private (bool Resized, bool Input) TakeWindowState(Runtime runtime)
    {
        ApplyOrientation();
        var size = DisplayScale.LogicalSize(FollowDisplayScale());
        var resized = size != runtime.ScreenSize || Raylib.IsWindowResized();
        runtime.ScreenSize = size;
        return (resized, _input.Poll(runtime.Input));
    }

    /// <summary>
    /// One frame of <see cref="Run"/>: the runtime steps with its drawing recorded, the recording is
    /// drawn when it changed, then the host waits as long as the frames ahead allow.
    /// </summary>
    private bool RunChangedFrame(Runtime runtime)
    {
        if (!CanStep()) return false;
        _frameStart = Stopwatch.GetTimestamp();

        var (resized, input) = TakeWindowState(runtime);
        if (resized) _mustDraw = true;
        lock (_screenshots) if (_screenshots.Count > 0) _mustDraw = true;

        _drew = false;
        _stepping = runtime;
        runtime.Step(_recorder, _present);
        FramesStepped++;

        var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        var outlook = runtime.Outlook();
        if (input) _lastInput = Stopwatch.GetTimestamp();
        if (_drew || _deferred || input || outlook.EveryFrame) _busyUntil = now + _options.BusyLinger;
        var period = _options.TargetFps > 0 ? 1.0 / _options.TargetFps : 0;
        if (_drew)
        {
            // A change nobody asked for is drawn again at its next turn: the frames before it would
            // only step, find it changed again and hold it back, so none runs unless an event comes.
            if (_drewAmbient && _events != null && !outlook.EveryFrame)
                WaitForEvents(Math.Min(outlook.WakeIn, 1.0 / AmbientFps - Stopwatch.GetElapsedTime(_lastDrawn).TotalSeconds), period);
            return !_quitRequested; // the draw polled the events and kept the frame rate
        }

        if (_deferred && _events != null)
        {
            // A change that waits for its turn: nothing to step before then unless an event comes.
            WaitForEvents(Math.Min(outlook.WakeIn, 1.0 / AmbientFps - Stopwatch.GetElapsedTime(_lastDrawn).TotalSeconds), period);
        }
        else if (now < _busyUntil || IdleHeartbeat <= 0)
        {
            SleepUntil(_frameStart, period);
            Raylib.PollInputEvents();
        }
        else WaitForEvents(Math.Min(IdleHeartbeat, outlook.WakeIn), period);
        return !_quitRequested;
    }

    private void Present(FrameRecorder frame)
    {
        var signature = frame.Signature.Value;
        if (!_mustDraw && signature == _shownSignature) return;
        var kept = KeepsPicture(frame);
        var layered = !kept && KeepPicture && InterfaceLayer.Serves(frame, Renderer);
        if (!layered) _layer.Forget();
        var damage = _mustDraw || !kept ? null : frame.Damage();
        var ambient = damage != null && !frame.NewPicture && Ambient();
        if (ambient && Stopwatch.GetElapsedTime(_lastDrawn).TotalSeconds < 1.0 / AmbientFps)
        {
            // Too soon for a change nobody asked for: drawn with the next frame, what changed meanwhile included.
            _deferredDamage = _deferred ? Union(_deferredDamage, damage) : damage;
            _deferred = true;
            return;
        }
        if (_deferred) damage = Union(_deferredDamage, damage);
        _deferred = false;
        _mustDraw = false;
        _shownSignature = signature;
        _drew = true;
        _drewAmbient = ambient;
        _lastDrawn = Stopwatch.GetTimestamp();
        FramesDrawn++;
        if (kept && DrawsInPlace)
        {
            // The window's back buffer is the kept picture.
            ReleaseKeptPicture();
            DrawOverShownFrame(frame, damage);
            if (FramesDrawn == 1) FirstFrameDrawn?.Invoke();
            return;
        }
        if (kept) DrawChangedPart(frame, damage);
        else ReleaseKeptPicture();
        if (layered && _layer.Update(frame, Renderer, _stepping!)) PartsDrawn++;
        Raylib.BeginDrawing();
        FramebufferScale.Apply();
        try
        {
            if (kept)
            {
                var size = WindowSize;
                var texture = _kept!.Value.Texture;
                Rlgl.DrawRenderBatchActive();
                if (!_multisampled)
                {
                    // A plain copy: a software rasteriser does it as a memory copy, not a shaded quad.
                    FramebufferCopy.ToWindow(_kept.Value.Id, texture.Width, texture.Height);
                }
                else
                {
                    // A multisampled window cannot take a copy. Render textures are stored bottom-up.
                    Rendering3D.NativeGl.Multisample(false);
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, size.X, size.Y), Vector2.Zero, 0, Raylib_cs.Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rendering3D.NativeGl.Multisample(true);
                }
            }
            else if (layered)
            {
                frame.Replay(Renderer, _stepping!, 0, frame.OverlayStart);
                _layer.Composite(WindowSize);
            }
            else frame.Replay(Renderer, _stepping!);
            SaveScreenshots();
        }
        finally
        {
            var work = Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
            Raylib.EndDrawing();
            FrameTimes.Add(work, Stopwatch.GetElapsedTime(_frameStart).TotalSeconds);
        }
        // A swap leaves the back buffer's pixels undefined.
        _windowHoldsShown = false;
        if (FramesDrawn == 1) FirstFrameDrawn?.Invoke();
    }

    /// <summary>Whether the screen moves by itself: no input for a second (an idle pulse, a slow fade).</summary>
    private bool Ambient() => Stopwatch.GetElapsedTime(_lastInput).TotalSeconds > 1;

    private static RectF? Union(RectF? a, RectF? b)
    {
        if (a is not { } x || b is not { } y) return null;
        if (x.Width <= 0 || x.Height <= 0) return y;
        if (y.Width <= 0 || y.Height <= 0) return x;
        return x.Union(y);
    }

    /// <summary>
    /// Whether the frame is drawn into the picture kept between frames, so that only what changed
    /// is drawn again: for the interface alone (a native 3D pass draws the whole window and uses
    /// its own framebuffers) at one framebuffer pixel per window pixel.
    /// </summary>
    private bool KeepsPicture(FrameRecorder frame) => KeepPicture && !frame.HasNativePass && Renderer.PixelRatio == 1;

    /// <summary>Draws the frame into the kept picture: only inside <paramref name="damage"/> when given and the picture is current.</summary>
    private void DrawChangedPart(FrameRecorder frame, RectF? damage)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (_kept is { } k && (k.Texture.Width != w || k.Texture.Height != h)) ReleaseKeptPicture();
        if (_kept is null)
        {
            _kept = Raylib.LoadRenderTexture(w, h);
            damage = null;
        }
        if (!_keptCurrent) damage = null;
        if (damage is { Width: <= 0 } or { Height: <= 0 }) return;
        if (damage != null) PartsDrawn++;
        Raylib.BeginTextureMode(_kept.Value);
        try { ReplayInside(frame, damage); }
        finally { Raylib.EndTextureMode(); }
        _keptCurrent = true;
    }

    /// <summary>Replays the frame clipped to <paramref name="damage"/>, sending only what meets it; the whole frame when null.</summary>
    private void ReplayInside(FrameRecorder frame, RectF? damage)
    {
        Renderer.FrameClip = damage;
        try
        {
            if (damage is { } changed) frame.Replay(Renderer, _stepping!, changed);
            else frame.Replay(Renderer, _stepping!);
        }
        finally { Renderer.FrameClip = null; }
    }

    /// <summary>
    /// Draws the frame into the window's back buffer and shows what it drew without swapping: only
    /// inside <paramref name="damage"/> while the back buffer holds the frame shown (no swap since
    /// it was drawn whole), the whole frame otherwise. EndDrawing would swap, so the events are
    /// polled and the frame rate kept here.
    /// </summary>
    private void DrawOverShownFrame(FrameRecorder frame, RectF? damage)
    {
        if (!_windowHoldsShown) damage = null;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var shown = damage is { } part ? Renderer.FramebufferPixels(part) : (X: 0, Y: 0, Width: width, Height: height);
        // Within the window: the window system refuses a copy of pixels beyond it.
        var (x0, y0) = (Math.Max(0, shown.X), Math.Max(0, shown.Y));
        shown = (x0, y0, Math.Min(width, shown.X + shown.Width) - x0, Math.Min(height, shown.Y + shown.Height) - y0);
        Raylib.BeginDrawing();
        FramebufferScale.Apply();
        double work;
        try
        {
            if (shown.Width > 0 && shown.Height > 0)
            {
                if (damage != null) PartsDrawn++;
                ReplayInside(frame, damage);
            }
            SaveScreenshots();
        }
        finally
        {
            work = Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
            Rlgl.DrawRenderBatchActive();
            _subBuffer!.Show(shown.X, shown.Y, shown.Width, shown.Height);
            Raylib.PollInputEvents();
        }
        _windowHoldsShown = true;
        SleepUntil(_frameStart, _options.TargetFps > 0 ? 1.0 / _options.TargetFps : 0);
        FrameTimes.Add(work, Stopwatch.GetElapsedTime(_frameStart).TotalSeconds);
    }

    private void ReleaseKeptPicture()
    {
        _keptCurrent = false;
        if (_kept is not { } k) return;
        Raylib.UnloadRenderTexture(k);
        _kept = null;
    }

    /// <summary>
    /// Waits until an event arrives, another thread asks for a frame or <paramref name="seconds"/>
    /// pass, then lets raylib take the events; without an X connection to wait on, sleeps a frame
    /// period and polls.
    /// </summary>
    private void WaitForEvents(double seconds, double period)
    {
        if (_events is null)
        {
            SleepUntil(Stopwatch.GetTimestamp(), Math.Min(seconds, period > 0 ? period : 1.0 / 60));
            Raylib.PollInputEvents();
            return;
        }
        if (seconds >= 0.002) _events.Wait(seconds);
        Raylib.PollInputEvents();
    }

    /// <summary>Safe from any thread: a window waiting between frames runs its next frame at once.</summary>
    public void Wake() => _events?.Wake();

    private static void SleepUntil(long start, double seconds)
    {
        var left = seconds - Stopwatch.GetElapsedTime(start).TotalSeconds;
#pragma warning disable RS0030 // the window's own pacing between two frames, not a wait inside one
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
#pragma warning restore RS0030
    }

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// A borderless window over the monitor rather than a change of video mode: quick, and the
    /// desktop stays as it is. Coming back, raylib gives the window its logical size in screen
    /// pixels, too small on a high-density screen: the size it had is put back.
    /// </summary>
    public void ToggleFullScreen()
    {
        var leaving = IsFullScreen;
        if (!leaving) _windowedSize = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.ToggleBorderlessWindowed();
        if (leaving && _windowedSize is var (w, h)) Raylib.SetWindowSize(w, h);
    }

    public void RequestOrientation(Orientation orientation)
    {
        if (orientation == Orientation && _pendingOrientation is null) return;
        _pendingOrientation = orientation;
        Orientation = orientation;
    }

    /// <summary>The picture is taken after the current frame is drawn (or the next one, when asked between frames).</summary>
    public void CaptureScreenshot(string path, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (string.IsNullOrWhiteSpace(path)) { done("No screenshot path was given."); return; }
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            done($"Screenshots are saved as PNG: '{path}' needs the .png extension.");
            return;
        }
        lock (_screenshots) _screenshots.Add((Path.GetFullPath(path), done));
    }

    /// <summary>Ends the frame loop after the current frame; safe from any thread (a signal handler asks from its own).</summary>
    public void RequestQuit(int exitCode)
    {
        _exitCode = exitCode;
        _quitRequested = true;
        // A window waiting for events would notice only at its next wake-up.
        Wake();
    }

    private void ApplyOrientation()
    {
        if (_pendingOrientation is not { } wanted) return;
        _pendingOrientation = null;
        // In the window system's pixels, which are the framebuffer's.
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var landscape = w > h;
        if (landscape == (wanted == Orientation.Landscape) || w == h) return;
        Raylib.SetWindowSize(h, w);
    }

    private void SaveScreenshots()
    {
        lock (_screenshots)
        {
            _taking.AddRange(_screenshots);
            _screenshots.Clear();
        }
        if (_taking.Count == 0) return;
        // The frame is still being recorded: hand the queued draws over before reading pixels.
        RaylibRenderer.Flush();
        var image = ReadFramebuffer();
        try
        {
            foreach (var (path, done) in _taking)
            {
                string? error = null;
                try
                {
                    var folder = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    unsafe
                    {
                        if (image.Data == null) error = "The window's pixels could not be read.";
                    }
                    if (error is null && !Raylib.ExportImage(image, path)) error = $"The screenshot could not be written to '{path}'.";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error = $"The screenshot could not be written to '{path}': {e.Message}";
                }
                done(error);
            }
        }
        finally
        {
            _taking.Clear();
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The framebuffer's pixels, every one of them: raylib's own screen capture multiplies the
    /// window's reported size by the display scale, which reads past the framebuffer once a
    /// high-density window was resized.
    /// </summary>
    private static unsafe Image ReadFramebuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Whether a display server is named for this process (always true off Linux).</summary>
    public static bool HasDisplay() => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The display scale of this frame, handed to the renderer and the mouse (it changes when the window moves to another screen).</summary>
    private float FollowDisplayScale()
    {
        var scale = DisplayScale.Factor();
        Renderer.PixelRatio = scale;
        DisplayScale.ScaleMouse(scale);
        return scale;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_screenshots)
        {
            foreach (var (_, done) in _screenshots) done("The window closed before the screenshot was taken.");
            _screenshots.Clear();
        }
        _events?.Dispose();
        ReleaseKeptPicture();
        _layer.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _windowsOpen, 0);
    }
}
