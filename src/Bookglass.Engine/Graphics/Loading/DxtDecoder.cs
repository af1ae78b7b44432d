/*
 * Expands block-compressed pixels, each block standing for a 4×4 square. Decode walks the blocks
 * left to right and top to bottom, unpacks each into one shared 64-byte scratch block, and Place
 * copies that into the picture with the rows turned over. Colours are decoded before alpha,
 * because DecodeColors writes all four channels and the alpha methods then replace the fourth.
 * Width and height must be positive and small enough for int products, which DdsReader ensures.
 */
using System.Buffers.Binary;

namespace Bookglass.Engine.Graphics.Loading;

/// <summary>Decodes DXT1, DXT3 and DXT5 blocks (4×4 pixels each) into RGBA32, bottom row first.</summary>
internal static class DxtDecoder
{
    public static byte[] Decode(ReadOnlySpan<byte> data, int width, int height, TextureFormat format)
    {
        // DXT1 blocks hold colours alone; the other two formats put 8 bytes of alpha in front of
        // the same 8-byte colour part.
        var blockBytes = format == TextureFormat.DXT1 ? 8 : 16;
        // Rounds up, since a partly used block is stored whole: a width of 5 takes 2 blocks.
        var blocksWide = (width + 3) / 4;
        var blocksHigh = (height + 3) / 4;
        // Extra bytes are accepted, so smaller mip levels may follow the top one.
        if (data.Length < blocksWide * blocksHigh * blockBytes)
        {
            throw new InvalidDataException("DDS block data is cut short: " + data.Length + " of " + (blocksWide * blocksHigh * blockBytes) + " bytes.");
        }

        var rgba = new byte[width * height * 4];
        Span<byte> block = stackalloc byte[64];
        for (var by = 0; by < blocksHigh; by++)
        {
            for (var bx = 0; bx < blocksWide; bx++)
            {
                var source = data.Slice(((by * blocksWide) + bx) * blockBytes, blockBytes);
                switch (format)
                {
                    case TextureFormat.DXT1:
                        DecodeColors(source, block, allowTransparent: true);
                        break;
                    case TextureFormat.DXT3:
                        DecodeColors(source[8..], block, allowTransparent: false);
                        DecodeExplicitAlpha(source[..8], block);
                        break;
                    default:
                        DecodeColors(source[8..], block, allowTransparent: false);
                        DecodeInterpolatedAlpha(source[..8], block);
                        break;
                }

                Place(block, rgba, width, height, bx * 4, by * 4);
            }
        }

        return rgba;
    }

    /// <summary>
    /// The loop bounds clip blocks that overhang the right or bottom edge: at width 5, the second
    /// block gives just its first column.
    /// </summary>
    private static void Place(ReadOnlySpan<byte> block, byte[] rgba, int width, int height, int x0, int y0)
    {
        for (var y = 0; y < 4 && y0 + y < height; y++)
        {
            // Block rows count from the top and texture rows from the bottom, so at height 8 row 0
            // lands in row 7.
            var row = height - 1 - (y0 + y);
            for (var x = 0; x < 4 && x0 + x < width; x++)
            {
                block.Slice(((y * 4) + x) * 4, 4).CopyTo(rgba.AsSpan(((row * width) + x0 + x) * 4, 4));
            }
        }
    }

    private static void DecodeColors(ReadOnlySpan<byte> source, Span<byte> block, bool allowTransparent)
    {
        var c0 = BinaryPrimitives.ReadUInt16LittleEndian(source);
        var c1 = BinaryPrimitives.ReadUInt16LittleEndian(source[2..]);
        Span<byte> palette = stackalloc byte[16];
        Expand565(c0, palette[..4]);
        Expand565(c1, palette[4..8]);
        for (var channel = 0; channel < 3; channel++)
        {
            int a = palette[channel], b = palette[4 + channel];
            // In DXT1 the order of the two endpoints selects the mode: c0 > c1 gives two blends at
            // thirds, otherwise one midpoint plus transparent black. DXT3 and DXT5 use thirds
            // whatever the order.
            if (c0 > c1 || !allowTransparent)
            {
                // Adding 1 before dividing by 3 rounds to nearest: endpoints 255 and 0 give 170
                // and 85.
                palette[8 + channel] = (byte)(((2 * a) + b + 1) / 3);
                palette[12 + channel] = (byte)((a + (2 * b) + 1) / 3);
            }
            else
            {
                palette[8 + channel] = (byte)((a + b) / 2);
                palette[12 + channel] = 0;
            }
        }

        palette[11] = 255;
        palette[15] = (byte)(c0 <= c1 && allowTransparent ? 0 : 255);
        var bits = BinaryPrimitives.ReadUInt32LittleEndian(source[4..]);
        for (var i = 0; i < 16; i++)
        {
            // Each pixel takes two bits, the first pixel the lowest pair, running row by row from
            // the block's top left.
            var index = (int)((bits >> (2 * i)) & 3);
            palette.Slice(index * 4, 4).CopyTo(block.Slice(i * 4, 4));
        }
    }

    private static void Expand565(ushort color, Span<byte> rgba)
    {
        var r = (color >> 11) & 0x1F;
        var g = (color >> 5) & 0x3F;
        var b = color & 0x1F;
        // Repeating the top bits in the low ones spreads the channel over the full range: 31
        // becomes 248 | 7 = 255, where a plain shift would stop at 248.
        rgba[0] = (byte)((r << 3) | (r >> 2));
        rgba[1] = (byte)((g << 2) | (g >> 4));
        rgba[2] = (byte)((b << 3) | (b >> 2));
        rgba[3] = 255;
    }

    private static void DecodeExplicitAlpha(ReadOnlySpan<byte> source, Span<byte> block)
    {
        var bits = BinaryPrimitives.ReadUInt64LittleEndian(source);
        for (var i = 0; i < 16; i++)
        {
            var a = (int)((bits >> (4 * i)) & 0xF);
            // Doubling the nibble maps 0 to 0 and 15 to 255; 8 becomes 0x88 = 136.
            block[(i * 4) + 3] = (byte)((a << 4) | a);
        }
    }

    private static void DecodeInterpolatedAlpha(ReadOnlySpan<byte> source, Span<byte> block)
    {
        int a0 = source[0], a1 = source[1];
        Span<byte> alphas = stackalloc byte[8];
        alphas[0] = (byte)a0;
        alphas[1] = (byte)a1;
        // Endpoint order selects the table: a0 > a1 gives six blends between them, otherwise four
        // blends plus fixed 0 and 255. For 210 and 70 the first blend is (1260 + 70 + 3) / 7 =
        // 190.
        if (a0 > a1)
        {
            for (var i = 1; i < 7; i++)
            {
                alphas[1 + i] = (byte)((((7 - i) * a0) + (i * a1) + 3) / 7);
            }
        }
        else
        {
            for (var i = 1; i < 5; i++)
            {
                alphas[1 + i] = (byte)((((5 - i) * a0) + (i * a1) + 2) / 5);
            }

            alphas[6] = 0;
            alphas[7] = 255;
        }

        ulong bits = 0;
        for (var i = 0; i < 6; i++)
        {
            // The sixteen 3-bit indices fill exactly the six bytes left; an 8-byte read from
            // offset 2 would run past the 8-byte slice.
            bits |= (ulong)source[2 + i] << (8 * i);
        }

        for (var i = 0; i < 16; i++)
        {
            block[(i * 4) + 3] = alphas[(int)((bits >> (3 * i)) & 7)];
        }
    }
}
