using OpenCvSharp;
using ZXing;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Bookglass.Kits.Qr;

/// <summary>Draws QR codes: black modules on white, with the usual quiet zone around them.</summary>
public static class QrCodeImage
{
    static QrCodeImage() => CodePages.Ensure();

    public const int QuietZoneModules = 4;

    /// <summary>
    /// The code of a text as an 8-bit gray picture, <paramref name="modulePixels"/> pixels per module, with
    /// error correction level M and UTF-8 for texts beyond ASCII.
    /// </summary>
    public static Mat Render(string text, int modulePixels = 8)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(modulePixels, 1);
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
            [EncodeHintType.MARGIN] = 0,
        };
        if (text.Any(c => c > 127))
        {
            hints[EncodeHintType.CHARACTER_SET] = "UTF-8";
        }

        // size 0 asks for one pixel per module; the scaling below keeps the modules sharp
        var modules = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 0, 0, hints);
        var side = (modules.Width + (2 * QuietZoneModules)) * modulePixels;
        var picture = new Mat(side, side, MatType.CV_8UC1, Scalar.White);
        for (var y = 0; y < modules.Height; y++)
        {
            for (var x = 0; x < modules.Width; x++)
            {
                if (modules[x, y])
                {
                    var left = (x + QuietZoneModules) * modulePixels;
                    var top = (y + QuietZoneModules) * modulePixels;
                    picture.Rectangle(new Rect(left, top, modulePixels, modulePixels), Scalar.Black, -1);
                }
            }
        }

        return picture;
    }

    /// <summary>Whether the text fits in a code at the error correction <see cref="Render"/> uses.</summary>
    public static bool Fits(string text)
    {
        try
        {
            Render(text, 1).Dispose();
            return true;
        }
        catch (WriterException)
        {
            return false;
        }
    }

    /// <summary>Writes the code of a text to a PNG file, creating its folder.</summary>
    public static void WritePng(string text, string path, int modulePixels = 8)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var picture = Render(text, modulePixels);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        if (!Cv2.ImWrite(path, picture))
        {
            throw new IOException("Could not write the QR code picture " + path + ".");
        }
    }
}
