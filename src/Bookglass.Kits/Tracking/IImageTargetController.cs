using System.Numerics;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// What the image tracker needs of a controller whose target it has loaded. Every call comes on the main
/// thread from the tracker's per-frame step.
/// </summary>
public interface IImageTargetController
{
    /// <summary>Owned by the tracker: true from the found report to the lost report.</summary>
    bool Tracked { get; set; }

    /// <summary>The controller's target, matched with the tracking reports by its runtime identifier.</summary>
    ImageTarget? Target();

    /// <summary>The target came into view; <see cref="Tracked"/> is set right after.</summary>
    void OnFound();

    /// <summary>The target left the view; <see cref="Tracked"/> is cleared right after.</summary>
    void OnLost();

    /// <summary>The target's pose in this camera frame (see <see cref="TargetObservation"/> for its convention).</summary>
    void OnTracking(Matrix4x4 pose);

    /// <summary>Takes a target handed over by the cloud recogniser, before the controller's first frame.</summary>
    void SetTargetFromCloud(ImageTarget target);
}
