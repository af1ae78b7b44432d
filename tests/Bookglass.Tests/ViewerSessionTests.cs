/*
 * Runs a viewer session headlessly, ticking the host by hand until the session's book list and
 * page outlines reach the expected state. The tests differ in the camera choice they pass:
 * nothing, which brings up the demo book on a virtual desk, a video filmed beforehand, or a book
 * address. Addresses shows which books were taken and Outlines which pages were found. Nothing
 * advances between ticks by the tests' own doing, so each wait goes through TickUntil.
 */
using Bookglass.Engine.Hosting;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Serving;
using Bookglass.Viewer;
using OpenCvSharp;

namespace Bookglass.Tests;

public sealed class ViewerSessionTests
{
    // a limit for liveness only: the conditions come within seconds, but a machine busy with other test runs may be slow
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public void Without_a_camera_the_demo_book_is_served_scanned_from_the_desk_and_its_pages_outlined()
    {
        using var host = new HeadlessHost();
        using var session = ViewerSession.Start(host.World, new CameraChoice(null, null, null), 640, 480);

        Assert.True(host.TickUntil(() => session.Books.Addresses.Count > 0, Limit), "the cover was never read");
        Assert.Equal([session.DemoBook!.ManifestAddress.AbsoluteUri], session.Books.Addresses);
        Assert.True(host.TickUntil(() => session.Books.Outlines.Count >= 2, Limit), "the pages were never found");
        // the starting view shows the first spread of the open book
        Assert.Equal(["page1", "page2"], session.Books.Outlines.Select(o => o.Name).Order(StringComparer.Ordinal));
        // Checked again once the pages are found: the ticks since the first check must not have
        // added the same address twice.
        Assert.Single(session.Books.Addresses);
    }

    [Fact]
    public void A_video_of_a_book_is_scanned_and_tracked_like_the_desk()
    {
        using var host = new HeadlessHost();
        var folder = Directory.CreateTempSubdirectory("bookglass-video-book-").FullName;
        try
        {
            using var server = FolderServer.Start(folder);
            var book = DemoBook.Write(folder, server.BaseAddress);
            var video = Path.Combine(folder, "filmed.avi");
            // Film closes its writer before it returns, so the session opens a finished file.
            Film(book, video);

            // Declared after the server inside the try, so the session is disposed first, then the
            // server, and only then is the folder deleted.
            using var session = ViewerSession.Start(host.World, new CameraChoice(null, video, null), 640, 480);

            Assert.Null(session.Desk);
            Assert.True(host.TickUntil(() => session.Books.Outlines.Count >= 2, Limit), "the pages were never found");
            Assert.Equal([book.ManifestAddress.AbsoluteUri], session.Books.Addresses);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_book_given_on_the_command_line_is_taken_without_a_scan()
    {
        using var host = new HeadlessHost();
        var book = new Uri("http://127.0.0.1:9/elsewhere/manifest.json");
        using var session = ViewerSession.Start(host.World, new CameraChoice(null, null, book), 640, 480);

        // A fixed three ticks instead of a wait: the address must be listed without any cover
        // being read.
        host.Tick(3);

        Assert.Null(session.Scanner);
        Assert.Equal([book.AbsoluteUri], session.Books.Addresses);
    }

    // two seconds of the demo book lying on the desk, as a phone would film it
    private static void Film(DemoBookContents book, string path)
    {
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 55), framesPerSecond: 0);
        DemoDesk.Lay(desk, book);
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 480));
        // 60 frames written at 30 per second make the two seconds.
        for (var i = 0; i < 60; i++)
        {
            using var frame = desk.Render().Frame.BgrMat();
            writer.Write(frame);
        }
    }
}
