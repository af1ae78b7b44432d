using OpenCvSharp;

namespace Bookglass.Kits.Qr;

/// <summary>
/// ZXing on the picture as given and, when the picture shows finder-like shapes, again on a few cheap
/// variants of it: enlarged by half, binarised with a local threshold, halved, and with a global threshold.
/// A frame without a code costs one ZXing pass and one look for finder shapes.
/// </summary>
public sealed class ZxingCascadeDecoder : IQrDecoder
{
    private readonly ZxingQrDecoder local = new();
    private readonly ZxingQrDecoder global = new(globalThreshold: true);

    public string Name => "zxing-cascade";

    public string? Decode(Mat gray)
    {
        ArgumentNullException.ThrowIfNull(gray);
        var text = local.Decode(gray);
        if (text is not null || gray.Empty() || FinderPatterns.Find(gray).Count < 2)
        {
            return text;
        }

        // ordered by how many extra codes each variant read on the sample photos
        return OnResized(gray, 1.5) ?? OnBinarised(gray) ?? OnResized(gray, 0.5) ?? global.Decode(gray);
    }

    public void Dispose()
    {
        local.Dispose();
        global.Dispose();
    }

    private string? OnResized(Mat gray, double factor)
    {
        using var resized = new Mat();
        Cv2.Resize(gray, resized, default, factor, factor, factor < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return local.Decode(resized);
    }

    private string? OnBinarised(Mat gray)
    {
        using var binary = new Mat();
        Cv2.AdaptiveThreshold(gray, binary, 255, AdaptiveThresholdTypes.GaussianC, ThresholdTypes.Binary, 41, 3);
        return local.Decode(binary);
    }
}
