using System.Numerics;

namespace Bookglass.Render.Gpu;

/// <summary>What the surface program needs of one material, resolved for a frame; colours as linear RGBA.</summary>
internal readonly record struct SurfaceSettings(
    Vector4 Color,
    GpuTexture? MainTexture,
    Vector4 Emission,
    GpuTexture? EmissionMap,
    GpuTexture? NormalMap,
    Vector4 Specular,
    float Glossiness,
    float AlphaCutoff,
    bool Lit,
    bool DoubleSided);
