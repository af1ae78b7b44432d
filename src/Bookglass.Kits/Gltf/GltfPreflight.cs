/*
 * Walks the model's JSON in order of dependency and raises at the first broken rule; it builds
 * nothing. Buffers and BufferViews fill two lists of sizes that the next steps measure against,
 * and the later steps return counts that bound the indices of the lists after them, so the order
 * of calls in Run matters. Items, Indices, Index, Integer and Text do the reading of single values
 * and decide what a missing or ill-typed one means. One instance serves one Check call.
 */
using System.Text.Json;
using Bookglass.Engine.Platform;

namespace Bookglass.Kits.Gltf;

/// <summary>
/// Checks a model's JSON before the glTF library reads a byte of its buffers: every buffer within the
/// bounds and its file or chunk, every buffer view inside its buffer, every accessor inside its view
/// (count, offset and stride), every index into another list in range, the node tree free of loops.
/// A failure raises <see cref="InvalidDataException"/> naming the part. Any thread.
/// </summary>
internal sealed class GltfPreflight
{
    /// <summary>
    /// Components per element; the bytes of each come from the component type, so a VEC3 of 4-byte
    /// components takes 12. The lookup is case-sensitive: "vec3" is refused.
    /// </summary>
    private static readonly Dictionary<string, int> Components = new(StringComparer.Ordinal)
    {
        ["SCALAR"] = 1, ["VEC2"] = 2, ["VEC3"] = 3, ["VEC4"] = 4, ["MAT2"] = 4, ["MAT3"] = 9, ["MAT4"] = 16,
    };

    /// <summary>
    /// Belongs to the document that Check disposes, so it can be read only while Run is under way.
    /// </summary>
    private readonly JsonElement root;
    private readonly string folder;
    /// <summary>
    /// Length of the GLB's binary chunk, or null when there is none.
    /// </summary>
    private readonly long? binaryLength;
    private readonly InputLimits limits;
    /// <summary>
    /// The declared length of each buffer, at the buffer's own index; filled by Buffers.
    /// </summary>
    private readonly List<long> bufferLengths = [];
    /// <summary>
    /// One entry per buffer view, at its own index; a stride of 0 means the elements are packed
    /// with no gaps. Filled by BufferViews, read by Accessors.
    /// </summary>
    private readonly List<(int Buffer, long Length, long Stride)> views = [];

    private GltfPreflight(JsonElement root, string folder, long? binaryLength, InputLimits limits)
    {
        this.root = root;
        this.folder = folder;
        this.binaryLength = binaryLength;
        this.limits = limits;
    }

