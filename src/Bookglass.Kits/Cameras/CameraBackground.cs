using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Cameras;

/// <summary>
/// Shows the camera feed behind the scene: on the object's <see cref="Camera"/>, the newest frame becomes
/// the background texture and the frame's intrinsics the projection, so that scene objects placed from the
/// tracker's poses land on the pages in the picture.
/// </summary>
public sealed class CameraBackground : Component
{
    private CameraFrame? shown;

    /// <summary>The feed to show; set by the host.</summary>
    public LatestFrame? Frames { get; set; }

    /// <summary>When set, the frame the tracker reported on is shown instead of the newest, so the picture never runs ahead of the poses.</summary>
    public Func<CameraFrame?>? FrameSource { get; set; }

    /// <summary>The frame on the texture now, or null before the first.</summary>
    public CameraFrame? Shown => shown;

    /// <summary>The texture the frames are copied into (RGBA, rows bottom first).</summary>
    public Texture2D Texture { get; } = new(1, 1) { Name = "camera feed" };

    /// <summary>Late per-frame step, main thread: uploads a newer frame once per frame.</summary>
    protected override void LateUpdate()
    {
        var frame = FrameSource?.Invoke() ?? Frames?.Current;
        var camera = GetComponent<Camera>();
        if (frame is null || camera is null || ReferenceEquals(frame, shown))
        {
            return;
        }

        // a frame reported long after the camera gave it may have lent its pixels on: the last one stays
        if (!frame.TryCopyTo(Texture))
        {
            return;
        }

        shown = frame;
        camera.BackgroundTexture = Texture;
        camera.ProjectionOverride = frame.Intrinsics.ToProjection(camera.NearClip, camera.FarClip);
    }
}
