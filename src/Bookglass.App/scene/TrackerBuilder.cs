using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.scene;

/// <summary>The image tracker on the camera's frames, with the scan hint as its <c>Track</c>. Main thread.</summary>
public static class TrackerBuilder
{
    public static ImageTracker Build(LatestFrame frames, TrackerSettings? settings)
    {
        var tracker = new GameObject("image tracker").AddComponent<ImageTracker>();
        if (settings is not null)
        {
            tracker.UseEngine(new TrackingEngine(settings));
        }

        tracker.Frames = frames;
        return tracker;
    }
}
