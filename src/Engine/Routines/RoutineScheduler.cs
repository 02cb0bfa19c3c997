using Halvoren.Engine.Diagnostics;
using Halvoren.Engine.Timing;

namespace Halvoren.Engine.Routines;

/// <summary>
/// Resumes timed routines once per frame. A routine's first step runs when it is started; every
/// wait, a wait of zero seconds included, resumes on a later frame than the one it was set in.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<TimedRoutine> _running = new(1024);
    private readonly List<TimedRoutine> _started = new(64);
    private readonly FrameTime _time;
    private readonly ILog _log;
    private readonly FrameHandOff _handOff;

    internal RoutineScheduler(FrameTime time, ILog log, FrameHandOff handOff)
    {
        _time = time;
        _log = log;
        _handOff = handOff;
    }

    public int Count => _running.Count + _started.Count;

    internal void Start(TimedRoutine routine)
    {
        if (!Step(routine)) return;
        _started.Add(routine);
    }

    /// <summary>Runs once per frame; routines started during this call wait for the next frame.</summary>
    internal void Resume()
    {
        _running.AddRange(_started);
        _started.Clear();

        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsFinished || !Ready(r)) continue;
            Step(r);
        }

        // Compact in place: finished routines leave, order of the rest is kept.
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            if (r.IsFinished) { r.Owner.ForgetRoutine(r); continue; }
            _running[write++] = r;
        }
        _running.RemoveRange(write, _running.Count - write);
    }

    /// <summary>
    /// Whether some routine resumes on the very next frames (a per-frame motion), and otherwise the
    /// scaled time at which the first routine that waits for seconds is due. Routines that wait for a
    /// condition or another routine are looked at whenever a frame runs.
    /// </summary>
    internal void Outlook(out bool everyFrame, out double nextDue)
    {
        everyFrame = false;
        nextDue = double.PositiveInfinity;
        foreach (var list in (ReadOnlySpan<List<TimedRoutine>>)[_running, _started])
            foreach (var r in list)
            {
                if (r.IsFinished) continue;
                switch (r.Pending.Kind)
                {
                    case WaitKind.Frame:
                    case WaitKind.Frames:
                        everyFrame = true;
                        return;
                    case WaitKind.Seconds:
                        nextDue = Math.Min(nextDue, r.ResumeAt);
                        break;
                }
            }
    }

    private bool Ready(TimedRoutine r)
    {
        if (_time.FrameCount < r.ResumeFrame) return false;
        var w = r.Pending;
        switch (w.Kind)
        {
            case WaitKind.Frame:
            case WaitKind.Frames:
                return true;
            case WaitKind.Seconds:
                return _time.Elapsed >= r.ResumeAt;
            case WaitKind.Until:
                try { return w.Condition!(); }
                catch (Exception e)
                {
                    _log.Line($"Routine '{r.Name ?? "unnamed"}' on '{r.Owner.Object.Name}' stopped: {e.Message}");
                    r.Finish();
                    return false;
                }
            case WaitKind.Routine:
                return w.Routine is null || w.Routine.IsFinished;
            case WaitKind.Task:
                return r.TaskSettled;
            default:
                return true;
        }
    }

    private bool Step(TimedRoutine r)
    {
        bool alive;
        try { alive = r.Advance(); }
        catch (Exception e)
        {
            // A fault in one routine stops that routine at that step; the steps already done keep their effect.
            _log.Line($"Routine '{r.Name ?? "unnamed"}' on '{r.Owner.Object.Name}' stopped: {e.GetType().Name}: {e.Message}");
            r.Finish();
            return false;
        }
        if (!alive) return false;
        var w = r.Pending;
        r.ResumeFrame = _time.FrameCount + (w.Kind == WaitKind.Frames ? Math.Max(1, (long)w.Amount) : 1);
        r.ResumeAt = w.Kind == WaitKind.Seconds ? _time.Elapsed + w.Amount : 0;
        if (w.Kind == WaitKind.Task) AwaitTask(r, w.Task!);
        return true;
    }

    /// <summary>The task's end reaches the routine through the hand-off, like all work from other threads.</summary>
    private void AwaitTask(TimedRoutine r, Task task)
    {
        r.TaskSettled = false;
        var wait = ++r.WaitNumber;
        _handOff.WhenDone(task, _ =>
        {
            if (r.WaitNumber == wait) r.TaskSettled = true;
        });
    }
}
