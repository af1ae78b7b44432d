/*
 * Checks how CanvasScaler turns a screen size into a canvas scale factor, and how the canvas rect
 * follows. The tests resize the headless host's screen, put a scaler beside a Canvas and compare
 * scale, size and screen rect. Some run a frame with host.Tick first, while others expect the
 * result straight after the setters or from ComputeScaleFactor alone.
 */
using System.Numerics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Engine.Tests.UI;

public sealed class CanvasScalerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Match 0 uses the width ratio and 1 the height ratio. The 2160 × 960 case has ratios 2 and
    /// 0.5; halfway gives 1, their geometric mean, where a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 0f, 1125f / 1080f)]
    [InlineData(1125, 2436, 1f, 2436f / 1920f)]
    [InlineData(1536, 2048, 0f, 1536f / 1080f)]
    [InlineData(1536, 2048, 1f, 2048f / 1920f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(2160, 960, 0.5f, 1f)]
    public void Scale_with_screen_size_matches_width_or_height(int width, int height, float match, float expected)
    {
        host.World.Screen.Resize(width, height);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = match;

        host.Tick();

        Assert.Equal(expected, canvas.ScaleFactor, 5);
        // Canvas units times scale must give back the pixels: 1125 wide at scale 1125 / 1080
        // leaves 1080 units.
        Assert.Equal(new Vector2(width, height) / expected, canvas.RectTransform.SizeDelta);
        Assert.Equal(new Rect(0, 0, width, height), canvas.RectTransform.GetScreenRect());
    }

    /// <summary>
    /// The ratios are 2160 / 1080 = 2 and 1920 / 1920 = 1, so Expand yields 1 and Shrink 2.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 2160, 1920, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 2160, 1920, 2f)]
    public void Expand_and_shrink_take_the_smaller_or_larger_ratio(ScreenMatchMode mode, int width, int height, float expected)
    {
        var scaler = new GameObject("Canvas").AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = mode;
        scaler.ReferenceResolution = new Vector2(1080, 1920);

        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(width, height)), 5);
    }

    [Fact]
    public void Scaler_settings_reach_the_canvas_at_once()
    {
        host.World.Screen.Resize(2160, 3840);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();

        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);

        // No Tick comes before this, so the setters themselves must have updated the canvas.
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.SizeDelta);
    }

    [Fact]
    public void The_canvas_follows_a_screen_resize()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        host.World.Screen.Resize(800, 600);

        host.Tick();

        Assert.Equal(new Vector2(800, 600), canvas.RectTransform.SizeDelta);
        Assert.Equal(new Vector3(400, 300, 0), canvas.RectTransform.Position);
    }
}
