using Halvoren.Engine;

namespace Halvoren.App.Platform;

/// <summary>
/// The report of one piece of work that ends on another thread (a child process, an opener): begun
/// on the frame thread, ended by the worker. Work that has already ended is not reported at all.
/// </summary>
internal sealed class WorkReport
{
    private readonly Lock _gate = new();
    private IDisposable? _token;
    private bool _ended;

    public void Begin(FrameHandOff handOff, string what)
    {
        lock (_gate)
        {
            if (_ended || _token != null) return;
            _token = handOff.Begin(what);
        }
    }

    public void End()
    {
        IDisposable? token;
        lock (_gate)
        {
            _ended = true;
            token = _token;
            _token = null;
        }
        token?.Dispose();
    }
}
