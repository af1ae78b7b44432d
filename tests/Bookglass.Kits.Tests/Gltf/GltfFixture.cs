/*
 * Builds small glTF models in memory for tests, as a JSON tree plus one growing binary buffer.
 * Most building methods append an entry and return its index, which the next call takes: values
 * become a view and an accessor, accessors a mesh, a mesh a node, and a node the target of an
 * animation. The Write methods then save the current state in one of three storages. Changes to
 * Json must therefore come before writing, and nothing here checks that the result is valid.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Bookglass.Kits.Tests.Gltf;

/// <summary>
/// A small glTF model written by hand: JSON built node by node over one binary buffer, saved as a GLB, as
/// a .gltf with its buffer beside it, or as a .gltf with the buffer in a data: address. Tests change the
/// JSON afterwards to craft broken files.
/// </summary>
internal sealed class GltfFixture
{
    /// <summary>
    /// Grows only through View, so offsets already handed out stay right.
    /// </summary>
    private readonly MemoryStream binary = new();

    public GltfFixture()
    {
        // The smallest document the methods can build on: scene 0 with no nodes and buffer 0 with
        // no bytes. Lists missing here, such as materials or animations, are made by List when
        // first asked for.
        Json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray() }),
            ["nodes"] = new JsonArray(),
            ["meshes"] = new JsonArray(),
            ["accessors"] = new JsonArray(),
            ["bufferViews"] = new JsonArray(),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = 0 }),
        };
    }

    public JsonObject Json { get; }

    /// <summary>
    /// The assignment yields the very array it stored, so what a caller adds lands in the document.
    /// A value that is not an array is replaced.
    /// </summary>
    public JsonArray List(string name) => Json[name] as JsonArray ?? (JsonArray)(Json[name] = new JsonArray());

    /// <summary>A view over new bytes of the buffer, four-byte aligned.</summary>
    public int View(ReadOnlySpan<byte> bytes)
    {
        // glTF wants data aligned to its component size, and four bytes suit both floats and
        // shorts. Three ushort indices fill 6 bytes, so the next view starts at 8.
        while (binary.Length % 4 != 0)
        {
            binary.WriteByte(0);
        }

        var offset = (int)binary.Length;
        binary.Write(bytes);
        // Kept in step with each view, padding between views included. A length a test sets by
        // hand is overwritten by the next view.
        Json["buffers"]![0]!["byteLength"] = (int)binary.Length;
        var views = List("bufferViews");
        views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
        return views.Count - 1;
    }

    public int Accessor<T>(T[] values, string type, int componentType)
        where T : unmanaged
    {
        // An unlisted type counts as four components, which is what VEC4 needs.
        var components = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, _ => 4 };
        var view = View(MemoryMarshal.AsBytes(values.AsSpan()));
        var accessors = List("accessors");
        var componentBytes = componentType == UnsignedShort ? 2 : 4;
        // Counted from bytes, so the array's element need not be a whole glTF element: three
        // Vector3 are 36 bytes / (3 × 4) = 3, and six floats given as VEC3 would make 2.
        var count = MemoryMarshal.AsBytes(values.AsSpan()).Length / (components * componentBytes);
        var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
        // glTF requires min and max on positions. The accessor's later use is not known here, so
        // normals and translations get them too. Aggregate throws on an empty array, so at least
        // one vector is needed.
        if (type == "VEC3" && componentType == Float && typeof(T) == typeof(Vector3))
        {
            // The cast goes through object because C# has no direct one from T[]; the typeof test
            // above makes it succeed.
            var vectors = (Vector3[])(object)values;
            var (min, max) = (vectors.Aggregate(Vector3.Min), vectors.Aggregate(Vector3.Max));
            accessor["min"] = new JsonArray(min.X, min.Y, min.Z);
            accessor["max"] = new JsonArray(max.X, max.Y, max.Z);
        }

        accessors.Add(accessor);
        return accessors.Count - 1;
    }

    /// <summary>
    /// The component type codes of the glTF format.
    /// </summary>
    public const int Float = 5126;
    public const int UnsignedShort = 5123;

    public int Floats(float[] values) => Accessor(values, "SCALAR", Float);

    public int Vectors(Vector3[] values) => Accessor(values, "VEC3", Float);

    public int Uvs(Vector2[] values) => Accessor(values, "VEC2", Float);

    /// <summary>
    /// Quaternion keeps X, Y, Z, W in memory, which is glTF's order, so the raw bytes can be stored
    /// as they are.
    /// </summary>
    public int Rotations(Quaternion[] values) => Accessor(values, "VEC4", Float);

    public int Indices(ushort[] values) => Accessor(values, "SCALAR", UnsignedShort);

    /// <summary>A mesh of one triangle list; attributes by name, indices and material optional.</summary>
    public int Mesh(int positions, int? indices = null, int? normals = null, int? uv = null, int? material = null)
    {
        // The arguments are indices returned by Accessor and Material, not data. No mode is
        // written, and glTF then reads the primitive as triangles.
        var attributes = new JsonObject { ["POSITION"] = positions };
        if (normals is { } n)
        {
            attributes["NORMAL"] = n;
        }

        if (uv is { } u)
        {
            attributes["TEXCOORD_0"] = u;
        }

        var primitive = new JsonObject { ["attributes"] = attributes };
        // Without this key the vertices are taken in threes in their stored order.
        if (indices is { } i)
        {
            primitive["indices"] = i;
        }

        if (material is { } m)
        {
            primitive["material"] = m;
        }

        var meshes = List("meshes");
        meshes.Add(new JsonObject { ["primitives"] = new JsonArray(primitive) });
        return meshes.Count - 1;
    }

    /// <summary>A node, at the scene's top unless a parent is given.</summary>
    public int Node(string name, int? mesh = null, int? parent = null, Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (mesh is { } m)
        {
            node["mesh"] = m;
        }

        if (translation is { } t)
        {
            node["translation"] = new JsonArray(t.X, t.Y, t.Z);
        }

        if (rotation is { } r)
        {
            node["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W);
        }

        if (scale is { } s)
        {
            node["scale"] = new JsonArray(s.X, s.Y, s.Z);
        }

        var nodes = List("nodes");
        nodes.Add(node);
        var index = nodes.Count - 1;
        // A child is listed under its parent alone, not in the scene as well, or it would hang in
        // the tree twice. With body as 0 and arm as its child 1, the scene lists [0] and body's
        // children are [1]. The parent must have been added already.
        if (parent is { } p)
        {
            var children = nodes[p]!["children"] as JsonArray ?? (JsonArray)(nodes[p]!["children"] = new JsonArray());
            children.Add(index);
        }
        else
        {
            ((JsonArray)Json["scenes"]![0]!["nodes"]!).Add(index);
        }

        return index;
    }

    /// <summary>An animation of one channel on a node's property.</summary>
    public void Animation(int node, string path, string interpolation, int input, int output)
    {
        // Each call adds a separate animation with its own sampler list, so the channel's sampler
        // is 0 every time.
        List("animations").Add(new JsonObject
        {
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = interpolation }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } }),
        });
    }

    /// <summary>A material with a base colour factor and, when given, a picture stored in the buffer as its base colour texture.</summary>
    public int Material(Vector4 color, byte[]? png = null, string alphaMode = "OPAQUE", bool doubleSided = false)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(color.X, color.Y, color.Z, color.W) };
        if (png is not null)
        {
            // Material, texture and image are linked by index. Each entry is appended first and
            // then referred to as the last of its list, so the first picture gives source 0 and
            // index 0.
            List("images").Add(new JsonObject { ["bufferView"] = View(png), ["mimeType"] = "image/png" });
            List("textures").Add(new JsonObject { ["source"] = List("images").Count - 1 });
            pbr["baseColorTexture"] = new JsonObject { ["index"] = List("textures").Count - 1 };
        }

        var materials = List("materials");
        materials.Add(new JsonObject { ["pbrMetallicRoughness"] = pbr, ["alphaMode"] = alphaMode, ["doubleSided"] = doubleSided });
        return materials.Count - 1;
    }

    public byte[] Buffer => binary.ToArray();

    /// <summary>Writes a GLB with the buffer as its binary chunk.</summary>
    public string WriteGlb(string folder, string name = "model3d.glb")
    {
        // GLB chunks must fill whole groups of four bytes. JSON is padded with spaces so that it
        // still parses, the buffer with zeros.
        var json = Pad(Encoding.UTF8.GetBytes(Json.ToJsonString()), (byte)' ');
        var bin = Pad(Buffer, 0);
        // A 12-byte file header, then an 8-byte header before each chunk. JSON of 200 bytes and a
        // buffer of 36 make 12 + 8 + 200 + 8 + 36 = 264.
        var total = 12 + 8 + json.Length + 8 + bin.Length;
        var file = new byte[total];
        // The file header holds the format's signature, version 2 and the total length, all
        // little-endian. Each chunk header holds the padded length and then the chunk's type.
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)json.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        json.CopyTo(file, 20);
        // The second chunk's header follows the JSON, which began at 20; its data starts eight
        // bytes further on, at 28 plus the JSON's length.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20 + json.Length), (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(24 + json.Length), 0x004E4942);
        bin.CopyTo(file, 28 + json.Length);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, file);
        return path;
    }

    /// <summary>Writes a .gltf with its buffer in a file beside it.</summary>
    public string WriteSeparate(string folder, string name = "model3d.gltf", string bufferName = "model3d.bin")
    {
        // An address a test has already set is kept, which lets it point elsewhere while the real
        // buffer is still written under bufferName.
        Json["buffers"]![0]!["uri"] ??= bufferName;
        File.WriteAllBytes(Path.Combine(folder, bufferName), Buffer);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, Json.ToJsonString());
        return path;
    }

    /// <summary>Writes a .gltf with its buffer embedded as a base64 data: address.</summary>
    public string WriteEmbedded(string folder, string name = "model3d.gltf")
    {
        // Unlike WriteSeparate, this replaces any address set before.
        Json["buffers"]![0]!["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(Buffer);
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, Json.ToJsonString());
        return path;
    }

    /// <summary>A one-triangle model: a node "triangle" with three vertices, no indices.</summary>
    public static GltfFixture Triangle()
    {
        var fixture = new GltfFixture();
        // Counter-clockwise seen from +z. As the first entries of a new fixture, the accessor,
        // mesh and node all have index 0, which tests rely on when they change the JSON.
        var positions = fixture.Vectors([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)]);
        fixture.Node("triangle", fixture.Mesh(positions));
        return fixture;
    }

    /// <summary>A PNG of the given size, 2×2 by default: red, green over blue, white.</summary>
    public static byte[] Png(int width = 2, int height = 2)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The first matching arm wins: the corner is red, the rest of the top row lime,
                // the rest of the left column blue and everything else white.
                bitmap.SetPixel(x, y, (x, y) switch { (0, 0) => SkiaSharp.SKColors.Red, (_, 0) => SkiaSharp.SKColors.Lime, (0, _) => SkiaSharp.SKColors.Blue, _ => SkiaSharp.SKColors.White });
            }
        }

        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A PNG signature and header that claim a picture of the given size, with no pixels behind them.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        // Signature 8, chunk length and type 8, header data 13, checksum 4. The checksum bytes
        // stay zero.
        var header = new byte[8 + 8 + 13 + 4];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(header, 0);
        // PNG numbers are big-endian, unlike those of GLB.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 13);
        "IHDR"u8.CopyTo(header.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), (uint)height);
        // Eight bits per channel, and colour type 6, which is RGB with alpha.
        header[24] = 8;
        header[25] = 6;
        return header;
    }

    private static byte[] Pad(byte[] bytes, byte fill)
    {
        // Rounds up to a multiple of four: 37 becomes 40, while 36 and 0 stay. Filling first and
        // copying over it leaves the fill in the tail alone.
        var padded = new byte[(bytes.Length + 3) / 4 * 4];
        Array.Fill(padded, fill);
        bytes.CopyTo(padded, 0);
        return padded;
    }
}
