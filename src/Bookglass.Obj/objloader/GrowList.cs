namespace Bookglass.Obj.objloader;

/// <summary>A growable array whose items are reached by reference, for the loader's small lists.</summary>
internal sealed class GrowList<T>(int capacity = 16)
{
    private T[] items = new T[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    public ref T this[int index] => ref items[index];

    public void Add(T item)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = item;
    }

    public void Clear() => Count = 0;
}
