/*
 * Runs the kit's QR decoders over drawn codes, stored photographs and pictures holding no code,
 * expecting the exact text or null. Theories name a decoder by string, which Create turns into an
 * instance that the test disposes. Drawn inputs start in QrCodeImage.Render; OnPage sets the code
 * on light paper and Waved can then bend, turn and blur that page. Photographs come from the test
 * data, each with its expected text in a .txt file of the same name.
 */
using System.Text;
using Bookglass.Kits.Qr;
using Bookglass.Testing;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Qr;

public sealed class QrDecoderTests
{
    /// <summary>
    /// Gives one address row per decoder name, then two non-ASCII rows, eight in all. A name added
    /// here needs an arm in Create, or its row fails with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> DecodersAndTexts()
    {
        var data = new TheoryData<string, string>();
        foreach (var decoder in new[] { "zxing", "zxing-cascade", "wechat", "wechat-region", "opencv", "bent" })
        {
            data.Add(decoder, "http://127.0.0.1:5000/demo/manifest.json");
        }

        // non-ascii goes into the code as utf-8 and must come back unchanged
        data.Add("zxing", "Книга — a book");
        data.Add("wechat", "Книга — a book");
        return data;
    }

    [Theory]
    [MemberData(nameof(DecodersAndTexts))]
    public void Decoders_read_a_drawn_code_on_a_page(string decoder, string text)
    {
        using var page = OnPage(text, modulePixels: 5);
        using var reader = Create(decoder);

        Assert.Equal(text, reader.Decode(page));
    }

    [Theory]
    [InlineData("zxing")]
    [InlineData("zxing-cascade")]
    [InlineData("wechat")]
    [InlineData("wechat-region")]
    [InlineData("opencv")]
    [InlineData("bent")]
    public void Decoders_report_nothing_on_pictures_without_a_code(string decoder)
    {
        using var reader = Create(decoder);
        using var blank = new Mat(480, 640, MatType.CV_8UC1, new Scalar(200));
        // A Mat with no rows or columns: a decoder has to answer null here too, not throw.
        using var empty = new Mat();
        using var checkerboard = Checkerboard();

        Assert.Null(reader.Decode(blank));
        Assert.Null(reader.Decode(empty));
        Assert.Null(reader.Decode(checkerboard));
    }

    [Fact]
    public void Zxing_reads_a_shift_jis_code_and_wechat_drops_its_mangled_text()
    {
        var path = SourceTree.TestData("qr/qrcode-2/10.png");
        var expected = File.ReadAllText(Path.ChangeExtension(path, ".txt"), Encoding.UTF8);
        // ImRead gives an empty Mat rather than an exception for a file it cannot read, so the
        // null check on wechat means something only because zxing must first read the same photo.
        using var photo = Cv2.ImRead(path, ImreadModes.Grayscale);
        using var zxing = new ZxingQrDecoder();
        using var wechat = new WeChatQrDecoder();

        Assert.Equal(expected, zxing.Decode(photo));
        // wechat finds this code but hands back its shift_jis bytes as broken utf-8; a wrong text is worse than none
        Assert.Null(wechat.Decode(photo));
    }

    [Fact]
    public void Region_decoder_reads_a_small_code_in_a_large_frame()
    {
        const string text = "http://127.0.0.1:5000/demo/manifest.json";
        using var code = QrCodeImage.Render(text, modulePixels: 3);
        using var frame = new Mat(480, 640, MatType.CV_8UC1, new Scalar(90));
        // The target is a view onto the frame's own pixels, so copying into it draws the code at
        // (400, 250). The code has to stay within 240 by 230 pixels, or the rectangle leaves the
        // 640 by 480 frame and OpenCV throws.
        using (var target = new Mat(frame, new Rect(400, 250, code.Cols, code.Rows)))
        {
            code.CopyTo(target);
        }

        using var reader = new RegionWeChatDecoder();

        Assert.Equal(text, reader.Decode(frame));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(90.0)]
    [InlineData(200.0)]
    public void Bent_decoder_reads_a_code_on_waved_paper_that_one_perspective_map_misses(double turn)
    {
        const string text = "https://books.example.org/night-train/manifest.json";
        using var page = OnPage(text, modulePixels: 6);
        // An amplitude of 7 pixels shifts parts of the code by more than one 6-pixel module, so a
        // flat grid samples the wrong modules there.
        using var waved = Waved(page, amplitude: 7, turn);
        using var plain = new ZxingQrDecoder();
        using var bent = new BentCodeDecoder();

        // the fixture must really be beyond a flat reading, or the test shows nothing
        Assert.Null(plain.Decode(waved));
        Assert.Equal(text, bent.Decode(waved));
    }

