/*
 * Turns the bytes of a DDS file into pixels a texture can take. Read validates the header and size
 * before anything is allocated, then follows one of two paths: files with a four-character code go
 * to DxtDecoder, the others to ReadMasked, which picks channels out of each pixel by the header's
 * bit masks. Both paths check that the data is long enough and turn the rows over. Data after the
 * top level is ignored, and unsupported or truncated input raises InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;
using Bookglass.Engine.Platform;

namespace Bookglass.Engine.Graphics.Loading;

/// <summary>
/// Reads the top mip level of a DirectDraw Surface into RGBA32, bottom row first: DXT1, DXT3 and DXT5
/// (also through the DX10 header), and uncompressed RGB, RGBA, luminance and alpha with any channel masks.
/// </summary>
internal static class DdsReader
{
    /// <summary>
    /// Counts the 4-byte magic and the 124-byte header after it, so header offsets in this class
    /// are measured from the start of the file.
    /// </summary>
    private const int HeaderSize = 128;
    private const int Dx10HeaderSize = 20;
    private const uint AlphaPixels = 0x1;
    private const uint AlphaOnly = 0x2;
    private const uint FourCc = 0x4;
    private const uint Rgb = 0x40;
    private const uint Luminance = 0x20000;

    public static (int Width, int Height, byte[] Rgba, TextureFormat Format) Read(ReadOnlySpan<byte> file, InputLimits limits)
    {
        // The length test comes first because the header reads below index up to byte 107 without
        // checks of their own.
        if (file.Length < HeaderSize || !file[..4].SequenceEqual("DDS "u8) || U32(file, 4) != 124)
        {
            throw new InvalidDataException("Not a DDS file: the header is missing or broken.");
        }

        var height = (int)U32(file, 12);
        var width = (int)U32(file, 16);
        // A stored size above int.MaxValue turns negative in the cast and is caught by the <= 0
        // tests. The 16384 cap keeps later int products in range: 16384 × 16384 × 4 is 2^30.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || (long)width * height > limits.PicturePixels)
        {
            throw new InvalidDataException("DDS size " + width + "×" + height + " is out of range.");
        }

        var flags = U32(file, 80);
        var fourCc = U32(file, 84);
        var data = file[HeaderSize..];
        if ((flags & FourCc) != 0)
        {
            // The codes are ASCII read as a little-endian number, so the bytes 'D', 'X', 'T', '1'
            // arrive as 0x31545844.
            var format = fourCc switch
            {
                0x31545844 => TextureFormat.DXT1,
                0x33545844 => TextureFormat.DXT3,
                0x35545844 => TextureFormat.DXT5,
                0x30315844 => Dx10Format(file),
                _ => throw new InvalidDataException("DDS pixel format " + FourCcText(fourCc) + " is not supported."),
            };
            // Pixel data starts 20 bytes later when the extended header is present; Dx10Format has
            // already checked that those bytes exist, so the slice cannot fail.
            if (fourCc == 0x30315844)
            {
                data = file[(HeaderSize + Dx10HeaderSize)..];
            }

            // The result is already RGBA32, although the format returned beside it names the
            // file's compressed layout.
            var rgba = DxtDecoder.Decode(data, width, height, format);
            return (width, height, rgba, format);
        }

        var bits = (int)U32(file, 88);
        var masks = (R: U32(file, 92), G: U32(file, 96), B: U32(file, 100), A: U32(file, 104));
        if ((flags & (Rgb | Luminance | AlphaOnly)) == 0 || bits is not (8 or 16 or 24 or 32))
        {
            throw new InvalidDataException("DDS pixel format with flags 0x" + flags.ToString("X", System.Globalization.CultureInfo.InvariantCulture) + " and " + bits + " bits is not supported.");
        }

        var hasAlpha = (flags & (AlphaPixels | AlphaOnly)) != 0;
        return (width, height, ReadMasked(data, width, height, bits / 8, masks, flags, hasAlpha), TextureFormat.RGBA32);
    }

    /// <summary>
    /// Three codes map to each block layout, so the result does not tell which of the three the
    /// file used.
    /// </summary>
    private static TextureFormat Dx10Format(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize + Dx10HeaderSize)
        {
            throw new InvalidDataException("DDS extended header is cut short.");
        }

        var dxgi = U32(file, HeaderSize);
        return dxgi switch
        {
            70 or 71 or 72 => TextureFormat.DXT1,
            73 or 74 or 75 => TextureFormat.DXT3,
            76 or 77 or 78 => TextureFormat.DXT5,
            _ => throw new InvalidDataException("DDS DXGI format " + dxgi + " is not supported."),
        };
    }

    private static byte[] ReadMasked(ReadOnlySpan<byte> data, int width, int height, int bytesPerPixel, (uint R, uint G, uint B, uint A) masks, uint flags, bool hasAlpha)
    {
        // Rows are read as tightly packed, with the stride derived from the width.
        var pitch = width * bytesPerPixel;
        if (data.Length < pitch * height)
        {
            throw new InvalidDataException("DDS pixel data is cut short: " + data.Length + " of " + (pitch * height) + " bytes.");
        }

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // the file's first row is the top one; textures keep the bottom row first
            var source = data.Slice(y * pitch, pitch);
            var target = rgba.AsSpan((height - 1 - y) * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                uint pixel = 0;
                for (var b = 0; b < bytesPerPixel; b++)
                {
                    // Bytes are joined lowest first, so 0x34 0x12 becomes 0x1234, the order the
                    // masks expect.
                    pixel |= (uint)source[(x * bytesPerPixel) + b] << (8 * b);
                }

                var o = x * 4;
                if ((flags & Luminance) != 0)
                {
                    // Luminance sits under the red mask and is copied to all three colours to give
                    // grey.
                    var l = Channel(pixel, masks.R);
                    target[o] = target[o + 1] = target[o + 2] = l;
                }
                else if ((flags & AlphaOnly) != 0 && (flags & Rgb) == 0)
                {
                    // An alpha-only pixel stores no colour, so it becomes white and just its alpha
                    // varies.
                    target[o] = target[o + 1] = target[o + 2] = 255;
                }
                else
                {
                    target[o] = Channel(pixel, masks.R);
                    target[o + 1] = Channel(pixel, masks.G);
                    target[o + 2] = Channel(pixel, masks.B);
                }

                // Without the mask test, a file that flags alpha but gives an empty mask would
                // come out fully transparent, since Channel returns 0 for it.
                target[o + 3] = hasAlpha && masks.A != 0 ? Channel(pixel, masks.A) : (byte)255;
            }
        }

        return rgba;
    }

    /// <summary>The masked bits scaled to 0..255.</summary>
    private static byte Channel(uint pixel, uint mask)
    {
        // An absent channel has to leave here: max would be 0 below and the division would throw.
        if (mask == 0)
        {
            return 0;
        }

        var shift = BitOperations.TrailingZeroCount(mask);
        var max = mask >> shift;
        var value = (pixel & mask) >> shift;
        // Adding half of max rounds to nearest. With mask 0xF800, shift is 11 and max 31, so a
        // stored 16 gives (4080 + 15) / 31 = 132.
        return (byte)(((value * 255) + (max / 2)) / max);
    }

    private static uint U32(ReadOnlySpan<byte> file, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(file[offset..]);

    private static string FourCcText(uint fourCc) =>
        new([(char)(fourCc & 0xFF), (char)((fourCc >> 8) & 0xFF), (char)((fourCc >> 16) & 0xFF), (char)(fourCc >> 24)]);
}
