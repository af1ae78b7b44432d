/*
 * Turns a read model into scene objects inside one iterator, which GltfLoad.Run steps. Textures
 * come first, then the materials that hold them, then one object per node, and the animator last,
 * as each stage indexes an array the former one filled. Indices are used here as they stand, so
 * the model must already be consistent and list parents before children. An exception leaves
 * through MoveNext, where GltfLoad.Run turns it into its failed callback.
 */
using System.Collections;
using System.Numerics;
using Bookglass.Engine.Animation;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Scene;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// Builds a read <see cref="GltfModel"/> under a root object on the main thread, a slice a frame: one
/// picture, or meshes up to a bound of vertices, per frame. The glTF nodes sit under one child that turns
/// the format's axes into ours, so the root itself keeps the placement it was given; the first animation
/// plays in a loop on a <see cref="NodeAnimator"/> on that child.
/// </summary>
public static class GltfBuilder
{
    /// <summary>The name of the child that carries the axes' turn and the animator.</summary>
    public const string AxesName = "glTF";

    /// <summary>
    /// A threshold, not a cap: it is tested after a whole node. Nodes of 30,000 and 15,000 vertices
    /// share a slice, and one of 100,000 is built in a single step.
    /// </summary>
    private const int VerticesPerSlice = 40_000;

    /// <summary>A routine that builds the model, reporting its share done in [0, 1]; the engine runs it on the main thread.</summary>
    public static IEnumerator Build(GltfModel model, GameObject root, GltfAxes axes, string shaderName, Action<float> progress)
    {
        // This is an iterator, so these checks run at the first MoveNext, not at the call to
        // Build.
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(progress);
        // The spare 1 holds the share below 1 until the end: 2 pictures and 3 nodes give 1/6 up to
        // 5/6, then 1. Being a float, it also keeps the division from truncating.
        var work = model.Pictures.Count + model.Nodes.Count + 1f;
        var done = 0;

        var textures = new Texture2D?[model.Pictures.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            // A picture that is null keeps its slot, so the materials' picture indices still fit.
            textures[i] = model.Pictures[i] is { } picture ? Texture(picture) : null;
            progress(++done / work);
            yield return null;
        }

        var materials = model.Materials.Select(m => Material(m, textures, shaderName)).ToArray();
        var fallback = new Material(ShaderRegistry.Find(shaderName) ?? ShaderRegistry.DefaultLit) { Name = "default" };

        // The mirror on z changes handedness once for the whole tree, so node values are copied
        // unchanged below. For Page the scale acts first, then the turn: up (0, 1, 0) ends at (0,
        // 0, −1), and the front (0, 0, 1) goes by (0, 0, −1) to (0, −1, 0).
        var space = new GameObject(AxesName, root.Transform);
        (space.Transform.LocalRotation, space.Transform.LocalScale) = axes == GltfAxes.Page
            ? (Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), new Vector3(1f, 1f, -1f))
            : (Quaternion.Identity, new Vector3(1f, 1f, -1f));

        // Indexed as model.Nodes is, which both the parent lookup and the animator's channels rely
        // on.
        var objects = new Transform[model.Nodes.Count];
        var slice = 0;
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            var parent = node.Parent >= 0 ? objects[node.Parent] : space.Transform;
            var built = new GameObject(node.Name, parent);
            (built.Transform.LocalPosition, built.Transform.LocalRotation, built.Transform.LocalScale) = (node.Translation, node.Rotation, node.Scale);
            objects[i] = built.Transform;
            if (node.Mesh >= 0)
            {
                var primitives = model.Meshes[node.Mesh].Primitives;
                for (var p = 0; p < primitives.Count; p++)
                {
                    // Show adds one filter and one renderer to its holder, so several primitives
                    // need a child each, named "wheel 0", "wheel 1" under a node "wheel".
                    var holder = primitives.Count == 1 ? built : new GameObject(node.Name + " " + p, built.Transform);
                    Show(holder, model.Meshes[node.Mesh].Name, primitives[p], primitives[p].Material >= 0 ? materials[primitives[p].Material] : fallback);
                    slice += primitives[p].Positions.Length;
                }
            }

            progress(++done / work);
            if (slice >= VerticesPerSlice)
            {
                slice = 0;
                yield return null;
            }
        }

        if (model.Animations.Count > 0 && model.Animations[0].Channels.Count > 0)
        {
            var animator = space.AddComponent<NodeAnimator>();
            animator.Targets = objects;
            animator.Clip = model.Animations[0];
        }

        progress(1f);
    }

    private static void Show(GameObject holder, string name, GltfPrimitive primitive, Material material)
    {
        var mesh = new Mesh { Name = name, Vertices = primitive.Positions, Normals = primitive.Normals, Uv = primitive.Uv };
        mesh.SetTriangles(primitive.Triangles, 0);
        // Normals are worked out from the triangles, so those must be set first.
        if (primitive.Normals.Length == 0)
        {
            mesh.RecalculateNormals();
        }

        mesh.RecalculateBounds();
        holder.AddComponent<MeshFilter>().Mesh = mesh;
        holder.AddComponent<MeshRenderer>().Material = material;
    }

    private static Texture2D Texture(DecodedPicture picture)
    {
        var texture = new Texture2D(picture.Width, picture.Height);
        texture.SetRawData(picture.Rgba);
        texture.Apply();
        return texture;
    }

    private static Material Material(GltfMaterial source, Texture2D?[] textures, string shaderName)
    {
        // An unlit source overrides the caller's shader; a name that is not found falls back to
        // the default lit one.
        var shader = ShaderRegistry.Find(source.Unlit ? ShaderRegistry.Unlit : shaderName) ?? ShaderRegistry.DefaultLit;
        var material = new Material(shader)
        {
            Name = source.Name,
            Color = new Color(source.BaseColor.X, source.BaseColor.Y, source.BaseColor.Z, source.BaseColor.W),
        };
        if (source.Picture >= 0 && textures[source.Picture] is { } texture)
        {
            texture.WrapMode = source.Wrap;
            material.MainTexture = texture;
        }

        // Opaque needs no case and keeps the shader's defaults. The type is written out in full
        // below because this method's own name hides it.
        switch (source.Alpha)
        {
            case GltfAlpha.Mask:
                material.EnableKeyword(Engine.Graphics.Material.AlphaTestKeyword);
                material.SetFloat("_Cutoff", source.AlphaCutoff);
                break;
            case GltfAlpha.Blend:
                material.EnableKeyword(Engine.Graphics.Material.AlphaBlendKeyword);
                material.RenderQueue = Engine.Graphics.Material.TransparentQueue;
                break;
        }

        if (source.DoubleSided)
        {
            material.SetInt(Engine.Graphics.Material.CullProperty, Engine.Graphics.Material.CullOff);
        }

        return material;
    }
}
