/*
 * Drives the desk demo's components frame by frame in a HeadlessHost, with no window or camera.
 * One test publishes frames to a DebugOverlay through one LatestFrame and reads the result from
 * another; the other lays a freshly written demo book on a VirtualDesk and steers it through
 * DeskControls. Keys are set on the host's input and take effect on the next Tick, so each check
 * comes after a tick.
 */
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Demo;

public sealed class DeskDemoComponentTests
{
    /// <summary>
    /// Pixel corners inside the 200×150 test frame. (70, 20) is the middle of the top edge and (70,
    /// 60) the centre, which are the points probed below.
    /// </summary>
    private static readonly Vector2[] Square = [new(20, 20), new(120, 20), new(120, 100), new(20, 100)];

    [Fact]
    public void The_overlay_outlines_found_pages_on_a_copy_and_tab_switches_it_to_the_plain_picture()
    {
        using var host = new HeadlessHost();
        var source = new LatestFrame();
        var display = new LatestFrame();
        var overlay = new GameObject("overlay").AddComponent<DebugOverlay>();
        overlay.Source = source;
        overlay.Display = display;
        overlay.Outlines = () => [new PageOutline("page1", Square)];
        overlay.LastText = () => "http://127.0.0.1/manifest.json";
        var first = Grey(0);
        source.Publish(first);

        host.Tick();

        var drawn = display.Current!;
        Assert.NotSame(first, drawn);
        Assert.True(IsOutlineGreen(drawn, 70, 20), "no outline on the page's top edge");
        Assert.False(IsOutlineGreen(first, 70, 20), "the camera's own frame was drawn on");
        Assert.False(IsOutlineGreen(drawn, 70, 60), "the page's inside was painted");

        host.World.Input.SetKeys(Key.Tab);
        // A new frame is needed: finding this very object on the display shows that the overlay
        // passes it on without a copy.
        var second = Grey(1);
        source.Publish(second);
        host.Tick();

        Assert.False(overlay.Visible);
        Assert.Same(second, display.Current);
    }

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
        // Names the pages lying face up, sorted so that the order of desk.Pages does not matter;
        // the cover is left out.
        string TopPages() => string.Join(' ', desk.Pages.Where(p => p.OnTop && p.Name != "cover").Select(p => p.Name).Order(StringComparer.Ordinal));

        Assert.Equal("page1 page2", TopPages());
        Press(host, Key.PageDown);
        Assert.Equal("page3 page4_bundle", TopPages());
        Press(host, Key.PageUp);
        Assert.Equal("page1 page2", TopPages());

        host.World.Input.SetKeys(Key.Left);
        host.Tick(10);
        // First makes sure the arrow key moved the camera, or the check after Home would prove
        // nothing.
        Assert.NotEqual(start, desk.CameraToWorld);
        Press(host, Key.Home);
        Assert.Equal(start, desk.CameraToWorld);
    }

    /// <summary>
    /// Holds the key for one tick and releases it for another, so that the next press starts from
    /// no key held.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.World.Input.SetKeys(key);
        host.Tick();
        host.World.Input.SetKeys();
        host.Tick();
    }

    private static CameraFrame Grey(long sequence)
    {
        // Even mid-gray fails the green test below, so any green found was drawn by the overlay.
        using var picture = new Mat(150, 200, MatType.CV_8UC3, Scalar.All(128));
        return CameraFrame.FromMat(picture, sequence / 30.0, sequence, CameraIntrinsics.FromFieldOfView(200, 150));
    }

    private static bool IsOutlineGreen(CameraFrame frame, int x, int y)
    {
        // Three bytes a pixel in blue, green, red order, rows without padding: (70, 20) at width
        // 200 starts at (4000 + 70) * 3 = 12210, with its green at 12211.
        var at = ((y * frame.Width) + x) * 3;
        var bgr = frame.Bgr.Span;
        return bgr[at + 1] > 180 && bgr[at] < 100 && bgr[at + 2] < 100;
    }

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("bookglass-desk-keys-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
