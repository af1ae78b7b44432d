using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Viewer;

namespace Bookglass.Hosting;

/// <summary>
/// Tells a screenshot run when its picture is worth taking: the camera has opened (on the desk, with the
/// book's pages laid) and every camera picture in view shows a frame made after that. Main thread,
/// but for <see cref="Seen"/>.
/// </summary>
public sealed class FirstPicture(World world, ViewerSession? viewer)
{
    private long? openedAt;
    private volatile bool seen;

    /// <summary>Whether <see cref="Shown"/> has held once; any thread.</summary>
    public bool Seen => seen;

    public bool Shown()
    {
        seen = seen || Look();
        return seen;
    }

    private bool Look()
    {
        if (viewer is not null && !viewer.Opening.IsCompleted)
        {
            return false;
        }

        var backgrounds = world.FindAllComponents<CameraBackground>().Where(b => b.IsActiveAndEnabled).ToList();
        // frames already made when the camera opened may show the desk without its pages
        openedAt ??= backgrounds.Select(b => b.Frames?.Current?.Sequence ?? -1).DefaultIfEmpty(-1).Max();
        return backgrounds.All(b => b.Shown is { } frame && frame.Sequence > openedAt);
    }
}
