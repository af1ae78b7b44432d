using Bookglass.Kits.Cameras;

namespace Bookglass.Viewer;

/// <summary>
/// Passes the camera's frames on to a slower consumer at most so many times a second, on a thread of its
/// own: the QR scanner need not read every frame of a code held before the camera, and its decoders are
/// the dearest work of a frame. Each frame passed on is one the camera gave, untouched.
/// </summary>
public sealed class FrameThinner : IDisposable
{
    private readonly LatestFrame source;
    private readonly TimeSpan spacing;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    public FrameThinner(LatestFrame source, double framesPerSecond)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        this.source = source;
        spacing = TimeSpan.FromSeconds(1 / framesPerSecond);
        thread = new Thread(Run) { IsBackground = true, Name = "frame thinner" };
        thread.Start();
    }

    /// <summary>The frames passed on.</summary>
    public LatestFrame Frames { get; } = new();

    public void Dispose()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        thread.Join();
        stop.Dispose();
    }

    private void Run()
    {
        CameraFrame? seen = null;
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            var frame = source.WaitForNewer(seen, TimeSpan.FromMilliseconds(250), token);
            if (frame is null)
            {
                continue;
            }

            seen = frame;
            Frames.Publish(frame);
            token.WaitHandle.WaitOne(spacing);
        }
    }
}
