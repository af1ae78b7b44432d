/*
 * Checks how markers being found and lost feed the info menu: a marker's text is split at the
 * tilde into title and description, and its link opens the link section. InfoRig builds the menu
 * and tracker, Marker makes a feeder, Found and Lost report it, and Seconds runs the frames in
 * which delays and slides play out. The button's y tells its state: 0 is hidden, 160 shown and 460
 * raised above the open panel. A MediaX of 0 means the link section is closed, and -720 that it is
 * open.
 */
using System.Numerics;
using Bookglass.App.tracking;
using Bookglass.Engine.Hosting;

namespace Bookglass.App.Tests.info;

public class BottomMenuInfoManagerTests
{
    [Fact]
    public void A_marker_with_title_description_and_link_slides_the_link_in_at_found_and_the_button_next()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        var page = rig.Marker("page1", "https://example.org/p1", "Белый кит~Глава о море и о ките.");

        rig.Found(page);

        // No time has passed since Found, so texts, link and tracking flag are set at once, while
        // the button waits for a later frame.
        Assert.True(rig.Menu.isTracking);
        Assert.Equal("https://example.org/p1", rig.Menu.url);
        Assert.True(rig.LinkShown);
        Assert.Equal("Белый кит", rig.Menu.Zagolovok!.Content);
        Assert.Equal("Глава о море и о ките.", rig.Menu.description!.Content);
        Assert.False(rig.Menu.isInfoBtnOpen);

        rig.Seconds(0.55f);

        Assert.True(rig.Menu.isInfoBtnOpen);
        Assert.Equal(new Vector2(-30f, 160f), rig.ButtonPosition);
        Assert.Equal(-720f, rig.MediaX);
        Assert.Equal(["ShowBtn"], host.Log.Infos);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void No_button_comes_up_while_the_tracker_holds_no_marker()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        var page = rig.Marker("page1", null, "Белый кит~Глава о море.");
        rig.Found(page);
        // The loss is set on the tracker only, without a Lost report, so the feeder's wait for the
        // button is still running. It is held back rather than dropped: once the flag clears, the
        // button comes without a new Found.
        rig.Tracker.isLost = true;

        rig.Seconds(0.5f);
        Assert.False(rig.Menu.isInfoBtnOpen);