    // a wave, a crumple and a curl that a grid fitted on sharpness alone read off by a module
    [Theory]
    [InlineData("2.jpg")]
    [InlineData("9.jpg")]
    [InlineData("10.jpg")]
    public void Bent_decoder_reads_photos_of_waved_crumpled_and_curled_codes(string photo)
    {
        var path = SourceTree.TestData("qr/bent-1/" + photo);
        using var picture = Cv2.ImRead(path, ImreadModes.Grayscale);
        using var bent = new BentCodeDecoder();

        Assert.Equal(File.ReadAllText(Path.ChangeExtension(path, ".txt"), Encoding.UTF8), bent.Decode(picture));
    }

    [Fact]
    public void Bent_decoder_reports_nothing_for_three_finders_without_a_code()
    {
        using var code = QrCodeImage.Render("http://127.0.0.1:5000/demo/manifest.json", modulePixels: 6);
        // keep the finders, scrub the data: an L of squares is not a code
        using var scrubbed = code.Clone();
        var finder = 7 * 6;
        var quiet = QrCodeImage.QuietZoneModules * 6;
        // The white box starts 7 * 6 + 6 = 48 pixels inside the quiet zone, one module past the
        // top-left finder, and runs to the code's far edges. The other two finders lie in the
        // first seven rows or columns, so the box misses them.
        scrubbed.Rectangle(new Rect(quiet + finder + 6, quiet + finder + 6, code.Cols - (2 * quiet) - finder - 6, code.Rows - (2 * quiet) - finder - 6), Scalar.White, -1);
        using var bent = new BentCodeDecoder();

        Assert.Null(bent.Decode(scrubbed));
    }

    /// <summary>The page waved both ways by a known field, turned, and blurred a little like a lens.</summary>
    private static Mat Waved(Mat page, double amplitude, double turn)
    {
        // The 40 spare pixels on each side leave room for the wave and the turn. With a square
        // code, OnPage's sheet is 40 pixels taller than wide, so a quarter turn still fits across.
        var (width, height) = (page.Cols + 80, page.Rows + 80);
        var mapX = new float[width * height];
        var mapY = new float[width * height];
        var (cos, sin) = (Math.Cos(turn * Math.PI / 180), Math.Sin(turn * Math.PI / 180));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (dx, dy) = (x - (width / 2.0), y - (height / 2.0));
                // Remap asks where each output pixel comes from, so this is the inverse rotation
                // about the centre. At 90 degrees u = dy and v = -dx: a point right of the centre
                // reads from above it, and the page appears turned clockwise.
                var (u, v) = ((cos * dx) + (sin * dy), (-sin * dx) + (cos * dy));
                // Each axis is shifted by a sine of the other, which bends straight rows and
                // columns instead of only stretching them.
                mapX[(y * width) + x] = (float)(u + (amplitude * Math.Sin(v / 70.0)) + (page.Cols / 2.0));
                mapY[(y * width) + x] = (float)(v + (amplitude * Math.Sin((u / 60.0) + 1)) + (page.Rows / 2.0));
            }
        }

        using var xs = Mat.FromPixelData(height, width, MatType.CV_32FC1, mapX);
        using var ys = Mat.FromPixelData(height, width, MatType.CV_32FC1, mapY);
        var waved = new Mat();
        // Positions that fall outside the page become mid-grey, like a desk around the paper.
        Cv2.Remap(page, waved, xs, ys, InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(120));
        Cv2.GaussianBlur(waved, waved, default, 0.8);
        return waved;
    }

    /// <summary>
    /// Leaves margins of 60 pixels at the sides and 80 above and below the code. The caller owns
    /// the returned page.
    /// </summary>
    internal static Mat OnPage(string text, int modulePixels)
    {
        using var code = QrCodeImage.Render(text, modulePixels);
        var page = new Mat(code.Rows + 160, code.Cols + 120, MatType.CV_8UC1, new Scalar(235));
        using var target = new Mat(page, new Rect(60, 80, code.Cols, code.Rows));
        // CopyTo writes through to the page only while size and type match the view; otherwise it
        // would allocate a new buffer and leave the page blank.
        code.CopyTo(target);
        return page;
    }

    private static Mat Checkerboard()
    {
        var board = new Mat(480, 640, MatType.CV_8UC1, Scalar.White);
        for (var y = 0; y < 480; y += 20)
        {
            // Odd rows start one square in: y = 20 gives x = 20, y = 40 gives x = 0 again.
            for (var x = (y / 20) % 2 * 20; x < 640; x += 40)
            {
                board.Rectangle(new Rect(x, y, 20, 20), Scalar.Black, -1);
            }
        }

        return board;
    }

    private static IQrDecoder Create(string name) => name switch
    {
        "zxing" => new ZxingQrDecoder(),
        "zxing-cascade" => new ZxingCascadeDecoder(),
        "wechat" => new WeChatQrDecoder(),
        "wechat-region" => new RegionWeChatDecoder(),
        "opencv" => new OpenCvQrDecoder(),
        "bent" => new BentCodeDecoder(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
