using System.Runtime.CompilerServices;

namespace Bookglass.Obj.objloader;

/// <summary>
/// The unified vertices: corner key to unified index, and for each unified vertex its key and whether its
/// normal and texture coordinate existed when it was made. Keys are chained per vertex index: a face's
/// corners name nearby vertices, so look-ups walk memory in the file's order. A vertex whose chain grows
/// past a few keys (corners that share a position but little else) moves to a hash table, so a file
/// cannot make the look-ups quadratic. Holding indexes instead of copied values keeps a load's memory
/// small; the values are gathered when the meshes are built.
/// </summary>
internal sealed class CornerTable
{
    private const byte HasNormal = 1;
    private const byte HasUv = 2;

    // a position shared by this many keys is looked up by hash from then on
    private const int ChainLimit = 16;

    // the head of a vertex whose keys live in the hash table
    private const int Crowded = -1;

    private readonly ChunkList<Entry> entries = new();
    private readonly ChunkList<byte> found = new();
    private readonly Dictionary<CornerKey, int> crowded = [];
    private int[] firstByVertex = [];
    private int firstByVertexLength;

    public int Count => entries.Count;

    /// <summary>
    /// The index stored for the key, or -1 after storing the next index (the count before the call) with
    /// whether its normal and texture coordinate exist now. The vertex index must not be negative.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetOrAdd(CornerKey key, int normalCount, int uvCount)
    {
        var vertex = key.Vertex;
        if (vertex >= firstByVertexLength)
        {
            GrowHeads(vertex);
        }

        var heads = firstByVertex;
        var head = heads[vertex];
        if (head == Crowded)
        {
            return GetOrAddCrowded(key, normalCount, uvCount);
        }

        var length = 0;
        for (var index = head - 1; index >= 0; length++)
        {
            ref var entry = ref entries[index];
            if (entry.Normal == key.Normal && entry.Uv == key.Uv)
            {
                return index;
            }

            index = entry.Next;
        }

        if (length == ChainLimit)
        {
            Crowd(vertex, head - 1);
            return GetOrAddCrowded(key, normalCount, uvCount);
        }

        Add(key, normalCount, uvCount, head - 1);
        heads[vertex] = entries.Count;
        return -1;
    }

    /// <summary>
    /// A unified vertex's key, with the normal and texture coordinate indexes -1 where they named none when
    /// the vertex was made; its entry is read once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public CornerKey Found(int unified)
    {
        ref var entry = ref entries[unified];
        var flags = found[unified];
        return new CornerKey(entry.Vertex, (flags & HasNormal) != 0 ? entry.Normal : -1, (flags & HasUv) != 0 ? entry.Uv : -1);
    }

    /// <summary>Gives the lent arrays back; the table is empty afterwards and nothing found before may be used.</summary>
    public void Release()
    {
        entries.Release();
        found.Release();
        crowded.Clear();
        LoadArrays.Return(firstByVertex);
        firstByVertex = [];
        firstByVertexLength = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowHeads(int vertex)
    {
        // a lent array comes with old contents: every head past the used ones starts with no chain
        var length = Math.Max(Math.Max(vertex + 1, 256), firstByVertexLength * 2);
        var grown = LoadArrays.Rent<int>(length);
        firstByVertex.AsSpan(0, firstByVertexLength).CopyTo(grown);
        grown.AsSpan(firstByVertexLength, length - firstByVertexLength).Clear();
        LoadArrays.Return(firstByVertex);
        firstByVertex = grown;
        firstByVertexLength = length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(CornerKey key, int normalCount, int uvCount, int next)
    {
        entries.Add(new Entry(key.Vertex, key.Normal, key.Uv, next));
        found.Add((byte)(((uint)key.Normal < (uint)normalCount ? HasNormal : 0) | ((uint)key.Uv < (uint)uvCount ? HasUv : 0)));
    }

    /// <summary>Moves a vertex's chain into the hash table.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Crowd(int vertex, int first)
    {
        for (var index = first; index >= 0; index = entries[index].Next)
        {
            ref var entry = ref entries[index];
            crowded.Add(new CornerKey(entry.Vertex, entry.Normal, entry.Uv), index);
        }

        firstByVertex[vertex] = Crowded;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int GetOrAddCrowded(CornerKey key, int normalCount, int uvCount)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(crowded, key, out var exists);
        if (exists)
        {
            return slot;
        }

        slot = entries.Count;
        Add(key, normalCount, uvCount, -1);
        return -1;
    }

    /// <summary>One unified vertex: its key and the previous unified vertex of the same vertex index (-1: none).</summary>
    private readonly record struct Entry(int Vertex, int Normal, int Uv, int Next);
}
