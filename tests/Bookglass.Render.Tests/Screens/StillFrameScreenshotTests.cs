/*
 * Checks when the window redraws a UI scene and when it leaves the last picture standing. Each
 * test builds a canvas in the headless world, renders once to settle it, notes the window's drawn
 * and skipped counters, and then compares later counts with those. Pixel checks accompany the
 * counts, so a skipped frame must still read back the right picture and a drawn one must show the
 * change.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class StillFrameScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);

    [Theory]
    [InlineData("its colour")]
    [InlineData("its place")]
    [InlineData("its picture's pixels")]
    [InlineData("its group's alpha")]
    [InlineData("a text's words")]
    public void A_frame_showing_nothing_new_is_not_drawn_again_and_one_that_changes_is(string change)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var group = new GameObject("Group", canvas.Transform).AddComponent<RectTransform>();
        Place(group, 0, 0, WindowFixture.Width, WindowFixture.Height);
        var alpha = group.GameObject.AddComponent<CanvasGroup>();
        var box = new GameObject("Box", group.Transform).AddComponent<Image>();
        Place(box.RectTransform, 20, 20, 80, 80);
        var picture = new Texture2D(2, 2);
        Fill(picture, Color.White);
        box.Sprite = picture;
        var label = new GameObject("Label", canvas.Transform).AddComponent<Engine.UI.Text>();
        Place(label.RectTransform, 0, 200, 200, 60);
        label.Content = "Далее";
        // The first render draws the new scene, so the counters are read only after it; the box
        // spans 20..100 on both axes and the sample 30..90 stays clear of its edges.
        AssertRegion(Render("first"), 30, 30, 60, 60, Color.White);

        var (drawn, skipped) = Window.FrameCounts;
        var still = Render("still", frames: 5);
        // Five still frames are few enough to stay short of the periodic redraw, which the other
        // test meets twice in 30 frames.
        Assert.Equal((drawn, skipped + 5), Window.FrameCounts);
        AssertRegion(still, 30, 30, 60, 60, Color.White);

        // Only a move shifts the sample: the box then spans x 100..180, so 110..170 is read. The
        // words case expects the same white box, because the label lies above it at y 200..260;
        // there the draw count alone proves that the change was noticed.
        var (x, shown) = change switch
        {
            "its colour" => (30, Red),
            "its place" => (110, Color.White),
            "its picture's pixels" => (30, Green),
            "its group's alpha" => (30, new Color(0.5f, 0.5f, 0.5f)),
            _ => (30, Color.White),
        };
        switch (change)
        {
            case "its colour":
                box.Color = Red;
                break;
            case "its place":
                box.RectTransform.AnchoredPosition = new Vector2(100, 20);
                break;
            case "its picture's pixels":
                // The sprite stays the same texture object, so only its contents tell the frames
                // apart.
                Fill(picture, Green);
                break;
            case "its group's alpha":
                alpha.Alpha = 0.5f;
                break;
            default:
                label.Content = "Назад";
                break;
        }

        AssertRegion(Render("changed"), x, 30, 60, 60, shown);
        // Exactly one more frame is drawn and none skipped, since Render steps the window once
        // here.
        Assert.Equal((drawn + 1, skipped + 5), Window.FrameCounts);
    }

    [Fact]
    public void A_still_frame_is_drawn_again_now_and_then()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var box = new GameObject("Box", canvas.Transform).AddComponent<Image>();
        Place(box.RectTransform, 20, 20, 80, 80);
        AssertRegion(Render("first"), 30, 30, 60, 60, Color.White);
        var (drawn, _) = Window.FrameCounts;

        var frame = Render("still", frames: 30);

        // a window the desktop spoiled mends itself within a quarter of a second at the cap
        Assert.Equal(drawn + 2, Window.FrameCounts.Drawn);
        AssertRegion(frame, 30, 30, 60, 60, Color.White);
    }

    private static void Fill(Texture2D texture, Color color)
    {
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                texture.SetPixel(x, y, color.ToColor32());
            }
        }

        // One Apply after the loops hands over all the pixels together.
        texture.Apply();
    }
}
