/*
 * Checks the arithmetic that places an emulated screen in a desktop window: the window's size,
 * mouse mapping, orientation, and whether a remembered position can be used again. The methods
 * under test are called with plain numbers, so no window or monitor is needed.
 */
using System.Numerics;
using Bookglass.Engine.Platform;
using Bookglass.Render.Window;

namespace Bookglass.Render.Tests.Window;

public sealed class ScreenFitTests
{
    /// <summary>
    /// For 1080 × 2340 on a 1080 high monitor, the height is 0.85 × 1080 = 918 and the width 918 ×
    /// 1080 / 2340, rounded to 424. A monitor reported as 0 × 0 leaves the size unscaled.
    /// </summary>
    [Theory]
    // a tall phone on a full-HD monitor is scaled to 85 % of its height; a small screen keeps its size
    [InlineData(1080, 2340, 1920, 1080, 424, 918)]
    [InlineData(1080, 1920, 1280, 1024, 490, 870)]
    [InlineData(320, 480, 1920, 1080, 320, 480)]
    [InlineData(2048, 1536, 1920, 1080, 1224, 918)]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    public void Window_fits_the_monitor_with_the_screen_aspect(int sw, int sh, int mw, int mh, int ww, int wh)
    {
        Assert.Equal((ww, wh), ScreenFit.WindowSize(sw, sh, mw, mh));
    }

    /// <summary>
    /// In a 100 × 100 window the screen is scaled by 0.5 to 50 × 100 and centred, so x 25 is its
    /// left edge. In a 100 × 400 window the bar above is 100 high, so y 100 is the screen's top,
    /// 200.
    /// </summary>
    [Theory]
    // window point (top-left origin) → screen point (bottom-left origin), screen 100 × 200
    [InlineData(50, 100, 0f, 0f, 0f, 200f)]
    [InlineData(50, 100, 50f, 100f, 100f, 0f)]
    [InlineData(100, 100, 25f, 0f, 0f, 200f)]
    [InlineData(100, 100, 50f, 50f, 50f, 100f)]
    [InlineData(100, 400, 0f, 100f, 0f, 200f)]
    public void Mouse_maps_into_the_letterboxed_screen(int ww, int wh, float mx, float my, float sx, float sy)
    {
        var point = ScreenFit.WindowToScreen(new Vector2(mx, my), 100, 200, ww, wh);

        Assert.Equal(sx, point.X, 3);
        Assert.Equal(sy, point.Y, 3);
    }

    [Theory]
    [InlineData("1080x2340", 1080, 2340)]
    [InlineData(" 720X1280 ", 720, 1280)]
    [InlineData("1125×2436", 1125, 2436)]
    [InlineData("1080", 0, 0)]
    [InlineData("0x100", 0, 0)]
    [InlineData("-5x100", 0, 0)]
    [InlineData("100x100x3", 0, 0)]
    [InlineData("axb", 0, 0)]
    [InlineData("99999x100", 0, 0)]
    public void Screen_sizes_parse_as_two_positive_numbers(string text, int width, int height)
    {
        // A width of 0 in the data stands for text that must be rejected, for which ParseSize
        // returns null.
        var expected = width == 0 ? ((int, int)?)null : (width, height);

        Assert.Equal(expected, WindowOptions.ParseSize(text));
    }

    /// <summary>
    /// Only AutoRotation follows the window's shape: 1600 × 900 turns the phone to 1920 × 1080,
    /// while 500 × 900 leaves it upright. The fixed orientations give the same screen whatever the
    /// window.
    /// </summary>
    [Theory]
    // the phone of --screen 1080x1920 under an orientation, in a window of the given size
    [InlineData(ScreenOrientation.Portrait, 1600, 900, 1080, 1920)]
    [InlineData(ScreenOrientation.AutoRotation, 1600, 900, 1920, 1080)]
    [InlineData(ScreenOrientation.AutoRotation, 500, 900, 1080, 1920)]
    [InlineData(ScreenOrientation.LandscapeLeft, 500, 900, 1920, 1080)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 1600, 900, 1080, 1920)]
    public void The_phone_turns_only_when_the_orientation_lets_it(ScreenOrientation orientation, int ww, int wh, int sw, int sh)
    {
        Assert.Equal((sw, sh), ScreenFit.OrientedScreen(1080, 1920, orientation, ww, wh));
    }

    /// <summary>
    /// A sliver is not enough: at x -790 only 10 of 800 pixels show, and at (1860, 1060) a 60 × 20
    /// corner. A 60 × 40 window lying wholly on the second monitor passes.
    /// </summary>
    [Theory]
    // a window x, y, w, h against a 1920 × 1080 monitor at the origin and a 1280 × 1024 one to its right
    [InlineData(100, 100, 800, 600, true)]
    [InlineData(2000, 50, 800, 600, true)]
    [InlineData(1870, 0, 800, 600, true)]
    [InlineData(1860, 1060, 800, 600, false)]
    [InlineData(-790, 100, 800, 600, false)]
    [InlineData(3300, 100, 800, 600, false)]
    [InlineData(500, -5000, 800, 600, false)]
    [InlineData(2000, 1030, 800, 600, false)]
    [InlineData(3140, 980, 60, 40, true)]
    public void A_remembered_place_is_used_only_where_a_grip_of_the_window_lies_on_a_monitor(int x, int y, int w, int h, bool used)
    {
        (int, int, int, int)[] monitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

        Assert.Equal(used, ScreenFit.OnAMonitor(new WindowPlacement(x, y, w, h, FullScreen: false), monitors));
    }
}
