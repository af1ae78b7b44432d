using Bookglass.Engine.Hosting;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.Testing.Desk;

/// <summary>
/// Runs a virtual desk and an image tracker in lock-step: each step renders the desk, publishes the frame and
/// ticks the world until the tracker has reported on exactly that camera frame and its search for new pages
/// is done with it, so a busy machine changes only how long a step takes, never what it sees.
/// </summary>
public static class LockStep
{
    // a guard against hangs only: a search on a machine busy with other runs may take seconds
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>One camera frame: rendered, published and reported on.</summary>
    public static DeskFrame Step(HeadlessHost host, VirtualDesk desk, LatestFrame frames, ImageTracker tracker)
    {
        var shot = desk.Render();
        var sequence = shot.Frame.Sequence;
        frames.Publish(shot.Frame);
        // the report comes in one frame only: it is kept while the slower search finishes
        var reported = false;
        Assert.True(
            host.TickUntil(() => (reported |= tracker.LastResult?.FrameSequence == sequence) && tracker.SearchedFrame == sequence, Guard),
            "the tracker never reported on camera frame " + sequence + " (reported: " + reported + ", searched up to " + tracker.SearchedFrame + ")");
        return shot;
    }

    /// <summary>Runs steps until the condition holds; false when it never did within <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(Action step, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }
}
