using System.Numerics;
using Bookglass.App.media;

namespace Bookglass.Viewer.Tests;

/// <summary>
/// The viewer driven by the display's own pointer through the window's event path: presses that land on
/// the UI stay there, and a click that comes and goes between two frames still counts.
/// </summary>
[Collection(ViewerWindow.Name)]
public sealed class WindowPointerTourTests(ViewerWindow window) : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("bookglass-viewer-pointer-").FullName;

    [Fact]
    public void Swiping_the_onboarding_with_the_mouse_leaves_the_desk_camera_where_it_was()
    {
        using var run = new ViewerRun(window, data, "pointer-onboarding", laterLaunch: false);
        var pointer = new WindowPointer(run);
        var slider = run.Session.Scene.Onboarding.Slider;
        Assert.True(run.Until(() => run.Session.Opening.IsCompleted, 60), "the desk was never laid");
        var start = run.Desk.CameraToWorld;
        var (width, height) = (run.Window.ScreenWidth, run.Window.ScreenHeight);

        for (var page = 0; page < 3 && slider.GameObject.ActiveSelf; page++)
        {
            var before = slider.pageIndex;
            pointer.Drag(new Vector2(0.85f * width, 0.55f * height), new Vector2(0.1f * width, 0.55f * height));
            Assert.True(run.Until(() => !slider.GameObject.ActiveSelf || (slider.pageIndex > before + 0.5f && slider.pageIndex == MathF.Round(slider.pageIndex)), 30), "the swipe did not turn the page from " + before);
        }

        Assert.True(run.Until(() => run.Session.Scene.ArView.ActiveSelf, 30), "the onboarding never gave way to the AR view");
        run.Frames(20);
        run.Shot("ar-view");
        Assert.Equal(start, run.Desk.CameraToWorld);
    }

    [Fact]
    public void A_click_inside_one_frame_opens_the_info_panel_and_dragging_the_rewind_knob_leaves_the_desk_where_it_was()
    {
        using var run = new ViewerRun(window, data, "pointer-ar-view", laterLaunch: true);
        var pointer = new WindowPointer(run);
        var books = run.Session.Scene.Books;
        Assert.True(run.Until(() => books.Books.Count == 1 && !books.IsLoading), "the cover's code never loaded the book");
        run.Face("page1");
        var info = run.Session.Scene.Info;
        Assert.True(run.Until(() => info.isTracking && info.isInfoBtnOpen && info.Info_Btn_pos!.AnchoredPosition.Y > 150), "the info button never rose (page 1 tracked: " + (run.Marker("page1", video: true)?.Tracked == true) + ", menu tracking: " + info.isTracking + ", button open: " + info.isInfoBtnOpen + " at " + info.Info_Btn_pos!.AnchoredPosition.Y + ")");
        var start = run.Desk.CameraToWorld;

        pointer.ClickInsideOneFrame(info.InfoBtn!.RectTransform.GetScreenRect().Center);
        Assert.True(run.Until(() => info.isMenuOpen, 10), "a click inside one frame did not open the panel");
        // the panel's fades and the double-tap window run out in the world's time
        var opened = run.World.Time.Time;
        run.Until(() => run.World.Time.Time - opened > 1.2f, 30);
        run.Shot("info-panel");
        pointer.ClickInsideOneFrame(info.InfoBtn!.RectTransform.GetScreenRect().Center);
        Assert.True(run.Until(() => !info.isMenuOpen, 10), "a second click did not close the panel");
        var closed = run.World.Time.Time;
        run.Until(() => run.World.Time.Time - closed > 1.2f, 30);

        // a double click over the playing clip opens the full-screen view with its rewind knob
        var taps = doubleclick.instance!;
        Assert.True(run.Until(() => taps.isPlay, 30), "page 1's clip never played");
        var middle = new Vector2(run.Window.ScreenWidth / 2f, run.Window.ScreenHeight * 0.65f);
        pointer.ClickInsideOneFrame(middle);
        pointer.ClickInsideOneFrame(middle);
        Assert.True(run.Until(() => taps.fullscreen, 10), "no full screen after a double click");
        run.Frames(5);
        var rewind = run.Session.Scene.Stream.slider_rewind!;
        var (track, knob) = (rewind.RectTransform.GetScreenRect(), rewind.HandleRect!.GetScreenRect().Center);
        pointer.Drag(knob, new Vector2(track.X + (0.8f * track.Width), track.Center.Y + 150f));

        // let go, the knob follows the clip again: it stays where it was dropped once the seek has landed
        Assert.True(run.Until(() => rewind.Value > 0.5f, 10), "the knob did not follow its drag: " + rewind.Value);
        run.Shot("rewound");
        Assert.Equal(start, run.Desk.CameraToWorld);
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
}
