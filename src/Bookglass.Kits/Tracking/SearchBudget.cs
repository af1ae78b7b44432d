using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// Which camera frames the search for pages not in view runs on: every frame while no page is held, and one
/// frame in <see cref="EveryWhileHeld"/> while some are, so that following the pages in view does not pay for
/// searching the rest of the book on every frame. A page that comes into view meanwhile waits at most that
/// many frames more. The recognition thread asks; the setting may be changed from any thread.
/// </summary>
public sealed class SearchBudget
{
    private int everyWhileHeld = 4;
    private long? lastSearched;

    /// <summary>Camera frames per search while some page is held; 1 searches every frame.</summary>
    public int EveryWhileHeld
    {
        get => Volatile.Read(ref everyWhileHeld);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref everyWhileHeld, value);
        }
    }

    /// <summary>Whether this frame is to be searched; once it says so, the frame counts as searched.</summary>
    public bool Due(CameraFrame frame, bool holding)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // a source started again counts its frames from the start: its first one is due
        var due = !holding || lastSearched is not { } last || frame.Sequence < last || frame.Sequence - last >= EveryWhileHeld;
        if (due)
        {
            lastSearched = frame.Sequence;
        }

        return due;
    }
}
