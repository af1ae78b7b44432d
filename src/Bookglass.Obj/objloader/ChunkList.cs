namespace Bookglass.Obj.objloader;

/// <summary>
/// A list of fixed-size chunks for the loader's big lists: growing never copies and leaves no dropped
/// arrays behind, so the memory of a load stays close to what it holds.
/// </summary>
internal sealed class ChunkList<T>
    where T : struct
{
    private const int Shift = 14;
    private const int ChunkSize = 1 << Shift;
    private const int Mask = ChunkSize - 1;

    private T[][] chunks = new T[4][];
    private int chunkCount;

    public int Count { get; private set; }

    public ref T this[int index] => ref chunks[index >> Shift][index & Mask];

    public void Add(T item)
    {
        var chunk = Count >> Shift;
        if (chunk == chunkCount)
        {
            AddChunk();
        }

        chunks[chunk][Count & Mask] = item;
        Count++;
    }

    /// <summary>Copies <paramref name="destination"/>'s length of items from <paramref name="start"/> on.</summary>
    public void CopyTo(int start, Span<T> destination)
    {
        while (!destination.IsEmpty)
        {
            var inChunk = Math.Min(ChunkSize - (start & Mask), destination.Length);
            chunks[start >> Shift].AsSpan(start & Mask, inChunk).CopyTo(destination);
            destination = destination[inChunk..];
            start += inChunk;
        }
    }

    private void AddChunk()
    {
        if (chunkCount == chunks.Length)
        {
            Array.Resize(ref chunks, chunks.Length * 2);
        }

        chunks[chunkCount++] = GC.AllocateUninitializedArray<T>(ChunkSize);
    }
}
