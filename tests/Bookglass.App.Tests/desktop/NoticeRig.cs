using Bookglass.App.desktop;
using Bookglass.App.scene;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;

namespace Bookglass.App.Tests.desktop;

/// <summary>A headless host with the AR view's canvas built, its notice board reachable.</summary>
internal sealed class NoticeRig : IDisposable
{
    public NoticeRig()
    {
        Host.World.Screen.Resize(1080, 1920);
        Parts = ArViewBuilder.Build(new GameObject("ARView").Transform);
    }

    public HeadlessHost Host { get; } = new();

    public ArViewParts Parts { get; }

    public NoticeBoard Board => Parts.Notices;

    public void Dispose() => Host.Dispose();
}
