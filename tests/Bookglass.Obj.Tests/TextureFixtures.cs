using System.Buffers.Binary;

namespace Bookglass.Obj.Tests;

/// <summary>Small image files: a real PNG and JPEG, and TGA and DDS files built byte by byte.</summary>
internal static class TextureFixtures
{
    /// <summary>2×2, top row red and green, bottom row blue and (10, 20, 30, 40).</summary>
    public static readonly byte[] Png2x2 = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAFUlEQVR4nGP4z8DwHwyB9H8uETkNAECaBl8RQP+gAAAAAElFTkSuQmCC");

    /// <summary>8×8 of (200, 30, 30), baseline JPEG.</summary>
    public static readonly byte[] Jpeg8x8 = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIAAgDASIAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD5Dooor8LP9VD/2Q==");

    /// <summary>An uncompressed 32-bit TGA, origin bottom left; pixels given bottom row first as RGBA.</summary>
    public static byte[] Tga(int width, int height, params (byte R, byte G, byte B, byte A)[] pixels)
    {
        var file = new byte[18 + (pixels.Length * 4)];
        file[2] = 2;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(14), (ushort)height);
        file[16] = 32;
        file[17] = 0x08;
        for (var i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i];
            file[18 + (i * 4)] = b;
            file[19 + (i * 4)] = g;
            file[20 + (i * 4)] = r;
            file[21 + (i * 4)] = a;
        }

        return file;
    }

    /// <summary>A DDS file: the 128-byte header with a pixel format, then the data.</summary>
    public static byte[] Dds(int width, int height, uint pixelFlags, string? fourCc, int bits, (uint R, uint G, uint B, uint A) masks, byte[] data)
    {
        var file = new byte[128 + data.Length];
        "DDS "u8.CopyTo(file);
        void Put(int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(offset), value);
        Put(4, 124);
        Put(8, 0x1007);
        Put(12, (uint)height);
        Put(16, (uint)width);
        Put(76, 32);
        Put(80, pixelFlags);
        if (fourCc is not null)
        {
            Put(84, BinaryPrimitives.ReadUInt32LittleEndian(System.Text.Encoding.ASCII.GetBytes(fourCc)));
        }

        Put(88, (uint)bits);
        Put(92, masks.R);
        Put(96, masks.G);
        Put(100, masks.B);
        Put(104, masks.A);
        Put(108, 0x1000);
        data.CopyTo(file, 128);
        return file;
    }

    /// <summary>A PNG signature and image header claiming the size, then one small data chunk; no checksums, as nothing gets to decode it.</summary>
    public static byte[] PngClaiming(uint width, uint height, int dataBytes)
    {
        var file = new byte[8 + 25 + 12 + dataBytes + 12];
        ((byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 13);
        "IHDR"u8.CopyTo(file.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(20), height);
        file[24] = 8;
        file[25] = 6;
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(33), (uint)dataBytes);
        "IDAT"u8.CopyTo(file.AsSpan(37));
        "IEND"u8.CopyTo(file.AsSpan(file.Length - 8));
        return file;
    }

    /// <summary>A 16×16 PNG whose data chunk claims far more bytes than the file holds, which decoders would set aside.</summary>
    public static byte[] PngWithChunkClaiming(uint length)
    {
        var file = PngClaiming(16, 16, 64);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(33), length);
        return file;
    }

    /// <summary>A JPEG start, a baseline frame header claiming the size with three components, and padding up to the length.</summary>
    public static byte[] JpegClaiming(ushort width, ushort height, int length)
    {
        var file = new byte[length];
        ((byte[])[0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08]).CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(7), height);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(9), width);
        ((byte[])[0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01]).CopyTo(file, 11);
        file[^2] = 0xFF;
        file[^1] = 0xD9;
        return file;
    }

    /// <summary>An 18-byte run-length TGA header claiming the size, with no pixel data.</summary>
    public static byte[] TgaClaiming(ushort width, ushort height)
    {
        var file = new byte[18];
        file[2] = 10;
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), width);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(14), height);
        file[16] = 32;
        return file;
    }
}
