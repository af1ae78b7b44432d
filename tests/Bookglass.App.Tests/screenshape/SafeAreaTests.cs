/*
 * Checks the spacers that reserve room at the top and bottom of very tall portrait screens. Each
 * test sizes the screen first, builds a canvas and a spacer through the helpers, and usually ticks
 * once so that the spacer sets itself up. The outcome is read from the LayoutElement and Graphic
 * found on the spacer's object afterwards; a missing LayoutElement means that the spacer did not
 * adapt. Other cases cover colour, an inactive or absent canvas and a missing rectangle.
 */
using Bookglass.App.screenshape;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.screenshape;

public class SafeAreaTests
{
    /// <summary>
    /// Heights are in canvas units. On 2436 pixels the shares are 132 and 102; at scale 3 the
    /// canvas is 812 units high, so they become 44 and 34.
    /// </summary>
    [Theory]
    [InlineData(1f, 132f, 102f)]
    [InlineData(3f, 44f, 34f)]
    public void Spacers_take_their_share_of_the_canvas_height_on_the_tall_screen(float canvasScale, float statusBar, float homeIndicator)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1125, 2436);
        var canvas = MakeCanvas(canvasScale);
        Assert.Equal(2436f / canvasScale, canvas.RectTransform.SizeDelta.Y);
        var top = Spacer<IphoneXStatusBarSafeArea>(canvas.Transform);
        var bottom = Spacer<IphoneXHomeBtSafeArea>(canvas.Transform);
        // The base class takes the same share as the home indicator spacer.
        var plain = Spacer<IphoneXSafeArea>(canvas.Transform);

        host.Tick();

        Assert.Equal(statusBar, Height(top)!.Value, 3);
        Assert.Equal(homeIndicator, Height(bottom)!.Value, 3);
        Assert.Equal(homeIndicator, Height(plain)!.Value, 3);
    }

    /// <summary>
    /// Height over width is 2.165 for 1125 × 2436 and 2.167 for 1080 × 2340, but 2.111 for 1080 ×
    /// 2280 and 2.222 for 1080 × 2400, both too far off. The landscape rows have the tall ratio
    /// with its sides swapped and must be refused.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, true)]
    [InlineData(1080, 2340, true)]
    [InlineData(1440, 3120, true)]
    [InlineData(828, 1792, true)]
    [InlineData(1080, 2280, false)]
    [InlineData(1080, 2400, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(2436, 1125, false)]
    [InlineData(2340, 1080, false)]
    public void Only_screens_within_a_hundredth_of_the_tall_ratio_are_adapted(int width, int height, bool adapted)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(width, height);
        var canvas = MakeCanvas(1f);
        var spacer = Spacer<IphoneXHomeBtSafeArea>(canvas.Transform);

        host.Tick();

        Assert.Equal(adapted, Height(spacer) is not null);
        // An unadapted spacer must gain neither component, so the graphic is checked along with
        // the height.
        Assert.Equal(adapted, spacer.GetComponent<Graphic>() is not null);
        if (adapted)
        {
            Assert.Equal(height * 0.04187192f, Height(spacer)!.Value, 2);
        }
    }

    [Fact]
    public void A_spacer_without_a_graphic_gets_an_image_in_its_colour()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1125, 2436);
        var spacer = Spacer<IphoneXStatusBarSafeArea>(MakeCanvas(1f).Transform);

        host.Tick();

        var image = spacer.GetComponent<Image>()!;
        Assert.Equal(Color.White, image.Color);
        // Only the added image is hidden in the inspector; the layout element stays visible.
        Assert.Equal(HideFlags.HideInInspector, image.HideFlags);
        Assert.Equal(HideFlags.None, spacer.GetComponent<LayoutElement>()!.HideFlags);

        spacer.color = new Color(0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), image.Color);
        // Writing the colour must reuse the image made during the tick, not add a second graphic.
        Assert.Single(spacer.GameObject.GetComponents<Graphic>());
    }

    [Fact]
    public void A_spacer_keeps_the_graphic_it_has()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1125, 2436);
        var canvas = MakeCanvas(1f);
        var spacerObject = new GameObject("Spacer", canvas.Transform);
        var text = spacerObject.AddComponent<Text>();
        var spacer = spacerObject.AddComponent<IphoneXStatusBarSafeArea>();
        // Writes the field rather than the property, so the colour reaches the text only through
        // the tick below.
        spacer._color = new Color(1f, 0f, 0f);

        host.Tick();

        Assert.Equal(new Color(1f, 0f, 0f), text.Color);
        Assert.Single(spacerObject.GetComponents<Graphic>());
    }

    [Fact]
    public void A_colour_written_while_the_canvas_is_inactive_still_sizes_the_spacer()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1125, 2436);
        var canvas = MakeCanvas(1f);
        var spacer = Spacer<IphoneXStatusBarSafeArea>(canvas.Transform);
        canvas.GameObject.SetActive(false);

        spacer.color = new Color(0f, 0f, 1f);

        // No tick comes after the colour is written, so both height and colour must be in place
        // once the setter returns.
        Assert.Equal(132f, Height(spacer)!.Value, 3);
        Assert.Equal(new Color(0f, 0f, 1f), spacer.GetComponent<Graphic>()!.Color);
    }

    [Fact]
    public void A_spacer_outside_any_canvas_is_left_alone()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1125, 2436);
        var spacerObject = new GameObject("Spacer");
        spacerObject.AddComponent<RectTransform>();
        var spacer = spacerObject.AddComponent<IphoneXStatusBarSafeArea>();

        host.Tick();

        // Without a canvas there is no height to take a share of, so no layout element is added,
        // and this does not count as an error.
        Assert.Null(Height(spacer));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_spacer_without_a_rectangle_reports_it_and_removes_itself_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(1125, 2436);
        var canvas = MakeCanvas(1f);
        var spacerObject = new GameObject("Spacer", canvas.Transform);
        var spacer = spacerObject.AddComponent<IphoneXHomeBtSafeArea>();
        // Sits on the same object to see whether the spacer is still there in LateUpdate of the
        // frame in which it asks to be destroyed.
        var probe = spacerObject.AddComponent<PresenceProbe>();

        host.Tick();

        Assert.Equal(["IphoneXHomeBtArea requires a RectTransform component. Destroy()"], host.Log.Errors);
        Assert.True(probe.SeenInLateUpdate);
        // The lookup by base class also finds derived spacers, so null here means that the spacer
        // is really gone after the frame.
        Assert.Null(spacerObject.GetComponent<IphoneXSafeArea>());
        Assert.True(spacer.IsDestroyed);
        Assert.Null(spacerObject.GetComponent<LayoutElement>());
    }

    private static Canvas MakeCanvas(float scale)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleFactor = scale;
        // Applies the scale at once, so the canvas has its size before the first tick.
        canvas.Refresh();
        return canvas;
    }

    private static T Spacer<T>(Transform canvas)
        where T : IphoneXSafeArea, new()
    {
        var spacer = new GameObject(typeof(T).Name, canvas);
        // The rectangle goes on before the spacer, which destroys itself if it finds none.
        spacer.AddComponent<RectTransform>();
        return spacer.AddComponent<T>();
    }

    /// <summary>
    /// Null stands for "no layout element", which the tests read as "not adapted".
    /// </summary>
    private static float? Height(IphoneXSafeArea spacer) => spacer.GetComponent<LayoutElement>()?.PreferredHeight;

    private sealed class PresenceProbe : Component
    {
        public bool SeenInLateUpdate { get; private set; }

        protected override void LateUpdate() => SeenInLateUpdate = GetComponent<IphoneXSafeArea>() is not null;
    }
}
