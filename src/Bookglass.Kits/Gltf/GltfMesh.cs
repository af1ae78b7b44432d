namespace Bookglass.Kits.Gltf;

/// <summary>A mesh as read: its drawn parts.</summary>
public sealed record GltfMesh(string Name, IReadOnlyList<GltfPrimitive> Primitives);
