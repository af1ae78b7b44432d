using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// The cloud recogniser, at its least: a set of targets that no controller loaded, searched for by the scene's
/// image tracker. When one is recognised for the first time, it creates a scene object named after it, adds
/// a controller through <see cref="CreateController"/>, hands it a copy of the target with
/// <c>SetTargetFromCloud</c> (before the controller's first frame) and loads it into the tracker, which
/// reports found, tracking and lost to it from then on. Main thread.
/// </summary>
public sealed class CloudRecognizer : Component
{
    private readonly Dictionary<int, ImageTarget> waiting = [];
    private readonly HashSet<int> pendingAdd = [];

    /// <summary>Adds the controller component to the new object; set by the host (the tracker kit knows no controller type).</summary>
    public Func<GameObject, IImageTargetController>? CreateController { get; set; }

    /// <summary>The objects created for recognised cloud targets, in the order they were recognised.</summary>
    public List<GameObject> Recognized { get; } = [];

    /// <summary>Makes a target searchable as a cloud target; its features are computed on a worker.</summary>
    public void AddCloudTarget(ImageTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tracker = ImageTracker.instance ?? throw new InvalidOperationException("There is no image tracker to search with.");
        if (!pendingAdd.Add(target.RuntimeID))
        {
            return;
        }

        var engine = tracker.Engine;
        var queue = World.MainThread;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var added = engine.Add(target);
            queue.Post(() =>
            {
                if (added)
                {
                    waiting[target.RuntimeID] = target;
                }
                else
                {
                    Log.Warning("The cloud target " + target.Name + " has too few features to be recognised");
                }
            });
        });
    }

    /// <summary>Late per-frame step, main thread: hands newly recognised cloud targets over to new controllers.</summary>
    protected override void LateUpdate()
    {
        var tracker = ImageTracker.instance;
        if (tracker?.LastResult is not { } result || CreateController is null)
        {
            return;
        }

        foreach (var seen in result.Targets)
        {
            if (!waiting.Remove(seen.RuntimeId, out var target))
            {
                continue;
            }

            var holder = new GameObject(target.Name);
            var controller = CreateController(holder);
            controller.SetTargetFromCloud(target.Copy());
            Recognized.Add(holder);
            tracker.Load(controller, null);
        }
    }
}
