using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// The WeChat reader on the part of the picture around finder-like shapes, shrunk so that a module is
/// about three pixels wide; nothing at all when no such shapes are seen. It reads codes that ZXing misses,
/// at several times ZXing's cost, so the scanner runs it beside the fast decoder rather than before it.
/// </summary>
public sealed class RegionWeChatDecoder : IQrDecoder
{
    // the reader's cost follows the pixels it is given, most of all on codes it cannot read; three pixels a
    // module still reads nearly every code that four did
    private const double ModulePixels = 3;
    private const double FinderModules = 7;

    private readonly WeChatQrDecoder reader = new();

    public string Name => "wechat-region";

    public string? Decode(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        var finders = FinderPatterns.Find(gray);
        if (FinderPatterns.CodeRegion(finders, gray.Size()) is not { } region)
        {
            return null;
        }

        var finderSide = finders.Select(r => Math.Max(r.Width, r.Height)).Order().ElementAt(finders.Count / 2);
        var scale = Math.Min(1.0, ModulePixels / (finderSide / FinderModules));
        using var crop = new Mat(gray, region);
        if (scale >= 1)
        {
            return reader.Decode(crop);
        }

        using var input = new Mat();
        Cv2.Resize(crop, input, default, scale, scale, InterpolationFlags.Area);
        return reader.Decode(input);
    }

    public void Dispose() => reader.Dispose();
}
