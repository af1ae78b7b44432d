using System.Numerics;

namespace Bookglass.Kits.Gltf;

/// <summary>One node of the model's tree as read: its parent (an earlier node, or -1 for a root), its own placement, its mesh (or -1).</summary>
public sealed record GltfNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int Mesh);
