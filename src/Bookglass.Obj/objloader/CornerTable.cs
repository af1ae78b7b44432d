namespace Bookglass.Obj.objloader;

/// <summary>Corner key to unified vertex index: an open-addressing table with linear probing.</summary>
internal sealed class CornerTable
{
    private Entry[] entries = new Entry[1 << 12];
    private int mask = (1 << 12) - 1;

    public int Count { get; private set; }

    /// <summary>The index stored for the key, or -1 after storing the next index (the count before the call).</summary>
    public int GetOrAdd(CornerKey key)
    {
        if (Count * 10 >= entries.Length * 7)
        {
            Grow();
        }

        var slot = Hash(key) & mask;
        while (true)
        {
            ref var entry = ref entries[slot];
            if (entry.ValuePlusOne == 0)
            {
                entry = new Entry(key, Count + 1);
                Count++;
                return -1;
            }

            if (entry.Key == key)
            {
                return entry.ValuePlusOne - 1;
            }

            slot = (slot + 1) & mask;
        }
    }

    private static int Hash(CornerKey key)
    {
        var h = (uint)key.Vertex * 0x9E3779B1u;
        h ^= (uint)key.Normal * 0x85EBCA77u;
        h ^= (uint)key.Uv * 0xC2B2AE3Du;
        return (int)(h ^ (h >> 15));
    }

    private void Grow()
    {
        var old = entries;
        entries = new Entry[old.Length * 2];
        mask = entries.Length - 1;
        foreach (var entry in old)
        {
            if (entry.ValuePlusOne == 0)
            {
                continue;
            }

            var slot = Hash(entry.Key) & mask;
            while (entries[slot].ValuePlusOne != 0)
            {
                slot = (slot + 1) & mask;
            }

            entries[slot] = entry;
        }
    }

    private readonly record struct Entry(CornerKey Key, int ValuePlusOne);
}
