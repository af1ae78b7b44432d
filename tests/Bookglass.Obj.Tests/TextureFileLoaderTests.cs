/*
 * Checks how TextureFileLoader turns PNG, JPEG, TGA and DDS files into textures, and how it
 * answers cut, overclaiming, missing or unknown ones. TextureFixtures supplies the bytes,
 * TempFiles puts them on disk, and the loader gets the path. Pixel checks go through GetPixel,
 * where y = 0 is the bottom row, so fixtures stored top row first have their first row expected at
 * the highest y. The refusal tests that measure memory, run on another thread or expect null call
 * the loader directly instead of through the Load helper.
 */
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Hosting;

namespace Bookglass.Obj.Tests;

public class TextureFileLoaderTests
{
    /// <summary>
    /// Bits of the flag word that Dds writes at offset 80: FourCc points to the compression code at
    /// offset 84, Rgb to the colour masks from offset 92, and AlphaPixels makes the alpha mask
    /// count as well.
    /// </summary>
    private const uint FourCc = 0x4;
    private const uint Rgb = 0x40;
    private const uint AlphaPixels = 0x1;

    /// <summary>
    /// Turns the loader's null into an exception, so a test that needs a texture stops here with a
    /// clear message instead of failing later on a null reference.
    /// </summary>
    private static Texture2D Load(TempFiles files, string name, byte[] bytes, bool normalMap = false) =>
        TextureFileLoader.Load(files.Write(name, bytes), normalMap) ?? throw new InvalidOperationException("no texture");

