using System.Collections;
using Bookglass.Engine.Scene;

namespace Bookglass.Engine.Routines;

/// <summary>
/// A running routine: an enumerator started on a component and resumed by the world on the main thread,
/// after the per-frame steps and before the late per-frame steps, whenever what it waits on is ready.
/// Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Routine : IPendingOperation
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    /// <summary>True once the body has ended, failed or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    /// <summary>What the body yielded last.</summary>
    internal object? Wait { get; set; }

    /// <summary>The frame in which the wait began; nothing resumes in that same frame.</summary>
    internal int WaitFrame { get; set; }

    /// <summary>For a wait in seconds: the game time at which it is over.</summary>
    internal float WaitUntilTime { get; set; }

    /// <summary>A routine this one started by yielding an enumerator; it ends with this one.</summary>
    internal Routine? Child { get; set; }

    /// <summary>True while the body runs; a routine stopped from inside its own body is released once the body yields.</summary>
    internal bool InBody { get; set; }
}
