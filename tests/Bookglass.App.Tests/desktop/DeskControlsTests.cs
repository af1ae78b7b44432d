/*
 * Drives DeskControls with simulated keys over a virtual desk that holds the demo book, and checks
 * which pages lie on top and where the camera stands. Keys take effect only when the host ticks,
 * so Press sets a key, ticks, releases it and ticks again.
 */
using Bookglass.App.desktop;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;

namespace Bookglass.App.Tests.desktop;

public sealed class DeskControlsTests
{
    [Fact]
    public void Page_keys_turn_the_spread_and_home_brings_back_the_starting_view()
    {
        using var host = new HeadlessHost();
        using var folder = new Folder();
        var book = DemoBook.Write(folder.Path, new Uri("http://127.0.0.1:5000/"));
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(320, 240), framesPerSecond: 0);
        DemoDesk.Lay(desk, book);
        var start = desk.CameraToWorld;
        new GameObject("controls").AddComponent<DeskControls>().Desk = desk;
        // Reads the desk afresh on each call and sorts the names, so the order of desk.Pages does
        // not matter.
        string TopPages() => string.Join(' ', desk.Pages.Where(p => p.OnTop && p.Name != "cover").Select(p => p.Name).Order(StringComparer.Ordinal));

        Assert.Equal("page1 page2", TopPages());
        Press(host, Key.PageDown);
        Assert.Equal("page3 page4_bundle", TopPages());
        Press(host, Key.PageUp);
        Assert.Equal("page1 page2", TopPages());

        // Left stays held for all ten ticks. Press then replaces it with Home, so the camera no
        // longer moves when it is compared with the start.
        host.World.Input.SetKeys(Key.Left);
        host.Tick(10);
        Assert.NotEqual(start, desk.CameraToWorld);
        Press(host, Key.Home);
        Assert.Equal(start, desk.CameraToWorld);
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.World.Input.SetKeys(key);
        host.Tick();
        host.World.Input.SetKeys();
        host.Tick();
    }

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("bookglass-desk-keys-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
