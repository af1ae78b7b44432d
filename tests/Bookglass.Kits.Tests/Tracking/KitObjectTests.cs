/*
 * Checks the image and target objects that tracking is built on: which bytes decode to an image,
 * which images and scales make a target, and who keeps a picture alive. Refusal is a null result
 * from Decode or Create, not an exception. A target keeps its picture when the caller releases
 * his, and lets it go once an engine has made the features, while its size stays readable.
 */
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Tracking;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Tracking;

public sealed class KitObjectTests
{
    /// <summary>
    /// Each row pairs a label for the failure message with the bytes. The noise is computed, so it
    /// is the same in every run: it begins 0, 138, 25.
    /// </summary>
    public static TheoryData<string, byte[]> NotImages => new()
    {
        { "empty", [] },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "noise", [.. Enumerable.Range(0, 4096).Select(i => (byte)((i * 7919) % 251))] },
        { "cut-off png", PagePainter.PaintPng(1, 64, 48)[..80] },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
        { "jpeg claiming 40000 x 40000", JpegClaiming(40_000, 40_000) },
        { "jpeg claiming 6000 x 6000 in a few hundred bytes", JpegClaiming(6_000, 6_000) },
    };

    /// <summary>A real small JPEG whose frame header is rewritten to claim the size: decoding it would allocate the claim.</summary>
    private static byte[] JpegClaiming(int width, int height)
    {
        using var page = new Mat(8, 8, MatType.CV_8UC3, Scalar.Gray);
        var jpeg = page.ImEncode(".jpg");
        // Finds the baseline frame header's marker. Two marker bytes, two length bytes and one
        // precision byte come first, so the height sits at offset 5 and the width at 7, both
        // 16-bit big-endian; 40000 still fits, as 9C 40. At three bytes a pixel that claim would
        // take 4.8 GB.
        var frame = jpeg.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0xC0]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 5), (ushort)height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(frame + 7), (ushort)width);
        return jpeg;
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_not_an_image_give_no_image(string kind, byte[] bytes)
    {
        using var buffer = new ImageBuffer(bytes);

        Assert.True(TargetImage.Decode(buffer) is null, kind + " decoded as an image");
    }

    [Theory]
    [InlineData(".png")]
    [InlineData(".jpg")]
    public void An_encoded_picture_decodes_with_its_pixel_size(string extension)
    {
        using var page = PagePainter.Paint(2, 640, 480);
        using var buffer = new ImageBuffer(page.ImEncode(extension));

        using var image = TargetImage.Decode(buffer);

        Assert.NotNull(image);
        // The sides differ, so a swapped width and height would fail. Pixels are not compared, as
        // JPEG does not keep them exactly.
        Assert.Equal((640, 480), (image.Width, image.Height));
    }

    [Fact]
    public void A_target_takes_its_details_and_keeps_its_image_after_the_caller_releases_his()
    {
        using var page = PagePainter.Paint(3, 320, 200);
        // Not in a using, because releasing it halfway through is the point of the test.
        var image = TargetImage.FromMat(page);
        using var parameters = new ImageTargetParameters(image, "page 3", 0.25f, "id-3", "meta");

        var target = ImageTarget.Create(parameters)!;
        var other = ImageTarget.Create(parameters)!;
        image.Dispose();

        Assert.Equal(("page 3", 0.25f, "id-3", "meta"), (target.Name, target.Scale, target.Identifier, target.Metadata));
        Assert.Equal((320, 200), (target.Images[0].Width, target.Images[0].Height));
        Assert.False(target.Images[0].IsReleased);
        Assert.NotEqual(target.RuntimeID, other.RuntimeID);
        // Create gives a new identifier each time, even from the same parameters, while a copy
        // stays the same target.
        Assert.Equal(target.RuntimeID, target.Copy().RuntimeID);
    }

    [Fact]
    public void A_target_lets_its_picture_go_once_its_features_are_made_and_keeps_its_size()
    {
        using var page = PagePainter.Paint(3, 320, 200);
        using var image = TargetImage.FromMat(page);
        using var parameters = new ImageTargetParameters(image, "page 3", 0.25f, string.Empty, string.Empty);
        var target = ImageTarget.Create(parameters)!;
        var copy = target.Copy();
        using var engine = new TrackingEngine();

        Assert.True(engine.Add(copy));

        // Only the copy was added, yet the original's picture is released too, so both share one.
        // The caller's own image must stay usable.
        Assert.All(new[] { target, copy }, t => Assert.True(t.Images[0].IsReleased));
        Assert.Equal((320, 200), (target.Images[0].Width, target.Images[0].Height));
        Assert.False(image.IsReleased);
        // The picture is gone by now, so this add and the export below can succeed only from the
        // features already made.
        Assert.True(engine.Add(target));
        Assert.NotEmpty(target.ToTargetData());
    }

    /// <summary>
    /// Each row breaks one rule only: three bad scales with a good size, then a good scale with 8
    /// pixels. NaN has its own row because it compares false with everything, so a check for zero
    /// or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 64)]
    [InlineData(-1f, 64)]
    [InlineData(float.NaN, 64)]
    [InlineData(1f, 8)]
    public void A_target_is_refused_for_a_bad_scale_or_a_tiny_image(float scale, int size)
    {
        // The page is never painted smaller than 16 pixels; for size 8 it is painted at 16 and
        // then shrunk.
        using var page = PagePainter.Paint(4, Math.Max(16, size), Math.Max(16, size));
        using var small = size < 16 ? page.Resize(new Size(size, size)) : page.Clone();
        using var image = TargetImage.FromMat(small);

        Assert.Null(ImageTarget.Create(new ImageTargetParameters(image, "page", scale, string.Empty, string.Empty)));
    }

    [Fact]
    public void A_target_from_a_released_image_is_refused()
    {
        using var page = PagePainter.Paint(5, 64, 64);
        var image = TargetImage.FromMat(page);
        image.Dispose();

        Assert.Null(ImageTarget.Create(new ImageTargetParameters(image, "page", 1f, string.Empty, string.Empty)));
    }
}
