using Bookglass.App.desktop;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Viewer;

namespace Bookglass.Hosting;

/// <summary>
/// Tells a screenshot run when its picture is worth taking: the camera has opened (on the desk, with the
/// book's pages laid) and every camera picture in view shows a frame made after that, or the reader has
/// been told that the camera gives no picture. Main thread, but for <see cref="Seen"/>.
/// </summary>
public sealed class FirstPicture(World world, ViewerSession? viewer)
{
    private long? openedAt;
    private volatile bool seen;

    /// <summary>Whether <see cref="Shown"/> has held once; any thread.</summary>
    public bool Seen => seen;

    /// <summary>Whether the reader was told that the camera gave no picture; main thread.</summary>
    public bool CameraFailed => world.FindAllComponents<CameraWatch>().Any(w => w.Reported);

    public bool Shown()
    {
        seen = seen || Look();
        return seen;
    }

    private bool Look()
    {
        if (CameraFailed)
        {
            return true;
        }

        if (viewer is not null && !viewer.Opening.IsCompleted)
        {
            return false;
        }

        var backgrounds = world.FindAllComponents<CameraBackground>().Where(b => b.IsActiveAndEnabled).ToList();
        // the desk renders from the start: frames made before its pages were laid show the bare desk
        openedAt ??= viewer?.Desk is null ? -1 : backgrounds.Select(b => b.Frames?.Current?.Sequence ?? -1).DefaultIfEmpty(-1).Max();
        return backgrounds.All(b => b.Shown is { } frame && frame.Sequence > openedAt);
    }
}
