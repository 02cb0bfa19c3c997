using Halvoren.Engine.Input;
using Halvoren.Engine.Rendering;
using Halvoren.Engine.Timing;

namespace Halvoren.Engine.Hosting;

/// <summary>
/// What a run is shown, drawn, heard and timed with: a window (or none), its renderer and
/// clipboard, its clock, its draw passes and sound, and the frame loop. The application builds
/// its runtime on these and never asks which back-end it got; what the back-end attaches it
/// releases when disposed.
/// </summary>
public interface IBackEnd : IDisposable
{
    IWindowHost Window { get; }

    IRenderer Renderer { get; }

    IClipboard Clipboard { get; }

    /// <summary>The clock the frames are timed by, running <paramref name="timeScale"/> times faster than real time.</summary>
    IClock Clock(double timeScale);

    /// <summary>
    /// Adds the back-end's draw passes and sound services to the runtime built on its renderer and
    /// clock; the back-end's own native messages go to <paramref name="nativeMessages"/>.
    /// </summary>
    void Attach(Runtime runtime, Action<string> nativeMessages);

    /// <summary>
    /// Runs frames until a quit is asked for or the window closes, and returns the exit code.
    /// Until <paramref name="ready"/> holds the runtime is not stepped (a window stays responsive);
    /// then <paramref name="start"/> runs once and frames follow. The owner of the run shuts the
    /// scenes down before disposing the back-end, so they still find its sound and draw passes.
    /// </summary>
    int Run(Runtime runtime, Func<bool> ready, Action start);
}
