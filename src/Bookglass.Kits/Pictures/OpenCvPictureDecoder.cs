using Bookglass.Engine.Graphics.Loading;
using OpenCvSharp;

namespace Bookglass.Kits.Pictures;

/// <summary>
/// PNG and JPEG through OpenCV's codecs (libpng, libjpeg-turbo), which the fuzzer found sturdier and which
/// decode faster than the engine's own decoder. EXIF orientation is not applied, as the engine's decoder
/// does not either, so the pixels keep the header's size. Any thread.
/// </summary>
public sealed class OpenCvPictureDecoder : IPictureDecoder
{
    public static OpenCvPictureDecoder Instance { get; } = new();

    private OpenCvPictureDecoder()
    {
    }

    public bool Decodes(PictureKind kind) => kind is PictureKind.Png or PictureKind.Jpeg;

    public byte[] Decode(ReadOnlySpan<byte> file, PictureHeader header)
    {
        using var decoded = Read(file);
        if (decoded.Empty() || decoded.Cols != header.Width || decoded.Rows != header.Height)
        {
            throw new InvalidDataException("The picture could not be decoded.");
        }

        var code = decoded.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => throw new InvalidDataException("The picture has " + decoded.Channels() + " channels."),
        };
        using var eight = decoded.Depth() == MatType.CV_8U ? null : new Mat();
        // 16-bit PNG channels are scaled down to the texture's eight bits
        if (eight is not null)
        {
            decoded.ConvertTo(eight, MatType.MakeType(MatType.CV_8U, decoded.Channels()), 1.0 / 257);
        }

        // converted straight into the array handed back, with no copy after
        var pixels = new byte[header.Pixels * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var target = Mat.FromPixelData(header.Height, header.Width, MatType.CV_8UC4, handle.AddrOfPinnedObject());
            Cv2.CvtColor(eight ?? decoded, target, code);
        }
        finally
        {
            handle.Free();
        }

        return pixels;
    }

    private static Mat Read(ReadOnlySpan<byte> file)
    {
        try
        {
            return Cv2.ImDecode(file, ImreadModes.Unchanged);
        }
        catch (OpenCVException ex)
        {
            throw new InvalidDataException("The picture could not be decoded: " + ex.Message, ex);
        }
    }
}
