/*
 * Checks the flat list of draw items the UI system produces from its canvases: order, corners,
 * clips, masks, scale and colour. Tests build a hierarchy and ask for ScreenDrawItems, or for
 * DrawItems of one canvas, without running a frame. World-space canvases are queried separately
 * from screen ones.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

public sealed class DrawItemTests : IDisposable
{
    private readonly UiScene scene = new(1000, 1000);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Elements_come_in_hierarchy_order_with_pixel_corners_and_mask_clips()
    {
        var panel = scene.Box("panel", 100, 100, 200, 200);
        var mask = panel.GameObject.AddComponent<Mask>();
        // Box positions count from the parent's lower left corner, so 150 inside a panel at 100
        // becomes pixel 250.
        var inner = scene.Box("inner", 150, 150, 400, 40, panel.Transform);
        var label = new GameObject("label", inner.Transform).AddComponent<Text>();
        label.Content = "Далее";
        scene.Box("top", 0, 0, 10, 10);

        var items = scene.Ui.ScreenDrawItems();

        Assert.Equal(["panel", "inner", "label", "top"], items.Select(i => i.Graphic.Name));
        // A mask does not clip its own graphic, only what lies beneath it in the tree.
        Assert.Null(items[0].ScreenClip);
        Assert.Equal(new Rect(100, 100, 200, 200), items[1].ScreenClip);
        Assert.Equal([mask.RectTransform], items[2].Masks);
        Assert.Equal(new Vector3(250, 250, 0), items[1].Corners[0]);
        // Corner 0 is the lower left and corner 2 the upper right: 250 + 400 = 650 and 250 + 40 =
        // 290.
        Assert.Equal(new Vector3(650, 290, 0), items[1].Corners[2]);
    }

    [Fact]
    public void The_unit_scale_carries_the_canvas_and_element_scales()
    {
        var scaler = scene.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(500, 500);
        var label = new GameObject("label", scene.Canvas.Transform).AddComponent<Text>();
        label.RectTransform.LocalScale = new Vector3(1, 1.5f, 1);

        // The canvas gives 1000 / 500 = 2 and the label's vertical scale 1.5, so 2 × 1.5 = 3. The
        // horizontal scale of 1 has no effect on it.
        Assert.Equal(3f, Assert.Single(scene.Ui.ScreenDrawItems()).UnitScale, 5);
    }

    [Fact]
    public void A_hidden_mask_graphic_is_not_drawn_but_still_clips()
    {
        var panel = scene.Box("panel", 0, 0, 100, 100);
        panel.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        scene.Box("inner", 0, 0, 400, 400, panel.Transform);

        var items = scene.Ui.ScreenDrawItems();

        Assert.Equal(["inner"], items.Select(i => i.Graphic.Name));
        // The panel is missing from the list, yet the 400 × 400 child is still cut to its rect.
        Assert.Equal(new Rect(0, 0, 100, 100), items[0].ScreenClip);
    }

    [Fact]
    public void World_canvases_are_listed_apart_from_screen_canvases()
    {
        var marker = new GameObject("marker");
        var onMarker = new GameObject("MarkerCanvas", marker.Transform).AddComponent<Canvas>();
        onMarker.RenderMode = RenderMode.WorldSpace;
        var picture = new GameObject("picture", onMarker.Transform).AddComponent<RawImage>();
        picture.Texture = new Texture2D(2, 2);
        picture.Color = new Color(1, 1, 1, 0.5f);

        // Changing RenderMode is enough to move the canvas from one list to the other.
        Assert.Equal([scene.Canvas], scene.Ui.ScreenCanvases());
        Assert.Equal([onMarker], scene.Ui.WorldCanvases());
        Assert.Equal(new Color(1, 1, 1, 0.5f), Assert.Single(scene.Ui.DrawItems(onMarker)).Color);
    }
}
