namespace Halvoren.Engine.Routines;

public enum WaitKind
{
    /// <summary>Resume on the next frame.</summary>
    Frame,
    /// <summary>Resume once the given scaled seconds have passed (at least one frame later).</summary>
    Seconds,
    /// <summary>Resume on the first later frame in which the condition holds (tested once per frame).</summary>
    Until,
    /// <summary>Resume on the first later frame after another routine has ended.</summary>
    Routine,
    /// <summary>Resume on the first later frame after the given number of frames.</summary>
    Frames,
    /// <summary>Resume on the first later frame after a task has ended (its end is handed to the frame).</summary>
    Task,
}

/// <summary>
/// What a timed routine waits for between two of its steps. A value type, so a routine that
/// yields waits allocates nothing per frame.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount, Func<bool>? condition, TimedRoutine? routine, Task? task = null)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
        Routine = routine;
        Task = task;
    }

    public WaitKind Kind { get; }
    public double Amount { get; }
    public Func<bool>? Condition { get; }
    public TimedRoutine? Routine { get; }
    public Task? Task { get; }

    public static Wait NextFrame => default;

    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null, null);

    public static Wait Frames(int count) => new(WaitKind.Frames, count, null, null);

    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)), null);

    public static Wait While(Func<bool> condition) => Until(() => !condition());

    public static Wait For(TimedRoutine routine) => new(WaitKind.Routine, 0, null, routine);

    /// <summary>Waits until the task has ended (run to completion, failed or been cancelled); the routine then reads its result.</summary>
    public static Wait For(Task task) => new(WaitKind.Task, 0, null, null, task ?? throw new ArgumentNullException(nameof(task)));
}
