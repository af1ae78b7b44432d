/*
 * Checks that work posted from another thread waits for the next tick and then runs on the ticking
 * thread, before that frame's component steps.
 */
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Tests.Scene;

namespace Bookglass.Engine.Tests.Threading;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_thread_before_the_first_frame_steps()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe.SharedJournal = journal;
        try
        {
            new GameObject("a").AddComponent<Probe>();
            // Drops the Awake and OnEnable entries written during the add.
            journal.Clear();
            var mainThread = Environment.CurrentManagedThreadId;
            var ranOn = -1;
            var worker = new Thread(() => host.World.MainThread.Post(() =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                journal.Add("posted");
            }));
            worker.Start();
            // Waiting here guarantees the work is queued before the tick, so the order below does
            // not depend on thread timing.
            worker.Join();

            host.Tick();

            Assert.Equal(mainThread, ranOn);
            Assert.Equal(["posted", "probe.Start@1", "probe.Update@1", "probe.LateUpdate@1"], journal);
        }
        finally
        {
            Probe.SharedJournal = null;
        }
    }
}
