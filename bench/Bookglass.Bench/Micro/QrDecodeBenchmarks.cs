using BenchmarkDotNet.Attributes;
using Bookglass.Kits.Cameras;
using Bookglass.Kits.Qr;
using OpenCvSharp;

namespace Bookglass.Bench.Micro;

/// <summary>
/// One 640×480 gray frame through the scanner's fast lane against plain ZXing, with a code on a page and
/// with a page alone; what the lane allocates per frame shows too.
/// </summary>
[MemoryDiagnoser]
public class QrDecodeBenchmarks
{
    private readonly ZxingQrDecoder zxing = new();
    private readonly ZxingCascadeDecoder cascade = new();
    private Mat frame = new();

    [Params("code", "empty")]
    public string Frame { get; set; } = "code";

    [GlobalSetup]
    public void Setup()
    {
        using var page = PagePainter.Paint(7, 640, 480);
        if (Frame == "code")
        {
            using var code = QrCodeImage.Render("https://books.example.org/bookglass/manifest.json", 5);
            using var gray = code.Channels() == 1 ? code.CvtColor(ColorConversionCodes.GRAY2BGR) : code.Clone();
            using var area = new Mat(page, new Rect(200, 100, gray.Cols, gray.Rows));
            gray.CopyTo(area);
        }

        frame = page.CvtColor(ColorConversionCodes.BGR2GRAY);
        if (cascade.Decode(frame) is null == (Frame == "code"))
        {
            throw new InvalidOperationException("the " + Frame + " frame does not decode as it should");
        }
    }

    [Benchmark(Baseline = true)]
    public string? Zxing() => zxing.Decode(frame);

    [Benchmark]
    public string? Cascade() => cascade.Decode(frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        frame.Dispose();
        zxing.Dispose();
        cascade.Dispose();
    }
}
