using System.Numerics;
using Bookglass.App.info;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Kits.Tracking;
using Bookglass.Render.Window;

namespace Bookglass.Render.Tests.Screens;

/// <summary>
/// The info overlay on the 200 × 300 screen, its 1080 × 1920 layout scaled to the screen's width (0.185),
/// fed by a marker's feeder as at a found. Canvas units u land on pixels at u × 0.185.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InfoMenuScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    private const float Scale = 200f / 1080f;

    // white at alpha 80 over black, then the ripple's white at alpha 200 over that
    private static readonly Color PanelGrey = Color.Lerp(new Color(80f / 255f, 80f / 255f, 80f / 255f), Color.White, 200f / 255f);

    [Fact]
    public void The_open_panel_shows_the_russian_title_and_description_over_the_strip()
    {
        var menu = Overlay();
        Found(null, "Моби Дик~Глава первая. Зовите меня Измаил. Несколько лет назад я решил поплавать по морю.");
        var found = Render("-found", frames: 40);
        AssertInk(found, Px(920), Px(30), Px(130), Px(130), Orange, 150, "the shown button");
        menu.OpenClose(false);

        var frame = Render(frames: 90);

        Assert.True(menu.isMenuOpen);
        // under the raised button's column and above the strip the ripple has turned the panel a light grey
        AssertRegion(frame, Px(900), Px(160), Px(150), Px(150), PanelGrey, tolerance: 20);
        // dark ink in the title's and the description's boxes; the strip stands unwashed over the panel's foot
        AssertInk(frame, Px(60), Px(470), Px(820), Px(90), Dark, 60, "the title");
        AssertInk(frame, Px(60), Px(160), Px(820), Px(290), Dark, 150, "the description");
        AssertRegion(frame, 0, Px(104), 200, Px(40), StripOver(PanelGrey));
        // the orange button stands raised at the panel's upper right
        AssertInk(frame, Px(920), Px(330), Px(130), Px(130), Orange, 150, "the raised button");
        Assert.Empty(Pixels(frame, 0, Px(620), 200, 300 - Px(620), c => c.R > 40));
    }

    [Fact]
    public void The_link_section_covers_the_media_hint_with_its_button()
    {
        var menu = Overlay();
        var before = Render("-closed", frames: 2);
        AssertInk(before, 0, 0, 200, Px(100), Light, 10, "the media hint");
        Assert.Empty(Pixels(before, 0, Px(160), 200, 300 - Px(160), c => c.R > 40 || c.B > 40));
        Assert.Empty(Pixels(before, 0, 0, 200, 300, Orange));

        Found("https://example.org/moby-dick", "Моби Дик~Глава первая.");
        var frame = Render(frames: 60);

        Assert.Equal(-720f, menu.MediaCenter!.AnchoredPosition.X);
        Assert.True(menu.isInfoBtnOpen);
        AssertInk(frame, Px(220), Px(12), Px(640), Px(76), White, Px(640) * Px(76) / 2, "the link button's face");
        AssertInk(frame, Px(300), Px(30), Px(480), Px(40), c => c.B > c.R + 60, 10, "its blue label");
        // left of the button the section's blue hides the hint
        AssertRegion(frame, 1, 1, Px(200), Px(90), StripOver(StripOver(Color.Black)));
        AssertInk(frame, Px(920), Px(30), Px(130), Px(130), Orange, 150, "the button come up");
    }

    private static InfoMenu Overlay()
    {
        new GameObject("ImageTracker").AddComponent<ImageTracker>();
        var canvas = new GameObject("ARView");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0f;
        return InfoMenuLayout.Build(canvas.Transform);
    }

    /// <summary>A marker's "InfoMenu" child shown as its controller does at a found.</summary>
    private static void Found(string? link, string info)
    {
        var child = new GameObject("InfoMenu", new GameObject("page").Transform);
        child.SetActive(false);
        var feeder = child.AddComponent<BottomMenuInfoManager>();
        feeder.link = link;
        feeder.txt = info.Split('~');
        ImageTracker.instance!.isLost = false;
        child.SetActive(true);
    }

    private static int Px(float units) => (int)MathF.Round(units * Scale);

    private void AssertInk(Frame frame, int x, int y, int width, int height, Func<Color32, bool> test, int least, string what)
    {
        var count = Pixels(frame, x, y, width, height, test).Count;
        Assert.True(count >= least, what + " shows " + count + " pixels, fewer than " + least);
    }

    // against the panel's light grey
    private static bool Dark(Color32 c) => c.R < 150 && c.G < 150 && c.B < 150;

    // against the strip's blue
    private static bool Light(Color32 c) => c.R > 150;

    private static bool White(Color32 c) => c.R > 220 && c.G > 220 && c.B > 220;

    private static bool Orange(Color32 c) => c.R > 200 && c.G is > 80 and < 160 && c.B < 110;

    private static Color StripOver(Color ground) => Color.Lerp(ground, InfoMenuLayout.StripColor with { A = 1f }, InfoMenuLayout.StripColor.A);
}
