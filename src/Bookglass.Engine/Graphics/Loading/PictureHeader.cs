using System.Buffers.Binary;
using Bookglass.Engine.Platform;

namespace Bookglass.Engine.Graphics.Loading;

/// <summary>
/// A picture file's kind and size, read from its header before anything is decoded or allocated. A header
/// is refused (<see cref="InvalidDataException"/>) when it is broken, has a chunk or segment that runs past
/// the end of the file, claims more pixels than the bound, or claims more than the file's bytes could
/// encode: PNG data inflates at most 1032 times, a JPEG takes at least one bit per 8 × 8 block, an
/// uncompressed TGA holds every pixel and a run-length packet at most 128. Any thread.
/// </summary>
public readonly record struct PictureHeader(PictureKind Kind, int Width, int Height)
{
    private const int MostInflation = 1032;
    private const int MostJpegPixelsPerByte = 8 * 64;
    private const int MostTgaPixelsPerByte = 128;
    private const int TgaHeaderBytes = 18;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public long Pixels => (long)Width * Height;

    /// <summary>The kind a file's first bytes announce: PNG and JPEG carry a signature; TGA has none.</summary>
    public static PictureKind? Sniff(ReadOnlySpan<byte> file) =>
        file.StartsWith(PngSignature) ? PictureKind.Png : file.Length >= 3 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF ? PictureKind.Jpeg : null;

    /// <summary>Reads and checks the header of a file of the given kind.</summary>
    public static PictureHeader Read(ReadOnlySpan<byte> file, PictureKind kind, InputLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var header = kind switch
        {
            PictureKind.Png => ReadPng(file),
            PictureKind.Jpeg => ReadJpeg(file),
            _ => ReadTga(file),
        };
        if (header.Pixels > limits.PicturePixels)
        {
            throw new InvalidDataException("The picture claims " + header.Width + "×" + header.Height + " pixels; at most " + limits.PicturePixels + " are decoded.");
        }

        return header;
    }

    private static PictureHeader ReadPng(ReadOnlySpan<byte> file)
    {
        if (!file.StartsWith(PngSignature) || file.Length < 33 || !file.Slice(12, 4).SequenceEqual("IHDR"u8) || U32(file, 8) != 13)
        {
            throw Broken("PNG", "no image header");
        }

        var width = U32(file, 16);
        var height = U32(file, 20);
        var depth = file[24];
        var channels = file[25] switch
        {
            0 or 3 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        if (width is 0 or > int.MaxValue || height is 0 or > int.MaxValue || channels == 0 || depth is not (1 or 2 or 4 or 8 or 16))
        {
            throw Broken("PNG", "its size " + width + "×" + height + " or pixel format is not one a PNG can have");
        }

        // the compressed rows are all in the data chunks; whatever else the file holds does not inflate into
        // pixels. A chunk that claims more bytes than the file has left is refused: decoders size their
        // buffer for a chunk by its claim
        long data = 0;
        for (var at = 8L; at + 8 <= file.Length;)
        {
            var length = U32(file, (int)at);
            if (at + 12L + length > file.Length)
            {
                throw Broken("PNG", "a chunk runs past the end of the file");
            }

            var type = file.Slice((int)at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                data += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12L + length;
        }

        var rowBytes = 1 + ((((long)width * channels * depth) + 7) / 8);
        if (rowBytes * height > (data * MostInflation) + 1024)
        {
            throw TooBig("PNG", width, height, file.Length);
        }

        return new PictureHeader(PictureKind.Png, (int)width, (int)height);
    }

    private static PictureHeader ReadJpeg(ReadOnlySpan<byte> file)
    {
        if (file.Length < 4 || file[0] != 0xFF || file[1] != 0xD8)
        {
            throw Broken("JPEG", "no start marker");
        }

        var at = 2;
        while (true)
        {
            // a marker: fill bytes 0xFF, then its code
            if (at >= file.Length || file[at] != 0xFF)
            {
                throw Broken("JPEG", "it ends or breaks before its frame header");
            }

            while (at < file.Length && file[at] == 0xFF)
            {
                at++;
            }

            if (at >= file.Length)
            {
                throw Broken("JPEG", "it ends before its frame header");
            }

            var code = file[at++];
            if (code is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                continue;
            }

            if (code == 0xD9 || at + 2 > file.Length)
            {
                throw Broken("JPEG", "it ends before its frame header");
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(file[at..]);
            if (length < 2 || at + length > file.Length)
            {
                throw Broken("JPEG", "a segment runs past the end of the file");
            }

            if (code is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8)
                {
                    throw Broken("JPEG", "the frame header is cut short");
                }

                int height = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 3)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 5)..]);
                if (width == 0 || height == 0)
                {
                    throw Broken("JPEG", "its frame header gives no size");
                }

                if ((long)width * height > (long)file.Length * MostJpegPixelsPerByte)
                {
                    throw TooBig("JPEG", (uint)width, (uint)height, file.Length);
                }

                return new PictureHeader(PictureKind.Jpeg, width, height);
            }

            at += length;
        }
    }

    private static PictureHeader ReadTga(ReadOnlySpan<byte> file)
    {
        if (file.Length < TgaHeaderBytes)
        {
            throw Broken("TGA", "its header is cut short");
        }

        var idLength = file[0];
        var colorMapType = file[1];
        var imageType = file[2];
        var colorMapLength = BinaryPrimitives.ReadUInt16LittleEndian(file[5..]);
        var colorMapEntryBits = file[7];
        int width = BinaryPrimitives.ReadUInt16LittleEndian(file[12..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(file[14..]);
        var bits = file[16];
        if (colorMapType > 1 || imageType is not (1 or 2 or 3 or 9 or 10 or 11) || bits is not (8 or 15 or 16 or 24 or 32) || width == 0 || height == 0)
        {
            throw Broken("TGA", "its header is not one a TGA can have");
        }

        var start = TgaHeaderBytes + idLength + (colorMapType == 1 ? colorMapLength * ((colorMapEntryBits + 7) / 8) : 0);
        var available = Math.Max(0L, file.Length - start);
        var pixels = (long)width * height;
        var fits = imageType < 9 ? pixels * ((bits + 7) / 8) <= available : pixels <= available * MostTgaPixelsPerByte;
        if (!fits)
        {
            throw TooBig("TGA", (uint)width, (uint)height, file.Length);
        }

        return new PictureHeader(PictureKind.Tga, width, height);
    }

    private static uint U32(ReadOnlySpan<byte> file, int offset) => BinaryPrimitives.ReadUInt32BigEndian(file[offset..]);

    private static InvalidDataException Broken(string format, string why) => new("Not a " + format + " picture that can be read: " + why + ".");

    private static InvalidDataException TooBig(string format, uint width, uint height, int bytes) =>
        new("The " + format + " picture claims " + width + "×" + height + " pixels, more than its " + bytes + " bytes can hold.");
}
