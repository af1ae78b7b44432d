/*
 * Renders an orange video texture on a turned world-space canvas, then renders the same scene
 * again after releasing the texture. The first frame must show flat orange in the middle and a
 * right edge farther out than the left, and the second must be black all over.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.Render.Tests.Screens;

[Collection(WindowCollection.Name)]
public sealed class WorldCanvasScreenshotTests(WindowFixture fixture) : ScreenshotTest(fixture)
{
    [Fact]
    public void Canvas_in_the_world_shows_a_video_texture_in_perspective_and_nothing_once_released()
    {
        new GameObject("Camera").AddComponent<Camera>().BackgroundColor = Color.Black;
        // a 100 × 100 canvas scaled to one world unit, two units ahead and turned 30° about y
        var canvas = new GameObject("Marker canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(100f, 100f);
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        canvas.Transform.LocalScale = new Vector3(0.01f);
        canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);
        var screen = new GameObject("Video", canvas.Transform).AddComponent<RawImage>();
        screen.RectTransform.SizeDelta = new Vector2(100f, 100f);
        var video = new RenderTexture(4, 4);
        // Sixteen pixels of four bytes fill the 4 × 4 texture, so the picture is one flat colour.
        video.Write([.. Enumerable.Repeat<byte[]>([255, 128, 0, 255], 16).SelectMany(p => p)]);
        screen.Texture = video;

        var playing = Render();
        // The RawImage still refers to the texture, so the second frame shows what drawing a
        // released one does.
        video.Release();
        var released = Render();

        var orange = new Color(1f, 128f / 255f, 0f);
        AssertRegion(playing, 85, 135, 30, 30, orange);
        // turned +30° about y the +x side comes nearer the camera (z shrinks), so it reaches further from the centre
        var lit = Pixels(playing, 0, 150, 200, 1, c => c.R > 128);
        // Min and Max throw on an empty list, so a row with no lit pixel fails here too.
        var (left, right) = (lit.Min(p => p.X), lit.Max(p => p.X));
        Assert.True(right - 100 > 100 - left + 5, "perspective: left edge at " + left + ", right edge at " + right);
        Assert.Empty(Pixels(released, 0, 0, 200, 300, c => c.R > 20));
    }
}
