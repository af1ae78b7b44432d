using System.Runtime.CompilerServices;

namespace Bookglass.Obj.objloader;

/// <summary>A growable array whose items are reached by reference, for the loader's small lists.</summary>
internal sealed class GrowList<T>(int capacity = 16)
{
    private T[] items = new T[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    public ref T this[int index] => ref items[index];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        if (Count == items.Length)
        {
            Grow();
        }

        items[Count++] = item;
    }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow() => Array.Resize(ref items, items.Length * 2);
}
