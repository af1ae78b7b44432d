using Bookglass.Engine.Platform;

namespace Bookglass.Engine.Graphics.Loading;

/// <summary>
/// Decodes picture files from outside: the header is checked first (<see cref="PictureHeader"/>), so no
/// pixel is allocated for a picture above the bounds, and the decoder's result must match the header.
/// Any thread.
/// </summary>
public static class PictureDecoding
{
    private static IPictureDecoder decoder = StbPictureDecoder.Instance;

    /// <summary>The decoder for the kinds it reads; the engine's own one serves the others. Set once at start-up.</summary>
    public static IPictureDecoder Decoder
    {
        get => Volatile.Read(ref decoder);
        set => Volatile.Write(ref decoder, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Checks and decodes a file of the kind; a file that is refused or cannot be decoded raises <see cref="InvalidDataException"/>.</summary>
    public static DecodedPicture Decode(ReadOnlySpan<byte> file, PictureKind kind, InputLimits limits)
    {
        var header = PictureHeader.Read(file, kind, limits);
        var chosen = Decoder.Decodes(kind) ? Decoder : StbPictureDecoder.Instance;
        var rgba = chosen.Decode(file, header);
        if (rgba.LongLength != header.Pixels * 4)
        {
            throw new InvalidDataException("The picture decoded to " + rgba.LongLength + " bytes where its header gives " + header.Width + "×" + header.Height + " pixels.");
        }

        return new DecodedPicture(header.Width, header.Height, rgba);
    }
}
