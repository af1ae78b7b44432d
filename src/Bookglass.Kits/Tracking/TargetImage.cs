using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Platform;
using OpenCvSharp;

namespace Bookglass.Kits.Tracking;

/// <summary>
/// A decoded picture held by the tracking kit: its pixel width and height and its pixels (BGR). A target's
/// own picture lets its pixels go once its features are made: a page held in memory costs its features, and
/// the picture stays on disk.
/// </summary>
public sealed class TargetImage : IDisposable
{
    private Mat? pixels;

    internal TargetImage(Mat? pixels, int width, int height)
    {
        this.pixels = pixels;
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels of the picture as it was decoded.</summary>
    public int Width { get; }

    /// <summary>Height in pixels of the picture as it was decoded.</summary>
    public int Height { get; }

    public bool IsReleased => Volatile.Read(ref pixels) is null;

    internal Mat Pixels => pixels ?? throw new ObjectDisposedException(nameof(TargetImage));

    /// <summary>
    /// Decodes a PNG or JPEG file held in a buffer; null when the bytes are no such picture, or when its
    /// header claims more pixels than the bound or its bytes can hold, which is checked before decoding.
    /// </summary>
    public static TargetImage? Decode(ImageBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.IsReleased || buffer.Length == 0 || !HasDecodableHeader(buffer.Data))
        {
            return null;
        }

        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(buffer.Data, ImreadModes.Color);
        }
        catch (OpenCVException)
        {
            return null;
        }

        if (decoded.Empty())
        {
            decoded.Dispose();
            return null;
        }

        return new TargetImage(decoded, decoded.Cols, decoded.Rows);
    }

    private static bool HasDecodableHeader(ReadOnlySpan<byte> file)
    {
        // other formats have no header check, so a few bytes could make the decoder allocate gigabytes
        if (PictureHeader.Sniff(file) is not { } kind)
        {
            return false;
        }

        try
        {
            PictureHeader.Read(file, kind, InputLimits.Default);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>A picture from pixels the caller keeps (BGR, BGRA or gray), copied.</summary>
    public static TargetImage FromMat(Mat image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Empty())
        {
            throw new ArgumentException("The image is empty.", nameof(image));
        }

        var copy = image.Channels() switch
        {
            3 => image.Clone(),
            4 => image.CvtColor(ColorConversionCodes.BGRA2BGR),
            _ => image.CvtColor(ColorConversionCodes.GRAY2BGR),
        };
        return new TargetImage(copy, copy.Cols, copy.Rows);
    }

    /// <summary>An independent copy that outlives this one.</summary>
    public TargetImage Copy() => new(Pixels.Clone(), Width, Height);

    public void Dispose() => Interlocked.Exchange(ref pixels, null)?.Dispose();
}
