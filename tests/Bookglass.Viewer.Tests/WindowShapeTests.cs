using System.Numerics;
using Bookglass.App.info;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.Storage;
using Bookglass.Engine.UI;
using Bookglass.Render.Window;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// The AR view in desktop windows of three shapes, in the real window with the demo book: with the panel
/// closed the controls cover at most an eighth of the camera picture, open it leaves the picture's middle
/// third free, and in a wide window text and buttons keep a desktop size in pixels.
/// </summary>
[Collection(ViewerWindow.Name)]
public sealed class WindowShapeTests(ViewerWindow window) : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("bookglass-window-shape-").FullName;

    [Theory]
    [InlineData("landscape-1920x1080", 1920, 1080, 1920, 1080, false)]
    [InlineData("landscape-1280x720", 1280, 720, 1280, 720, false)]
    [InlineData("portrait-450x800", 450, 800, 450, 800, true)]
    // a window opened tall and then made wide, as F11 does: its camera picture stays tall, shown whole
    [InlineData("tall-then-1920x1080", 450, 850, 1920, 1080, false)]
    public void The_controls_leave_the_camera_picture_to_the_page_in_a_window_of_any_shape(string name, int openWidth, int openHeight, int width, int height, bool phone)
    {
        Reshape(phone ? (openWidth, openHeight) : null, openWidth, openHeight);
        using var run = new ViewerRun(window, data, "window-" + name, laterLaunch: true);
        var scene = run.Session.Scene;
        var info = scene.Info;
        Assert.True(run.Until(() => scene.Books.Books.Count == 1 && !scene.Books.IsLoading), "the cover's code never loaded the book");
        if ((openWidth, openHeight) != (width, height))
        {
            window.Window.Reshape(null, width, height);
            Assert.True(run.Until(() => (run.Window.ScreenWidth, run.Window.ScreenHeight) == (width, height), 30), "the window never took its new size");
        }

        // the page at about a third of the window's height
        run.Face("page1", share: width > height ? 0.3 : 0.6);
        var shown = run.Until(() => info.isInfoBtnOpen && info.Info_Btn_pos!.AnchoredPosition.Y > 150 && scene.Parts.Notices.Current is null);
        var closed = run.Shot("panel-closed");
        Assert.True(shown, "the info button never rose, or a notice stayed (" + scene.Parts.Notices.Current?.Title + ")");
        Assert.Equal((width, height), (closed.Width, closed.Height));

        var picture = PictureOnScreen(run);
        var covered = Covered(run.World, picture);
        Assert.True(covered <= picture.Width * picture.Height / 8f, name + ": the controls cover " + (covered / (picture.Width * picture.Height)).ToString("P1") + " of the camera picture");
        // the drawn frame agrees: the strip's blue takes at most an eighth of it, and it is there
        var blue = BluePixels(closed);
        Assert.InRange(blue, width * height / 400, width * height / 8);

        var button = info.InfoBtn!.RectTransform.GetScreenRect();
        var textPixels = info.description!.FontSize * DrawnUnit(run.World, info.description);
        if (!phone)
        {
            // sized for a mouse and a reader at arm's length, whatever the window's size
            Assert.InRange(button.Width, 44f, 80f);
            Assert.InRange(textPixels, 16f, 24f);
            Assert.True(run.Session.Scene.MainCamera.BackgroundWhole, "the camera picture is cropped in a wide window");
        }

        run.Tap(button.Center);
        Assert.True(run.Until(() => info.isMenuOpen, 10), "the panel never opened");
        var opened = run.World.Time.Time;
        run.Until(() => run.World.Time.Time - opened > 1.2f, 30);
        var open = run.Shot("panel-open");
        var middle = new Rect(picture.X, picture.Y + (picture.Height / 3f), picture.Width, picture.Height / 3f);
        Assert.True(Covered(run.World, middle) == 0f, name + ": the open panel reaches into the picture's middle third: " + info.menu!.GetScreenRect());
        // and it is drawn where it lies: the picture under it changed (a light page may be as light as the panel)
        var panel = info.menu!.GetScreenRect();
        Assert.True(Difference(open, closed, panel) > 12, "the open panel is not drawn where it lies");
    }

    [Fact]
    public void A_wide_window_lays_out_the_key_help_the_debug_overlay_and_the_full_screen_video_within_it()
    {
        Reshape(null, 1280, 720);
        using var run = new ViewerRun(window, data, "window-wide-screens", laterLaunch: true);
        var scene = run.Session.Scene;
        var screen = new Rect(0f, 0f, 1280f, 720f);
        Assert.True(run.Until(() => scene.Books.Books.Count == 1 && !scene.Books.IsLoading), "the cover's code never loaded the book");
        run.Face("page1", share: 0.3);
        Assert.True(run.Until(() => scene.Taps.isPlay && scene.Parts.Notices.Current is null), "page 1's clip never played");

        Press(run, Key.F1);
        var keys = run.Shot("key-help");
        var help = Drawn(run.World, scene.KeyHelp);
        Assert.True(screen.Contains(help.Min) && screen.Contains(help.Max - Vector2.One), "the key help reaches out of the window: " + help);
        Assert.InRange(help.Height, 200f, 720f * 0.8f);
        Assert.True(keys[(int)help.Center.X, (int)help.Center.Y].R < 80, "the key help's glass is not drawn in the middle");
        Press(run, Key.F1);

        Press(run, Key.Tab);
        run.Frames(5);
        run.Shot("debug-overlay");
        var figures = scene.Overlay.Figures!.RectTransform.GetScreenRect();
        // small, in the top left corner
        Assert.True(figures.X < 40f && figures.YMax > 680f && figures.Width * figures.Height < 1280f * 720f / 12f, "the debug figures are not a small corner: " + figures);
        Press(run, Key.Tab);

        var at = new Vector2(640f, 400f);
        run.Tap(at);
        run.Tap(at);
        Assert.True(run.Until(() => scene.Taps.fullscreen, 5), "no full screen after a double tap");
        run.Frames(20);
        run.Shot("full-screen-video");
        var rewind = scene.Stream.slider_rewind!.RectTransform.GetScreenRect();
        Assert.True(screen.Contains(rewind.Min) && screen.Contains(rewind.Max - Vector2.One) && rewind.Height < 720f / 8f, "the rewind slider does not fit the window: " + rewind);
        run.Tap(at);
        run.Tap(at);
        Assert.True(run.Until(() => !scene.Taps.fullscreen, 5), "full screen did not end at the second double tap");
    }

    public void Dispose()
    {
        Reshape((450, 800), 450, 800);
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // a worker may still hold a file; the system's temp cleaner takes the rest
        }
    }

    // the window takes its new size at the next frames; an empty world is stepped until the screen follows
    private void Reshape((int Width, int Height)? phone, int width, int height)
    {
        var shaper = new World(new AppPaths(data, Path.Combine(data, "assets")));
        window.Window.Reshape(phone, width, height);
        for (var i = 0; i < 600 && (window.Window.ScreenWidth, window.Window.ScreenHeight) != (width, height); i++)
        {
            window.Window.Step(shaper, 1f / 60f);
        }

        Assert.Equal((width, height), (window.Window.ScreenWidth, window.Window.ScreenHeight));
    }

    private static void Press(ViewerRun run, Key key)
    {
        run.Play(input => input.SetKeys(key), input => input.SetKeys());
    }

    // the bounds of what a canvas object's tree draws, on the screen
    private static Rect Drawn(World world, GameObject canvas)
    {
        var corners = UISystem.Of(world).ScreenDrawItems().Where(i => ReferenceEquals(i.Canvas.GameObject, canvas)).SelectMany(i => i.Corners).Select(c => new Vector2(c.X, c.Y)).ToList();
        return Rect.FromMinMax(corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    private static Rect PictureOnScreen(ViewerRun run)
    {
        var camera = run.Session.Scene.MainCamera;
        var feed = run.Session.Scene.Background.Texture;
        var (min, max) = camera.BackgroundRect(feed.Width, feed.Height, run.Window.ScreenWidth, run.Window.ScreenHeight);
        var screen = new Vector2(run.Window.ScreenWidth, run.Window.ScreenHeight);
        return Rect.FromMinMax(Vector2.Max(min, Vector2.Zero) * screen, Vector2.Min(max, Vector2.One) * screen);
    }

    // the screen pixels of the area that the screen canvases draw on, counted on a grid of 4-pixel cells
    private static float Covered(World world, Rect area)
    {
        const int cell = 4;
        var (columns, rows) = ((int)MathF.Ceiling(area.Width / cell), (int)MathF.Ceiling(area.Height / cell));
        var taken = new bool[columns, rows];
        foreach (var item in UISystem.Of(world).ScreenDrawItems().Where(i => i.Color.A > 0.02f))
        {
            var corners = item.Corners.Select(c => new Vector2(c.X, c.Y)).ToArray();
            var drawn = Rect.FromMinMax(corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
            drawn = drawn.Intersect(item.ScreenClip ?? drawn).Intersect(area);
            for (var x = (int)((drawn.X - area.X) / cell); x < (drawn.XMax - area.X) / cell && x < columns; x++)
            {
                for (var y = (int)((drawn.Y - area.Y) / cell); y < (drawn.YMax - area.Y) / cell && y < rows; y++)
                {
                    taken[x, y] = true;
                }
            }
        }

        return taken.Cast<bool>().Count(t => t) * cell * cell;
    }

    private static float DrawnUnit(World world, Graphic graphic) =>
        UISystem.Of(world).ScreenDrawItems().First(i => ReferenceEquals(i.Graphic, graphic)).UnitScale;

    private static int BluePixels(Frame frame)
    {
        var strip = InfoMenuLayout.StripColor.ToColor32();
        var count = 0;
        for (var y = 0; y < frame.Height; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                var c = frame[x, y];
                count += Math.Abs(c.R - strip.R) < 24 && Math.Abs(c.G - strip.G) < 24 && Math.Abs(c.B - strip.B) < 24 ? 1 : 0;
            }
        }

        return count;
    }

    // the mean of the channels near the rectangle's top left corner, inside it
    // mean difference of the two frames over the rectangle, per channel, sampled every fourth pixel
    private static double Difference(Frame a, Frame b, Rect rect)
    {
        var (sum, count) = (0L, 0);
        for (var y = (int)rect.Y + 2; y < (int)rect.YMax - 2; y += 4)
        {
            for (var x = (int)rect.X + 2; x < (int)rect.XMax - 2; x += 4)
            {
                var (p, q) = (a[x, y], b[x, y]);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                count++;
            }
        }

        return count == 0 ? 0 : sum / (3.0 * count);
    }
}
