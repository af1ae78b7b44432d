using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// The image tracker: one per scene, reached through <see cref="instance"/>. It keeps the list of controllers
/// whose targets it has loaded and, every camera frame, on the main thread, reports to each of them: found
/// (then <c>Tracked</c> set) and tracking with the pose while its target is in view, lost (then
/// <c>Tracked</c> cleared) when it leaves. Recognition and tracking run on two worker threads of their own,
/// fed from <see cref="Frames"/>; while pages are held, the rest are searched for on a share of the frames
/// only (<see cref="Search"/>); loading a target computes its features on a worker too, so that neither
/// stalls a frame. Load and unload callbacks come on the main thread.
/// </summary>
public sealed class ImageTracker : Component
{
    /// <summary>The scene's tracker; the last one created wins.</summary>
    public static ImageTracker? instance;

    /// <summary>The scan hint, shown while no marker is tracked; the controllers hide and restart it.</summary>
    public GameObject? Track;

    /// <summary>True while no marker is tracked; the controllers set it on lost and clear it on found.</summary>
    public bool isLost = true;

    private readonly List<IImageTargetController> listed = [];
    private readonly HashSet<IImageTargetController> loading = [];
    private TrackingResult? pending;
    private CancellationTokenSource? stop;
    private Thread? tracking;
    private Thread? recognition;
    // workers of an earlier start still inside their last frame: new ones wait for them, as both would use the engine
    private Thread[] stopping = [];
    private Queue<Detection> detections = new();
    private readonly object detectionGate = new();
    private long searchedFrame = -1;

    /// <summary>How long a stop waits for the workers to finish their frame before the main thread goes on without them.</summary>
    internal TimeSpan StopWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The camera feed to track in; set by the host. Workers start once it is set and the tracker is enabled.</summary>
    public LatestFrame? Frames { get; set; }

    /// <summary>The tracking engine; its settings are fixed at creation.</summary>
    public TrackingEngine Engine { get; private set; } = new();

    /// <summary>How often the pages not in view are searched for while some are held; the recognition thread reads it.</summary>
    public SearchBudget Search { get; } = new();

    /// <summary>The tracking result reported in this frame, or null when no new camera frame was tracked since the last.</summary>
    public TrackingResult? LastResult { get; private set; }

    /// <summary>The camera frame of the newest reports, which the camera background shows so that the picture and the poses agree.</summary>
    public CameraFrame? ReportedFrame { get; private set; }

    /// <summary>
    /// The sequence number of the newest camera frame the search for new pages is done with, searched or passed
    /// over; -1 before the first. Written by the recognition thread, read from any.
    /// </summary>
    public long SearchedFrame => Interlocked.Read(ref searchedFrame);

    /// <summary>The controllers whose targets are loaded, in load order.</summary>
    public IReadOnlyList<IImageTargetController> Controllers => listed;

    /// <summary>Replaces the engine (for example with other settings); only before any target is loaded.</summary>
    public void UseEngine(TrackingEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (listed.Count > 0 || loading.Count > 0)
        {
            throw new InvalidOperationException("The tracking engine can be replaced only before targets are loaded.");
        }

        Release([.. stopping, .. StopWorkers()], Engine);
        stopping = [];
        Engine = engine;
    }

