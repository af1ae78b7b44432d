/*
 * Reads a material's colours, keywords, shader name and textures into a SurfaceSettings value,
 * looking each texture up in the TextureCache. FrameFingerprint hashes that value, so a setting
 * added here also takes part in deciding whether a frame has changed.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Render.Gpu;

namespace Bookglass.Render.Drawing;

/// <summary>Turns an engine material into the surface program's settings for this frame.</summary>
internal static class SurfaceResolver
{
    private const string CutoffProperty = "_Cutoff";

    /// <summary>The settings, or null when a texture the material names holds no picture (a released render texture).</summary>
    public static SurfaceSettings? Resolve(Material material, TextureCache textures)
    {
        var main = textures.Get(material.MainTexture);
        // Only the main texture can make the result null. A material without one goes on and is
        // drawn with white, and a missing emission or normal map is simply left out.
        if (material.MainTexture is not null && main is null)
        {
            return null;
        }

        var emissionMap = material.IsKeywordEnabled(Material.EmissionKeyword) ? textures.Get(material.GetTexture(Material.EmissionMapProperty)) : null;
        var shaderName = material.Shader.Name;
        // Any shader name other than these two counts as lit.
        var lit = shaderName is not (ShaderRegistry.Unlit or ShaderRegistry.UiDefault);
        var specular = shaderName == ShaderRegistry.StandardSpecular ? material.GetColor(Material.SpecColorProperty) : Color.Clear;
        var glossiness = material.TryGetFloat(Material.GlossinessProperty, out var gloss) ? Math.Clamp(gloss, 0f, 1f) : 0.5f;
        // With alpha testing off the cutoff is -1, below the alpha range of 0 to 1; with it on, a
        // material without the property gets 0.5.
        var cutoff = material.IsKeywordEnabled(Material.AlphaTestKeyword)
            ? material.TryGetFloat(CutoffProperty, out var c) ? c : 0.5f
            : -1f;
        return new SurfaceSettings(
            ToVector(material.Color),
            main,
            ToVector(material.Emission),
            emissionMap,
            textures.Get(material.NormalMap),
            ToVector(specular),
            glossiness,
            cutoff,
            lit,
            material.DoubleSided);
    }

    public static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);
}
