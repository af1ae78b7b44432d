using System.Diagnostics;
using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.desktop;
using Bookglass.App.media;
using Bookglass.App.screens;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Demo;
using Bookglass.Render.Window;
using Bookglass.Serving;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// The viewer end to end in the real window: the virtual desk as the camera, moved by the test, touches
/// played into the frames, and the frames read back and checked by region and colour.
/// </summary>
[Collection(ViewerWindow.Name)]
public sealed class ViewerWindowTests(ViewerWindow window) : IDisposable
{
    private static readonly Color32 Paper = new(247, 245, 240, 255);
    private readonly string data = Directory.CreateTempSubdirectory("bookglass-viewer-e2e-").FullName;

    [Fact]
    public void The_first_launch_shows_the_onboarding_swiped_through_it_hides_and_a_second_launch_opens_the_ar_view_at_once()
    {
        using (var first = new ViewerRun(window, data, "first-launch", laterLaunch: false))
        {
            first.Frames(20);
            var onboarding = first.Shot("onboarding");
            Assert.True(Near(Mean(onboarding, 10, 10, 40, 40), Paper, 10), "no paper ground at the bottom left");
            // the next button: orange across the bottom middle
            Assert.True(Near(Mean(onboarding, 90, 40, 50, 30), Look(App.scene.Look.Accent), 20), "no next button");

            for (var page = 0; page < 3 && first.Session.Scene.Onboarding.Slider.GameObject.ActiveSelf; page++)
            {
                first.Swipe(new Vector2(0.85f, 0.55f), new Vector2(0.1f, 0.55f));
                first.Frames(45);
            }

            Assert.True(first.Until(() => first.Session.Scene.ArView.ActiveSelf, 30), "the onboarding never gave way to the AR view");
            Assert.Equal(1, first.World.Settings.GetInt(CustomSlider.NotFirstLaunchKey));
            first.Until(() => first.Session.Scene.Background.Texture.Width > 1, 30);
            first.Frames(10);
            Assert.False(Near(Mean(first.Shot("ar-view"), 10, 10, 40, 40), Paper, 10), "the paper ground stayed over the AR view");
        }

        using var second = new ViewerRun(window, data, "second-launch", laterLaunch: false);
        second.Frames(2);
        Assert.True(second.Session.Scene.ArView.ActiveSelf);
        Assert.False(second.Session.Scene.Onboarding.Maincanvas.ActiveSelf);
        Assert.True(second.Until(() => second.Session.Scene.Background.Texture.Width > 1, 30), "no camera picture");
        second.Frames(10);
        Assert.False(Near(Mean(second.Shot("ar-view-at-once"), 10, 10, 40, 40), Paper, 10));
    }

