namespace Bookglass.Engine.Graphics.Loading;

/// <summary>
/// Decodes checked picture files into pixels. The engine has one of its own; the platform kits give a
/// faster and sturdier one at start-up through <see cref="PictureDecoding.Decoder"/>. Any thread.
/// </summary>
public interface IPictureDecoder
{
    /// <summary>Whether this decoder reads pictures of the kind.</summary>
    bool Decodes(PictureKind kind);

    /// <summary>
    /// RGBA32 pixels, top row first, of exactly the header's size; the header has been checked. A file that
    /// cannot be decoded raises <see cref="InvalidDataException"/>.
    /// </summary>
    byte[] Decode(ReadOnlySpan<byte> file, PictureHeader header);
}
