namespace Bookglass.Render.Window;

/// <summary>
/// One mouse button's presses and releases in one frame, from raylib's state once a frame and the raw
/// events of the X server. Raylib sees a change of state; the raw events see every press and release,
/// one of them a moment before or after raylib does, since they come on another connection. Raw events
/// beyond raylib's changes are clicks (or a release and press) that came and went between two frames.
/// Main thread.
/// </summary>
internal sealed class ButtonHistory
{
    private bool heldBefore;

    // raw changes not matched by one of raylib's since both were last at rest
    private int unmatched;
    private int quietFrames;

    /// <summary>The changes of this frame in order (true a press), given the button as raylib holds it now and the raw changes drained.</summary>
    public IReadOnlyList<bool> Frame(bool held, int rawChanges)
    {
        var changed = held != heldBefore;
        unmatched += rawChanges - (changed ? 1 : 0);
        var changes = new List<bool>();
        // the pairs that came and went go first: they left the button as it was before the frame
        for (; unmatched >= 2; unmatched -= 2)
        {
            changes.Add(!heldBefore);
            changes.Add(heldBefore);
        }

        if (changed)
        {
            changes.Add(held);
        }

        heldBefore = held;
        // two frames at rest with nothing new: what one side saw and the other never will is past
        quietFrames = !held && !changed && rawChanges == 0 ? quietFrames + 1 : 0;
        if (quietFrames >= 2)
        {
            unmatched = 0;
        }

        return changes;
    }
}
