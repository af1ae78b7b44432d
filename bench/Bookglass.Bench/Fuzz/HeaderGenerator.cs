/*
 * Builds picture files whose headers claim a random width and height over a body of at most 2047
 * random bytes that is not made to match. Generate draws the sizes and the body, then hands them
 * to the builder for the kind. Each builder writes its fields at fixed offsets and puts the body
 * behind the header. All randomness comes from the caller's Random, so the order of the draws
 * decides which file a given seed yields.
 */
using System.Buffers.Binary;
using Bookglass.Engine.Graphics.Loading;

namespace Bookglass.Bench.Fuzz;

/// <summary>
/// Picture files that are all header: a valid-looking header claiming a random size, from tiny to far
/// beyond the bounds, followed by a few random bytes, the shape of the files that blew up the decoders.
/// </summary>
public static class HeaderGenerator
{
    /// <summary>
    /// A null kind takes the last arm, as does any kind not named above it, and gives a DDS file.
    /// </summary>
    public static byte[] Generate(PictureKind? kind, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var width = Claim(random);
        var height = Claim(random);
        var body = new byte[random.Next(2048)];
        random.NextBytes(body);
        return kind switch
        {
            PictureKind.Png => Png(width, height, body, random),
            PictureKind.Jpeg => Jpeg(width, height, body),
            PictureKind.Tga => Tga(width, height, body, random),
            _ => Dds(width, height, body, random),
        };
    }

    /// <summary>
    /// Picks one of four equally likely bands: 1 to 63, 1 to 69,999, 7000 to 16,999, or nearly the
    /// whole uint range.
    /// </summary>
    private static uint Claim(Random random) => random.Next(4) switch
    {
        0 => (uint)random.Next(1, 64),
        1 => (uint)random.Next(1, 70_000),
        2 => (uint)random.Next(7000, 17000),
        _ => (uint)random.NextInt64(1, uint.MaxValue),
    };

    private static byte[] Png(uint width, uint height, byte[] body, Random random)
    {
        // 33 is the 8-byte signature plus the 25-byte IHDR chunk; each 12 is the length, type and
        // checksum around a chunk's data. IEND carries no data, so its length stays zero.
        var file = new byte[33 + 12 + body.Length + 12];
        ((byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 13);
        "IHDR"u8.CopyTo(file.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(20), height);
        // Bit depth 1, 2, 4, 8 or 16.
        file[24] = (byte)(1 << random.Next(5));
        file[25] = (byte)random.Next(7);
        file[28] = (byte)random.Next(2);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(33), (uint)body.Length);
        "IDAT"u8.CopyTo(file.AsSpan(37));
        body.CopyTo(file, 41);
        "IEND"u8.CopyTo(file.AsSpan(file.Length - 8));
        return file;
    }

    private static byte[] Jpeg(uint width, uint height, byte[] body)
    {
        var file = new byte[2 + 19 + body.Length + 2];
        ((byte[])[0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08]).CopyTo(file, 0);
        // The field has 16 bits, so the cast keeps the low half of the claim: 65,537 is written as
        // 1.
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(7), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(9), (ushort)width);
        ((byte[])[0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01]).CopyTo(file, 11);
        body.CopyTo(file, 21);
        file[^2] = 0xFF;
        file[^1] = 0xD9;
        return file;
    }

    private static byte[] Tga(uint width, uint height, byte[] body, Random random)
    {
        var file = new byte[18 + body.Length];
        file[2] = (byte)(random.Next(2) == 0 ? 2 : 10);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(14), (ushort)height);
        file[16] = 32;
        body.CopyTo(file, 18);
        return file;
    }

    private static byte[] Dds(uint width, uint height, byte[] body, Random random)
    {
        var file = FuzzSeeds.Dds(random.Next(), 4, 4, random.Next(2) == 0 ? "DXT1" : null);
        // Only the two size fields of the 4 by 4 file change; the rest of it stays as built.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), height);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), width);
        return [.. file, .. body];
    }
}
