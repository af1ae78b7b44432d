using System.Buffers;
using System.Runtime.CompilerServices;

namespace Bookglass.Obj.objloader;

/// <summary>
/// Scratch arrays of a load, lent from the shared pool and given back when the load is done, so a small
/// model's load leaves little behind for the collector beyond its meshes. Arrays above a megabyte are
/// made and dropped as usual: a large model is rare, and the pool would hold its memory after the load.
/// </summary>
internal static class LoadArrays
{
    private const int PooledBytes = 1 << 20;

    /// <summary>An array of at least <paramref name="length"/> items, its contents undefined.</summary>
    public static T[] Rent<T>(int length) =>
        Pooled<T>(length) ? ArrayPool<T>.Shared.Rent(length) : GC.AllocateUninitializedArray<T>(length);

    /// <summary>Gives an array from <see cref="Rent{T}"/> back; it must not be used afterwards.</summary>
    public static void Return<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length > 0 && Pooled<T>(array.Length))
        {
            ArrayPool<T>.Shared.Return(array);
        }
    }

    private static bool Pooled<T>(int length) => (long)length * Unsafe.SizeOf<T>() <= PooledBytes;
}
