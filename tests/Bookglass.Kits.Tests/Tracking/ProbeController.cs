/*
 * Writes each callback from the tracker into two parallel lists, the entry and the thread it came
 * on, for tests to read afterwards. Tracked is set from outside and only read here, so an entry
 * gains a suffix when a callback disagrees with the flag at that moment. Story then gives tests a
 * short sequence to compare.
 */
using System.Numerics;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Tracking;

namespace Bookglass.Kits.Tests.Tracking;

/// <summary>A stand-in controller that records every report with the frame and thread it came in.</summary>
public sealed class ProbeController : Component, IImageTargetController
{
    private ImageTarget? target;

    public bool Tracked { get; set; }

    public List<string> Journal { get; } = [];

    public List<int> Threads { get; } = [];

    public Matrix4x4? LastPose { get; private set; }

    public bool StartedBeforeHandOver { get; private set; }

    public void Use(ImageTarget value) => target = value;

    public ImageTarget? Target() => target;

    public void OnFound() => Record("found" + (Tracked ? " while tracked" : string.Empty));

    public void OnLost() => Record("lost" + (Tracked ? string.Empty : " while not tracked"));

    public void OnTracking(Matrix4x4 pose)
    {
        LastPose = pose;
        Record("tracking" + (Tracked ? string.Empty : " while not tracked"));
    }

    public void SetTargetFromCloud(ImageTarget value)
    {
        // Read at the moment of the hand-over, since the component may start later and the answer
        // would then be lost.
        StartedBeforeHandOver = Started;
        target = value;
    }

    /// <summary>The journal with runs of "tracking" folded into one entry.</summary>
    public IReadOnlyList<string> Story() => [.. Journal.Where((entry, i) => i == 0 || entry != "tracking" || Journal[i - 1] != "tracking")];

    private void Record(string entry)
    {
        Journal.Add(entry);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