    [Theory]
    [InlineData("a.png")]
    [InlineData("a.PNG")]
    public void A_png_keeps_its_pixels_bottom_row_first(string name)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var texture = Load(files, name, TextureFixtures.Png2x2);

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The picture's bottom row is blue and (10, 20, 30, 40), so blue must land at (0, 0) and
        // the top row's red at (0, 1).
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(10, 20, 30, 40), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));
        // Green is compared with itself after a trip through float channels, which must give back
        // the same bytes.
        Assert.Equal(texture.GetPixel(1, 1).ToColor().ToColor32(), texture.GetPixel(1, 1));
        // 2 × 2 pixels at 4 bytes make 16. Byte 2 is the blue channel of the first stored pixel,
        // so 255 there shows that the raw bytes start with the bottom row too.
        Assert.Equal(16, texture.AppliedPixels.Length);
        Assert.Equal(255, texture.AppliedPixels[2]);
    }

    [Fact]
    public void A_normal_map_becomes_g_g_b_r()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var texture = Load(files, "n.png", TextureFixtures.Png2x2, normalMap: true);

        // (10, 20, 30, 40) becomes (20, 20, 30, 10): red moves to alpha and the source's alpha 40
        // is dropped. Pure red therefore ends as black with alpha 255.
        Assert.Equal(new Color32(20, 20, 30, 10), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixel(0, 1));
    }

    [Fact]
    public void A_jpeg_decodes()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var texture = Load(files, "red.JPG", TextureFixtures.Jpeg8x8);

        Assert.Equal((8, 8), (texture.Width, texture.Height));
        // JPEG is lossy, so red 200 and green 30 are checked within 10 either way. The format has
        // no alpha here, and the texture must come out opaque.
        var pixel = texture.GetPixel(4, 4);
        Assert.InRange(pixel.R, 190, 210);
        Assert.InRange(pixel.G, 20, 40);
        Assert.Equal(255, pixel.A);
    }

    [Fact]
    public void A_tga_with_its_origin_bottom_left_keeps_its_rows()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var texture = Load(files, "t.tga", TextureFixtures.Tga(2, 2, (1, 2, 3, 4), (5, 6, 7, 8), (9, 10, 11, 12), (13, 14, 15, 16)));

        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(13, 14, 15, 16), texture.GetPixel(1, 1));
    }

    [Fact]
    public void An_uncompressed_dds_reads_its_channel_masks_top_row_first_in_the_file()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        // a8r8g8b8 in little-endian bytes: b, g, r, a; the file's first row is the top one
        byte[] data = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];

        var texture = Load(files, "u.dds", TextureFixtures.Dds(2, 2, Rgb | AlphaPixels, null, 32, (0xFF0000, 0xFF00, 0xFF, 0xFF000000), data));

        // The red mask 0xFF0000 picks the third byte, so bytes 1, 2, 3, 4 read as (3, 2, 1, 4).
        // That first pixel is top left, hence y = 1; the file's last pixel is bottom right, at (1,
        // 0).
        Assert.Equal(new Color32(3, 2, 1, 4), texture.GetPixel(0, 1));
        Assert.Equal(new Color32(15, 14, 13, 16), texture.GetPixel(1, 0));
        Assert.Equal(TextureFormat.RGBA32, texture.Format);
    }

    [Fact]
    public void A_16_bit_dds_scales_its_channels()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        // r5g6b5: pure red, then pure green
        byte[] data = [0x00, 0xF8, 0xE0, 0x07];

        var texture = Load(files, "r.dds", TextureFixtures.Dds(2, 1, Rgb, null, 16, (0xF800, 0x07E0, 0x1F, 0), data));

        // Full channels must reach 255 whatever their width: 31 of 31 for red, 63 of 63 for green.
        // The alpha mask is 0, so alpha reads as 255.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel(1, 0));
    }

    /// <summary>
    /// Colour ends are little-endian r5g6b5, and 0b11100100 read from its low bits gives indexes 0,
    /// 1, 2, 3. With c0 &gt; c1, index 2 is (2 × red + blue) / 3 = (170, 0, 85). DXT3 alpha is four
    /// bits a pixel, low half first: 0x8F gives 15 × 17 = 255, then 8 × 17 = 0x88. DXT5 index 2 is
    /// 6 × 255 / 7, rounded to 219, and index 7 is 255 / 7, rounded to 36.
    /// </summary>
    public static TheoryData<string, byte[], Color32[]> DxtBlocks() => new()
    {
        {
            // red and blue ends; corners 0..3 take indexes 0, 1, 2, 3
            "DXT1", [0x00, 0xF8, 0x1F, 0x00, 0b11100100, 0, 0, 0],
            [new(255, 0, 0, 255), new(0, 0, 255, 255), new(170, 0, 85, 255), new(85, 0, 170, 255)]
        },
        {
            // c0 <= c1: index 2 is the mean and index 3 transparent black
            "DXT1", [0x1F, 0x00, 0x00, 0xF8, 0b11100100, 0, 0, 0],
            [new(0, 0, 255, 255), new(255, 0, 0, 255), new(127, 0, 127, 255), new(0, 0, 0, 0)]
        },
        {
            "DXT3", [0x8F, 0x00, 0, 0, 0, 0, 0, 0, 0x00, 0xF8, 0x1F, 0x00, 0, 0, 0, 0],
            [new(255, 0, 0, 255), new(255, 0, 0, 0x88), new(255, 0, 0, 0), new(255, 0, 0, 0)]
        },
        {
            // alpha ends 255 and 0; corners take alpha indexes 0, 1, 2, 7
            "DXT5", [255, 0, 0x88, 0x0E, 0, 0, 0, 0, 0x00, 0xF8, 0x1F, 0x00, 0, 0, 0, 0],
            [new(255, 0, 0, 255), new(255, 0, 0, 0), new(255, 0, 0, 219), new(255, 0, 0, 36)]
        },
    };

    [Theory]
    [MemberData(nameof(DxtBlocks))]
    public void Dxt_blocks_decode_to_their_palettes(string fourCc, byte[] block, Color32[] firstRow)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        var texture = Load(files, "b.dds", TextureFixtures.Dds(4, 4, FourCc, fourCc, 0, default, block));

        // the block's first row is the picture's top row
        Assert.Equal(firstRow, Enumerable.Range(0, 4).Select(x => texture.GetPixel(x, 3)));
        Assert.Equal(fourCc, texture.Format.ToString());
    }

    [Fact]
    public void A_dds_smaller_than_a_block_keeps_its_size()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // Even a 2 × 1 picture stores one whole 8-byte block; the texture must keep 2 × 1 rather
        // than grow to 4 × 4.
        var texture = Load(files, "s.dds", TextureFixtures.Dds(2, 1, FourCc, "DXT1", 0, default, [0x00, 0xF8, 0x00, 0xF8, 0, 0, 0, 0]));

        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(1, 0));
    }

    [Theory]
    [InlineData("cut.dds")]
    [InlineData("cut.tga")]
    [InlineData("cut.jpg")]
    public void Broken_files_raise_an_error(string name)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        Assert.ThrowsAny<Exception>(() => Load(files, name, [0x44, 0x44, 0x53, 0x20, 1, 2]));
    }

    /// <summary>
    /// Tiny files with large claims: 16000 × 16000 at 4 bytes would need 1,024,000,000 bytes from
    /// an 18-byte TGA. The 4000 × 4000 entries have smaller sides but far too little data behind
    /// them, and long-chunk.png has a small picture with an oversized chunk length.
    /// </summary>
    public static TheoryData<string, byte[]> Overclaiming() => new()
    {
        { "huge.tga", TextureFixtures.TgaClaiming(16000, 16000) },
        { "wide.tga", TextureFixtures.TgaClaiming(65535, 2) },
        { "huge.png", TextureFixtures.PngClaiming(100_000, 100_000, 64) },
        { "dense.png", TextureFixtures.PngClaiming(4000, 4000, 64) },
        { "long-chunk.png", TextureFixtures.PngWithChunkClaiming(0x7F00_0000) },
        { "huge.jpg", TextureFixtures.JpegClaiming(60000, 60000, 1220) },
        { "dense.jpg", TextureFixtures.JpegClaiming(4000, 4000, 1220) },
        { "huge.dds", TextureFixtures.Dds(16384, 16384, 0x4, "DXT1", 0, default, new byte[64]) },
    };

    [Theory]
    [MemberData(nameof(Overclaiming))]
    public void Headers_claiming_more_than_the_bounds_or_the_file_allow_are_refused_before_any_pixel(string name, byte[] file)
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var path = files.Write(name, file);
        // Taken after the host and the file exist, so only the load counts. The counter covers
        // this thread alone, so the load has to run here and not in a task.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<InvalidDataException>(() => TextureFileLoader.Load(path, normalMap: false));

        // Allows the file's own bytes plus 1 MiB of overhead; an RGBA buffer for 4000 × 4000 would
        // take 64,000,000 bytes and fail.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, file.Length + (1 << 20));
    }

    /// <summary>
    /// The cuts fall inside a segment's two-byte length, after one byte of a segment that declares
    /// 16, and inside the height field of a frame header.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x00 })]
    public async Task A_jpeg_cut_inside_its_header_is_refused_instead_of_hanging(byte[] file)
    {
        using var files = new TempFiles();
        var path = files.Write("cut.jpg", file);

        // Runs on a pool thread so that an endless loop there cannot block the test. WhenAny does
        // not rethrow, so the load's exception surfaces only when the task is awaited below.
        var load = Task.Run(() => TextureFileLoader.Load(path, normalMap: false));

        // a guard against the hang only
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))));
        await Assert.ThrowsAsync<InvalidDataException>(() => load);
    }

    [Fact]
    public void A_cut_dxt_payload_raises_an_error()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();

        // 8 × 8 in DXT5 is four blocks of 16 bytes, 64 in all, and only 20 are there. The ATI2
        // file does carry 64 bytes, so its refusal comes from the code and not from a short
        // payload.
        Assert.Throws<InvalidDataException>(() => Load(files, "c.dds", TextureFixtures.Dds(8, 8, FourCc, "DXT5", 0, default, new byte[20])));
        Assert.Throws<InvalidDataException>(() => Load(files, "f.dds", TextureFixtures.Dds(8, 8, FourCc, "ATI2", 0, default, new byte[64])));
    }

    [Fact]
    public void Missing_files_give_nothing_and_other_kinds_log_texture_not_supported()
    {
        using var host = new HeadlessHost();
        using var files = new TempFiles();
        var bmp = files.Write("p.bmp", [0x42, 0x4D]);

        Assert.Null(TextureFileLoader.Load(Path.Combine(files.Folder, "none.png"), normalMap: false));
        Assert.Null(TextureFileLoader.Load(bmp, normalMap: false));

        // The list must match exactly, so the missing PNG may not add an info line of its own.
        Assert.Equal(["texture not supported : " + bmp], host.Log.Infos);
    }
}
