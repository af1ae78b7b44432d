namespace Bookglass.Engine.Input;

/// <summary>
/// The presses and releases of one mouse button that came since the last frame, waiting to be shown one a
/// frame in the order they came, so that none is lost to a short frame or a long one. Main thread.
/// </summary>
internal sealed class PressQueue
{
    // a long stall may pile up clicks; past this many the oldest press and release go together
    private const int LongestWait = 16;

    private readonly Queue<PointerChange> waiting = new();

    /// <summary>The button as the last change taken in leaves it.</summary>
    public bool HeldAfterWaiting { get; private set; }

    public void Add(IReadOnlyList<PointerChange> changes)
    {
        foreach (var change in changes)
        {
            // a release with no press before it (or a press on a press) changes nothing
            if (change.Pressed != HeldAfterWaiting)
            {
                waiting.Enqueue(change);
                HeldAfterWaiting = change.Pressed;
            }
        }

        while (waiting.Count > LongestWait)
        {
            waiting.Dequeue();
            waiting.Dequeue();
        }
    }

    /// <summary>The first change still waiting, taken off the queue, or null when none waits.</summary>
    public PointerChange? Next() => waiting.TryDequeue(out var next) ? next : null;
}
