using System.Numerics;
using Bookglass.Kits.Tracking;

namespace Bookglass.App.scene;

/// <summary>A page registered with the tracker only so the debug overlay can outline it; it shows nothing.</summary>
public sealed class PreviewTarget(ImageTarget target) : IImageTargetController
{
    public bool Tracked { get; set; }

    public ImageTarget? Target() => target;

    public void OnFound()
    {
    }

    public void OnLost()
    {
    }

    public void OnTracking(Matrix4x4 pose)
    {
    }

    public void SetTargetFromCloud(ImageTarget target)
    {
    }
}
