using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>OpenCV's classic QR detector and decoder.</summary>
public sealed class OpenCvQrDecoder : IQrDecoder
{
    private readonly QRCodeDetector detector = new();

    public string Name => "opencv";

    public string? Decode(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Empty())
        {
            return null;
        }

        try
        {
            var text = detector.DetectAndDecode(gray, out _);
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (OpenCVException)
        {
            // it refuses some codes (unsupported modes) with an exception rather than an empty result
            return null;
        }
    }

    public void Dispose() => detector.Dispose();
}
