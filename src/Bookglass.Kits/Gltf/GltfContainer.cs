using System.Buffers.Binary;
using Bookglass.Engine.Platform;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// A model file split into its JSON and, for a GLB, its binary chunk. The header and every chunk length
/// are checked against the file's own length before anything is sliced. Any thread.
/// </summary>
internal sealed class GltfContainer
{
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;
    private const int HeaderBytes = 12;
    private const int ChunkHeaderBytes = 8;

    private GltfContainer(byte[] file, ArraySegment<byte> json, ArraySegment<byte>? binary, bool isGlb)
    {
        File = file;
        IsGlb = isGlb;
        Json = json;
        Binary = binary;
    }

    /// <summary>The whole file as read.</summary>
    public byte[] File { get; }

    public ArraySegment<byte> Json { get; }

    public bool IsGlb { get; }

    /// <summary>The GLB's binary chunk, or null (a .gltf file, or a GLB without one).</summary>
    public ArraySegment<byte>? Binary { get; }

    /// <summary>Reads a regular file of at most the model bound and splits it; a broken one raises <see cref="InvalidDataException"/>.</summary>
    public static GltfContainer Read(string path, InputLimits limits)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Attributes.HasFlag(FileAttributes.Directory))
        {
            throw new InvalidDataException("there is no file " + info.Name);
        }

        if (info.Length > limits.ModelBytes)
        {
            throw new InvalidDataException(info.Name + " holds " + info.Length + " bytes; at most " + limits.ModelBytes + " are read");
        }

        return Split(System.IO.File.ReadAllBytes(path));
    }

    /// <summary>Splits file bytes: a GLB by its chunks, anything else as JSON text.</summary>
    public static GltfContainer Split(byte[] file)
    {
        if (file.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(file) != GlbMagic)
        {
            // a text file may open with a UTF-8 byte order mark, which JSON itself does not allow
            var bom = file.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            return new GltfContainer(file, new ArraySegment<byte>(file, bom, file.Length - bom), null, isGlb: false);
        }

        if (file.Length < HeaderBytes + ChunkHeaderBytes)
        {
            throw new InvalidDataException("the GLB is cut short: " + file.Length + " bytes");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4));
        var declared = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8));
        if (version != 2)
        {
            throw new InvalidDataException("the GLB is of version " + version + "; only 2 is read");
        }

        if (declared != file.Length)
        {
            throw new InvalidDataException("the GLB says it holds " + declared + " bytes but holds " + file.Length + " (cut short or padded)");
        }

        var (json, next) = Chunk(file, HeaderBytes, JsonChunk, "JSON");
        ArraySegment<byte>? binary = null;
        if (next < file.Length)
        {
            (var bin, _) = Chunk(file, next, BinChunk, "BIN");
            binary = bin;
        }

        return new GltfContainer(file, json, binary, isGlb: true);
    }

    private static (ArraySegment<byte> Data, long Next) Chunk(byte[] file, long at, uint type, string name)
    {
        if (at + ChunkHeaderBytes > file.Length)
        {
            throw new InvalidDataException("the GLB's " + name + " chunk header lies past its end");
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at));
        var kind = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at + 4));
        if (kind != type)
        {
            throw new InvalidDataException("the GLB's chunk at byte " + at + " is not its " + name + " chunk");
        }

        var start = at + ChunkHeaderBytes;
        if (start + length > file.Length)
        {
            throw new InvalidDataException("the GLB's " + name + " chunk claims " + length + " bytes past the file's end");
        }

        return (new ArraySegment<byte>(file, (int)start, (int)length), start + length);
    }
}
