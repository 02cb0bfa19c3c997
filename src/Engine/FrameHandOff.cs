using System.Collections.Concurrent;
using Halvoren.Engine.Diagnostics;

namespace Halvoren.Engine;

/// <summary>
/// The one way work done on other threads reaches the frame: an action posted from any thread
/// runs on the frame thread at the hand-off point of a later frame (see <see cref="Runtime"/>),
/// in the order posted. Results thus become visible at one known moment of the frame, not
/// whenever a worker happens to finish, and headless runs come out the same every time.
/// </summary>
// Not disposable: workers may still post after the run has ended, and the event waits on a monitor,
// so it holds no handle of the system to give back.
#pragma warning disable CA1001
public sealed class FrameHandOff
#pragma warning restore CA1001
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ManualResetEventSlim _arrived = new(false);
    private readonly ILog _log;
    private int _expected;

    /// <param name="log">Where a failing action is reported.</param>
    public FrameHandOff(ILog log) => _log = log;

    /// <summary>Actions posted and not yet run.</summary>
    public int Pending => _posted.Count;

    /// <summary>
    /// Results announced with <see cref="Expect"/> and not yet delivered: real work (a web request,
    /// a file read) the frame is waiting for. A headless run does not hurry its clock past it.
    /// </summary>
    public int Expected => Volatile.Read(ref _expected);

    /// <summary>Safe from any thread. An action posted while the hand-off runs waits for the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
        _arrived.Set();
    }

    /// <summary>Announces a result that a worker will hand over later with <see cref="Deliver"/>.</summary>
    public void Expect() => Interlocked.Increment(ref _expected);

    /// <summary>Hands over a result announced with <see cref="Expect"/>.</summary>
    public void Deliver(Action result)
    {
        Post(result);
        Interlocked.Decrement(ref _expected);
    }

    /// <summary>
    /// Blocks the calling thread (a headless host between frames, never a component) until
    /// something is posted or <paramref name="timeout"/> has passed; true when something was.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout) => _arrived.Wait(timeout);

    /// <summary>
    /// Posts <paramref name="then"/> to run on the frame thread once <paramref name="task"/> has
    /// finished (run to completion, failed or been cancelled).
    /// </summary>
    public void WhenDone<T>(T task, Action<T> then) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(then);
        Expect();
        task.ContinueWith(_ => Deliver(() => then(task)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Runs what was posted before this call began; a fault is logged and the next action runs.</summary>
    internal void RunPosted()
    {
        _arrived.Reset();
        for (var left = _posted.Count; left > 0 && _posted.TryDequeue(out var action); left--)
        {
            try { action(); }
            catch (Exception e) { _log.Line($"Work handed to the frame failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
