using Bookglass.App.scene;
using Bookglass.Engine.Graphics;

namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class OnboardingScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    [Fact]
    public void Mid_swipe_the_first_two_pages_share_the_screen()
    {
        var scene = OnboardingSceneBuilder.BuildSwipeDemo(Host.World);

        var frame = Render(frames: 60);

        // on the 200 × 300 screen the canvas is 1280 units wide and the finger has moved 0.42 of it:
        // the first page's blue picture ends near x = 75 and the second's orange one begins near x = 157,
        // each showing its sky beside the drawing there
        Assert.Equal(0.42f, scene.Slider.pageIndex, 3);
        Assert.Empty(Pixels(frame, 52, 140, 20, 100, c => c.B <= c.R + 40));
        Assert.Empty(Pixels(frame, 159, 140, 10, 100, c => c.R <= c.B + 40));
        AssertRegion(frame, 95, 150, 50, 80, new Color(0.97f, 0.96f, 0.94f));
    }
}
