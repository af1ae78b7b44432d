using Bookglass.Engine.Animation;
using Bookglass.Engine.Graphics.Loading;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// A glTF model read and checked on a worker, ready to be built on the main thread: nodes in an order
/// where each parent comes before its children, meshes, materials, decoded pictures (bottom row first,
/// as our textures hold them) and the animations, whose channels name nodes by their index here. Plain
/// data; touches no scene object.
/// </summary>
public sealed record GltfModel(
    IReadOnlyList<GltfNode> Nodes,
    IReadOnlyList<GltfMesh> Meshes,
    IReadOnlyList<GltfMaterial> Materials,
    IReadOnlyList<DecodedPicture?> Pictures,
    IReadOnlyList<AnimationClip> Animations,
    int Skins);
