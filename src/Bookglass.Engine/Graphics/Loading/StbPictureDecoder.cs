using StbImageSharp;

namespace Bookglass.Engine.Graphics.Loading;

/// <summary>The engine's own decoder, StbImageSharp, for every kind; used for the kinds the configured decoder lacks.</summary>
public sealed class StbPictureDecoder : IPictureDecoder
{
    public static StbPictureDecoder Instance { get; } = new();

    private StbPictureDecoder()
    {
    }

    public bool Decodes(PictureKind kind) => true;

    public byte[] Decode(ReadOnlySpan<byte> file, PictureHeader header)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not InvalidDataException)
        {
            // the decoder's own complaints come in several types; a bad file is one failure for us
            throw new InvalidDataException("The picture could not be decoded: " + ex.Message, ex);
        }

        return image.Data;
    }
}
