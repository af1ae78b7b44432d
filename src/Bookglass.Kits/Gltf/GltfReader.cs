/*
 * Turns one glTF model file into plain arrays and records. Read checks the container and its JSON,
 * lets the library parse the bytes, then hands the library's model to a fresh Extraction. Run
 * copies meshes and materials in the library's order, walks the scene into a flat node list, and
 * converts animations last, because their channels are matched to the nodes that walk kept.
 * Geometry and keys draw on one running byte budget and pictures on a running pixel budget, so the
 * limits hold for the model as a whole. Bad content ends the read with an InvalidDataException,
 * while a missing optional piece becomes an empty array or -1.
 */
using System.Numerics;
using Bookglass.Engine.Animation;
using Bookglass.Engine.Graphics.Loading;
using Bookglass.Engine.Logging;
using Bookglass.Engine.Platform;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// Reads a ".glb" or ".gltf" file with the files beside it into a <see cref="GltfModel"/>: the file and
/// its JSON are checked first (<see cref="GltfContainer"/>, <see cref="GltfPreflight"/>), then the glTF
/// library reads it, with satellite files only from the model's folder, and every index, picture and
/// decoded byte is checked against the bounds. A broken file raises <see cref="InvalidDataException"/>
/// with one line saying why. Runs on a worker; touches no scene object.
/// </summary>
public static class GltfReader
{
    public const string BinaryFileName = "model3d.glb";
    public const string TextFileName = "model3d.gltf";

