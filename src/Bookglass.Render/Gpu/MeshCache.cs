/*
 * Uploads engine meshes on first request and hands back the same GPU parts until the mesh's
 * version changes. Get stamps an entry with the current frame number, and EndFrame advances that
 * number and frees entries left unstamped too long, so EndFrame has to run once per rendered
 * frame. On upload, each sub-mesh drops broken triangles, gathers its own vertices, and fills in
 * missing normals and the tangents before raylib receives it. The cache owns the returned meshes:
 * callers must not unload them or hold them past a later Get or EndFrame.
 */
using System.Numerics;
using Bookglass.Render.Space;
using Raylib_cs;
using EngineMesh = Bookglass.Engine.Graphics.Mesh;

namespace Bookglass.Render.Gpu;

/// <summary>
/// Keeps the GPU copies of engine meshes, one raylib mesh per sub-mesh, rebuilt when the mesh's
/// <see cref="EngineMesh.Version"/> moves and freed when unused for a while. Main thread only.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int FramesKeptUnused = 120;

    // raylib's index buffers hold 16-bit indices
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal content still get separate entries.
    /// </summary>
    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    /// <summary>The sub-meshes on the GPU, index for index; an empty sub-mesh is null.</summary>
    public IReadOnlyList<Mesh?> Get(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            // The stale copy's GPU buffers must be released here, since overwriting the entry
            // below would lose the only handles to them.
            if (entry is not null)
            {
                Unload(entry);
            }

            entry = new Entry { Parts = Upload(mesh), Version = mesh.Version };
            entries[mesh] = entry;
        }

        entry.LastUsed = frame;
        return entry.Parts;
    }

    public void EndFrame()
    {
        frame++;
        // With a limit of 120, a mesh last used at frame 0 survives while the counter is at most
        // 120 and is freed when it reaches 121. ToList takes a snapshot first, so the loop can
        // remove entries from the dictionary.
        foreach (var (mesh, entry) in entries.Where(e => frame - e.Value.LastUsed > FramesKeptUnused).ToList())
        {
            Unload(entry);
            entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Unload(entry);
        }

        entries.Clear();
    }

    private static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts)
        {
            if (part is { } uploaded)
            {
                Raylib.UnloadMesh(uploaded);
            }
        }
    }

    private static Mesh?[] Upload(EngineMesh mesh)
    {
        var parts = new Mesh?[mesh.SubMeshCount];
        for (var i = 0; i < parts.Length; i++)
        {
            var triangles = WholeTriangles(mesh.GetTriangles(i), mesh.VertexCount);
            // A sub-mesh left without triangles stays null but keeps its slot, so part indices
            // still match sub-mesh indices.
            if (triangles.Length > 0)
            {
                parts[i] = UploadPart(mesh, triangles);
            }
        }

        return parts;
    }

    /// <summary>The triangles whose three corners all name a vertex; the vertices may have been replaced by fewer since.</summary>
    private static int[] WholeTriangles(int[] triangles, int vertexCount)
    {
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends of the range. The usual case returns the array as it is, without copying.
        if (triangles.All(t => (uint)t < (uint)vertexCount))
        {
            return triangles;
        }

        // With 4 vertices, the indices 0,1,2, 2,3,5 keep only 0,1,2, because 5 names no vertex.
        // Whole triples are dropped, so the grouping of the rest stays intact.
        var kept = new List<int>(triangles.Length);
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if ((uint)triangles[i] < (uint)vertexCount && (uint)triangles[i + 1] < (uint)vertexCount && (uint)triangles[i + 2] < (uint)vertexCount)
            {
                kept.AddRange(triangles.AsSpan(i, 3));
            }
        }

        return [.. kept];
    }

    /// <summary>Takes only the vertices the sub-mesh uses, in GL space, indexed when 16 bits can name them.</summary>
    private static unsafe Mesh UploadPart(EngineMesh mesh, int[] triangles)
    {
        // Numbers vertices in order of first use: triangles 10,12,11, 10,11,13 give used =
        // 10,12,11,13 and local indices 0,1,2, 0,2,3.
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        foreach (var index in triangles)
        {
            if (!remap.ContainsKey(index))
            {
                remap[index] = used.Count;
                used.Add(index);
            }
        }

        // Beyond 65536 distinct vertices each triangle corner becomes a vertex of its own and the
        // local indices just count up, so no index buffer is needed. Corners are then unshared,
        // which makes computed normals flat per face.
        var indexed = used.Count <= MaxIndexedVertices;
        var sources = indexed ? used : [.. triangles];
        var localTriangles = indexed ? triangles.Select(t => remap[t]).ToArray() : [.. Enumerable.Range(0, triangles.Length)];

        var positions = sources.Select(s => GlSpace.Point(mesh.Vertices[s])).ToArray();
        // A UV array shorter than the vertex list yields zero for the missing entries, while
        // normals are used only when there is exactly one per vertex.
        var uv = sources.Select(s => s < mesh.Uv.Length ? mesh.Uv[s] : Vector2.Zero).ToArray();
        var normals = mesh.Normals.Length == mesh.VertexCount
            ? sources.Select(s => GlSpace.Point(mesh.Normals[s])).ToArray()
            : FaceNormals(positions, localTriangles);
        var tangents = Tangents(positions, uv, normals, localTriangles);

        // The counts must be set before the Alloc calls, which size their buffers from them.
        var gpu = new Mesh(positions.Length, triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocTangents();
        for (var v = 0; v < positions.Length; v++)
        {
            gpu.Vertices[(v * 3) + 0] = positions[v].X;
            gpu.Vertices[(v * 3) + 1] = positions[v].Y;
            gpu.Vertices[(v * 3) + 2] = positions[v].Z;
            gpu.TexCoords[(v * 2) + 0] = uv[v].X;
            gpu.TexCoords[(v * 2) + 1] = uv[v].Y;
            gpu.Normals[(v * 3) + 0] = normals[v].X;
            gpu.Normals[(v * 3) + 1] = normals[v].Y;
            gpu.Normals[(v * 3) + 2] = normals[v].Z;
            gpu.Tangents[(v * 4) + 0] = tangents[v].X;
            gpu.Tangents[(v * 4) + 1] = tangents[v].Y;
            gpu.Tangents[(v * 4) + 2] = tangents[v].Z;
            gpu.Tangents[(v * 4) + 3] = tangents[v].W;
        }

        if (indexed)
        {
            gpu.AllocIndices();
            for (var t = 0; t < localTriangles.Length; t++)
            {
                gpu.Indices[t] = (ushort)localTriangles[t];
            }
        }

        // Passed by reference because raylib writes the buffer ids into the struct; the copy
        // returned afterwards carries them for drawing and for UnloadMesh.
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// Adds up unnormalised cross products, so larger triangles weigh more in a shared vertex's
    /// normal. A sum of zero, as from degenerate triangles, becomes straight up, because
    /// normalising it would give NaN.
    /// </summary>
    private static Vector3[] FaceNormals(Vector3[] positions, int[] triangles)
    {
        var sums = new Vector3[positions.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            // fronts stay clockwise on screen after the mirror, so the outward normal is the reversed cross product
            var face = Vector3.Cross(positions[c] - positions[a], positions[b] - positions[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }

        return [.. sums.Select(s => s == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(s))];
    }

    /// <summary>Per-vertex tangents for normal maps, with the bitangent's sign in w.</summary>
    private static Vector4[] Tangents(Vector3[] positions, Vector2[] uv, Vector3[] normals, int[] triangles)
    {
        var tangentSums = new Vector3[positions.Length];
        var bitangentSums = new Vector3[positions.Length];
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            var (e1, e2) = (positions[b] - positions[a], positions[c] - positions[a]);
            var (d1, d2) = (uv[b] - uv[a], uv[c] - uv[a]);
            var determinant = (d1.X * d2.Y) - (d2.X * d1.Y);
            // Triangles whose UVs span no area have no tangent direction, and dividing by their
            // determinant would flood the sums with huge or infinite values.
            if (MathF.Abs(determinant) < 1e-12f)
            {
                continue;
            }

            var r = 1f / determinant;
            // Solves the edges for the directions in which u and v grow. With e1 = (1,0,0), e2 =
            // (0,1,0), d1 = (1,0) and d2 = (0,1), the determinant is 1, the tangent is e1 and the
            // bitangent is e2.
            var tangent = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
            var bitangent = ((e2 * d1.X) - (e1 * d2.X)) * r;
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                tangentSums[v] += tangent;
                bitangentSums[v] += bitangent;
            }
        }

        var result = new Vector4[positions.Length];
        for (var v = 0; v < positions.Length; v++)
        {
            var n = normals[v];
            // Removes the part along the normal so the tangent lies in the surface. If almost
            // nothing is left, a cross product with an axis not nearly parallel to the normal
            // supplies one.
            var t = tangentSums[v] - (n * Vector3.Dot(n, tangentSums[v]));
            if (t.LengthSquared() < 1e-12f)
            {
                t = MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
            }

            t = Vector3.Normalize(t);
            // The vertex shader rebuilds the bitangent as cross(normal, tangent) times this sign,
            // so mirrored UVs need -1.
            var sign = Vector3.Dot(Vector3.Cross(n, t), bitangentSums[v]) < 0f ? -1f : 1f;
            result[v] = new Vector4(t, sign);
        }

        return result;
    }

    /// <summary>
    /// One mesh's uploaded parts, the version they were built from and the frame of their last use.
    /// </summary>
    private sealed class Entry
    {
        public required Mesh?[] Parts { get; init; }

        public int Version { get; init; }

        public int LastUsed { get; set; }
    }
}
