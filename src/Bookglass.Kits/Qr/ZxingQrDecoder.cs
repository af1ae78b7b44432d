using System.Runtime.InteropServices;
using OpenCvSharp;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Bookglass.Kits.Qr;

/// <summary>ZXing's QR reader on the picture as given, with its local (hybrid) or global histogram threshold.</summary>
public sealed class ZxingQrDecoder : IQrDecoder
{
    private readonly BarcodeReaderGeneric reader;

    static ZxingQrDecoder() => CodePages.Ensure();

    public ZxingQrDecoder(bool globalThreshold = false)
    {
        Func<LuminanceSource, Binarizer> binarizer = globalThreshold
            ? source => new GlobalHistogramBinarizer(source)
            : source => new HybridBinarizer(source);
        reader = new BarcodeReaderGeneric(new QRCodeReader(), binarizer, null)
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true, TryInverted = true },
        };
        Name = globalThreshold ? "zxing-global" : "zxing";
    }

    public string Name { get; }

    public string? Decode(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Empty() || gray.Type() != MatType.CV_8UC1)
        {
            return null;
        }

        var pixels = new byte[gray.Rows * gray.Cols];
        if (gray.IsContinuous())
        {
            Marshal.Copy(gray.Data, pixels, 0, pixels.Length);
        }
        else
        {
            using var copy = gray.Clone();
            Marshal.Copy(copy.Data, pixels, 0, pixels.Length);
        }

        var source = new RGBLuminanceSource(pixels, gray.Cols, gray.Rows, RGBLuminanceSource.BitmapFormat.Gray8);
        var text = reader.Decode(source)?.Text;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void Dispose()
    {
    }
}
