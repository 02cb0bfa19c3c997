using System.Collections.Concurrent;
using Halvoren.Engine.Diagnostics;

namespace Halvoren.Engine;

/// <summary>
/// The one way work done on other threads reaches the frame: an action posted from any thread
/// runs on the frame thread at the hand-off point of a later frame (see <see cref="Runtime"/>),
/// in the order posted. Results thus become visible at one known moment of the frame, not
/// whenever a worker happens to finish, and headless runs come out the same every time.
///
/// <para>The hand-off also keeps the run's account of its background work, which a headless host
/// reads between frames: the work in flight (<see cref="Begin"/>: a request, a child process, a
/// camera picture being tracked, whose result the frame waits for), the channels the outside
/// may speak on at any moment (<see cref="Listen"/>: an open notification stream), and the
/// workers' own waits in app time (<see cref="At"/>: a reconnection's back-off, a simulated
/// camera's next picture), which end at the hand-off of the frame that reaches them.</para>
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
    private readonly Lock _timersGate = new();
    // A monitor, not a Lock: the host waits on it for the work to end.
    private readonly object _settledGate = new();
    private readonly List<AppTimer> _timers = [];
    private readonly ConcurrentDictionary<object, string> _reports = new();
    private int _inFlight;
    private int _listening;
    private long _nowBits;
    private bool _closed;

    /// <param name="log">Where a failing action is reported.</param>
    public FrameHandOff(ILog log) => _log = log;

    /// <summary>
    /// Raised on the thread that caused it whenever a host waiting between frames should look
    /// again: something was posted, work in flight or an open channel ended, a wait was added. A
    /// window that waits for events wakes for it; a handler does no more than that.
    /// </summary>
    public event Action? Arrived;

    /// <summary>Actions posted and not yet run.</summary>
    public int Pending => _posted.Count;

    /// <summary>
    /// Work under way whose result the frame waits for (<see cref="Begin"/>, <see cref="Expect"/>,
    /// <see cref="WhenDone"/>): while any is, a headless run's clock waits for it.
    /// </summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Channels open to the outside (<see cref="Listen"/>): something may arrive on them at any real moment.</summary>
    public int Listening => Volatile.Read(ref _listening);

    /// <summary>What is in flight and what is open now, named as reported (for a log line of a host that waits long).</summary>
    public string Describe()
    {
        var names = _reports.Values.GroupBy(n => n, StringComparer.Ordinal).Select(g => g.Count() > 1 ? $"{g.Key} ({g.Count()})" : g.Key).Order(StringComparer.Ordinal).ToList();
        var unnamed = InFlight - _reports.Count(r => !((Report)r.Key).Listening);
        if (unnamed > 0) names.Add(unnamed == 1 ? "a handed-over result" : $"handed-over results ({unnamed})");
        return names.Count == 0 ? "nothing" : string.Join(", ", names);
    }

    /// <summary>Unscaled app seconds at the latest hand-off: the time a worker's <see cref="At"/> is measured on.</summary>
    public double Now => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _nowBits));

    /// <summary>The earliest app time a worker waits for with <see cref="At"/>; infinity when none waits.</summary>
    public double NextDue
    {
        get
        {
            lock (_timersGate) return _timers.Count == 0 ? double.PositiveInfinity : _timers.Min(t => t.Due);
        }
    }

    /// <summary>Safe from any thread. An action posted while the hand-off runs waits for the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
        Signal();
    }

    /// <summary>
    /// Safe from any thread: work the frame will wait for has begun; it is in flight until the
    /// token is disposed (once, from any thread, after its result has been posted).
    /// </summary>
    public IDisposable Begin(string what) => new Report(this, what, listening: false);

    /// <summary>Safe from any thread: a channel the outside may speak on is open until the token is disposed.</summary>
    public IDisposable Listen(string what) => new Report(this, what, listening: true);

    /// <summary>Announces a result that a worker will hand over later with <see cref="Deliver"/>.</summary>
    public void Expect() => Interlocked.Increment(ref _inFlight);

    /// <summary>Hands over a result announced with <see cref="Expect"/>.</summary>
    public void Deliver(Action result)
    {
        Post(result);
        Finished();
    }

    /// <summary>
    /// Blocks the calling thread (a headless host between frames, never a component) until
    /// something is posted, work in flight ends or a wait is added, or <paramref name="timeout"/>
    /// has passed; true when one of those happened.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout) => _arrived.Wait(timeout);

    /// <summary>
    /// Blocks the calling thread (a headless host between frames, never a component) until no work
    /// is in flight or <paramref name="timeout"/> has passed; true when none is.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_settledGate)
        {
            while (InFlight > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_settledGate, (int)left)) return InFlight == 0;
            }
            return true;
        }
    }

    /// <summary>
    /// Posts <paramref name="then"/> to run on the frame thread once <paramref name="task"/> has
    /// finished (run to completion, failed or been cancelled); the task is in flight until then.
    /// </summary>
    public void WhenDone<T>(T task, Action<T> then) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(then);
        Expect();
        task.ContinueWith(_ => Deliver(() => then(task)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Counts a task that the frame polls (its <see cref="Task.IsCompleted"/>) as in flight until it
    /// has finished, so a headless run's clock waits for it; returns the task.
    /// </summary>
    public T Track<T>(T task, string what) where T : Task
    {
        ArgumentNullException.ThrowIfNull(task);
#pragma warning disable CA2000 // Disposed by the continuation, once the task has finished.
        var work = Begin(what);
#pragma warning restore CA2000
        task.ContinueWith(_ => work.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Safe from any thread: a worker's wait until unscaled app time <paramref name="due"/>. The task
    /// ends at the hand-off of the first frame that reaches it, with <paramref name="what"/> begun as
    /// work in flight: the worker disposes that token once what follows the wait has reported
    /// itself or is done, so a headless run's clock cannot run past the moment the wait ended.
    /// Cancelled with <paramref name="cancel"/>, and when the run ends.
    /// </summary>
    public Task<IDisposable> At(double due, string what, CancellationToken cancel = default)
    {
        var timer = new AppTimer(due, what);
        lock (_timersGate)
        {
            if (_closed) timer.Done.TrySetCanceled(CancellationToken.None);
            else _timers.Add(timer);
        }
        if (cancel.CanBeCanceled)
        {
            var registration = cancel.Register(() =>
            {
                lock (_timersGate) _timers.Remove(timer);
                timer.Done.TrySetCanceled(cancel);
            });
            timer.Done.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        // A host waiting between frames looks again at how long it may wait.
        Signal();
        return timer.Done.Task;
    }

    /// <summary>A worker's wait of <paramref name="seconds"/> of app time from the latest hand-off; see <see cref="At"/>.</summary>
    public Task<IDisposable> After(TimeSpan seconds, string what, CancellationToken cancel = default) =>
        At(Now + Math.Max(0, seconds.TotalSeconds), what, cancel);

    /// <summary>Ends the workers' waits in app time: the run's frames have ended and no frame will reach them.</summary>
    internal void Close()
    {
        List<AppTimer> left;
        lock (_timersGate)
        {
            _closed = true;
            left = [.. _timers];
            _timers.Clear();
        }
        foreach (var t in left) t.Done.TrySetCanceled(CancellationToken.None);
    }

    /// <summary>
    /// At unscaled app time <paramref name="now"/>: ends the workers' waits it reaches, then runs
    /// what was posted before this call began; a fault is logged and the next action runs.
    /// </summary>
    internal void RunPosted(double now)
    {
        Interlocked.Exchange(ref _nowBits, BitConverter.DoubleToInt64Bits(now));
        _arrived.Reset();
        EndWaitsDue(now);
        for (var left = _posted.Count; left > 0 && _posted.TryDequeue(out var action); left--)
        {
            try { action(); }
            catch (Exception e) { _log.Line($"Work handed to the frame failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private void EndWaitsDue(double now)
    {
        List<AppTimer>? due = null;
        lock (_timersGate)
        {
            for (var i = _timers.Count - 1; i >= 0; i--)
            {
                if (_timers[i].Due > now) continue;
                (due ??= []).Add(_timers[i]);
                _timers.RemoveAt(i);
            }
        }
        if (due is null) return;
        foreach (var t in due.OrderBy(t => t.Due))
        {
            // The waiter owns the token from here; a wait cancelled meanwhile leaves it to be disposed here.
            IDisposable? work = Begin(t.What);
            try
            {
                if (t.Done.TrySetResult(work)) work = null;
            }
            finally
            {
                work?.Dispose();
            }
        }
    }

    private void Signal()
    {
        _arrived.Set();
        Arrived?.Invoke();
    }

    private void Finished()
    {
        // A host holding its clock for this work steps on at once.
        if (Interlocked.Decrement(ref _inFlight) == 0)
            lock (_settledGate) Monitor.PulseAll(_settledGate);
        Signal();
    }

    private sealed class AppTimer(double due, string what)
    {
        public double Due { get; } = due;
        public string What { get; } = what;

        // Asynchronous continuations: the worker goes on on its own thread, never inside the frame's hand-off.
        public TaskCompletionSource<IDisposable> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>One piece of work in flight, or one open channel, until disposed.</summary>
    private sealed class Report : IDisposable
    {
        private readonly FrameHandOff _owner;
        private readonly bool _listening;
        private int _ended;

        public Report(FrameHandOff owner, string what, bool listening)
        {
            ArgumentNullException.ThrowIfNull(what);
            _owner = owner;
            _listening = listening;
            owner._reports[this] = listening ? what + " (open)" : what;
            Interlocked.Increment(ref listening ? ref owner._listening : ref owner._inFlight);
        }

        public bool Listening => _listening;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            _owner._reports.TryRemove(this, out _);
            if (_listening)
            {
                Interlocked.Decrement(ref _owner._listening);
                _owner.Signal();
            }
            else _owner.Finished();
        }
    }
}
