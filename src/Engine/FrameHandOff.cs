using System.Collections.Concurrent;
using Halvoren.Engine.Diagnostics;

namespace Halvoren.Engine;

/// <summary>
/// The one way work done on other threads reaches the frame: an action posted from any thread
/// runs on the frame thread at the hand-off point of a later frame (see <see cref="Runtime"/>),
/// in the order posted. Results thus become visible at one known moment of the frame, not
/// whenever a worker happens to finish, and headless runs come out the same every time.
/// </summary>
public sealed class FrameHandOff
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ILog _log;

    /// <param name="log">Where a failing action is reported.</param>
    public FrameHandOff(ILog log) => _log = log;

    /// <summary>Actions posted and not yet run.</summary>
    public int Pending => _posted.Count;

    /// <summary>Safe from any thread. An action posted while the hand-off runs waits for the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>
    /// Posts <paramref name="then"/> to run on the frame thread once <paramref name="task"/> has
    /// finished (run to completion, failed or been cancelled).
    /// </summary>
    public void WhenDone<T>(T task, Action<T> then) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(then);
        task.ContinueWith(_ => Post(() => then(task)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Runs what was posted before this call began; a fault is logged and the next action runs.</summary>
    internal void RunPosted()
    {
        for (var left = _posted.Count; left > 0 && _posted.TryDequeue(out var action); left--)
        {
            try { action(); }
            catch (Exception e) { _log.Line($"Work handed to the frame failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
