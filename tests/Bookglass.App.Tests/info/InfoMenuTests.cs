/*
 * Checks the timing and end states of the info menu: opening and closing the panel, moving its
 * button, sliding the link section and opening the link. Calls start animations that advance only
 * as rig.Seconds runs frames, so the tests stop at chosen moments to look at a half-finished
 * state. While wait is true, a panel animation is running and further OpenClose requests are
 * dropped. Heights and widths are compared with the fixed values the menu settles at, and the log
 * shows the order of the steps.
 */
using System.Numerics;
using Bookglass.App.info;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.info;

public class InfoMenuTests
{
    /// <summary>
    /// Turns an alpha on the 0 to 255 scale into the 0 to 1 scale of Color: 200 becomes about
    /// 0.7843 and 80 about 0.3137.
    /// </summary>
    private const float AlphaStep = 1f / 255f;

    [Fact]
    public void An_open_takes_a_second_and_drops_requests_meanwhile()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        rig.ShowButton();
        var menu = rig.Menu;
        // ToArray takes the widths now. Left lazy, the query would read them after the move and
        // compare the mirrored widths with themselves.
        var imageWidths = menu.info_btn_imgs!.Select(i => i.SizeDelta.X).ToArray();
        host.Log.Clear();

        rig.Click(menu.InfoBtn!);
        Assert.True(menu.isMenuOpen);
        Assert.True(menu.wait);
        rig.Seconds(0.5f);
        Assert.Equal(new Vector2(0f, 600f), menu.menu!.SizeDelta);
        // Halfway through, the panel has its full height but the button has not moved yet: the
        // raise from 160 to 460 belongs to the second half.
        Assert.Equal(new Vector2(-30f, 160f), rig.ButtonPosition);

        // This request comes at 0.5 s, while wait is true. It leaves only its log line, the one
        // with wait and isOpen both True, and the opening runs on to its end at 1 s.
        menu.OpenClose(false);
        rig.Seconds(0.45f);
        Assert.True(menu.wait);
        Assert.True(menu.isMenuOpen);
        rig.Seconds(0.05f);

        Assert.False(menu.wait);
        Assert.Equal(
            ["OpenClose, wait: False  isOpen: False", "============================MOVE BTN UP", "OpenClose, wait: True  isOpen: True"],
            host.Log.Infos);
        Assert.Equal(new Vector2(-30f, 460f), rig.ButtonPosition);
        // Raising the button mirrors its images, which shows as a negated width.
        Assert.Equal(imageWidths.Select(w => -w), menu.info_btn_imgs!.Select(i => i.SizeDelta.X));
        Assert.Equal(new Vector3(50f, 50f, 0f), menu.menu_mask!.LocalScale);
        Assert.Equal(200f * AlphaStep, menu.menu_mask.GetComponent<Image>()!.Color.A, 4);
        Assert.Equal(80f * AlphaStep, menu.menu_img!.Color.A, 4);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// The button stays at 160 only if a marker is tracked and the close is not forced; either
    /// condition alone is enough to hide it.
    /// </summary>
    [Theory]
    [InlineData(true, false, 160f, true)]
    [InlineData(false, false, 0f, false)]
    [InlineData(true, true, 0f, false)]
    public void A_close_takes_0_9_s_and_hides_the_button_when_untracked_or_forced(bool tracked, bool forced, float buttonY, bool buttonOpen)
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        rig.ShowButton();
        rig.OpenPanel();
        var menu = rig.Menu;
        var raisedWidths = menu.info_btn_imgs!.Select(i => i.SizeDelta.X).ToArray();
        menu.isTracking = tracked;
        host.Log.Clear();

        menu.OpenClose(forced);
        Assert.False(menu.isMenuOpen);
        rig.Seconds(0.4f);
        // the button is down and the mask shrunk before the panel begins to fade
        Assert.Equal(new Vector2(-30f, 160f), rig.ButtonPosition);
        Assert.Equal(raisedWidths.Select(w => -w), menu.info_btn_imgs!.Select(i => i.SizeDelta.X));
        Assert.Equal(new Vector2(0f, 600f), menu.menu!.SizeDelta);
        // The checks close in on 0.9 s from both sides: still waiting at 0.85 s, finished at 0.9
        // s.
        rig.Seconds(0.45f);
        Assert.True(menu.wait);
        rig.Seconds(0.05f);

