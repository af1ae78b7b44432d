/*
 * Walks a world's mesh renderers and appends deferred draws to the caller's list, without sorting
 * or drawing itself. Matrices, material settings and GPU parts are looked up during collection;
 * blend state is set only when an item's action runs, just before its surface is drawn.
 */
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Scene;
using Bookglass.Render.Gpu;
using Bookglass.Render.Space;

namespace Bookglass.Render.Drawing;

/// <summary>Collects the mesh renderers of a world as draw items, one per sub-mesh with its material.</summary>
internal sealed class MeshPass
{
    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly SurfaceShader surface;

    public MeshPass(MeshCache meshes, TextureCache textures, SurfaceShader surface)
    {
        this.meshes = meshes;
        this.textures = textures;
        this.surface = surface;
    }

    public void Collect(World world, Matrix4x4 worldToCamera, List<DrawItem> items)
    {
        foreach (var renderer in world.FindAllComponents<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || renderer.Materials.Length == 0
                || renderer.GameObject.GetComponent<MeshFilter>()?.Mesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            var localToWorld = renderer.Transform.LocalToWorldMatrix;
            var model = GlSpace.Placement(localToWorld);
            // A negative determinant means the transform flips handedness, and with it triangle
            // winding: scale (-1, 1, 1) gives -1.
            var mirroring = localToWorld.GetDeterminant() < 0f;
            // All sub-meshes share this depth, taken from the bounds' centre in camera space, so
            // it cannot order them among themselves.
            var centre = Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, localToWorld), worldToCamera);
            var parts = meshes.Get(mesh);
            for (var i = 0; i < parts.Count; i++)
            {
                if (parts[i] is not { } part)
                {
                    continue;
                }

                // Surplus sub-meshes reuse the last material: with two materials, parts 2 and 3
                // both take index 1. The empty-array check above keeps the index from going
                // negative.
                var material = renderer.Materials[Math.Min(i, renderer.Materials.Length - 1)];
                if (material is null || SurfaceResolver.Resolve(material, textures) is not { } settings)
                {
                    continue;
                }

                var blend = material.Blend;
                items.Add(new DrawItem(material.RenderQueue, centre.Z, () =>
                {
                    BlendState.Apply(blend);
                    surface.Draw(part, settings, model, mirroring);
                }));
            }
        }
    }
}
