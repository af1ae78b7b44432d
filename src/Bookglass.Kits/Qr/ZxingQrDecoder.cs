using System.Buffers;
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

        // a rented buffer under a source that reads it in place: a frame's pixels are not copied twice, and
        // no large array per frame keeps the collector busy
        var length = gray.Rows * gray.Cols;
        var pixels = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            if (gray.IsContinuous())
            {
                Marshal.Copy(gray.Data, pixels, 0, length);
            }
            else
            {
                using var copy = gray.Clone();
                Marshal.Copy(copy.Data, pixels, 0, length);
            }

            var source = new PlanarYUVLuminanceSource(pixels, gray.Cols, gray.Rows, 0, 0, gray.Cols, gray.Rows, false);
            var text = reader.Decode(source)?.Text;
            return string.IsNullOrEmpty(text) ? null : text;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pixels);
        }
    }

    public void Dispose()
    {
    }
}