        Assert.False(menu.wait);
        Assert.Equal(Vector2.Zero, menu.menu.SizeDelta);
        Assert.Equal(new Vector3(1f, 1f, 0f), menu.menu_mask!.LocalScale);
        Assert.Equal(0f, menu.menu_img!.Color.A);
        // Hiding the button starts only after the close has ended, so its slide needs extra time
        // before the position is read.
        rig.Seconds(0.5f);
        Assert.Equal(new Vector2(-30f, buttonY), rig.ButtonPosition);
        Assert.Equal(buttonOpen, menu.isInfoBtnOpen);
        Assert.Equal(1f, menu.menu_mask.GetComponent<Image>()!.Color.A);
        Assert.Equal(!buttonOpen, host.Log.Infos.Contains("HideBtn"));
    }

    [Fact]
    public void A_raise_and_a_lower_bring_the_button_images_back()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        var before = rig.Menu.info_btn_imgs!.Select(i => i.SizeDelta).ToArray();

        rig.Menu.MoveBtn(InfoMenu.BUTTONMOVE.UP);
        rig.Seconds(0.4f);
        rig.Menu.MoveBtn(InfoMenu.BUTTONMOVE.DOWN);
        rig.Seconds(0.4f);
        // The value 7 names no move, so it must change nothing and log nothing. UP and DOWN before
        // it mirror the images twice, which restores the widths. The button was not shown first,
        // yet DOWN leaves it at 160, where a shown button rests.
        rig.Menu.MoveBtn((InfoMenu.BUTTONMOVE)7);
        rig.Seconds(0.4f);

        Assert.Equal(before, rig.Menu.info_btn_imgs!.Select(i => i.SizeDelta));
        Assert.Equal(new Vector2(-30f, 160f), rig.ButtonPosition);
        Assert.Equal(["============================MOVE BTN UP", "============================MOVE BTN DOWN"], host.Log.Infos);
    }

    [Fact]
    public void The_link_section_slides_in_only_with_a_link_and_from_closed()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        var menu = rig.Menu;

        // With no url set, the request to open is ignored and neither visibility nor position
        // changes.
        menu.OpenLinkSubMenu(true);
        rig.Seconds(0.5f);
        Assert.False(rig.LinkShown);
        Assert.Equal(0f, rig.MediaX);

        menu.url = "https://example.org/book";
        menu.OpenLinkSubMenu(true);
        Assert.True(rig.LinkShown);
        rig.Seconds(0.5f);
        Assert.Equal(-720f, rig.MediaX);
        Assert.Equal(new Vector2(0f, 100f), menu.BlueImageSize!.SizeDelta);

        // sliding back, the section is not closed yet: a new open is dropped and the slide ends closed
        menu.OpenLinkSubMenu(false);
        rig.Seconds(0.2f);
        menu.OpenLinkSubMenu(true);
        // At 0.2 s the slide is strictly between its ends, which proves that the open request came
        // during the movement. The remaining 0.3 s complete the half second of the close.
        Assert.InRange(rig.MediaX, -719f, -1f);
        rig.Seconds(0.3f);
        Assert.Equal(0f, rig.MediaX);
        Assert.False(rig.LinkShown);
        Assert.Equal(new Vector2(0f, 148f), menu.BlueImageSize.SizeDelta);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_a_closed_link_section_keeps_its_visibility(bool shown)
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        // Sets the visibility by hand, apart from the section's own closed state. A close that has
        // nothing to slide must not hide it either.
        rig.Menu.LinkCenter!.SetActive(shown);

        rig.Menu.OpenLinkSubMenu(false);
        rig.Seconds(0.5f);

        Assert.Equal(shown, rig.LinkShown);
        Assert.Equal(0f, rig.MediaX);
    }

    [Fact]
    public void The_link_button_hands_an_https_link_to_the_browser()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        rig.Menu.url = "https://example.org/книга?page=3";
        // The section is slid in first, so that the button is on show when it is clicked.
        rig.Menu.OpenLinkSubMenu(true);
        rig.Seconds(0.5f);

        rig.Click(rig.Menu.LinkBtn!);

        // The address arrives as written, with its Cyrillic letters and its query not escaped.
        Assert.Equal(["https://example.org/книга?page=3"], host.World.Application.OpenedAddresses);
        Assert.Empty(host.Log.Warnings);
    }

    /// <summary>
    /// Only http and https links with a host are opened. The rows cover other schemes, a text
    /// shaped like a command-line option, an address without a scheme and one without a host.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--new-window")]
    [InlineData("ftp://example.org/book")]
    [InlineData("example.org/book")]
    [InlineData("http://")]
    public void Other_links_are_refused_with_a_warning(string link)
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);
        rig.Menu.url = link;

        rig.Menu.OpenLink();

        Assert.Empty(host.World.Application.OpenedAddresses);
        Assert.Contains(host.Log.Warnings, w => w.EndsWith(link, StringComparison.Ordinal));
    }

    [Fact]
    public void No_link_opens_nothing_and_says_nothing()
    {
        using var host = new HeadlessHost();
        var rig = InfoRig.Build(host);

        // The url is untouched since Build. Unlike a refused link, a missing one does not even log
        // a warning.
        rig.Menu.OpenLink();

        Assert.Empty(host.World.Application.OpenedAddresses);
        Assert.Empty(host.Log.Entries);
    }
}
