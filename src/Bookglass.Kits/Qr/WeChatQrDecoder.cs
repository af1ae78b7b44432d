using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// OpenCV's WeChat QR reader without its neural-network model files. Its text arrives already turned into
/// UTF-8 with every byte that was not valid UTF-8 replaced (codes in Shift_JIS, Latin-1, ...); such a text
/// is not the code's content, so it is dropped rather than reported as a misread.
/// </summary>
public sealed class WeChatQrDecoder : IQrDecoder
{
    private readonly WeChatQRCode reader = new(string.Empty, string.Empty, string.Empty, string.Empty);

    public string Name => "wechat";

    public string? Decode(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Empty())
        {
            return null;
        }

        var texts = reader.DetectAndDecode(gray, out _);
        return texts.FirstOrDefault(t => !string.IsNullOrEmpty(t) && !t.Contains('\uFFFD', StringComparison.Ordinal));
    }

    public void Dispose() => reader.Dispose();
}
