namespace Halvoren.Engine.Routines;

/// <summary>Reading the outcome of a task the frame has waited for, without ever blocking on one that is not done.</summary>
public static class FinishedTask
{
    /// <summary>
    /// The result of a task that has ended (its fault or cancellation is rethrown as it is); a task
    /// still running is a fault of the caller, which should have waited with <see cref="Wait.For(Task)"/>.
    /// </summary>
    public static T FinishedResult<T>(this Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not ended: wait for it before reading its result.");
#pragma warning disable RS0030 // the task has ended: this only unwraps its outcome
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