        rig.Tracker.isLost = false;
        rig.Seconds(0.5f);
        Assert.True(rig.Menu.isInfoBtnOpen);
    }

    /// <summary>
    /// With the panel open, the log order shows that it is closed and the button lowered before the
    /// button is hidden.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "StartNewMarkerManager. isOnfoBtnOpen: True", "HideBtn" })]
    [InlineData(true, new[] { "StartNewMarkerManager. isOnfoBtnOpen: True", "OpenClose, wait: False  isOpen: True", "============================MOVE BTN DOWN", "HideBtn" })]
    public void A_marker_without_a_tilde_takes_down_the_button_another_left(bool panelOpen, string[] log)
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        var first = rig.Marker("page1", "https://example.org/p1", "Белый кит~Глава о море.");
        rig.Found(first);
        rig.Seconds(0.5f);
        if (panelOpen)
        {
            rig.OpenPanel();
        }

        rig.Lost(first);
        // Clearing after Lost leaves only the lines that the second marker causes.
        host.Log.Clear();
        var second = rig.Marker("page2", null, "Только заголовок");
        rig.Found(second);
        // Long enough for the 0.9 s close of the panel and the hiding of the button after it.
        rig.Seconds(1.5f);

        Assert.Equal(log, host.Log.Infos);
        Assert.False(rig.Menu.isInfoBtnOpen);
        Assert.False(rig.Menu.isMenuOpen);
        Assert.Equal(new Vector2(-30f, 0f), rig.ButtonPosition);
        Assert.Equal(string.Empty, rig.Menu.url);
        Assert.Equal(0f, rig.MediaX);
        Assert.False(rig.LinkShown);
    }

    [Fact]
    public void A_marker_without_a_tilde_brings_up_no_button()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);

        rig.Found(rig.Marker("page2", null, "Только заголовок"));
        rig.Seconds(1f);

        Assert.False(rig.Menu.isInfoBtnOpen);
        Assert.Equal(new Vector2(-30f, 0f), rig.ButtonPosition);
        // Not even a HideBtn line is logged, since there was no button to take down.
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void A_lone_tilde_empties_the_texts_and_leaves_a_shown_button_up()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        var first = rig.Marker("page1", null, "Белый кит~Глава о море.");
        rig.Found(first);
        rig.Seconds(0.5f);
        rig.Lost(first);

        // The tilde splits into two empty strings, so both texts are overwritten with nothing.
        // Unlike a text without a tilde, this does not take the button down.
        rig.Found(rig.Marker("page2", null, "~"));
        rig.Seconds(1f);

        Assert.Equal(string.Empty, rig.Menu.Zagolovok!.Content);
        Assert.Equal(string.Empty, rig.Menu.description!.Content);
        Assert.True(rig.Menu.isInfoBtnOpen);
        Assert.Equal(new Vector2(-30f, 160f), rig.ButtonPosition);
    }

    [Fact]
    public void A_lone_tilde_on_its_own_brings_up_no_button()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);

        // Without an earlier marker the same text finds the button hidden and leaves it so; a
        // tilde alone is not enough to show it.
        rig.Found(rig.Marker("page2", null, "~"));
        rig.Seconds(1f);

        Assert.False(rig.Menu.isInfoBtnOpen);
        Assert.Equal(new Vector2(-30f, 0f), rig.ButtonPosition);
    }

    [Fact]
    public void Lost_with_the_panel_open_keeps_it_open_until_the_user_closes_it_and_the_button_goes_too()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        var page = rig.Marker("page1", null, "Белый кит~Глава о море.");
        rig.Found(page);
        rig.Seconds(0.5f);
        rig.OpenPanel();

        rig.Lost(page);
        // Two seconds are more than a close takes, so a panel still 600 high was left alone by the
        // loss, not caught midway.
        rig.Seconds(2f);
        Assert.False(rig.Menu.isTracking);
        Assert.True(rig.Menu.isMenuOpen);
        Assert.Equal(new Vector2(0f, 600f), rig.Menu.menu!.SizeDelta);
        Assert.Equal(new Vector2(-30f, 460f), rig.ButtonPosition);

        // The click starts an ordinary close, but with isTracking false it ends by hiding the
        // button instead of resting it at 160.
        rig.Click(rig.Menu.InfoBtn!);
        rig.Seconds(1.5f);

        Assert.False(rig.Menu.isMenuOpen);
        Assert.False(rig.Menu.isInfoBtnOpen);
        Assert.Equal(new Vector2(-30f, 0f), rig.ButtonPosition);
    }

    [Fact]
    public void A_second_marker_found_before_the_first_is_lost_replaces_the_texts_and_keeps_the_button()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        rig.Found(rig.Marker("page1", "https://example.org/p1", "Белый кит~Глава о море."));
        rig.Seconds(0.5f);

        // There is no Lost for page1 in between, so the feeder of page2 takes over a menu that is
        // still tracking with its button up. The missing HideBtn line shows that the button did
        // not drop and return.
        rig.Found(rig.Marker("page2", "https://example.org/p2", "Капитан~Глава о капитане."));
        rig.Seconds(1f);

        Assert.Equal("Капитан", rig.Menu.Zagolovok!.Content);
        Assert.Equal("Глава о капитане.", rig.Menu.description!.Content);
        Assert.Equal("https://example.org/p2", rig.Menu.url);
        Assert.True(rig.Menu.isInfoBtnOpen);
        Assert.Equal(new Vector2(-30f, 160f), rig.ButtonPosition);
        Assert.DoesNotContain("HideBtn", host.Log.Infos);
    }

    [Fact]
    public void The_marker_controllers_found_and_lost_drive_the_feeder()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        // Found and Lost of the rig are not used here; the reports have to reach the feeder
        // through the controller on its parent object.
        var feeder = rig.Marker("page1", "https://example.org/p1", "Белый кит~Глава о море.");
        // disabled, it reads no marker file; its reports still show and hide the children
        var controller = feeder.Transform.Parent!.GameObject.AddComponent<ImageTargetController>();
        controller.Enabled = false;
        controller.ImageTracker = rig.Tracker;

        controller.OnFound();
        rig.Seconds(0.55f);
        Assert.True(rig.Menu.isInfoBtnOpen);
        Assert.Equal(new Vector2(-30f, 160f), rig.ButtonPosition);

        controller.OnLost();
        rig.Seconds(0.5f);
        Assert.False(rig.Menu.isTracking);
        // The controller passes the loss to the tracker it was given and deactivates the child
        // object that carries the feeder.
        Assert.True(rig.Tracker.isLost);
        Assert.False(feeder.GameObject.ActiveSelf);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_feeder_without_a_menu_in_the_scene_reports_it()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        // Cleared after Build, so the feeder meets a missing menu when the marker is found. The
        // exact list also demands a single report, although half a second of frames runs.
        Bookglass.App.info.InfoMenu.instance = null;

        rig.Found(rig.Marker("page1", null, "Белый кит~Глава о море."));
        rig.Seconds(0.5f);

        Assert.Equal(["BottomMenuInfoManager needs an InfoMenu in the scene."], host.Log.Errors);
    }
}
