/*
 * Launches the whole viewer scene headless and checks what is shown first. The stored first-launch
 * setting decides: without it the onboarding covers the scene and the tracker is off until the
 * last page is passed; with it the AR view opens at once. Settings and screen size are in place
 * before ViewerSceneBuilder.Build, and ticks then let the scene act on them and on the input
 * played by Click and Press.
 */
using System.Numerics;
using Bookglass.App.book;
using Bookglass.App.scene;
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Input;
using Bookglass.Kits.Cameras;

namespace Bookglass.App.Tests.desktop;

public sealed class ViewerLaunchTests
{
    [Fact]
    public void The_first_launch_shows_the_onboarding_and_its_end_opens_the_ar_view()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1080, 1920);
        var scene = ViewerSceneBuilder.Build(new ViewerSceneInputs(new LatestFrame()));
        host.Tick(10);

        Assert.True(scene.Onboarding.Maincanvas.ActiveInHierarchy);
        Assert.False(scene.ArView.ActiveSelf);
        Assert.False(scene.KeyHelp.ActiveSelf);
        // pages are taken under the onboarding, but reported only once the AR view shows
        Assert.False(scene.Tracker.Enabled);
        Assert.Equal(1, host.World.Settings.GetInt(ClearPersistDataPath.FirstLaunchKey));

        // Three presses of Next walk through the onboarding, the last one ending it. The button's
        // place is read anew for each click.
        for (var page = 0; page < 3; page++)
        {
            Click(host, scene.Onboarding.NextButton.RectTransform.GetScreenRect().Center);
        }

        Assert.True(host.TickUntil(() => scene.ArView.ActiveSelf, 300), "the AR view never opened");
        Assert.False(scene.Onboarding.Maincanvas.ActiveSelf);
        Assert.True(scene.Parts.Logo.ActiveInHierarchy);
        Assert.True(scene.Tracker.IsActiveAndEnabled);
        Assert.Equal(1, host.World.Settings.GetInt(CustomSlider.NotFirstLaunchKey));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_later_launch_opens_the_ar_view_at_once_and_f1_and_tab_show_their_panels()
    {
        using var host = new HeadlessHost();
        // Set before the scene is built, this makes the launch a later one; in a first launch the
        // app stores the same 1 itself.
        host.World.Settings.SetInt(ClearPersistDataPath.FirstLaunchKey, 1);
        host.World.Screen.Resize(1280, 720);
        var scene = ViewerSceneBuilder.Build(new ViewerSceneInputs(new LatestFrame()));
        host.Tick();

        Assert.True(scene.ArView.ActiveInHierarchy);
        Assert.False(scene.Onboarding.Maincanvas.ActiveSelf);
        Assert.True(scene.Parts.ScanHint.ActiveInHierarchy);
        Assert.True(scene.Tracker.IsActiveAndEnabled);

        Press(host, Key.F1);
        Assert.True(scene.KeyHelp.ActiveSelf);
        Press(host, Key.F1);
        Assert.False(scene.KeyHelp.ActiveSelf);
        // F1 must work its own panel and leave the overlay, which belongs to Tab, hidden.
        Assert.False(scene.Overlay.Visible);
        Press(host, Key.Tab);
        Assert.True(scene.Overlay.Visible);
        Assert.Empty(host.Log.Errors);
    }

    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Pointer(at, held: true);
        host.Tick();
        host.Pointer(at, held: false);
        // Forty frames after the release let the page change play on before the next click.
        host.Tick(40);
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.World.Input.SetKeys(key);
        host.Tick();
        // Letting the key go for a frame makes the second F1 a new press, which closes the panel
        // again.
        host.World.Input.SetKeys();
        host.Tick();
    }
}
