using System.Collections;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Timing;

namespace Bookglass.Engine.Routines;

/// <summary>The routines of one world, started and resumed on the main thread.</summary>
internal sealed class RoutineScheduler(GameTime time)
{
    private readonly List<Routine> running = [];
    private readonly List<Routine> snapshot = [];

    public int Count => running.Count;

    /// <summary>Starts the routine and runs its body up to its first wait, inside this call.</summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        routine.IsDone = true;
        running.Remove(routine);
        if (routine.Child is { } child)
        {
            Stop(child);
        }

        if (!routine.InBody)
        {
            Release(routine);
        }
    }

    public void StopAll(Component owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count && ReferenceEquals(running[i].Owner, owner))
            {
                Stop(running[i]);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over; main thread, once per frame.</summary>
    public void ResumeReady()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var routine in snapshot)
        {
            if (!routine.IsDone && IsReady(routine))
            {
                Advance(routine);
            }
        }
    }

    /// <summary>
    /// Runs the finally and using blocks of a body that was stopped at a wait, so what it holds (a web
    /// request under way, a file) is released now rather than never.
    /// </summary>
    private static void Release(Routine routine)
    {
        if (routine.Body is not IDisposable body)
        {
            return;
        }

        try
        {
            body.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    private bool IsReady(Routine routine)
    {
        if (time.FrameCount <= routine.WaitFrame)
        {
            return false;
        }

        try
        {
            return routine.Wait switch
            {
                WaitForSeconds => time.Time >= routine.WaitUntilTime,
                WaitUntil until => until.Condition(),
                WaitWhile whileTrue => !whileTrue.Condition(),
                IPendingOperation operation => operation.IsDone,
                _ => true,
            };
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            Stop(routine);
            return false;
        }
    }

    private void Advance(Routine routine)
    {
        routine.Child = null;
        bool more;
        routine.InBody = true;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            more = false;
        }
        finally
        {
            routine.InBody = false;
        }

        if (routine.IsDone)
        {
            // the body stopped its own routine: its finally blocks could not run while it was running
            Release(routine);
            return;
        }

        if (!more)
        {
            Stop(routine);
            return;
        }

        var wait = routine.Body.Current;
        routine.WaitFrame = time.FrameCount;
        if (wait is WaitForSeconds seconds)
        {
            routine.WaitUntilTime = time.Time + seconds.Seconds;
        }
        else if (wait is IEnumerator nested)
        {
            var child = Start(routine.Owner, nested);
            routine.Child = child;
            wait = child;
        }

        routine.Wait = wait;
    }
}
