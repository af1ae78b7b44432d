/*
 * Compiles the surface program once, looks up its uniforms by name and then draws sub-meshes
 * through a single shared raylib material. SetView must run before a camera's draws, because its
 * values stay in the program until set again. Each Draw overwrites the material's maps and the
 * per-surface uniforms, so nothing carries over from the mesh before. Draw expects backface
 * culling to be on and leaves it on. The constructor needs a live GL context.
 */
using System.Numerics;
using Bookglass.Render.Space;
using Raylib_cs;

namespace Bookglass.Render.Gpu;

/// <summary>The surface program with its uniform locations and the raylib material that carries its textures.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    private readonly Shader shader;
    /// <summary>
    /// Maps points to native memory, so Draw can replace the textures in it although the field is
    /// readonly.
    /// </summary>
    private readonly Material material;
    private readonly int surfaceColor;
    private readonly int emissionColor;
    private readonly int specularColor;
    private readonly int glossiness;
    private readonly int alphaCutoff;
    private readonly int lit;
    private readonly int useNormalMap;
    private readonly int useEmissionMap;
    private readonly int mirrored;
    private readonly int viewPosition;
    private readonly int lightDirection;

    public SurfaceShader()
    {
        shader = Raylib.LoadShaderFromMemory(SurfaceShaderSource.Vertex, SurfaceShaderSource.Fragment);
        // raylib falls back to its default shader when compiling fails, and that one passes as
        // valid, so the id is compared as well.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The surface shader did not compile; see the raylib log above.");
        }

        // DrawMesh finds each map's sampler through Locs, and raylib does not look up this name by
        // itself. Locs is a native array, so the copy of the shader kept in the material sees the
        // entry too.
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(shader, "emissionMap");
        surfaceColor = Raylib.GetShaderLocation(shader, "surfaceColor");
        emissionColor = Raylib.GetShaderLocation(shader, "emissionColor");
        specularColor = Raylib.GetShaderLocation(shader, "specularColor");
        glossiness = Raylib.GetShaderLocation(shader, "glossiness");
        alphaCutoff = Raylib.GetShaderLocation(shader, "alphaCutoff");
        lit = Raylib.GetShaderLocation(shader, "lit");
        useNormalMap = Raylib.GetShaderLocation(shader, "useNormalMap");
        useEmissionMap = Raylib.GetShaderLocation(shader, "useEmissionMap");
        mirrored = Raylib.GetShaderLocation(shader, "mirrored");
        viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Sets the viewer and the light, both in GL space, once per camera.</summary>
    public void SetView(Vector3 viewer, Vector3 towardLight)
    {
        Raylib.SetShaderValue(shader, viewPosition, viewer, ShaderUniformDataType.Vec3);
        // The direction must not be zero, since normalising it would give NaN. SceneRenderer
        // passes 0.6 up minus forward, about 1.17 long for perpendicular unit vectors, which
        // becomes 1 here.
        Raylib.SetShaderValue(shader, lightDirection, Vector3.Normalize(towardLight), ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Draws one uploaded sub-mesh with the surface's settings under a model matrix as raylib takes it.
    /// A mirroring placement (negative determinant) turns the winding round, so the other side is culled;
    /// a double-sided surface culls neither.
    /// </summary>
    public void Draw(Mesh mesh, in SurfaceSettings surface, Matrix4x4 model, bool mirroring)
    {
        // Set on every draw, so the face chosen for a mirrored mesh does not stay in force for the
        // next one.
        Rlgl.SetCullFace(mirroring ? GlSpace.KeptFace : GlSpace.CulledFace);
        if (surface.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        Raylib.SetShaderValue(shader, mirrored, mirroring ? 1 : 0, ShaderUniformDataType.Int);
        // Absent maps get raylib's default texture; otherwise the shared material would still hold
        // the previous surface's map.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = AsTexture(surface.MainTexture) ?? white;
        material.Maps[(int)MaterialMapIndex.Normal].Texture = AsTexture(surface.NormalMap) ?? white;
        material.Maps[(int)MaterialMapIndex.Emission].Texture = AsTexture(surface.EmissionMap) ?? white;
        Raylib.SetShaderValue(shader, surfaceColor, surface.Color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, emissionColor, surface.Emission, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, specularColor, surface.Specular, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, glossiness, surface.Glossiness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, alphaCutoff, surface.AlphaCutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, lit, surface.Lit ? 1 : 0, ShaderUniformDataType.Int);
        // The white texture is bound when a map is absent, so these flags tell the program whether
        // a real one is there.
        Raylib.SetShaderValue(shader, useNormalMap, surface.NormalMap is null ? 0 : 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, useEmissionMap, surface.EmissionMap is null ? 0 : 1, ShaderUniformDataType.Int);
        Raylib.DrawMesh(mesh, material, model);
        // Culling goes back on for the following meshes, because Draw switches it off only for
        // double-sided surfaces.
        if (surface.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// UnloadMaterial is not used because it would also delete the textures last placed in the
    /// maps, which the TextureCache supplies and this class does not own.
    /// </summary>
    public void Dispose()
    {
        // the material's maps are freed here; its shader is unloaded on its own
        Raylib.MemFree(material.Maps);
        Raylib.UnloadShader(shader);
    }

    /// <summary>
    /// Wraps an existing GL texture id without uploading anything; null passes through so that the
    /// caller can fall back to white.
    /// </summary>
    private static Texture2D? AsTexture(GpuTexture? texture) => texture is { } t
        ? new Texture2D { Id = t.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
        : null;
}
