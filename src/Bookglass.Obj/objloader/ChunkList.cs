using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bookglass.Obj.objloader;

/// <summary>
/// A list kept in chunks that double in size (256, 512, 1024, ... items) for the loader's big lists:
/// growing never copies and leaves no dropped arrays behind, so the memory of a load stays close to what
/// it holds, and a small file touches little memory.
/// </summary>
internal sealed class ChunkList<T>
    where T : struct
{
    private const int BaseShift = 8;

    private readonly T[][] chunks = new T[24][];
    private T[] tail = [];
    private int tailUsed;

    public int Count { get; private set; }

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var chunk = ChunkOf(index);
            return ref chunks[chunk][index - Start(chunk)];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        if (tailUsed == tail.Length)
        {
            StartChunk();
        }

        tail[tailUsed++] = item;
        Count++;
    }

    /// <summary>Copies <paramref name="destination"/>'s length of items from <paramref name="start"/> on.</summary>
    public void CopyTo(int start, Span<T> destination)
    {
        while (!destination.IsEmpty)
        {
            var chunk = ChunkOf(start);
            var offset = start - Start(chunk);
            var count = Math.Min(chunks[chunk].Length - offset, destination.Length);
            chunks[chunk].AsSpan(offset, count).CopyTo(destination);
            destination = destination[count..];
            start += count;
        }
    }

    /// <summary>Appends go to the last chunk directly; only a full one costs a look-up.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartChunk()
    {
        var chunk = ChunkOf(Count);
        tail = chunks[chunk] = GC.AllocateUninitializedArray<T>(1 << (BaseShift + chunk));
        tailUsed = 0;
    }

    private static int ChunkOf(int index) => BitOperations.Log2((uint)(index >> BaseShift) + 1);

    private static int Start(int chunk) => ((1 << chunk) - 1) << BaseShift;
}
