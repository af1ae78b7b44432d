using System.Numerics;

namespace Bookglass.Kits.Gltf;

/// <summary>One drawn part of a mesh: its vertices (normals and UVs empty when the file has none), its triangles and its material (or -1).</summary>
public sealed record GltfPrimitive(Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, int[] Triangles, int Material);
