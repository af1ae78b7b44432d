using Bookglass.App.media;
using Bookglass.Engine.Scene;

namespace Bookglass.App.scene;

/// <summary>The tap handler, <see cref="doubleclick"/>, with the spinner and the full-screen view it switches. Main thread.</summary>
public static class TapHandlerBuilder
{
    public static doubleclick Build(GameObject spinner, GameObject fullScreenView)
    {
        var taps = new GameObject("doubleclick").AddComponent<doubleclick>();
        (taps.circleload, taps.FullscreenVid) = (spinner, fullScreenView);
        return taps;
    }
}
