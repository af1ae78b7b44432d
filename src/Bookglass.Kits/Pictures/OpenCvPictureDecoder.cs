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

        using var eight = new Mat();
        // 16-bit PNG channels are scaled down to the texture's eight bits
        decoded.ConvertTo(eight, MatType.MakeType(MatType.CV_8U, decoded.Channels()), decoded.Depth() == MatType.CV_16U ? 1.0 / 257 : 1.0);
        using var rgba = new Mat();
        switch (eight.Channels())
        {
            case 1:
                Cv2.CvtColor(eight, rgba, ColorConversionCodes.GRAY2RGBA);
                break;
            case 3:
                Cv2.CvtColor(eight, rgba, ColorConversionCodes.BGR2RGBA);
                break;
            case 4:
                Cv2.CvtColor(eight, rgba, ColorConversionCodes.BGRA2RGBA);
                break;
            default:
                throw new InvalidDataException("The picture has " + eight.Channels() + " channels.");
        }

        var pixels = new byte[header.Pixels * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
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
