/*
 * Checks how the previewer takes a picture: it copies the pixels into a texture of its own, puts
 * that on the raw image beside it and sizes the element to fit the canvas. Most tests use Build
 * for a 1080 × 1920 canvas with a raw image under it, and Picture for pixels that depend on
 * position and seed. Two tests build a bare object instead, to leave out the canvas or the raw
 * image.
 */
using System.Numerics;
using Bookglass.App.media;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Engine.UI;

namespace Bookglass.App.Tests.media;

public class TexturePreviewerTests
{
    /// <summary>
    /// The limit is 540 × 960, half of the canvas. One factor serves both sides, the smaller of the
    /// two ratios: 2000 × 4000 gives 0.27 and 0.24, so it is shown at 480 × 960. A picture within
    /// the limit keeps its size and is not enlarged, as 100 × 100 shows.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100f, 100f)]
    [InlineData(1000, 500, 540f, 270f)]
    [InlineData(200, 1500, 128f, 960f)]
    [InlineData(2000, 4000, 480f, 960f)]
    [InlineData(540, 960, 540f, 960f)]
    public void A_picture_takes_at_most_half_the_canvas_each_way(int width, int height, float shownWidth, float shownHeight)
    {
        using var host = new HeadlessHost();
        var (previewer, raw) = Build(host);

        previewer.eatTexture(Picture(width, height, 1));

        Assert.Equal(shownWidth, raw.RectTransform.SizeDelta.X, 3);
        Assert.Equal(shownHeight, raw.RectTransform.SizeDelta.Y, 3);
    }

    [Theory]
    [InlineData(40, 30, 40f, 30f)]
    [InlineData(1000, 500, 540f, 270f)]
    public void A_picture_under_an_inactive_canvas_is_sized_all_the_same(int width, int height, float shownWidth, float shownHeight)
    {
        using var host = new HeadlessHost();
        var (previewer, raw) = Build(host);
        // The canvas is looked up while it is still active and only then hidden, so the previewer
        // has to find its size through an inactive parent.
        raw.GetComponentInParent<Canvas>()!.GameObject.SetActive(false);

        previewer.eatTexture(Picture(width, height, 1));

        Assert.Equal(shownWidth, raw.RectTransform.SizeDelta.X, 3);
        Assert.Equal(shownHeight, raw.RectTransform.SizeDelta.Y, 3);
    }

    [Fact]
    public void The_previewer_shows_its_own_copy()
    {
        using var host = new HeadlessHost();
        var (previewer, raw) = Build(host);
        var picture = Picture(4, 2, 7);

        previewer.eatTexture(picture);
        // Changing the source after the hand-over would show up in the preview if the two shared
        // pixels. The expected values come from a fresh Picture with the same seed, as this one no
        // longer holds them.
        picture.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        picture.Apply();

        var shown = Assert.IsType<Texture2D>(raw.Texture);
        Assert.NotSame(picture, shown);
        Assert.Equal(Picture(4, 2, 7).GetPixels32(), shown.GetPixels32());
        Assert.Equal(Picture(4, 2, 7).AppliedPixels.ToArray(), shown.AppliedPixels.ToArray());
        Assert.False(shown.MipChain);
    }

    [Fact]
    public void A_later_picture_of_the_same_size_reuses_the_texture()
    {
        using var host = new HeadlessHost();
        var (previewer, raw) = Build(host);
        previewer.eatTexture(Picture(4, 2, 7));
        var first = raw.Texture;

        // Another seed changes every pixel, so the same texture object must have been refilled and
        // not just left in place.
        previewer.eatTexture(Picture(4, 2, 9));

        Assert.Same(first, raw.Texture);
        Assert.Equal(Picture(4, 2, 9).GetPixels32(), ((Texture2D)raw.Texture!).GetPixels32());
    }

    [Fact]
    public void A_later_picture_of_another_size_gets_a_texture_of_its_size()
    {
        using var host = new HeadlessHost();
        var (previewer, raw) = Build(host);
        previewer.eatTexture(Picture(4, 2, 7));

        // 3 × 5 lies far inside the limit, so the element takes exactly the picture's size.
        previewer.eatTexture(Picture(3, 5, 9));

        var shown = (Texture2D)raw.Texture!;
        Assert.Equal((3, 5), (shown.Width, shown.Height));
        Assert.Equal(Picture(3, 5, 9).GetPixels32(), shown.GetPixels32());
        Assert.Equal(new Vector2(3f, 5f), raw.RectTransform.SizeDelta);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Without_a_canvas_the_picture_is_shown_at_the_element_size()
    {
        using var host = new HeadlessHost();
        var element = new GameObject("Preview");
        var raw = element.AddComponent<RawImage>();
        raw.RectTransform.SizeDelta = new Vector2(10f, 20f);
        var previewer = element.AddComponent<TexturePreviewer>();

        // With no canvas there is no limit to work out, so the element stays at 10 × 20 although
        // the picture is far larger.
        previewer.eatTexture(Picture(1000, 500, 1));

        Assert.NotNull(raw.Texture);
        Assert.Equal(new Vector2(10f, 20f), raw.RectTransform.SizeDelta);
    }

    [Fact]
    public void Without_a_raw_image_only_the_copy_is_made_and_the_instance_is_set_at_start()
    {
        using var host = new HeadlessHost();
        var previewer = new GameObject("Preview").AddComponent<TexturePreviewer>();

        // The picture is handed over before the first frame; the tick after it lets the previewer
        // start, which sets the instance.
        previewer.eatTexture(Picture(2, 2, 1));
        host.Tick();

        Assert.Same(previewer, TexturePreviewer.instance);
        Assert.Empty(host.Log.Errors);
    }

    private static (TexturePreviewer Previewer, RawImage Raw) Build(HeadlessHost host)
    {
        host.World.Screen.Resize(1080, 1920);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var element = new GameObject("Preview", canvas.Transform);
        var raw = element.AddComponent<RawImage>();
        return (element.AddComponent<TexturePreviewer>(), raw);
    }

    /// <summary>
    /// Red follows x, green follows y and blue is the seed, so a shifted, flipped or stale copy
    /// differs somewhere. The byte casts wrap in wide pictures: with seed 1, x = 255 gives red 0.
    /// </summary>
    private static Texture2D Picture(int width, int height, byte seed)
    {
        var picture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                picture.SetPixel(x, y, new Color32((byte)(seed + x), (byte)(seed + y), seed, 255));
            }
        }

        // Without this the applied pixels would lag behind the set ones, and the copy test
        // compares both.
        picture.Apply();
        return picture;
    }
}
