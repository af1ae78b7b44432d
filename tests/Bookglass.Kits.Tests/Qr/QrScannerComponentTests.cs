using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;

namespace Bookglass.Kits.Tests.Qr;

public sealed class QrScannerComponentTests
{
    private const string OtherBook = "http://127.0.0.1:5000/other/manifest.json";

    [Fact]
    public void Hands_the_manifest_address_over_once_per_code_read_in_a_row()
    {
        using var host = new HeadlessHost();
        using var folder = new TemporaryFolder();
        var book = DemoBook.Write(folder.Path, new Uri("http://127.0.0.1:5000/demo/"));
        var manifest = book.ManifestAddress.AbsoluteUri;
        // the demo book on the desk as the viewer lays it, seen by a camera of the viewer's size
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(1280, 720, 55), framesPerSecond: 0);
        var cover = DemoDesk.Lay(desk, book)[0];
        var coverPlace = cover.Placement;
        var frames = new LatestFrame();
        using var scanner = new QrScanner(frames);
        var loadDone = new GameObject("load done");
        var restarts = loadDone.AddComponent<EnableCounter>();
        var receiver = new Recorder();
        var component = new GameObject("scanner").AddComponent<QrScannerComponent>();
        component.Scanner = scanner;
        component.LoadDone = loadDone;
        component.Receiver = receiver;

        Assert.True(Film(host, desk, frames, scanner, () => receiver.Texts.Count == 1));
        // the same code stays in view for many more decoded frames
        var decoded = scanner.DecodedFrames;
        Assert.True(Film(host, desk, frames, scanner, () => scanner.DecodedFrames > decoded + 40));
        Assert.Single(receiver.Texts);

        // another book's cover takes its place, then the first comes back
        desk.RemovePage(cover);
        var other = LayCover(desk, OtherBook, coverPlace);
        Assert.True(Film(host, desk, frames, scanner, () => receiver.Texts.Count == 2));
        desk.RemovePage(other);
        LayCover(desk, manifest, coverPlace);
        Assert.True(Film(host, desk, frames, scanner, () => receiver.Texts.Count == 3));

        Assert.Equal([manifest, OtherBook, manifest], receiver.Texts);
        Assert.Equal(manifest, component.LastText);
        // enabled once when created, then once per restart
        Assert.Equal(1 + 3, restarts.Enables);
    }

    private static DeskPage LayCover(VirtualDesk desk, string address, DeskPlacement placement)
    {
        using var page = PageArt.Cover("Another Book", address);
        return desk.AddPage("cover", page, placement);
    }

    // renders desk frames for the scanner and ticks the scene until the condition holds, for at most a few seconds
    private static bool Film(HeadlessHost host, VirtualDesk desk, LatestFrame frames, QrScanner scanner, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var before = scanner.DecodedFrames;
            frames.Publish(desk.Render().Frame);
            // let the fast decoder see this frame before the scene looks
            SpinWait.SpinUntil(() => scanner.DecodedFrames > before, TimeSpan.FromMilliseconds(200));
            host.Tick();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    private sealed class TemporaryFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("bookglass-qr-desk-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    private sealed class Recorder : IQrTextReceiver
    {
        public List<string> Texts { get; } = [];

        public void TakeByQRFromServer(string urltext) => Texts.Add(urltext);
    }

    private sealed class EnableCounter : Component
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }
}
