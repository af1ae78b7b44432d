using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// The WeChat reader on the part of the picture around finder-like shapes, shrunk so that a module is
/// about four pixels wide, and a small region about six when that fails; nothing at all when no such shapes are seen. It
/// reads codes that ZXing misses, at several times ZXing's cost, so the scanner runs it beside the fast
/// decoder rather than before it.
/// </summary>
public sealed class RegionWeChatDecoder : IQrDecoder
{
    private const double ModulePixels = 4;
    private const double FinderModules = 7;
    private const double RetryScale = 1.5;
    private const double RetryPixels = 64 * 1024;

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

        // shrinking can blur away what the reader needs: a small region is read again, shrunk less; a large
        // one would cost the lane several frames for the few codes that need it
        var retry = Math.Min(1.0, scale * RetryScale);
        return OnScaled(crop, scale)
            ?? (scale < 1 && region.Width * retry * region.Height * retry <= RetryPixels ? OnScaled(crop, retry) : null);
    }

    private string? OnScaled(Mat crop, double scale)
    {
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
