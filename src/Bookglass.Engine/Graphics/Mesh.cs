using System.Numerics;

namespace Bookglass.Engine.Graphics;

/// <summary>
/// Triangle geometry: positions, normals, the first UV set, and sub-meshes, each a list of triangles
/// (three vertex indices each) drawn with the material of the same index. Main thread only; the renderer
/// uploads it again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private int[][] subMeshes = [[]];

    public string Name { get; set; } = string.Empty;

    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value;
            Version++;
        }
    }

    /// <summary>The first UV set; empty, or one entry per vertex.</summary>
    public Vector2[] Uv
    {
        get => uv;
        set
        {
            uv = value;
            Version++;
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref subMeshes, value);
            for (var i = 0; i < subMeshes.Length; i++)
            {
                subMeshes[i] ??= [];
            }

            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Sets a sub-mesh's triangles; every index must name a vertex.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), "Index " + index + " names no vertex of " + vertices.Length + ".");
            }
        }

        subMeshes[subMesh] = triangles;
        Version++;
    }

    /// <summary>Every sub-mesh's triangles, one after the other.</summary>
    public int[] Triangles => [.. subMeshes.SelectMany(s => s)];

    /// <summary>Normals from the triangles: each vertex gets the normalised sum of its faces' area-weighted normals.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[vertices.Length];
        foreach (var triangles in subMeshes)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
                // left-handed world, clockwise front faces: (b - a) × (c - a) points out of the front
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                sums[a] += face;
                sums[b] += face;
                sums[c] += face;
            }
        }

        for (var i = 0; i < sums.Length; i++)
        {
            sums[i] = sums[i] == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(sums[i]);
        }

        Normals = sums;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }
}
