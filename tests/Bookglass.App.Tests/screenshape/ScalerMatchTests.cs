/*
 * Checks that adding an IphoneXResolution sets the width-or-height blend of the scalers already in
 * the world. Three scalers with a 1080 × 1920 reference start at 0.5, so any change shows.
 */
using System.Numerics;
using Bookglass.App.screenshape;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.screenshape;

public class ScalerMatchTests
{
    /// <summary>
    /// The reference ratio is 1920 / 1080 = 1.778. 2436 / 1125 = 2.165 is taller and gives 0
    /// (width); an equal or lower ratio, such as 2048 / 1536 = 1.333, gives 1 (height).
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 0f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void Scalers_match_the_width_on_screens_taller_than_their_reference(int width, int height, float expected)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Resize(width, height);
        var active = Scaler("Active", ScreenMatchMode.MatchWidthOrHeight);
        var inactive = Scaler("Inactive", ScreenMatchMode.MatchWidthOrHeight);
        inactive.GameObject.SetActive(false);
        var expand = Scaler("Expand", ScreenMatchMode.Expand);

        new GameObject("Resolution").AddComponent<IphoneXResolution>();

        // No tick is needed: the work is done while the component is added. Inactive scalers are
        // included, while one in Expand mode keeps its 0.5.
        Assert.Equal(expected, active.MatchWidthOrHeight);
        Assert.Equal(expected, inactive.MatchWidthOrHeight);
        Assert.Equal(0.5f, expand.MatchWidthOrHeight);
    }

    private static CanvasScaler Scaler(string name, ScreenMatchMode mode)
    {
        var scaler = new GameObject(name).AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = 0.5f;
        return scaler;
    }
}
