namespace Bookglass.Kits.Cameras;

/// <summary>
/// The newest frame of a camera, shared by every consumer (tracker, QR scanner, the renderer's camera
/// background). A producer publishes; consumers look at <see cref="Current"/> or wait for a frame newer
/// than the one they last handled. Older frames are simply dropped, so a slow consumer skips frames rather
/// than falling behind. Safe on any thread.
/// </summary>
public sealed class LatestFrame
{
    private readonly object gate = new();
    private CameraFrame? current;
    private long published;

    /// <summary>The newest frame, or null before the first one.</summary>
    public CameraFrame? Current => Volatile.Read(ref current);

    /// <summary>How many frames were published so far; a consumer compares it with its own count to see news.</summary>
    public long PublishedCount => Interlocked.Read(ref published);

    /// <summary>Makes the frame the newest and wakes every waiting consumer.</summary>
    public void Publish(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (gate)
        {
            Volatile.Write(ref current, frame);
            published++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until a frame is published after the one the consumer already has (null: any frame), at most
    /// <paramref name="timeout"/>; returns it, or null on time-out or cancellation.
    /// </summary>
    public CameraFrame? WaitForNewer(CameraFrame? seen, TimeSpan timeout, CancellationToken cancel = default)
    {
        var deadline = DateTime.UtcNow + timeout;
        using var wake = cancel.Register(() =>
        {
            lock (gate)
            {
                Monitor.PulseAll(gate);
            }
        });
        lock (gate)
        {
            while (!cancel.IsCancellationRequested)
            {
                var frame = current;
                if (frame is not null && !ReferenceEquals(frame, seen))
                {
                    return frame;
                }

                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return null;
                }

                Monitor.Wait(gate, left);
            }

            return null;
        }
    }
}