    /// <summary>Whether the file is one this reader takes, by its extension.</summary>
    public static bool Reads(string path) =>
        path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A null argument is the caller's mistake and raises ArgumentNullException;
    /// InvalidDataException is kept for what is wrong with the file.
    /// </summary>
    public static GltfModel Read(string path, InputLimits limits)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(limits);
        // The path is made absolute first, so a bare file name still yields a folder to resolve
        // references against.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var container = GltfContainer.Read(path, limits);
        // Runs before the library sees any byte, and Take relies on it for accessors lying inside
        // their buffers.
        GltfPreflight.Check(container.Json, folder, container.Binary?.Count, limits);
        ModelRoot root;
        try
        {
            // The library calls this for each file the model names. Resolve refuses a name that
            // leaves the folder before anything is opened, and the size bound applies to each file
            // by itself.
            var context = ReadContext.Create(name => GltfUri.ReadBounded(GltfUri.Resolve(name, folder, "a reference"), "a reference", limits.ModelBytes));
            // The library may mend an error instead of refusing the file, so Extraction checks
            // counts, indices and finite values for itself.
            context.Validation = ValidationMode.TryFix;
            // pictures are checked and decoded by our own bounded decoder below
            context.ImageDecoder = _ => true;
            // a GLB whole, a text file as its JSON (without a byte order mark)
            var bytes = container.IsGlb ? new ArraySegment<byte>(container.File) : container.Json;
            // The segment can be a window into a larger array, so its offset and count are passed
            // on; the array alone could bring in bytes that are not part of the model.
            using var stream = new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false);
            root = context.ReadSchema2(stream);
        }
        catch (Exception ex) when (ex is not (OutOfMemoryException or InvalidDataException))
        {
            // Whatever the library throws becomes the one exception type callers expect, with the
            // cause kept inside. Running out of memory and refusals already worded as
            // InvalidDataException pass through the filter unchanged.
            throw new InvalidDataException("the glTF library refused it: " + OneLine(ex.Message), ex);
        }

        // A new Extraction for each read, since its lists and budgets start empty and only grow.
        return new Extraction(root, limits).Run();
    }

    /// <summary>
    /// Keeps the promise of a one-line reason when a library message spans several: "a", a line
    /// break and "b" become "a b".
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>One read's walk over the library's model, with its budget of decoded bytes.</summary>
    private sealed class Extraction(ModelRoot root, InputLimits limits)
    {
        /// <summary>
        /// Parents come before their children here, because Walk adds a node before it descends.
        /// </summary>
        private readonly List<GltfNode> nodes = [];
        /// <summary>
        /// From the library's node index to the place in nodes. The two differ when the walk's
        /// order is not the file's or when some nodes are not in the scene.
        /// </summary>
        private readonly Dictionary<int, int> nodeIndex = [];
        /// <summary>
        /// From the library's image index to the place in pictures, so an image shared by several
        /// materials is decoded and counted once.
        /// </summary>
        private readonly Dictionary<int, int> pictureIndex = [];
        private readonly List<DecodedPicture?> pictures = [];
        private long decodedBytes;
        private long picturePixels;

        public GltfModel Run()
        {
            // Each mesh keeps its place even when none of its primitives are kept, because nodes
            // refer to meshes by the library's index. ToList runs the conversion now, so errors
            // and budget charges happen here and not at some later enumeration.
            var meshes = root.LogicalMeshes.Select(Mesh).ToList();
            // Building the materials also fills pictures, so this has to be complete before the
            // model is put together.
            var materials = root.LogicalMaterials.Select(Material).ToList();
            // The default scene wins, then the first one. A file without scenes is walked from its
            // parentless nodes.
            var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
            var tops = scene is not null ? scene.VisualChildren : root.LogicalNodes.Where(n => n.VisualParent is null);
            foreach (var top in tops)
            {
                Walk(top, -1);
            }

            foreach (var (mesh, m) in meshes.Select((mesh, m) => (mesh, m)))
            {
                foreach (var primitive in mesh.Primitives.Where(p => p.Material >= materials.Count))
                {
                    throw new InvalidDataException("mesh " + m + " names material " + primitive.Material + " of " + materials.Count);
                }
            }

            // Needs nodeIndex filled by Walk; run earlier, every channel would be dropped as
            // aiming at an unknown node.
            var animations = root.LogicalAnimations.Select(Clip).ToList();
            var skins = root.LogicalSkins.Count;
            if (skins > 0)
            {
                Log.Warning("The glTF model has " + skins + " skins; skinned meshes are shown in their bind pose");
            }

            return new GltfModel(nodes, meshes, materials, pictures, animations, skins);
        }

        private void Walk(Node node, int parent)
        {
            // A node reached a second time stays under its first parent. As the index is recorded
            // before the children are walked, this also stops a loop from recursing without end.
            if (nodeIndex.ContainsKey(node.LogicalIndex))
            {
                return;
            }

            var placement = node.LocalTransform.GetDecomposed();
            var (t, r, s) = (placement.Translation, placement.Rotation, placement.Scale);
            // One sum is enough for the rotation: a NaN or infinity in any component leaves the
            // sum NaN or infinite.
            if (!Finite(t) || !Finite(s) || !float.IsFinite(r.X + r.Y + r.Z + r.W))
            {
                throw new InvalidDataException("node " + node.LogicalIndex + " has a placement that is not a finite translation, rotation and scale");
            }

            nodeIndex[node.LogicalIndex] = nodes.Count;
            nodes.Add(new GltfNode(node.Name ?? "node " + node.LogicalIndex, parent, t, Quaternion.Normalize(r), s, node.Mesh?.LogicalIndex ?? -1));
            var own = nodes.Count - 1;
            foreach (var child in node.VisualChildren)
            {
                Walk(child, own);
            }
        }

        private GltfMesh Mesh(SharpGLTF.Schema2.Mesh mesh)
        {
            var primitives = new List<GltfPrimitive>();
            foreach (var primitive in mesh.Primitives)
            {
                // Points and lines are skipped, so a primitive's place in the result can differ
                // from its number in the file; messages use the file's number.
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    continue;
                }

                var what = "mesh " + mesh.LogicalIndex + " primitive " + primitive.LogicalIndex;
                var positionAccessor = primitive.GetVertexAccessor("POSITION") ?? throw new InvalidDataException(what + " has no positions");
                var positions = Take(positionAccessor, 12, what + " positions", a => a.AsVector3Array());
                foreach (var p in positions)
                {
                    if (!Finite(p))
                    {
                        throw new InvalidDataException(what + " has a position that is not a finite number");
                    }
                }

                var normals = Attribute(primitive, "NORMAL", positions.Length, 12, what, a => a.AsVector3Array());
                // The base colour channel says which UV set it samples, so a material naming set 1
                // reads TEXCOORD_1. Without a material or channel it is set 0.
                var texCoord = primitive.Material?.FindChannel("BaseColor")?.TextureCoordinate ?? 0;
                var uv = Attribute(primitive, "TEXCOORD_" + texCoord, positions.Length, 8, what, a => a.AsVector2Array());
                for (var i = 0; i < uv.Length; i++)
                {
                    // glTF counts v down from the picture's top, our textures up from its bottom
                    uv[i] = new Vector2(uv[i].X, 1f - uv[i].Y);
                }

                // Without indices the vertices are used in their stored order: 0, 1, 2 and so on.
                var corners = primitive.IndexAccessor is { } indexAccessor
                    ? Take(indexAccessor, 4, what + " indices", a => a.AsIndicesArray())
                    : [.. Enumerable.Range(0, positions.Length).Select(i => (uint)i)];
                foreach (var corner in corners)
                {
                    // The uint and the int are compared as long, so an index such as 4294967295 is
                    // refused instead of turning negative. The casts to int in Triangles depend on
                    // this check.
                    if (corner >= positions.Length)
                    {
                        throw new InvalidDataException(what + " has the index " + corner + " past its " + positions.Length + " vertices");
                    }
                }

                var triangles = Triangles(corners, primitive.DrawPrimitiveType);
                primitives.Add(new GltfPrimitive(positions, normals, uv, triangles, primitive.Material?.LogicalIndex ?? -1));
            }

            return new GltfMesh(mesh.Name ?? "mesh " + mesh.LogicalIndex, primitives);
        }

        /// <summary>
        /// A missing attribute gives an empty array; a present one must have exactly one value per
        /// vertex, so the result is either empty or parallel to the positions.
        /// </summary>
        private T[] Attribute<T>(MeshPrimitive primitive, string key, int vertices, int elementBytes, string what, Func<Accessor, IList<T>> read)
        {
            if (primitive.GetVertexAccessor(key) is not { } accessor)
            {
                return [];
            }

            if (accessor.Count != vertices)
            {
                throw new InvalidDataException(what + " has " + accessor.Count + " " + key + " values for " + vertices + " vertices");
            }

            return Take(accessor, elementBytes, what + " " + key, read);
        }

        /// <summary>Reads an accessor the preflight found inside its buffer, within the budget of decoded bytes.</summary>
        private T[] Take<T>(Accessor accessor, int elementBytes, string what, Func<Accessor, IList<T>> read)
        {
            // Charged before reading, so an oversized accessor is refused before its array is
            // allocated. The cast to long matters: 200,000,000 elements of 12 bytes are
            // 2,400,000,000, more than an int holds.
            Charge((long)accessor.Count * elementBytes, what);
            try
            {
                // Copied into an array of our own, which lets Mesh flip the UVs in place.
                return [.. read(accessor)];
            }
            catch (Exception ex) when (ex is not (OutOfMemoryException or InvalidDataException))
            {
                throw new InvalidDataException(what + " cannot be read: " + OneLine(ex.Message), ex);
            }
        }

        private static int[] Triangles(uint[] corners, PrimitiveType type)
        {
            if (type == PrimitiveType.TRIANGLES)
            {
                // One or two corners left over at the end are dropped: 7 corners give 6 indices,
                // two triangles.
                return [.. corners.Take(corners.Length / 3 * 3).Select(c => (int)c)];
            }

            // A strip or fan of n corners makes n - 2 triangles, so 5 corners need 9 entries. Max
            // guards against a negative capacity, which List refuses, when there are fewer than 2
            // corners.
            var triangles = new List<int>(Math.Max(0, (corners.Length - 2) * 3));
            for (var i = 2; i < corners.Length; i++)
            {
                // A fan shares its first corner: 0 1 2, then 0 2 3. In a strip each odd step swaps
                // its first two corners, giving 0 1 2, then 2 1 3, so that all triangles keep the
                // same winding.
                var (a, b, c) = type == PrimitiveType.TRIANGLE_FAN
                    ? (corners[0], corners[i - 1], corners[i])
                    : i % 2 == 0 ? (corners[i - 2], corners[i - 1], corners[i]) : (corners[i - 1], corners[i - 2], corners[i]);
                triangles.AddRange([(int)a, (int)b, (int)c]);
            }

            return [.. triangles];
        }

        private GltfMaterial Material(SharpGLTF.Schema2.Material material)
        {
            var baseColor = material.FindChannel("BaseColor");
            // White when there is no base colour channel.
            var color = baseColor?.Color ?? Vector4.One;
            var picture = baseColor?.Texture?.PrimaryImage is { } image ? Picture(image, "material " + material.LogicalIndex) : -1;
            // Only the horizontal wrap is consulted; any mode but clamp to edge, or no sampler at
            // all, becomes Repeat.
            var wrap = baseColor?.TextureSampler?.WrapS == SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE ? Engine.Graphics.TextureWrapMode.Clamp : Engine.Graphics.TextureWrapMode.Repeat;
            var alpha = material.Alpha switch
            {
                AlphaMode.MASK => GltfAlpha.Mask,
                AlphaMode.BLEND => GltfAlpha.Blend,
                _ => GltfAlpha.Opaque,
            };
            return new GltfMaterial(material.Name ?? "material " + material.LogicalIndex, color, picture, wrap, alpha, material.AlphaCutoff, material.DoubleSided, material.Unlit);
        }

        private int Picture(Image image, string what)
        {
            if (pictureIndex.TryGetValue(image.LogicalIndex, out var known))
            {
                return known;
            }

            var bytes = image.Content.Content.Span;
            DecodedPicture? decoded = null;
            if (PictureHeader.Sniff(bytes) is not { } kind)
            {
                // a picture kind we cannot decode (KTX2, WebP) leaves the surface its colour, not the model broken
                Log.Warning("The glTF " + what + "'s picture is of a kind that is not decoded; the surface keeps its colour");
            }
            else
            {
                // The header gives the size before any pixel is decoded, so a picture over the
                // budget is refused without allocating its pixels. With a limit of 10,000,000, two
                // pictures of 2048 by 2048 reach 8,388,608 and pass, and a third is refused.
                var header = PictureHeader.Read(bytes, kind, limits);
                picturePixels += header.Pixels;
                if (picturePixels > limits.PicturePixels)
                {
                    throw new InvalidDataException(what + "'s picture takes the model's pictures past " + limits.PicturePixels + " pixels");
                }

                decoded = BottomRowFirst(PictureDecoding.Decode(bytes, kind, limits));
            }

            pictures.Add(decoded);
            pictureIndex[image.LogicalIndex] = pictures.Count - 1;
            return decoded is null ? -1 : pictures.Count - 1;
        }

        // decoded top row first; our textures hold the bottom row first, and the worker turns them, not the frame
        private static DecodedPicture BottomRowFirst(DecodedPicture picture)
        {
            var rows = new byte[picture.Rgba.Length];
            // Four bytes per pixel. For a picture 2 wide and 3 high the stride is 8: row 0 moves
            // to byte 16, row 1 stays at 8 and row 2 moves to 0.
            var stride = picture.Width * 4;
            for (var y = 0; y < picture.Height; y++)
            {
                Array.Copy(picture.Rgba, y * stride, rows, (picture.Height - 1 - y) * stride, stride);
            }

            return picture with { Rgba = rows };
        }

        private AnimationClip Clip(SharpGLTF.Schema2.Animation animation)
        {
            var channels = new List<Engine.Animation.AnimationChannel>();
            foreach (var channel in animation.Channels)
            {
                // Channels without a target, or aimed at a node outside the walked scene, have
                // nothing to move and are skipped.
                if (channel.TargetNode is not { } node || !nodeIndex.TryGetValue(node.LogicalIndex, out var target))
                {
                    continue;
                }

                var what = "animation " + animation.LogicalIndex + " channel " + channel.LogicalIndex;
                // Translations and scales are padded with a zero w so all three kinds share one
                // Vector4 form. Other paths, such as morph weights, give null and are skipped
                // below.
                var keys = channel.TargetNodePath switch
                {
                    PropertyPath.translation => Keys(channel.GetTranslationSampler(), v => new Vector4(v, 0f), what),
                    PropertyPath.rotation => Keys(channel.GetRotationSampler(), q => new Vector4(q.X, q.Y, q.Z, q.W), what),
                    PropertyPath.scale => Keys(channel.GetScaleSampler(), v => new Vector4(v, 0f), what),
                    _ => null,
                };
                if (keys is not var (interpolation, times, values))
                {
                    continue;
                }

                // The default arm stands for translation alone, as other unlisted paths have
                // already been skipped for having no keys.
                var property = channel.TargetNodePath switch
                {
                    PropertyPath.rotation => AnimatedProperty.Rotation,
                    PropertyPath.scale => AnimatedProperty.Scale,
                    _ => AnimatedProperty.Translation,
                };
                if (values.Any(v => !float.IsFinite(v.X + v.Y + v.Z + v.W)))
                {
                    throw new InvalidDataException(what + " has a value that is not a finite number");
                }

                try
                {
                    // The target is the place in nodes, not the library's index. A key set the
                    // constructor rejects with an ArgumentException is reported as a broken file.
                    channels.Add(new Engine.Animation.AnimationChannel(target, property, interpolation, times, values));
                }
                catch (ArgumentException ex)
                {
                    throw new InvalidDataException(what + ": " + ex.Message, ex);
                }
            }

            return new AnimationClip(animation.Name ?? "animation " + animation.LogicalIndex, channels);
        }

        /// <summary>A sampler's keys as times and values (three per key for a cubic spline), charged to the budget as they are read.</summary>
        private (Interpolation, float[], Vector4[])? Keys<T>(IAnimationSampler<T>? sampler, Func<T, Vector4> value, string what)
        {
            if (sampler is null)
            {
                return null;
            }

            var (times, values) = (new List<float>(), new List<Vector4>());
            try
            {
                if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
                {
                    foreach (var (time, (tangentIn, at, tangentOut)) in sampler.GetCubicKeys())
                    {
                        // 4 bytes of time and three Vector4 of 16 bytes each. Charging key by key
                        // stops a long sampler partway, before its lists outgrow the budget.
                        Charge(52, what);
                        times.Add(time);
                        // Each key adds in-tangent, value, out-tangent in that order, so key 2
                        // fills places 6 to 8 with its value at 7.
                        values.AddRange([value(tangentIn), value(at), value(tangentOut)]);
                    }

                    return (Interpolation.CubicSpline, [.. times], [.. values]);
                }

                foreach (var (time, at) in sampler.GetLinearKeys())
                {
                    // 4 bytes of time and one Vector4 of 16.
                    Charge(20, what);
                    times.Add(time);
                    values.Add(value(at));
                }
            }
            catch (Exception ex) when (ex is not (OutOfMemoryException or InvalidDataException))
            {
                throw new InvalidDataException(what + " cannot be read: " + OneLine(ex.Message), ex);
            }

            // Step keys are read by the same loop as linear ones and differ only in the mode
            // reported.
            return (sampler.InterpolationMode == AnimationInterpolationMode.STEP ? Interpolation.Step : Interpolation.Linear, [.. times], [.. values]);
        }

        /// <summary>
        /// The total is shared by all meshes and animations of the read and never goes down.
        /// Landing exactly on the limit is still allowed.
        /// </summary>
        private void Charge(long bytes, string what)
        {
            decodedBytes += bytes;
            if (decodedBytes > limits.UnpackedBytes)
            {
                throw new InvalidDataException(what + " takes the model past " + limits.UnpackedBytes + " bytes of geometry and keys");
            }
        }

        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }
}
