namespace Bookglass.Engine.Threading;

/// <summary>
/// Reads a finished task without waiting: a routine yields until the task is complete, then takes its value
/// here, or its own exception as if it had been raised there.
/// </summary>
public static class TaskOutcome
{
    /// <summary>The value of a finished task; one still running is the caller's fault, since reading it would stall the frame.</summary>
    public static T Of<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("The task has not finished: wait for it in a routine before reading it.");
        }

#pragma warning disable RS0030 // the task has finished: this reads it and never blocks
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
