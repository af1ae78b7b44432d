namespace Bookglass.Obj.objloader;

/// <summary>
/// Corner key to unified vertex index. Keys are chained per vertex index: a face's corners name nearby
/// vertices, so the look-ups walk memory in the file's order instead of jumping through a hash table.
/// </summary>
internal sealed class CornerTable
{
    private readonly ChunkList<int> normals = new();
    private readonly ChunkList<int> uvs = new();
    private readonly ChunkList<int> next = new();
    private int[] firstByVertex = [];

    public int Count => next.Count;

    /// <summary>The index stored for the key, or -1 after storing the next index (the count before the call); the vertex index must not be negative.</summary>
    public int GetOrAdd(CornerKey key)
    {
        var vertex = key.Vertex;
        if (vertex >= firstByVertex.Length)
        {
            Array.Resize(ref firstByVertex, Math.Max(vertex + 1, firstByVertex.Length * 2));
        }

        var heads = firstByVertex;
        for (var index = heads[vertex] - 1; index >= 0; index = next[index])
        {
            if (normals[index] == key.Normal && uvs[index] == key.Uv)
            {
                return index;
            }
        }

        normals.Add(key.Normal);
        uvs.Add(key.Uv);
        next.Add(heads[vertex] - 1);
        heads[vertex] = next.Count;
        return -1;
    }
}
