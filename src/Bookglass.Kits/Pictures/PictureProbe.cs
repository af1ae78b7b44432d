using OpenCvSharp;

namespace Bookglass.Kits.Pictures;

/// <summary>Tells whether downloaded bytes are a picture of bounded size without decoding it whole. Any thread.</summary>
public static class PictureProbe
{
    /// <summary>
    /// Whether the bytes are a picture of at most <paramref name="pixels"/> pixels: it is read at an eighth of
    /// each side, so a picture too large to decode is never decoded.
    /// </summary>
    public static bool IsPictureWithin(byte[] bytes, long pixels)
    {
        using var small = Cv2.ImDecode(bytes, ImreadModes.ReducedGrayscale8);
        return !small.Empty() && (long)small.Cols * small.Rows * 64 <= pixels;
    }
}
