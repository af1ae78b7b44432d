using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.scene;

/// <summary>
/// The image tracker on the camera's frames, with the scan hint as its <c>Track</c>. It takes a book's
/// pages at once, but reports only while the AR view is active: a page found under the onboarding would
/// show its content unseen, and before the info menu it feeds exists. Main thread.
/// </summary>
public static class TrackerBuilder
{
    public static ImageTracker Build(LatestFrame frames, TrackerSettings? settings, GameObject arView)
    {
        ArgumentNullException.ThrowIfNull(arView);
        var tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        if (settings is not null)
        {
            tracker.UseEngine(new TrackingEngine(settings));
        }

        tracker.Frames = frames;
        tracker.Enabled = arView.ActiveInHierarchy;
        arView.AddComponent<EnabledWhileActive>().Target = tracker;
        return tracker;
    }
}
