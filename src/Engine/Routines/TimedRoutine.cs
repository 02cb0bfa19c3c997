using Halvoren.Engine.Objects;

namespace Halvoren.Engine.Routines;

/// <summary>
/// A routine of steps separated by waits, owned by a component. It ends after its last step,
/// when stopped, or for good when its owner's object becomes inactive or is destroyed.
/// </summary>
public sealed class TimedRoutine
{
    private readonly IEnumerator<Wait> _steps;

    internal TimedRoutine(Component owner, string? name, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Name = name;
        _steps = steps;
    }

    public Component Owner { get; }

    public string? Name { get; }

    public bool IsFinished { get; private set; }

    internal Wait Pending;
    internal double ResumeAt;
    internal long ResumeFrame;

    /// <summary>For a wait on a task: set at the hand-off once the task of wait number <see cref="WaitNumber"/> has ended.</summary>
    internal bool TaskSettled;
    internal int WaitNumber;

    internal void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        if (_steps is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception) { /* a routine's finally block cannot stop the frame */ }
        }
    }

    /// <summary>Runs steps up to the next wait. Returns false when the routine has ended.</summary>
    internal bool Advance()
    {
        if (IsFinished) return false;
        if (!_steps.MoveNext())
        {
            Finish();
            return false;
        }
        Pending = _steps.Current;
        return true;
    }
}
