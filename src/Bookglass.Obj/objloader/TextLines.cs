namespace Bookglass.Obj.objloader;

/// <summary>A whole text file's UTF-8 bytes and where each of its lines lies in them.</summary>
internal sealed class TextLines(byte[] bytes, GrowList<int> offsets, GrowList<int> lengths)
{
    public byte[] Bytes { get; } = bytes;

    public int Count => offsets.Count;

    public int Offset(int line) => offsets[line];

    public int Length(int line) => lengths[line];
}
