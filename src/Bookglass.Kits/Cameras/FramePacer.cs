using System.Diagnostics;

namespace Bookglass.Kits.Cameras;

/// <summary>Keeps a source that could deliver at once (a file, a still, the desk) at a steady frame rate; 0 fps never waits.</summary>
internal sealed class FramePacer(double framesPerSecond)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long frames;

    /// <summary>Waits until the next frame is due and returns its timestamp in seconds.</summary>
    public double Next()
    {
        if (framesPerSecond <= 0)
        {
            frames++;
            return clock.Elapsed.TotalSeconds;
        }

        var due = frames++ / framesPerSecond;
        var wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        else if (wait < -1)
        {
            // far behind (a debugger, a stall): start counting again rather than racing to catch up
            frames = (long)(clock.Elapsed.TotalSeconds * framesPerSecond) + 1;
        }

        return Math.Max(due, clock.Elapsed.TotalSeconds);
    }
}
