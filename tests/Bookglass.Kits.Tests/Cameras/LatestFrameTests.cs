/*
 * Checks the hand-over of frames from a producer thread to waiting consumers through LatestFrame,
 * and CameraFeed, which reads a source and publishes into one. A consumer passes the frame it saw
 * last, or null for none, and gets a newer one, or null when the wait times out or is cancelled.
 */
using Bookglass.Kits.Cameras;
namespace Bookglass.Kits.Tests.Cameras;

public sealed class LatestFrameTests
{
    [Fact]
    public void A_waiting_consumer_wakes_for_the_next_frame_only()
    {
        var frames = new LatestFrame();
        var first = Frame(0);
        frames.Publish(first);

        // Null means nothing seen yet, so the current frame counts as newer and returns even with
        // no time to wait.
        Assert.Same(first, frames.WaitForNewer(null, TimeSpan.Zero));
        Assert.Null(frames.WaitForNewer(first, TimeSpan.FromMilliseconds(20)));

        var second = Frame(1);
        var producer = new Thread(() =>
        {
            // The pause gives the main thread time to be inside its wait when the frame arrives.
            Thread.Sleep(30);
            frames.Publish(second);
        });
        producer.Start();
        var seen = frames.WaitForNewer(first, TimeSpan.FromSeconds(5));
        producer.Join();

        Assert.Same(second, seen);
        Assert.Equal(2, frames.PublishedCount);
    }

    [Fact]
    public void Several_consumers_all_see_the_newest_frame()
    {
        var frames = new LatestFrame();
        var seen = new CameraFrame?[3];
        var consumers = Enumerable.Range(0, 3).Select(i => new Thread(() => seen[i] = frames.WaitForNewer(null, TimeSpan.FromSeconds(5)))).ToArray();
        foreach (var consumer in consumers)
        {
            consumer.Start();
        }

        // This lets the consumers start waiting first, but one that is late still gets the frame,
        // since it passes null.
        Thread.Sleep(20);
        var frame = Frame(5);

        frames.Publish(frame);

        foreach (var consumer in consumers)
        {
            consumer.Join();
        }

        Assert.All(seen, s => Assert.Same(frame, s));
    }

    [Fact]
    public void Cancelling_ends_the_wait()
    {
        var frames = new LatestFrame();
        using var cancel = new CancellationTokenSource(30);

        Assert.Null(frames.WaitForNewer(null, TimeSpan.FromSeconds(10), cancel.Token));
    }

    [Fact]
    public void A_feed_publishes_what_its_source_reads_and_stops_at_the_end()
    {
        using var feed = new CameraFeed(new CountedSource(3));

        // The feed starts reading on construction and stops running when its source returns null.
        Assert.True(SpinWait.SpinUntil(() => !feed.IsRunning, TimeSpan.FromSeconds(5)));
        Assert.Equal(3, feed.Frames.PublishedCount);
        // Three frames are numbered 0 to 2, so the last has sequence 2.
        Assert.Equal(2, feed.Frames.Current!.Sequence);
    }

    private static CameraFrame Frame(long sequence) =>
        new(new byte[4 * 4 * 3], 4, 4, sequence / 30.0, sequence, CameraIntrinsics.FromFieldOfView(4, 4));

    private sealed class CountedSource(int count) : ICameraSource
    {
        private int read;

        public string Description => "counted";

        public CameraIntrinsics Intrinsics => CameraIntrinsics.FromFieldOfView(4, 4);

        /// <summary>
        /// Hands out sequences 0 to count - 1, then null, which marks the end of the source.
        /// </summary>
        public CameraFrame? Read() => read < count ? Frame(read++) : null;

        public void Dispose()
        {
        }
    }
}
