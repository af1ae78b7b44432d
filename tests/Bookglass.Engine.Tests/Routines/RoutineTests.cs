/*
 * Exercises routines on a headless host whose frames advance only when a test calls Tick, by 0.1 s
 * each unless a test changes it. The routine bodies write name, event and frame number to a shared
 * journal, and the tests compare it with exact frames to pin when a wait resumes. Further tests
 * cover the ways a routine ends: stopped, failed, refused on an inactive object, or cut off while
 * it holds a web request. xUnit builds a new instance per test case, so host, owner and journal
 * start afresh.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Routines;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Tests.Scene;
using Bookglass.Engine.Web;
using WebRequest = Bookglass.Engine.Web.WebRequest;

namespace Bookglass.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly List<string> journal = [];
    private readonly Probe owner;

    public RoutineTests()
    {
        owner = new GameObject("owner").AddComponent<Probe>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The wait factory is called only when the body reaches its yield, so the wait object is made
    /// in the frame the routine starts, not when the iterator is created.
    /// </summary>
    private IEnumerator Steps(string name, Func<object?> wait)
    {
        journal.Add(name + " begins@" + host.World.Time.FrameCount);
        yield return wait();
        journal.Add(name + " resumes@" + host.World.Time.FrameCount);
    }

    [Fact]
    public void Body_runs_up_to_its_first_wait_inside_the_start_call()
    {
        owner.StartRoutine(Steps("r", () => null));
        Assert.Equal(["r begins@0"], journal);
    }

    /// <summary>
    /// For example, 0.25 s from game time 0.1 ends at 0.35, which frame 4 at 0.4 is the first to
    /// pass. A wait of 0 s still gives up the rest of its frame.
    /// </summary>
    public static TheoryData<string, int> WaitsAndTheirFrames => new()
    {
        // frame time 0.1 s; the routine starts in frame 1 at game time 0.1
        { "next frame", 2 },
        { "0.25 seconds", 4 },
        { "0 seconds", 2 },
        { "condition true in frame 3", 3 },
        { "operation done in frame 5", 5 },
        { "nested routine of two frames", 4 },
    };

    [Theory]
    [MemberData(nameof(WaitsAndTheirFrames))]
    public void Each_wait_resumes_in_the_right_frame(string wait, int frame)
    {
        var operation = new FakeOperation();
        object? Wait() => wait switch
        {
            "next frame" => null,
            "0.25 seconds" => new WaitForSeconds(0.25f),
            "0 seconds" => new WaitForSeconds(0f),
            "condition true in frame 3" => new WaitUntil(() => host.World.Time.FrameCount >= 3),
            "operation done in frame 5" => operation,
            _ => TwoFrames(),
        };

        // Brings the host to frame 1, where the table assumes the routine starts.
        host.Tick();
        owner.StartRoutine(Steps("r", Wait));
        for (var i = 0; i < 6; i++)
        {
            // Set while the count still shows the previous frame: it turns true at count 4, so the
            // tick into frame 5 is the first to see it.
            operation.IsDone = host.World.Time.FrameCount >= 4;
            host.Tick();
        }

        Assert.Equal(["r begins@1", "r resumes@" + frame], journal);
    }

    [Fact]
    public void Game_time_waits_follow_the_injected_clock_not_real_time()
    {
        host.FrameTime = 1f;
        owner.StartRoutine(Steps("r", () => new WaitForSeconds(2.5f)));
        host.Tick(2);
        // Two ticks reach 2 s, short of 2.5; the third reaches 3 s and resumes the routine,
        // however little real time has passed.
        Assert.Single(journal);
        host.Tick();
        Assert.Equal(["r begins@0", "r resumes@3"], journal);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_frame_it_ends()
    {
        var inner = owner.StartRoutine(Steps("inner", () => new WaitForSeconds(0.15f)));
        owner.StartRoutine(Steps("outer", () => inner));
        host.Tick(3);
        // The inner wait of 0.15 s ends in frame 2 at 0.2 s, and the outer routine resumes after
        // it in that same frame.
        Assert.Equal(["inner begins@0", "outer begins@0", "inner resumes@2", "outer resumes@2"], journal);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others()
    {
        var stopped = owner.StartRoutine(Steps("a", () => null));
        owner.StartRoutine(Steps("b", () => null));
        owner.StopRoutine(stopped);
        host.Tick();
        Assert.Equal(["a begins@0", "b begins@0", "b resumes@1"], journal);
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void Exception_in_a_routine_ends_that_routine_only()
    {
        owner.StartRoutine(Failing());
        owner.StartRoutine(Steps("healthy", () => null));
        host.Tick(3);
        // Failing throws when it resumes in frame 1, yet the healthy routine started after it
        // still resumes in that frame.
        Assert.Equal(["failing begins@0", "healthy begins@0", "healthy resumes@1"], journal);
        Assert.Equal(["routine broke"], host.Log.Errors);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        owner.GameObject.SetActive(false);
        var routine = owner.StartRoutine(Steps("r", () => null));
        // A refused start still returns a routine, already done, and the body does not run even up
        // to its first wait.
        Assert.True(routine.IsDone);
        Assert.Empty(journal);
        Assert.Single(host.Log.Errors);
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("stopped by itself")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    public void Ending_a_routine_aborts_the_request_it_holds(string how)
    {
        // a server that accepts and never answers: only an abort ends the request
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/";
        WebRequest? held = null;
        Routine? self = null;

        IEnumerator Fetching()
        {
            // The using ties the request to the iterator: when the routine ends early, this
            // disposal runs only if the iterator itself is disposed.
            using var request = WebRequest.Get(address, DownloadKind.Manifest).Send();
            held = request;
            // The start call runs the body up to here before it returns, so this yield lets self
            // be assigned before the branch below reads it.
            yield return null;
            if (how == "stopped by itself")
            {
                // Stopping itself cannot interrupt the running body, which goes on to its next
                // yield, so the request must stay open until then.
                owner.StopRoutine(self!);
                journal.Add("still usable: " + !request.IsDone);
            }

            yield return request;
            journal.Add("resumed");
        }

        self = owner.StartRoutine(Fetching());
        host.Tick();
        switch (how)
        {
            case "stopped":
                owner.StopRoutine(self);
                break;
            case "object deactivated":
                owner.GameObject.SetActive(false);
                break;
            case "object destroyed":
                // Takes effect only at the end of a frame, so this case relies on the ticks below.
                host.World.Destroy(owner.GameObject);
                break;
        }

        host.Tick(2);
        Assert.True(self.IsDone);
        Assert.Equal("Request aborted", held!.Error);
        Assert.Equal(how == "stopped by itself" ? ["still usable: True"] : [], journal);
    }

    private IEnumerator Failing()
    {
        journal.Add("failing begins@" + host.World.Time.FrameCount);
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    private static IEnumerator TwoFrames()
    {
        yield return null;
        yield return null;
    }

    private sealed class FakeOperation : IPendingOperation
    {
        public bool IsDone { get; set; }
    }
}
