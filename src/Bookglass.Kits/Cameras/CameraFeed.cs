using Bookglass.Engine.Logging;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Runs a camera source on its own thread and publishes every frame it reads into <see cref="Frames"/>.
/// The source is read only by this thread; it is disposed with the feed. When the source ends, the feed
/// logs it and stops, keeping the last frame.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;
    private int disposed;

    public CameraFeed(ICameraSource source, LatestFrame? frames = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Source = source;
        Frames = frames ?? new LatestFrame();
        thread = new Thread(Run) { IsBackground = true, Name = "camera " + source.Description };
        thread.Start();
    }

    public ICameraSource Source { get; }

    public LatestFrame Frames { get; }

    /// <summary>False once the source has ended or failed.</summary>
    public bool IsRunning => thread.IsAlive;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }

        stop.Cancel();
        thread.Join(TimeSpan.FromSeconds(5));
        Source.Dispose();
        stop.Dispose();
    }

    private void Run()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var frame = Source.Read();
                if (frame is null)
                {
                    Log.Info("Camera " + Source.Description + " ended");
                    return;
                }

                Frames.Publish(frame);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // a failing device ends the feed, never the app
            Log.Error("Camera " + Source.Description + " failed: " + ex.Message);
        }
    }
}