    /// <summary>
    /// Hands the controller's target to the tracking engine and lists the controller. The features are computed
    /// on a worker; the callback comes on the main thread in a later frame with the target and whether it can
    /// be tracked. Main thread.
    /// </summary>
    public void Load(IImageTargetController controller, Action<ImageTarget, bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var target = controller.Target() ?? throw new ArgumentException("The controller has no target to load.", nameof(controller));
        if (listed.Contains(controller) || !loading.Add(controller))
        {
            World.MainThread.Post(() => callback?.Invoke(target, listed.Contains(controller)));
            return;
        }

        var engine = Engine;
        var queue = World.MainThread;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            bool added;
            try
            {
                added = engine.Add(target);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error("The target " + target.Name + " could not be loaded: " + ex.Message);
                added = false;
            }

            queue.Post(() => FinishLoad(controller, target, added, callback));
        });
    }

    /// <summary>
    /// Takes the controller off the list and its target out of the tracking engine (unless another listed
    /// controller shares it). The callback comes on the main thread with the target and whether it was loaded.
    /// </summary>
    public void Unload(IImageTargetController controller, Action<ImageTarget, bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var target = controller.Target();
        var wasListed = listed.Remove(controller);
        var wasLoading = loading.Remove(controller);
        if (target is not null && (wasListed || wasLoading) && !listed.Any(c => c.Target()?.RuntimeID == target.RuntimeID))
        {
            Engine.Remove(target.RuntimeID);
        }

        if (target is not null && callback is not null)
        {
            World.MainThread.Post(() => callback(target, wasListed));
        }
    }

    /// <summary>Creation step: becomes the scene's tracker.</summary>
    protected override void Awake() => instance = this;

    /// <summary>Per-frame step, main thread: the reports of the newest tracked camera frame, controller by controller.</summary>
    protected override void Update()
    {
        EnsureWorkers();
        var result = Interlocked.Exchange(ref pending, null);
        LastResult = result;
        if (result is null)
        {
            return;
        }

        ReportedFrame = result.Frame;

        foreach (var controller in listed.ToArray())
        {
            var target = controller.Target();
            if (target is null)
            {
                continue;
            }

            var seen = result.Find(target.RuntimeID);
            if (seen is not null)
            {
                if (!controller.Tracked)
                {
                    Contain(controller.OnFound);
                    controller.Tracked = true;
                }

                Contain(() => controller.OnTracking(seen.Pose));
            }
            else if (controller.Tracked)
            {
                Contain(controller.OnLost);
                controller.Tracked = false;
            }
        }
    }

    /// <summary>Disable step: the workers stop; tracking resumes from scratch when enabled again.</summary>
    protected override void OnDisable() => stopping = StopWorkers();

    /// <summary>Destroy step: stops the workers and releases the engine; the scene's tracker is gone.</summary>
    protected override void OnDestroy()
    {
        Release([.. stopping, .. StopWorkers()], Engine);
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static void Contain(Action report)
    {
        // one controller's failing report ends that report only; the others still get theirs
        try
        {
            report();
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    private void FinishLoad(IImageTargetController controller, ImageTarget target, bool added, Action<ImageTarget, bool>? callback)
    {
        if (!loading.Remove(controller))
        {
            // unloaded while its features were computed
            if (added && !listed.Any(c => c.Target()?.RuntimeID == target.RuntimeID))
            {
                Engine.Remove(target.RuntimeID);
            }

            return;
        }

        if (added && !IsDestroyed)
        {
            listed.Add(controller);
        }

        callback?.Invoke(target, added && !IsDestroyed);
    }

    private void EnsureWorkers()
    {
        if (tracking is not null || Frames is null || stopping.Any(t => t.IsAlive))
        {
            return;
        }

        stop = new CancellationTokenSource();
        var frames = Frames;
        var engine = Engine;
        var token = stop.Token;
        lock (detectionGate)
        {
            detections = new Queue<Detection>();
        }

        engine.Reset();
        Interlocked.Exchange(ref searchedFrame, -1);
        tracking = new Thread(() => OnEveryFrame(frames, token, "Tracking", frame => FollowHeldPages(engine, frame))) { IsBackground = true, Name = "image tracker" };
        recognition = new Thread(() => OnEveryFrame(frames, token, "Recognition", frame => SearchNewPages(engine, frame))) { IsBackground = true, Name = "image recogniser" };
        tracking.Start();
        recognition.Start();
    }

    /// <summary>Stops the workers; returns those still inside a frame when the wait ran out, which end after it.</summary>
    private Thread[] StopWorkers()
    {
        if (stop is null)
        {
            return [];
        }

        stop.Cancel();
        var deadline = DateTime.UtcNow + StopWait;
        var running = new[] { tracking, recognition }.OfType<Thread>().Where(t => !t.Join(Max(deadline - DateTime.UtcNow))).ToArray();
        stop.Dispose();
        stop = null;
        tracking = null;
        recognition = null;
        Volatile.Write(ref pending, null);
        return running;
    }

    private static TimeSpan Max(TimeSpan left) => left > TimeSpan.Zero ? left : TimeSpan.Zero;

    /// <summary>
    /// Releases the engine once no worker reads it: at once, or after the workers still inside a slow frame
    /// have ended. Releasing it under them would free the native feature detector while they use it.
    /// </summary>
    private static void Release(Thread[] workers, TrackingEngine engine)
    {
        var running = workers.Where(t => t.IsAlive).ToArray();
        if (running.Length == 0)
        {
            engine.Dispose();
            return;
        }

        new Thread(() =>
        {
            foreach (var worker in running)
            {
                worker.Join();
            }

            engine.Dispose();
        })
        { IsBackground = true, Name = "image tracker release" }.Start();
    }

    /// <summary>Runs the work on every newer frame until stopped; a frame whose work fails is skipped with an error line.</summary>
    private static void OnEveryFrame(LatestFrame frames, CancellationToken token, string work, Action<CameraFrame> step)
    {
        CameraFrame? last = null;
        while (!token.IsCancellationRequested)
        {
            var frame = frames.WaitForNewer(last, TimeSpan.FromMilliseconds(250), token);
            if (frame is null)
            {
                continue;
            }

            last = frame;
            try
            {
                step(frame);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // the next frame may be fine
                Log.Error(work + " failed on camera frame " + frame.Sequence + ": " + ex.Message);
            }
        }
    }

    private void FollowHeldPages(TrackingEngine engine, CameraFrame frame)
    {
        Detection[] found;
        lock (detectionGate)
        {
            found = [.. detections];
            detections.Clear();
        }

        Volatile.Write(ref pending, engine.Track(frame, found));
    }

    private void SearchNewPages(TrackingEngine engine, CameraFrame frame)
    {
        try
        {
            if (!Search.Due(frame, engine.HeldTargets.Count > 0))
            {
                return;
            }

            var found = engine.Detect(frame);
            lock (detectionGate)
            {
                foreach (var detection in found)
                {
                    detections.Enqueue(detection);
                }
            }
        }
        finally
        {
            // after the detections are queued: whoever waits on this frame finds them there
            Interlocked.Exchange(ref searchedFrame, frame.Sequence);
        }
    }
}
