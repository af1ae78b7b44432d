using System.Collections.Concurrent;
using Bookglass.Engine.Logging;

namespace Bookglass.Engine.Threading;

/// <summary>
/// Work that worker threads hand to the main thread. <see cref="Post"/> may be called from any thread; the
/// world drains the queue once per frame, after time advances and before any first-frame step.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    public int Count => pending.Count;

    /// <summary>Runs what was posted before this call began; main thread only.</summary>
    internal void Drain()
    {
        var count = pending.Count;
        while (count-- > 0 && pending.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
            }
        }
    }
}
