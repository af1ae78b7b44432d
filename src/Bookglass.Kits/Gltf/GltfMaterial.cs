using System.Numerics;
using Bookglass.Engine.Graphics;

namespace Bookglass.Kits.Gltf;

/// <summary>A material as read: base colour factor (linear RGBA), base colour picture (or -1), alpha mode and cut-off, both sides, unlit.</summary>
public sealed record GltfMaterial(string Name, Vector4 BaseColor, int Picture, TextureWrapMode Wrap, GltfAlpha Alpha, float AlphaCutoff, bool DoubleSided, bool Unlit);
