/*
 * Draws small canvases in the real window and checks the frame's pixels, with y counted up from
 * the bottom. One test covers scaling, texture orientation, clamping and centred Cyrillic text;
 * the other covers nested group alpha, sibling order and masking. The helpers place everything by
 * its lower-left corner, so expected regions follow by arithmetic from the scene. A scene must be
 * complete before Render, which returns the frame to be judged.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;
using Bookglass.Render.Text;

namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class CanvasScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    [Fact]
    public void Image_and_cyrillic_text_on_a_scaled_screen_canvas()
    {
        // With two pixels per unit each texel of the 8 × 8 picture covers 10 pixels. Colours blend
        // only between the texel centres around the middle, x 55 to 65, so the sampled regions
        // stop at 54 and start again at 66.
        var canvas = ScreenCanvas();
        canvas.ScaleFactor = 2f;
        // canvas units are two pixels: the image covers pixels (20, 160) to (100, 240)
        var picture = Quadrants(Red, Green, Blue, Color.White);
        picture.WrapMode = TextureWrapMode.Clamp;
        Box(canvas.Transform, 10, 80, 40, 40).Sprite = picture;
        var label = new GameObject("Label", canvas.Transform).AddComponent<Engine.UI.Text>();
        Place(label.RectTransform, 0, 10, 100, 40);
        label.Content = "Далее";
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleCenter;

        var frame = Render();

        AssertRegion(frame, 26, 166, 28, 28, Red);
        AssertRegion(frame, 66, 166, 28, 28, Green);
        AssertRegion(frame, 26, 206, 28, 28, Blue);
        AssertRegion(frame, 66, 206, 28, 28, Color.White);
        // clamped, the rim keeps its own colour instead of blending with the opposite edge
        AssertRegion(frame, 20, 160, 30, 2, Red);
        AssertRegion(frame, 20, 160, 2, 30, Red);
        // the word's ink lies in its box (pixels 0..200 × 20..100), centred, with nothing between it and the image
        var ink = Pixels(frame, 0, 0, 200, 160, c => c.R > 128);
        Assert.True(ink.Count > 300, "the word leaves ink: " + ink.Count + " pixels");
        Assert.All(ink, p => Assert.InRange(p.Y, 20, 100));
        var (left, right) = (ink.Min(p => p.X), ink.Max(p => p.X));
        Assert.InRange((left + right) / 2f, 96f, 104f);
        Assert.InRange(right - left, 80, 160);
        // Ink alone would not prove that the letters were drawn, since substitute glyphs leave ink
        // too. Size 40 is the label's 20 times the canvas scale.
        using var fonts = new FontCache();
        Assert.True(fonts.Get(null, false, 40).Has('Д'), "the font found has Cyrillic glyphs");
    }

    [Fact]
    public void Group_alpha_hierarchy_order_and_masks()
    {
        var canvas = ScreenCanvas();
        // white boxes under a group of one half, and under a group of one half within it
        var half = Group(canvas.Transform, 0.5f);
        Box(half, 0, 0, 100, 100);
        Box(Group(half, 0.5f), 100, 0, 100, 100);
        Box(canvas.Transform, 0, 120, 100, 100).Color = Red;
        // Overlaps the red box from x 50 to 100. The later sibling is drawn on top, so the blue
        // region checked below starts at 60, inside the overlap.
        Box(canvas.Transform, 50, 120, 100, 100).Color = Blue;
        var window = Box(canvas.Transform, 0, 240, 100, 40);
        window.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Unmasked, this box would cover x -50 to 250 and y 190 to 490. The mask leaves only its
        // own 0 to 100 by 240 to 280, and the black regions checked below lie just outside that.
        Box(window.Transform, -50, -50, 300, 300).Color = Green;

        var frame = Render();

        AssertRegion(frame, 20, 20, 60, 60, new Color(0.5f, 0.5f, 0.5f));
        AssertRegion(frame, 120, 20, 60, 60, new Color(0.25f, 0.25f, 0.25f));
        AssertRegion(frame, 10, 130, 30, 80, Red);
        AssertRegion(frame, 60, 130, 80, 80, Blue);
        AssertRegion(frame, 2, 242, 96, 36, Green);
        AssertRegion(frame, 104, 230, 96, 70, Color.Black);
        AssertRegion(frame, 0, 284, 100, 16, Color.Black);
        AssertRegion(frame, 0, 226, 100, 12, Color.Black);
    }

    /// <summary>A group the size of the whole screen.</summary>
    private static Transform Group(Transform parent, float alpha)
    {
        // Covering the screen from its corner, a group leaves its children's coordinates equal to
        // screen coordinates, even when groups are nested.
        var rect = new GameObject("Group", parent).AddComponent<RectTransform>();
        Place(rect, 0, 0, WindowFixture.Width, WindowFixture.Height);
        rect.GameObject.AddComponent<CanvasGroup>().Alpha = alpha;
        return rect;
    }

    private static Canvas ScreenCanvas() => new GameObject("Canvas").AddComponent<Canvas>();

    /// <summary>An image placed by its lower-left corner and size in the parent's units, anchored at the parent's lower left.</summary>
    private static Image Box(Transform parent, float x, float y, float width, float height)
    {
        var image = new GameObject("Box", parent).AddComponent<Image>();
        Place(image.RectTransform, x, y, width, height);
        return image;
    }

    private static Texture2D Quadrants(Color bottomLeft, Color bottomRight, Color topLeft, Color topRight)
    {
        var texture = new Texture2D(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Row 0 is the bottom one: texel (5, 2) has y below 4 and x not below 4, so it
                // takes bottomRight.
                texture.SetPixel(x, y, (y < 4 ? (x < 4 ? bottomLeft : bottomRight) : (x < 4 ? topLeft : topRight)).ToColor32());
            }
        }

        texture.Apply();
        return texture;
    }
}