    [Fact]
    public void On_the_first_launch_page_1_plays_its_clip_from_the_start_once_the_ar_view_shows_and_loops_it()
    {
        using var log = new LogCapture();
        using var run = new ViewerRun(window, data, "first-launch-book", laterLaunch: false);
        var scene = run.Session.Scene;
        var player = scene.Stream.videoPlayer!;
        var texture = player.TargetTexture!;
        var (arShown, clipStarted, firstShown, shown, highest, wrapped, lost) = (-1, -1, -1, -1, -1, false, false);
        // the clip plays on in real time while a busy machine's frame takes long: its first picture seen lies that far in
        var (sinceStart, firstShownAfter) = (new Stopwatch(), TimeSpan.Zero);
        run.World.AddSystem(FramePhase.AfterLateUpdate, () =>
        {
            var frame = run.World.Time.FrameCount;
            if (arShown < 0 && scene.ArView.ActiveInHierarchy)
            {
                arShown = frame;
                // the swipes left the desk camera where they left it: straight over page 1 from now on
                run.Face("page1");
            }

            if (clipStarted < 0 && doubleclick.instance!.isPlay)
            {
                clipStarted = frame;
                sinceStart.Start();
            }
            lost |= clipStarted >= 0 && run.Marker("page1", video: true)?.Tracked != true;
            if (player.HasPicture)
            {
                shown = ClipCode.Read(texture.AppliedPixels, texture.Width, texture.Height);
                if (firstShown < 0)
                {
                    firstShown = shown;
                    firstShownAfter = sinceStart.Elapsed;
                }
                highest = Math.Max(highest, shown);
                // a slow frame may pass several pictures: most of the clip, then its start again
                // (the demo's clips are ten seconds at 30 a second)
                wrapped |= highest >= 240 && shown is >= 0 and < 60;
            }
        });

        // the cover is read under the onboarding and the pages are taken, but nothing of them shows unseen
        var books = scene.Books;
        Assert.True(run.Until(() => books.Books.Count == 1 && !books.IsLoading && run.Marker("page1", video: true) is not null), "the book never loaded under the onboarding");
        var loadedAt = run.World.Time.Time;
        run.Until(() => run.World.Time.Time - loadedAt > NoticeBoard.DefaultSeconds + 0.5f, 30);
        Assert.True(scene.Onboarding.Maincanvas.ActiveSelf);
        Assert.All(scene.Tracker.Controllers, c => Assert.False(c.Tracked));
        Assert.Equal(-1, clipStarted);
        Assert.Equal("«Bookglass Demo» загружена", scene.Parts.Notices.Current?.Title);

        for (var page = 0; page < 3 && scene.Onboarding.Slider.GameObject.ActiveSelf; page++)
        {
            run.Swipe(new Vector2(0.85f, 0.55f), new Vector2(0.1f, 0.55f));
            run.Frames(45);
        }

        Assert.True(run.Until(() => arShown > 0, 30), "the onboarding never gave way to the AR view");
        // the book's notice is seen: it waited for the view
        Assert.Equal("«Bookglass Demo» загружена", scene.Parts.Notices.Current?.Title);
        Assert.True(scene.Parts.Notices.Panel!.GameObject.ActiveInHierarchy);
        Assert.True(run.Until(() => run.Marker("page1", video: true)?.Tracked == true && firstShown >= 0), "page 1's clip never showed");
        Assert.InRange(clipStarted, arShown, int.MaxValue);
        Assert.InRange(firstShown, 0, 30 + (int)(firstShownAfter.TotalSeconds * 30));
        var info = scene.Info;
        Assert.True(run.Until(() => info.isInfoBtnOpen, 30), "page 1's info button never rose");
        Assert.Equal("Ночной поезд / Night Train", info.Zagolovok!.Content);

        // past the clip's end it comes round and its picture goes on changing on the page
        Assert.True(run.Until(() => wrapped, 60), "the clip did not come round (highest picture " + highest + ", now " + shown + ", page lost on the way: " + lost + ", playing: " + player.IsPlaying + ")" + string.Join(" | ", log.Entries.Where(e => e.Level != LogLevel.Info || e.Text.Contains("ideo", StringComparison.Ordinal) || e.Text.Contains("tream", StringComparison.Ordinal)).Select(e => e.Text)));
        var round = run.Shot("clip-come-round");
        var from = shown;
        Assert.True(run.Until(() => shown >= from + 15, 30), "the clip stood still after coming round at picture " + from);
        var later = run.Shot("clip-later-in-its-round");
        var (x, y) = (run.Window.ScreenWidth / 2, run.Window.ScreenHeight / 2);
        Assert.True(Difference(round, later, x - 60, y - 20, 120, 40) > 8, "the picture on the quad did not change after the clip came round");
        // it came round on its own: the page was never lost, so the stream was never started again
        Assert.True(doubleclick.instance!.isPlay);
        Assert.False(lost, "page 1 was lost while its clip played");
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("needs an InfoMenu", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cover_loads_the_demo_book_each_page_shows_its_content_and_a_second_book_loads_beside_the_first()
    {
        using var run = new ViewerRun(window, data, "demo-book", laterLaunch: true);
        var books = run.Session.Scene.Books;
        Assert.True(run.Until(() => books.Books.Count == 1 && !books.IsLoading), "the cover's code never loaded the book");
        Assert.Equal("Bookglass Demo — Bookglass", run.World.Application.Title);
        var player = run.Session.Scene.Stream.videoPlayer!;

        // a video page: the clip's pictures change on the quad in the page's middle
        run.Face("page1");
        var played = run.Until(() => run.Marker("page1", video: true)?.Tracked == true && player.PicturesShown > 5);
        var early = run.Shot("video-page");
        Assert.True(played, "page 1's clip never played (tracked: " + run.Marker("page1", video: true)?.Tracked + ", pictures: " + player.PicturesShown + ")");
        run.Until(() => false, 1.0);
        var later = run.Shot("video-page-later");
        var (x, y) = (run.Window.ScreenWidth / 2, run.Window.ScreenHeight / 2);
        Assert.True(Difference(early, later, x - 60, y - 20, 120, 40) > 8, "the picture on the quad did not change");

        // the video page's info: the button rises and opens the panel with its Russian title
        var info = run.Session.Scene.Info;
        var rose = run.Until(() => info.isTracking && info.isInfoBtnOpen && info.Info_Btn_pos!.AnchoredPosition.Y > 150);
        var closed = run.Shot("info-button");
        Assert.True(rose, "the info button never rose");
        run.Tap(info.InfoBtn!.RectTransform.GetScreenRect().Center);
        Assert.True(run.Until(() => info.isMenuOpen, 10), "the panel never opened");

        // its fades run for a second of the world's time, however many frames a machine draws in it
        var opened = run.World.Time.Time;
        run.Until(() => run.World.Time.Time - opened > 1.2f, 30);
        var panel = run.Shot("info-panel");
        Assert.Equal("Ночной поезд / Night Train", info.Zagolovok!.Content);
        var drawn = info.menu!.GetScreenRect();
        // its top left corner, clear of the title and of the strip standing over its foot, is lighter than the picture was
        var (before, after) = (Mean(closed, (int)drawn.X + 4, (int)drawn.YMax - 14, 12, 8), Mean(panel, (int)drawn.X + 4, (int)drawn.YMax - 14, 12, 8));
        Assert.True(after.R + after.G + after.B > before.R + before.G + before.B + 120, "the panel is not drawn where it lies: " + after + " over " + before);
        run.Tap(info.InfoBtn!.RectTransform.GetScreenRect().Center);
        var closing = run.World.Time.Time;
        run.Until(() => !info.isMenuOpen, 10);
        run.Frames(40);
        // the closing tap's double-tap window lapses first: a pair begun inside it is counted with it
        run.Until(() => run.World.Time.Time - closing > doubleclick.instance!.MaxDubbleTapTime, 10);

        // a double tap switches the playing clip to full screen and back
        Assert.True(doubleclick.instance!.isPlay, "page 1's clip stopped");
        DoubleTap(run, new Vector2(x, y * 1.3f));
        Assert.True(run.Until(() => doubleclick.instance!.fullscreen, 5), "no full screen after a double tap");
        run.Frames(20);
        Assert.True(Mean(run.Shot("full-screen"), 5, 5, 30, 30).R < 40, "the full-screen view's dark ground is not drawn");
        DoubleTap(run, new Vector2(x, y * 1.3f));
        Assert.True(run.Until(() => !doubleclick.instance!.fullscreen, 5), "full screen did not end at the second double tap");

        // a model page: the house's bricks and roof come in the page's middle, and the video page's content is gone
        run.Face("page2");
        var model = run.Session.Scene.Books.World.FindAllComponents<DownloadDataModel>().First(m => m.MarkerName == "page2");
        Assert.True(run.Until(() => run.Marker("page2", video: false)?.Tracked == true && run.Marker("page1", video: true)?.Tracked == false), "page 2 never took over");
        var bare = run.Shot("model-page-before-its-model");
        Assert.True(run.Until(() => model.Import is { Succeeded: true }, 60), "the model never came");
        run.Frames(10);
        var built = run.Shot("model-page");
        Assert.True(Count(built, x - 100, y - 100, 200, 200, IsBrickRed) > Count(bare, x - 100, y - 100, 200, 200, IsBrickRed) + 1500, "no more red of the house's bricks and roof");
        Assert.All(run.Marker("page1", video: true)!.Transform.Children, child => Assert.False(child.GameObject.ActiveSelf));

        // the page leaves the view: its content hides and the scan hint comes back
        run.Desk.SetOrbit(new Vector3(2f, 0f, 2f), 0f, 80f, 0.5f);
        Assert.True(run.Until(() => run.Session.Scene.Tracker.Controllers.All(c => !c.Tracked), 30), "a page stayed tracked");
        run.Frames(10);
        run.Shot("no-page");
        Assert.True(run.Session.Scene.Parts.ScanHint.ActiveInHierarchy);
        Assert.All(run.Marker("page2", video: false)!.Transform.Children, child => Assert.False(child.GameObject.ActiveSelf));

        // a second book, pasted, loads beside the first
        var markers = run.Session.Scene.Tracker.Controllers.Count;
        var second = Directory.CreateTempSubdirectory("bookglass-second-book-").FullName;
        try
        {
            using var server = FolderServer.Start(second);
            var book = DemoBook.Write(second, server.BaseAddress);
            run.Paste(book.ManifestAddress.AbsoluteUri);
            Assert.True(run.Until(() => books.Books.Count == 2 && !books.IsLoading && run.Session.Scene.Tracker.Controllers.Count == 2 * markers), "the second book never loaded");
            Assert.True(Directory.Exists(BookLayout.BookFolder(data) + "/book_1"));
        }
        finally
        {
            Directory.Delete(second, recursive: true);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // a worker may still hold a file; the system's temp cleaner takes the rest
        }
    }

    // the second tap right after the first: frames of a busy machine are long, and the taps must end within 0.7 s of the world's time
    private static void DoubleTap(ViewerRun run, Vector2 at)
    {
        run.Tap(at);
        run.Tap(at);
    }

    private static bool IsBrickRed(Color32 c) => c.R > 140 && c.G < 110 && c.B < 100 && c.R - c.G > 70;

    private static Color32 Look(Color color) => color.ToColor32();

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static Color32 Mean(Frame frame, int x, int y, int width, int height)
    {
        var (r, g, b, n) = (0L, 0L, 0L, 0L);
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var c = frame[px, py];
                (r, g, b, n) = (r + c.R, g + c.G, b + c.B, n + 1);
            }
        }

        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
    }

    private static int Count(Frame frame, int x, int y, int width, int height, Func<Color32, bool> test)
    {
        var count = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                count += test(frame[px, py]) ? 1 : 0;
            }
        }

        return count;
    }

    // the mean of the channels' absolute differences over the rectangle
    private static double Difference(Frame a, Frame b, int x, int y, int width, int height)
    {
        var sum = 0L;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var (p, q) = (a[px, py], b[px, py]);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        }

        return sum / (3.0 * width * height);
    }
}
