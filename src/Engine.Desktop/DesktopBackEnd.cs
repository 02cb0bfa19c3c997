using Halvoren.Engine.Desktop.Audio;
using Halvoren.Engine.Desktop.Rendering3D;
using Halvoren.Engine.Hosting;
using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Timing;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// A run in a desktop window: the window and its renderer and clipboard, the lit 3D pass, the
/// sound device, and raylib's and ALSA's own messages sent to the application's log. Closes them
/// in the reverse order.
/// </summary>
public sealed class DesktopBackEnd : IBackEnd
{
    private readonly DesktopHost _window;
    private readonly Color _idleBackground;
    private ModelPass? _models;
    private AudioDevice? _audio;
    private bool _messagesAttached;
    private bool _disposed;

    /// <param name="idleBackground">The colour of the frames shown before the first scene.</param>
    public DesktopBackEnd(Color idleBackground, DesktopHostOptions? options = null)
    {
        // Before the window and the sound device open, so their first lines are caught too.
        NativeMessages.Install();
        _window = new DesktopHost(options);
        _idleBackground = idleBackground;
    }

    public DesktopHost Host => _window;

    /// <summary>The lit 3D pass, once attached.</summary>
    public ModelPass? Models => _models;

    public IWindowHost Window => _window;

    public IRenderer Renderer => _window.Renderer;

    public IClipboard Clipboard => _window.Clipboard;

    public IClock Clock(double timeScale) => new RealClock(timeScale);

    public void Attach(Runtime runtime, Action<string> nativeMessages)
    {
        NativeMessages.Attach(nativeMessages);
        _messagesAttached = true;
        _window.Attach(runtime);
        _models = new ModelPass();
        runtime.AddDrawPass(_models);
        _audio = AudioDevice.Open(runtime);
        _audio.RegisterWith(runtime);
    }

    public int Run(Runtime runtime, Func<bool> ready, Action start)
    {
        // Work that must finish before the first scene (the embedded server) keeps the window alive meanwhile.
        while (!ready())
        {
            if (!_window.RunIdleFrame(_idleBackground)) return 0;
        }
        start();
        _window.FirstFrameDrawn += () => runtime.Log.Line(FormattableString.Invariant(
            $"First frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.000} s after the process started"));
        return _window.Run(runtime);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio?.Dispose();
        _models?.Dispose();
        _window.Dispose();
        // Stops native lines from reaching the log once the run is over and the log closes.
        if (_messagesAttached) NativeMessages.Detach();
    }
}
