using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// OpenCV's WeChat QR reader without its neural-network model files. Its text arrives already turned into
/// UTF-8 with every byte that was not valid UTF-8 replaced (codes in Shift_JIS, Latin-1, ...); such a text
/// is not the code's content, so it is dropped rather than reported as a misread. The native reader corrupts
/// the heap when two threads run it at once, even on instances of their own, so all of them share one gate.
/// </summary>
public sealed class WeChatQrDecoder : IQrDecoder
{
    private static readonly Lock NativeGate = new();

    private readonly WeChatQRCode reader;

    public WeChatQrDecoder()
    {
        lock (NativeGate)
        {
            reader = new WeChatQRCode(string.Empty, string.Empty, string.Empty, string.Empty);
        }
    }

    public string Name => "wechat";

    public string? Decode(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Empty())
        {
            return null;
        }

        string[] texts;
        lock (NativeGate)
        {
            texts = reader.DetectAndDecode(gray, out _);
        }

        return texts.FirstOrDefault(t => !string.IsNullOrEmpty(t) && !t.Contains('\uFFFD', StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (NativeGate)
        {
            reader.Dispose();
        }
    }
}
