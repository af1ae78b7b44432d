using Bookglass.App.book;
using Bookglass.App.desktop;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;
using Bookglass.Serving;
using OpenCvSharp;

namespace Bookglass.Viewer.Tests;

public sealed class ViewerSessionTests
{
    // a limit for liveness only: the conditions come within seconds, but a machine busy with other test runs may be slow
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(300);
    private const string ScanLine = "TakeByQRFromServer.URL: ";

    [Fact]
    public void Without_a_camera_the_demo_book_is_served_scanned_from_the_desk_and_its_pages_outlined()
    {
        using var host = LaterLaunch();
        using var session = ViewerSession.Start(host.World, new CameraChoice(null, null, null), 640, 480);
        // a notice stands for some seconds of the world's time, which a busy machine's slow search outlasts in frames
        var shown = new List<Notice>();
        host.World.AddSystem(FramePhase.AfterLateUpdate, () =>
        {
            if (session.Scene.Parts.Notices.Current is { } notice && !shown.Contains(notice))
            {
                shown.Add(notice);
            }
        });

        Assert.True(host.TickUntil(() => session.Scene.Books.Books.Count > 0, Limit), "the cover was never read");
        Assert.Equal([session.DemoBook!.ManifestAddress.AbsoluteUri], Scanned(host));
        Assert.True(host.TickUntil(() => Found(session).Count >= 2, Limit), "the pages were never found");
        // the starting view shows the first spread of the open book
        Assert.Equal(["page1", "page2"], Found(session).Order(StringComparer.Ordinal));
        Assert.Single(Scanned(host));
        Assert.True(host.TickUntil(() => shown.Any(n => n.Kind == NoticeKind.Done), Limit), "the book was never said to be loaded");
        Assert.Equal("«Bookglass Demo» загружена", shown.First(n => n.Kind == NoticeKind.Done).Title);
        Assert.Equal("Bookglass Demo — Bookglass", host.World.Application.Title);
    }

    [Fact]
    public void A_video_of_a_book_is_scanned_and_tracked_like_the_desk()
    {
        using var host = LaterLaunch();
        var folder = Directory.CreateTempSubdirectory("bookglass-video-book-").FullName;
        try
        {
            using var server = FolderServer.Start(folder);
            var book = DemoBook.Write(folder, server.BaseAddress);
            var video = Path.Combine(folder, "filmed.avi");
            Film(book, video);

            using var session = ViewerSession.Start(host.World, new CameraChoice(null, video, null), 640, 480);

            Assert.Null(session.Desk);
            Assert.True(host.TickUntil(() => Found(session).Count >= 2, Limit), "the pages were never found");
            Assert.Equal([book.ManifestAddress.AbsoluteUri], Scanned(host));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_book_given_on_the_command_line_lays_its_own_pages_on_the_desk_and_is_taken_without_a_scan()
    {
        using var host = LaterLaunch();
        var folder = Directory.CreateTempSubdirectory("bookglass-own-book-").FullName;
        try
        {
            using var server = FolderServer.Start(folder);
            var book = DemoBook.Write(folder, server.BaseAddress);
            using var session = ViewerSession.Start(host.World, new CameraChoice(null, null, book.ManifestAddress), 640, 480);

            Assert.True(host.TickUntil(() => session.Opening.IsCompleted, Limit), "the pages were never laid");
            Assert.Null(session.Scene.Scanner);
            Assert.Equal([book.ManifestAddress.AbsoluteUri], Scanned(host));
            // the book's own pages, no cover: nothing on the desk is the demo's unless the book is
            Assert.Equal(book.Pages.Select(p => p.Name), session.Desk!.Pages.Select(p => p.Name));
            Assert.True(host.TickUntil(() => Found(session).Count >= 2, Limit), "the pages were never found");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_book_that_cannot_be_reached_is_said_so_on_screen()
    {
        using var host = LaterLaunch();
        var book = new Uri("http://127.0.0.1:9/elsewhere/manifest.json");
        using var session = ViewerSession.Start(host.World, new CameraChoice(null, null, book), 640, 480);
        // the headless clock runs a frame per tick: on a busy machine the desk's first picture may come after
        // the camera's grace, whose notice then stands first until the picture comes
        var problems = new List<string>();
        host.World.AddSystem(FramePhase.AfterLateUpdate, () =>
        {
            if (session.Scene.Parts.Notices.Current is { Kind: NoticeKind.Problem } notice && !problems.Contains(notice.Title))
            {
                problems.Add(notice.Title);
            }
        });

        Assert.True(host.TickUntil(() => problems.Contains("Книга недоступна"), Limit), "no notice came (" + string.Join(", ", problems) + ")");
        Assert.True(host.TickUntil(() => session.Opening.IsCompleted, Limit));
        Assert.Empty(session.Desk!.Pages);
    }

    [Fact]
    public void A_file_that_is_not_a_video_says_so_on_screen_instead_of_a_black_window()
    {
        using var host = LaterLaunch();
        var file = Path.Combine(host.Paths.PersistentDataPath, "notes.mp4");
        File.WriteAllText(file, "these are notes, not a film");
        using var session = ViewerSession.Start(host.World, new CameraChoice(null, file, null), 640, 480);

        Assert.True(host.TickUntil(() => session.Scene.CameraWatch.Reported, Limit), "no notice came");
        Assert.Equal("Файл не читается как видео", session.Scene.Parts.Notices.Current!.Title);
    }

    [Fact]
    public void A_webcam_that_cannot_be_opened_is_said_so_and_the_scan_hint_is_hidden()
    {
        using var host = LaterLaunch();
        // no machine has a webcam at the last number the option takes
        using var session = ViewerSession.Start(host.World, new CameraChoice(63, null, null), 640, 480);

        Assert.True(host.TickUntil(() => session.Scene.CameraWatch.Reported, Limit), "no notice came");
        Assert.Equal("Нет камеры", session.Scene.Parts.Notices.Current!.Title);
        Assert.False(session.Scene.Parts.ScanHint.ActiveSelf, "the hint still asks to point the camera at the code");
    }

    // the AR view at once: under the onboarding of a first launch the tracker reports nothing
    private static HeadlessHost LaterLaunch()
    {
        var host = new HeadlessHost();
        host.World.Settings.SetInt(ClearPersistDataPath.FirstLaunchKey, 1);
        return host;
    }

    private static List<string> Scanned(HeadlessHost host) =>
        [.. host.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith(ScanLine, StringComparison.Ordinal)).Select(t => t[ScanLine.Length..])];

    /// <summary>
    /// A snapshot, not a history: a page that loses tracking drops out at the next call. The names
    /// come in the tracker's order, so callers sort before comparing. Target is asked only of
    /// tracked controllers, which are expected to have one.
    /// </summary>
    private static List<string> Found(ViewerSession session) =>
        [.. session.Scene.Tracker.Controllers.Where(c => c.Tracked).Select(c => c.Target()!.Name)];

    // two seconds of the demo book lying on the desk, as a phone would film it
    private static void Film(DemoBookContents book, string path)
    {
        // The desk renders at 640 by 480, the size given to the writer below; the two must stay
        // equal, as a video writer expects frames of its declared size.
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(640, 480, 55), framesPerSecond: 0);
        DemoDesk.Lay(desk, book);
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, new Size(640, 480));
        // One render per written frame, 60 at 30 per second. The writer is disposed on return,
        // which completes the file before a session opens it.
        for (var i = 0; i < 60; i++)
        {
            using var frame = desk.Render().Frame.BgrMat();
            writer.Write(frame);
        }
    }
}
