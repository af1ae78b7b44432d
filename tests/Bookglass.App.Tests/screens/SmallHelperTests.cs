/*
 * Covers two small components, each on a fresh headless host: RectControl, which corrects its
 * panel's position during a tick, and BitmapFormatShooser, which turns a dropdown's selection into
 * a format number.
 */
using System.Numerics;
using Bookglass.App.screens;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.screens;

public class SmallHelperTests
{
    /// <summary>
    /// Only a positive x triggers the correction, and it clears y as well while keeping z: (12, 30,
    /// 5) becomes (0, 0, 5). Zero and negative x leave the position as it was.
    /// </summary>
    [Theory]
    [InlineData(12f, 30f, 5f, 0f, 0f, 5f)]
    [InlineData(-12f, 30f, 5f, -12f, 30f, 5f)]
    [InlineData(0f, 30f, 5f, 0f, 30f, 5f)]
    public void A_pinned_panel_never_rests_right_of_its_origin(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        parent.AddComponent<RectTransform>();
        var panel = new GameObject("Panel", parent.Transform).AddComponent<RectTransform>();
        var control = new GameObject("Control").AddComponent<RectControl>();
        control.panel1 = panel;
        panel.LocalPosition = new Vector3(x, y, z);

        host.Tick();

        Assert.Equal(new Vector3(ex, ey, ez), panel.LocalPosition);
    }

    [Fact]
    public void The_bitmap_format_is_the_selected_option_counted_from_one()
    {
        using var host = new HeadlessHost();
        var chooser = new GameObject("Formats");
        var shooser = chooser.AddComponent<BitmapFormatShooser>();
        // With no dropdown on the object the answer is 0, which no selected option can give.
        Assert.Equal(0, shooser.getBitmapFormat());

        var dropdown = chooser.AddComponent<Dropdown>();
        dropdown.AddOptions(["RGB", "RGBA", "Alpha", "Gray"]);
        dropdown.Value = 2;
        host.Tick();

        // Value counts from zero, so 2 (Alpha) is reported as 3.
        Assert.Equal(3, shooser.getBitmapFormat());
        Assert.Same(shooser, BitmapFormatShooser.instance);
    }
}