    /// <summary>Checks the JSON of a model whose satellite files lie in <paramref name="folder"/>.</summary>
    public static void Check(ReadOnlyMemory<byte> json, string folder, long? binaryLength, InputLimits limits)
    {
        JsonDocument document;
        try
        {
            // Nesting deeper than 64 raises a JsonException too, and so ends as the same
            // InvalidDataException as broken text.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("its JSON is broken: " + ex.Message);
        }

        using (document)
        {
            // TryGetProperty raises another kind of exception on anything but an object, so the
            // root's kind is settled before Run.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("its JSON is not an object");
            }

            new GltfPreflight(document.RootElement, folder, binaryLength, limits).Run();
        }
    }

    private void Run()
    {
        // A missing asset, or a version that is no string, ends in the same refusal as a wrong
        // version. "2.0" and "2.1" pass, while a bare "2" does not.
        var version = root.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.Object && asset.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;
        if (!version.StartsWith("2.", StringComparison.Ordinal))
        {
            throw new InvalidDataException("it is not glTF 2.0 (asset version \"" + version + "\")");
        }

        Buffers();
        BufferViews();
        var accessors = Accessors();
        var images = Images();
        var textures = Count("textures", "source", images);
        var materials = Materials(textures);
        var meshes = Meshes(accessors, materials);
        var nodes = Nodes(meshes);
        foreach (var (scene, i) in Items("scenes"))
        {
            // Indices is lazy: Count is what makes it run over the list, and without it no scene
            // would be checked.
            _ = Indices(scene, "nodes", nodes, "scene " + i).Count();
        }

        Animations(accessors, nodes);
    }

    /// <summary>
    /// Settles where each buffer's bytes come from (the GLB chunk, a data: address or a file) and
    /// that the source can cover the declared length.
    /// </summary>
    private void Buffers()
    {
        foreach (var (buffer, i) in Items("buffers"))
        {
            var what = "buffer " + i;
            var length = Integer(buffer, "byteLength", what, required: true);
            if (length > limits.ModelBytes)
            {
                throw new InvalidDataException(what + " claims " + length + " bytes; at most " + limits.ModelBytes + " are read");
            }

            // Only buffer 0 may go without an address, and it then stands for the binary chunk.
            // The chunk may be longer than declared, but not shorter: 101 bytes fit a chunk of
            // 104.
            if (Text(buffer, "uri") is not { } uri)
            {
                if (i != 0 || binaryLength is not { } bin || length > bin)
                {
                    throw new InvalidDataException(what + " has no file and no binary chunk of " + length + " bytes to stand for it");
                }
            }
            else if (GltfUri.IsData(uri))
            {
                // A shortfall of up to two bytes is let through: with 10 declared, a result of 8
                // passes and 7 fails.
                if (GltfUri.CheckData(uri, what, limits) < length - 2)
                {
                    throw new InvalidDataException(what + " claims " + length + " bytes but its data: address holds fewer");
                }
            }
            else
            {
                var file = new FileInfo(GltfUri.Resolve(uri, folder, what));
                // The file may exceed the declared length, but its whole size must keep to the
                // model bound, not just the part declared.
                if (!file.Exists || file.Length < length || file.Length > limits.ModelBytes)
                {
                    throw new InvalidDataException(what + " names \"" + uri + "\", which is missing, shorter than its " + length + " bytes, or past the bounds");
                }
            }

            bufferLengths.Add(length);
        }
    }

    private void BufferViews()
    {
        foreach (var (view, i) in Items("bufferViews"))
        {
            var what = "buffer view " + i;
            // The cast loses nothing, as Index returns a value below the list's count.
            var buffer = (int)Index(view, "buffer", bufferLengths.Count, what, required: true);
            var offset = Integer(view, "byteOffset", what);
            var length = Integer(view, "byteLength", what, required: true);
            var stride = Integer(view, "byteStride", what);
            // 0 is what Integer gives for an absent stride, so it passes here and is resolved to
            // the element size in Accessors.
            if (stride != 0 && (stride < 4 || stride > 252))
            {
                throw new InvalidDataException(what + " has a stride of " + stride + " bytes (4 to 252 are allowed)");
            }

            // Both terms are at most int.MaxValue and are added as longs, so the sum cannot wrap.
            // Offset 100 with length 50 just fits a buffer of 150.
            if (offset + length > bufferLengths[buffer])
            {
                throw new InvalidDataException(what + " reaches byte " + (offset + length) + " of buffer " + buffer + ", which holds " + bufferLengths[buffer]);
            }

            views.Add((buffer, length, stride));
        }
    }

    /// <summary>
    /// Checks that each accessor's elements lie inside its view and returns how many accessors
    /// there are, the bound for meshes and animations.
    /// </summary>
    private int Accessors()
    {
        var count = 0;
        foreach (var (accessor, i) in Items("accessors"))
        {
            var what = "accessor " + i;
            if (accessor.TryGetProperty("sparse", out _))
            {
                throw new InvalidDataException(what + " is sparse, which is not read");
            }

            // Tested ahead of Index so that the message says what is absent; Index itself would
            // only say that the accessor is missing.
            if (!accessor.TryGetProperty("bufferView", out _))
            {
                throw new InvalidDataException(what + " has no buffer view");
            }

            var view = views[(int)Index(accessor, "bufferView", views.Count, what, required: true)];
            // Gives the size of one component in bytes; a number outside these six is refused.
            var componentBytes = Integer(accessor, "componentType", what, required: true) switch
            {
                5120 or 5121 => 1,
                5122 or 5123 => 2,
                5125 or 5126 => 4,
                var other => throw new InvalidDataException(what + " has the component type " + other + ", which glTF does not have"),
            };
            var type = Text(accessor, "type") ?? string.Empty;
            if (!Components.TryGetValue(type, out var components))
            {
                throw new InvalidDataException(what + " has the type \"" + type + "\", which glTF does not have");
            }

            var elements = Integer(accessor, "count", what, required: true);
            // With at least one element, the count less one in the end's sum below is never
            // negative.
            if (elements < 1)
            {
                throw new InvalidDataException(what + " counts " + elements + " elements");
            }

            var offset = Integer(accessor, "byteOffset", what);
            var element = (long)componentBytes * components;
            // A packed view steps by the element's own size, any other by its stated stride.
            var stride = view.Stride == 0 ? element : view.Stride;
            // The offset counts from the view's start: 6 suits 2-byte components but not 4-byte
            // ones.
            if (offset % componentBytes != 0)
            {
                throw new InvalidDataException(what + " starts at byte " + offset + ", not a multiple of its component's " + componentBytes);
            }

            // the last element must end inside the view; long arithmetic, so a count of billions cannot wrap
            var end = offset + (stride * (elements - 1)) + element;
            // The last element counts by its own size, not by a full stride: 10 elements of 12
            // bytes at stride 16 end at 16 × 9 + 12 = 156, so a view of 156 bytes is enough.
            if (end > view.Length)
            {
                throw new InvalidDataException(what + " of " + elements + " elements reaches byte " + end + " of its buffer view, which holds " + view.Length);
            }

            count++;
        }

        return count;
    }

    /// <summary>
    /// Checks each image's source and returns the number of images, which bounds the textures'
    /// "source".
    /// </summary>
    private int Images()
    {
        var count = 0;
        foreach (var (image, i) in Items("images"))
        {
            var what = "image " + i;
            if (Text(image, "uri") is { } uri)
            {
                if (GltfUri.IsData(uri))
                {
                    // An image declares no length, so there is nothing to compare the result with,
                    // as Buffers does.
                    GltfUri.CheckData(uri, what, limits);
                }
                else
                {
                    var file = new FileInfo(GltfUri.Resolve(uri, folder, what));
                    // A missing file does not fail the check here, unlike a buffer's; one that
                    // exists must keep to the image bound.
                    if (file.Exists && file.Length > limits.MarkerImageBytes)
                    {
                        throw new InvalidDataException(what + " names \"" + uri + "\" of " + file.Length + " bytes; at most " + limits.MarkerImageBytes + " are read");
                    }
                }
            }
            else
            {
                // Without an address the image must name a buffer view, whose range BufferViews
                // has already checked.
                Index(image, "bufferView", views.Count, what, required: true);
            }

            count++;
        }

        return count;
    }

    private int Materials(int textures)
    {
        var count = 0;
        foreach (var (material, i) in Items("materials"))
        {
            // A material without a base colour texture is valid, so absent levels are passed over;
            // once the texture object is there, its index is required.
            if (material.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.ValueKind == JsonValueKind.Object
                && pbr.TryGetProperty("baseColorTexture", out var texture) && texture.ValueKind == JsonValueKind.Object)
            {
                Index(texture, "index", textures, "material " + i + "'s base colour texture", required: true);
            }

            count++;
        }

        return count;
    }

    private int Meshes(int accessors, int materials)
    {
        var count = 0;
        foreach (var (mesh, i) in Items("meshes"))
        {
            foreach (var (primitive, p) in Items(mesh, "primitives", "mesh " + i))
            {
                var what = "mesh " + i + " primitive " + p;
                if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException(what + " has no attributes");
                }

                // Attribute names are an open set, so whichever are present are taken, and each
                // must name an accessor.
                foreach (var attribute in attributes.EnumerateObject())
                {
                    Index(attributes, attribute.Name, accessors, what + " " + attribute.Name, required: true);
                }

                // Both are optional: Index gives −1 for an absent one, and only a value that is
                // present and out of range raises.
                Index(primitive, "indices", accessors, what + " indices");
                Index(primitive, "material", materials, what + " material");
            }

            count++;
        }

        return count;
    }

    private int Nodes(int meshes)
    {
        // Counted before the walk, because a child may stand later in the list than its parent.
        // With no reference given, Count only counts.
        var nodes = Count("nodes", null, 0);
        var parents = new int[nodes];
        Array.Fill(parents, -1);
        foreach (var (node, i) in Items("nodes"))
        {
            Index(node, "mesh", meshes, "node " + i + " mesh");
            foreach (var child in Indices(node, "children", nodes, "node " + i))
            {
                // Also catches a child listed twice by the same node, since the first mention has
                // already set its parent.
                if (parents[child] >= 0 || child == i)
                {
                    throw new InvalidDataException("node " + child + " has two parents or is its own child");
                }

                parents[child] = i;
            }
        }

        // one parent each; a loop would leave a node whose ancestors never end
        for (var i = 0; i < nodes; i++)
        {
            // Climbs from each node to its root. A chain without a loop has fewer steps than there
            // are nodes, so more steps than nodes prove a loop: with 0, 1 and 2 in a ring, the
            // fourth step raises.
            var (at, steps) = (i, 0);
            while (parents[at] >= 0)
            {
                at = parents[at];
                if (++steps > nodes)
                {
                    throw new InvalidDataException("the node tree has a loop through node " + i);
                }
            }
        }

        return nodes;
    }

    private void Animations(int accessors, int nodes)
    {
        foreach (var (animation, a) in Items("animations"))
        {
            // Sampler indices are local to their animation, so the bound starts again at 0 for
            // each, and the samplers are counted before the channels that name them.
            var samplers = 0;
            foreach (var (sampler, s) in Items(animation, "samplers", "animation " + a))
            {
                Index(sampler, "input", accessors, "animation " + a + " sampler " + s + " input", required: true);
                Index(sampler, "output", accessors, "animation " + a + " sampler " + s + " output", required: true);
                samplers++;
            }

            foreach (var (channel, c) in Items(animation, "channels", "animation " + a))
            {
                Index(channel, "sampler", samplers, "animation " + a + " channel " + c + " sampler", required: true);
                // A channel may lack a target or a node; only a node that is named has to exist.
                if (channel.TryGetProperty("target", out var target) && target.ValueKind == JsonValueKind.Object)
                {
                    Index(target, "node", nodes, "animation " + a + " channel " + c + " node");
                }
            }
        }
    }

    /// <summary>
    /// Counts a root list and, when a reference is named, checks that optional index in each item
    /// against targets.
    /// </summary>
    private int Count(string list, string? reference, int targets)
    {
        var count = 0;
        foreach (var (item, i) in Items(list))
        {
            if (reference is not null)
            {
                // Cutting the last letter makes the list's name singular for the message:
                // "textures" gives "texture 3 source".
                Index(item, reference, targets, list[..^1] + " " + i + " " + reference);
            }

            count++;
        }

        return count;
    }

    private IEnumerable<(JsonElement Item, int Index)> Items(string list) => Items(root, list, "the model");

    /// <summary>
    /// Lazy: the checks run as the caller enumerates, so items before a bad one have already been
    /// handed out. An absent list yields nothing, but one present with another kind, null included,
    /// raises.
    /// </summary>
    private static IEnumerable<(JsonElement Item, int Index)> Items(JsonElement owner, string list, string what)
    {
        if (!owner.TryGetProperty(list, out var array))
        {
            yield break;
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException(what + "'s " + list + " is not a list");
        }

        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // Callers use TryGetProperty on the items straight away, which needs an object.
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException(what + "'s " + list + " " + i + " is not an object");
            }

            yield return (item, i++);
        }
    }

    /// <summary>
    /// Yields the list's numbers, each in [0, targets), and raises on reaching one that is not.
    /// Lazy like Items, so an unread rest goes unchecked.
    /// </summary>
    private static IEnumerable<int> Indices(JsonElement owner, string list, int targets, string what)
    {
        if (!owner.TryGetProperty(list, out var array))
        {
            yield break;
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException(what + "'s " + list + " is not a list");
        }

        foreach (var item in array.EnumerateArray())
        {
            // The kind comes first because TryGetInt32 raises on anything but a number; for a
            // fraction such as 1.5 it returns false.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var index) || index < 0 || index >= targets)
            {
                throw new InvalidDataException(what + " names " + item + " among its " + list + ", of which there are " + targets);
            }

            yield return index;
        }
    }

    /// <summary>
    /// Returns an index in [0, targets), or −1 for an absent optional one. With targets 0, any
    /// value present is refused.
    /// </summary>
    private static long Index(JsonElement owner, string name, int targets, string what, bool required = false)
    {
        if (!owner.TryGetProperty(name, out var value))
        {
            return required ? throw new InvalidDataException(what + " is missing") : -1;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var index) || index < 0 || index >= targets)
        {
            throw new InvalidDataException(what + " names " + value + ", of which there are " + targets);
        }

        return index;
    }

    /// <summary>
    /// Returns a whole number from 0 to int.MaxValue; an absent optional one reads as 0, just like
    /// a written 0. The upper bound is what keeps the callers' long sums and products from
    /// wrapping.
    /// </summary>
    private static long Integer(JsonElement owner, string name, string what, bool required = false)
    {
        if (!owner.TryGetProperty(name, out var value))
        {
            return required ? throw new InvalidDataException(what + " has no " + name) : 0;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number) || number < 0 || number > int.MaxValue)
        {
            throw new InvalidDataException(what + " has the " + name + " " + value + ", not a count the reader takes");
        }

        return number;
    }

    /// <summary>
    /// A value of another kind counts as absent: a numeric "uri" is treated as if there were none.
    /// </summary>
    private static string? Text(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
