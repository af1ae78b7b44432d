using Bookglass.Engine.Hosting;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.Testing.Desk;

/// <summary>
/// Runs a virtual desk and an image tracker in lock-step: each step renders the desk, publishes the frame and
/// ticks the world until the tracker has reported on exactly that camera frame, so a busy machine changes
/// only how long a step takes, never what it sees.
/// </summary>
public static class LockStep
{
    /// <summary>One camera frame: rendered, published and reported on.</summary>
    public static DeskFrame Step(HeadlessHost host, VirtualDesk desk, LatestFrame frames, ImageTracker tracker)
    {
        var shot = desk.Render();
        var sequence = shot.Frame.Sequence;
        frames.Publish(shot.Frame);
        Assert.True(
            host.TickUntil(() => tracker.LastResult?.FrameSequence == sequence, TimeSpan.FromSeconds(10)),
            "the tracker never reported on camera frame " + sequence);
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
