/*
 * Drives DeskControls over a virtual desk in a headless host, by keys, pointer drags and the
 * wheel, and judges the result by which pages lie on top and by the desk's camera pose. Input is
 * set first and takes effect on the following tick, so the helpers Press and Drag pair each change
 * of input with a frame. The pointer tests share DeskUnderUi, which fixes the screen at 800 by 600
 * and adds a canvas, so that a press can land either on a control or on the bare picture.
 */
using System.Numerics;
using Bookglass.App.desktop;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Demo;

namespace Bookglass.App.Tests.desktop;

public sealed class DeskControlsTests
{
    [Fact]
    public void Page_keys_turn_the_spread_and_home_brings_back_the_starting_view()
    {
        using var host = new HeadlessHost();
        // Using declarations are disposed in reverse order, so the desk laid from this folder's
        // book goes before the folder is deleted.
        using var folder = new Folder();
        var book = DemoBook.Write(folder.Path, new Uri("http://127.0.0.1:5000/"));
        using var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(320, 240), framesPerSecond: 0);
        DemoDesk.Lay(desk, book);
        var start = desk.CameraToWorld;
        new GameObject("controls").AddComponent<DeskControls>().Desk = desk;
        // The names are sorted so that the comparison does not depend on the order in which the
        // desk lists its pages; the cover is left out.
        string TopPages() => string.Join(' ', desk.Pages.Where(p => p.OnTop && p.Name != "cover").Select(p => p.Name).Order(StringComparer.Ordinal));

        Assert.Equal("page1 page2", TopPages());
        Press(host, Key.PageDown);
        Assert.Equal("page3 page4_bundle", TopPages());
        Press(host, Key.PageUp);
        Assert.Equal("page1 page2", TopPages());

        host.World.Input.SetKeys(Key.Left);
        host.Tick(10);
        Assert.NotEqual(start, desk.CameraToWorld);
        // Press replaces the set of held keys, so Left is let go here and cannot move the view on
        // after Home has restored it.
        Press(host, Key.Home);
        Assert.Equal(start, desk.CameraToWorld);
    }

    [Fact]
    public void A_drag_on_the_picture_orbits_the_desk_and_the_wheel_zooms_it()
    {
        using var host = new HeadlessHost();
        using var desk = DeskUnderUi(host, out _);
        var start = desk.CameraToWorld;

        Drag(host, new Vector2(300, 300), new Vector2(420, 300));
        var turned = desk.CameraToWorld;
        host.World.Input.SetPointer(new Vector2(300, 300), held: false, scroll: 2);
        host.Tick();

        Assert.NotEqual(start, turned);
        // Each notch takes a tenth off the distance, so two leave 0.9 × 0.9 = 0.81 of it.
        // Measuring against the start, not the turned pose, also shows that the orbit kept the
        // distance.
        Assert.Equal(start.Translation.Length() * MathF.Pow(0.9f, 2), desk.CameraToWorld.Translation.Length(), 4);
    }

    // the press lands on the control in the lower left corner and leaves it over the bare picture
    [Theory]
    [InlineData("button")]
    [InlineData("slider")]
    [InlineData("panel")]
    public void A_press_that_lands_on_a_control_is_the_controls_until_released(string control)
    {
        using var host = new HeadlessHost();
        using var desk = DeskUnderUi(host, out var canvas);
        var rect = new GameObject(control, canvas).AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        // The image gives the rectangle something for the pointer to hit; for "panel" it is the
        // whole control.
        rect.GameObject.AddComponent<Image>();
        var moved = 0f;
        switch (control)
        {
            case "button":
                rect.GameObject.AddComponent<Button>();
                break;
            case "slider":
                rect.GameObject.AddComponent<Slider>().OnValueChanged.AddListener(v => moved = v);
                break;
        }

        var start = desk.CameraToWorld;
        // The rectangle covers x 0 to 200 and y 0 to 100, so the press begins inside it and the
        // release falls well outside.
        Drag(host, new Vector2(20, 50), new Vector2(500, 400));
        // Wheel notches over the control must not reach the desk either, even with no button held.
        host.World.Input.SetPointer(new Vector2(100, 50), held: false, scroll: 3);
        host.Tick();

        Assert.Equal(start, desk.CameraToWorld);
        // The drag ends at x 500, beyond the slider's right end at 200, so its value must stop at
        // 1. The other controls pass by the first half of the condition.
        Assert.True(control != "slider" || moved == 1f, "the slider did not follow its own drag");
        // the next press on the bare picture is the desk's again
        Drag(host, new Vector2(500, 400), new Vector2(600, 400));
        Assert.NotEqual(start, desk.CameraToWorld);
    }

    private static VirtualDesk DeskUnderUi(HeadlessHost host, out Transform canvas)
    {
        host.World.Screen.Resize(800, 600);
        var desk = new VirtualDesk(CameraIntrinsics.FromFieldOfView(320, 240), framesPerSecond: 0);
        new GameObject("controls").AddComponent<DeskControls>().Desk = desk;
        canvas = new GameObject("Canvas").AddComponent<Canvas>().Transform;
        return desk;
    }

    // a press, a move in five steps and a release, a frame each
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to)
    {
        // Step 0 is the press at the start point, and steps 1 to 5 each move a fifth of the way:
        // 24 pixels a frame from x 300 to 420.
        for (var i = 0; i <= 5; i++)
        {
            host.Pointer(Vector2.Lerp(from, to, i / 5f), held: true);
            host.Tick();
        }

        host.Pointer(to, held: false);
        host.Tick();
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.World.Input.SetKeys(key);
        host.Tick();
        // The frame with no keys held ends the press, so that a later Press of the same key counts
        // as a new one.
        host.World.Input.SetKeys();
        host.Tick();
    }

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("bookglass-desk-keys-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
