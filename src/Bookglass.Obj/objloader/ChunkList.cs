using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bookglass.Obj.objloader;

/// <summary>
/// A list kept in chunks that double in size (256, 512, 1024, ... items) for the loader's big lists:
/// growing never copies and leaves no dropped arrays behind, so the memory of a load stays close to what
/// it holds, and a small file touches little memory. <see cref="Release"/> keeps a few chunks of each size
/// up to a megabyte for the next load, so loading small models one after another leaves no garbage.
/// </summary>
internal sealed class ChunkList<T>
    where T : struct
{
    private const int BaseShift = 8;
    private const int SpareBytes = 1 << 20;

    // two spare chunks per size (a load keeps positions and normals in lists of one type), shared by the
    // loads of every thread; taken and put back atomically
    private const int SparesPerSize = 2;
    private static readonly T[]?[] Spares = new T[]?[24 * SparesPerSize];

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

    /// <summary>Gives the chunks back and empties the list; nothing read from it before may be used after.</summary>
    public void Release()
    {
        for (var i = 0; i < chunks.Length && chunks[i] is not null; i++)
        {
            if ((long)ChunkLength(i) * Unsafe.SizeOf<T>() <= SpareBytes)
            {
                Keep(i, chunks[i]);
            }

            chunks[i] = null!;
        }

        tail = [];
        tailUsed = 0;
        Count = 0;
    }

    /// <summary>Appends go to the last chunk directly; only a full one costs a look-up.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StartChunk()
    {
        var chunk = ChunkOf(Count);
        tail = chunks[chunk] = Spare(chunk) ?? GC.AllocateUninitializedArray<T>(ChunkLength(chunk));
        tailUsed = 0;
    }

    /// <summary>Puts a chunk in a free spare slot of its size; with none free it is left to the collector.</summary>
    private static void Keep(int chunk, T[] array)
    {
        for (var slot = chunk * SparesPerSize; slot < (chunk + 1) * SparesPerSize; slot++)
        {
            if (Interlocked.CompareExchange(ref Spares[slot], array, null) is null)
            {
                return;
            }
        }
    }

    private static T[]? Spare(int chunk)
    {
        for (var slot = chunk * SparesPerSize; slot < (chunk + 1) * SparesPerSize; slot++)
        {
            if (Interlocked.Exchange(ref Spares[slot], null) is { } spare)
            {
                return spare;
            }
        }

        return null;
    }

    private static int ChunkLength(int chunk) => 1 << (BaseShift + chunk);

    private static int ChunkOf(int index) => BitOperations.Log2((uint)(index >> BaseShift) + 1);

    private static int Start(int chunk) => ((1 << chunk) - 1) << BaseShift;
}
