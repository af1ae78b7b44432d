/*
 * Runs the QR decoders over the same pictures: drawn codes on a page, pictures without a code, a
 * Shift JIS photo and a small code in a large frame. A decoder returns the text, or null when it
 * has none to give. The theories name decoders by string, and Create turns the name into an
 * instance that the test disposes. OnPage and Checkerboard draw the pictures, all in
 * single-channel gray.
 */
using System.Text;
using Bookglass.Engine.Hosting;
using Bookglass.Kits.Qr;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Qr;

public sealed class QrDecoderTests
{
    public static TheoryData<string, string> DecodersAndTexts()
    {
        // Holds names and not decoders, so a fresh decoder is made for each case and nothing
        // native is kept between cases.
        var data = new TheoryData<string, string>();
        foreach (var decoder in new[] { "zxing", "zxing-cascade", "wechat", "wechat-region", "opencv" })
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
    public void Decoders_report_nothing_on_pictures_without_a_code(string decoder)
    {
        using var reader = Create(decoder);
        using var blank = new Mat(480, 640, MatType.CV_8UC1, new Scalar(200));
        // A Mat without pixels must give null like the others, not an exception.
        using var empty = new Mat();
        // Full of hard black and white edges like a code, but with none of a QR code's finder
        // patterns.
        using var checkerboard = Checkerboard();

        Assert.Null(reader.Decode(blank));
        Assert.Null(reader.Decode(empty));
        Assert.Null(reader.Decode(checkerboard));
    }

    [Fact]
    public void Zxing_reads_a_shift_jis_code_and_wechat_drops_its_mangled_text()
    {
        var path = SourceTree.TestData("qr/qrcode-2/10.png");
        // The expected text lies beside the picture under the same name, 10.txt for 10.png.
        var expected = File.ReadAllText(Path.ChangeExtension(path, ".txt"), Encoding.UTF8);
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
        // The code is drawn at 3 pixels a module and must fit into the 240×230 pixels right of x =
        // 400 and below y = 250, or the Rect would be refused.
        using var code = QrCodeImage.Render(text, modulePixels: 3);
        using var frame = new Mat(480, 640, MatType.CV_8UC1, new Scalar(90));
        using (var target = new Mat(frame, new Rect(400, 250, code.Cols, code.Rows)))
        {
            code.CopyTo(target);
        }

        using var reader = new RegionWeChatDecoder();

        Assert.Equal(text, reader.Decode(frame));
    }

    internal static Mat OnPage(string text, int modulePixels)
    {
        using var code = QrCodeImage.Render(text, modulePixels);
        // The extra size is split evenly around the code: 60 pixels left and right, 80 above and
        // below.
        var page = new Mat(code.Rows + 160, code.Cols + 120, MatType.CV_8UC1, new Scalar(235));
        // A view on the page; disposing it drops the view only, and the caller gets the page with
        // the code in it and must dispose it.
        using var target = new Mat(page, new Rect(60, 80, code.Cols, code.Rows));
        code.CopyTo(target);
        return page;
    }

    private static Mat Checkerboard()
    {
        var board = new Mat(480, 640, MatType.CV_8UC1, Scalar.White);
        for (var y = 0; y < 480; y += 20)
        {
            // Odd rows start one square further right: y = 0 gives x = 0, y = 20 gives 20, y = 40
            // gives 0 again. Steps of 40 leave a white square between two black ones.
            for (var x = (y / 20) % 2 * 20; x < 640; x += 40)
            {
                board.Rectangle(new Rect(x, y, 20, 20), Scalar.Black, -1);
            }
        }

        return board;
    }

    /// <summary>
    /// An unknown name throws, so a misspelt case fails instead of testing another decoder.
    /// </summary>
    private static IQrDecoder Create(string name) => name switch
    {
        "zxing" => new ZxingQrDecoder(),
        "zxing-cascade" => new ZxingCascadeDecoder(),
        "wechat" => new WeChatQrDecoder(),
        "wechat-region" => new RegionWeChatDecoder(),
        "opencv" => new OpenCvQrDecoder(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };
}
