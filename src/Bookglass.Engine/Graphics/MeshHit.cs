using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bookglass.Engine.Graphics;

/// <summary>
/// Where a ray meets the triangles of a drawn mesh: its box is tried first, then every triangle, from both
/// sides, in the mesh's own space. Main thread, as it reads the scene.
/// </summary>
public static class MeshHit
{
    // a ray this close to a triangle's plane runs along it and meets it nowhere that counts
    private const float Parallel = 1e-9f;

    // each mesh's box of its vertices as of a version: a mesh's own bounds are only as fresh as its last recalculation
    private static readonly ConditionalWeakTable<Mesh, Tuple<int, Bounds>> Boxes = [];

    /// <summary>
    /// The distance along the world ray to the nearest triangle of the renderer's mesh, or null when it
    /// misses, the renderer is off or has no mesh.
    /// </summary>
    public static float? Distance(Ray ray, MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!renderer.IsActiveAndEnabled || renderer.GameObject.GetComponent<MeshFilter>()?.Mesh is not { VertexCount: > 0 } mesh)
        {
            return null;
        }

        var toWorld = renderer.Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return null;
        }

        // in the mesh's space the ray's direction is not of unit length: distances there are in world units
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!MeetsBox(origin, direction, Box(mesh)))
        {
            return null;
        }

        var vertices = mesh.Vertices;
        float? nearest = null;
        for (var sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var triangles = mesh.GetTriangles(sub);
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                // vertices replaced by fewer after the triangles were set: those triangles are not there to meet
                if ((uint)triangles[i] >= (uint)vertices.Length || (uint)triangles[i + 1] >= (uint)vertices.Length || (uint)triangles[i + 2] >= (uint)vertices.Length)
                {
                    continue;
                }

                if (Triangle(origin, direction, vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]]) is { } t && (nearest is null || t < nearest))
                {
                    nearest = t;
                }
            }
        }

        return nearest;
    }

    /// <summary>Whether the ray (from its origin on) passes through the box, its faces included.</summary>
    public static bool MeetsBox(Vector3 origin, Vector3 direction, Bounds box)
    {
        var (near, far) = (0f, float.PositiveInfinity);
        for (var axis = 0; axis < 3; axis++)
        {
            var (o, d, low, high) = (origin[axis], direction[axis], box.Min[axis], box.Max[axis]);
            if (MathF.Abs(d) < Parallel)
            {
                if (o < low || o > high)
                {
                    return false;
                }

                continue;
            }

            var (t1, t2) = ((low - o) / d, (high - o) / d);
            (near, far) = (MathF.Max(near, MathF.Min(t1, t2)), MathF.Min(far, MathF.Max(t1, t2)));
            if (near > far)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The box of the mesh's vertices as they are now (its own bounds may be older, or never made).</summary>
    public static Bounds Box(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (Boxes.TryGetValue(mesh, out var known) && known.Item1 == mesh.Version)
        {
            return known.Item2;
        }

        var (low, high) = (new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        foreach (var vertex in mesh.Vertices)
        {
            (low, high) = (Vector3.Min(low, vertex), Vector3.Max(high, vertex));
        }

        var box = Bounds.FromMinMax(low, high);
        Boxes.AddOrUpdate(mesh, Tuple.Create(mesh.Version, box));
        return box;
    }

    // the ray's parameter where it crosses the triangle, or null (Möller and Trumbore's test)
    private static float? Triangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var (ab, ac) = (b - a, c - a);
        var p = Vector3.Cross(direction, ac);
        var determinant = Vector3.Dot(ab, p);
        if (MathF.Abs(determinant) < Parallel)
        {
            return null;
        }

        var inverse = 1f / determinant;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u is < 0f or > 1f)
        {
            return null;
        }

        var q = Vector3.Cross(s, ab);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return null;
        }

        var t = Vector3.Dot(ac, q) * inverse;
        return t >= 0f ? t : null;
    }
}
