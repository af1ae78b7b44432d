/*
 * Builds a small glTF scene in memory and returns it as GLB bytes. Hull, mast and sail are child
 * nodes of one boat node, and the animation drives that parent, so the three parts move as one.
 * Box turns two opposite corners into vertices and triangles and passes them to Mesh, which writes
 * the vertex and index data; the sail goes to Mesh directly. The helpers add to the same model
 * root, so the bytes are written last.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Bookglass.Kits.Demo.Models;

/// <summary>
/// A little sailing boat rocking at the quay, written as a GLB by the glTF library: a hull, a mast and a
/// sail (seen from both sides), y up in metres as glTF has it, a page width across. It rolls and bobs in a
/// four-second loop (the roll linear, the bob a cubic spline).
/// </summary>
internal static class BoatModel
{
    public static byte[] Glb()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("harbour");
        var boat = scene.CreateNode("boat");
        var hull = boat.CreateNode("hull");
        hull.Mesh = Box(model, "hull", new Vector3(-0.4f, 0f, -0.12f), new Vector3(0.4f, 0.14f, 0.12f), Paint(model, "wood", new Vector4(0.55f, 0.3f, 0.15f, 1f), doubleSided: false));
        var mast = boat.CreateNode("mast");
        mast.Mesh = Box(model, "mast", new Vector3(-0.015f, 0.14f, -0.015f), new Vector3(0.015f, 0.8f, 0.015f), Paint(model, "pole", new Vector4(0.35f, 0.2f, 0.1f, 1f), doubleSided: false));
        var sail = boat.CreateNode("sail");
        // A single triangle with no thickness: a one-sided material would make it vanish when seen
        // from behind.
        sail.Mesh = Mesh(model, "sail", [new(0.03f, 0.18f, 0f), new(0.38f, 0.2f, 0f), new(0.03f, 0.76f, 0f)], [0, 1, 2], Paint(model, "canvas", new Vector4(0.95f, 0.92f, 0.85f, 1f), doubleSided: true));

        var rocking = model.CreateAnimation("rocking");
        // Turns about z through the boat's origin, the middle of the hull's underside, by up to
        // 0.2 radians (about 11 degrees) each way; the last key equals the first, so the loop has
        // no jump.
        rocking.CreateRotationChannel(boat, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f),
            [2f] = Quaternion.Identity,
            [3f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f),
            [4f] = Quaternion.Identity,
        }, linear: true);
        rocking.CreateTranslationChannel(boat, new Dictionary<float, (Vector3, Vector3, Vector3)>
        {
            // Each key holds the incoming tangent, the value and the outgoing tangent. Zero
            // tangents bring the boat to rest at every key: it is 0.02 up at one second and 0.04
            // at two.
            [0f] = (Vector3.Zero, Vector3.Zero, Vector3.Zero),
            [2f] = (Vector3.Zero, new Vector3(0f, 0.04f, 0f), Vector3.Zero),
            [4f] = (Vector3.Zero, Vector3.Zero, Vector3.Zero),
        });
        return [.. model.WriteGLB()];
    }

    private static Material Paint(ModelRoot model, string name, Vector4 color, bool doubleSided)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        // The channel exists only once the material has been initialised as metallic-roughness,
        // which is what the null-forgiving operator relies on.
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = color;
        material.DoubleSided = doubleSided;
        return material;
    }

    private static SharpGLTF.Schema2.Mesh Box(ModelRoot model, string name, Vector3 low, Vector3 high, Material material)
    {
        // Corners 0 to 3 lie at low z and 4 to 7 at high z, in the same order round. Low must be
        // below high on each axis, or the winding below turns inward.
        Vector3[] corners = [new(low.X, low.Y, low.Z), new(high.X, low.Y, low.Z), new(high.X, high.Y, low.Z), new(low.X, high.Y, low.Z), new(low.X, low.Y, high.Z), new(high.X, low.Y, high.Z), new(high.X, high.Y, high.Z), new(low.X, high.Y, high.Z)];
        // counter-clockwise seen from outside, as glTF has its fronts
        ushort[] faces = [0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        return Mesh(model, name, corners, faces, material);
    }

    private static SharpGLTF.Schema2.Mesh Mesh(ModelRoot model, string name, Vector3[] positions, ushort[] indices, Material material)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        var vertexView = model.UseBufferView(MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var vertices = model.CreateAccessor(name + " positions");
        vertices.SetVertexData(vertexView, 0, positions.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        primitive.SetVertexAccessor("POSITION", vertices);
        var indexBytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
        // Indices take two bytes each, so an odd count needs two more to reach a multiple of four:
        // the sail's 6 bytes become 8, a box's 72 stay. The view keeps the unpadded length,
        // leaving the filler out of it.
        var indexView = model.UseBufferView(indexBytes.Length % 4 == 0 ? indexBytes : [.. indexBytes, 0, 0], 0, indexBytes.Length, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var corners = model.CreateAccessor(name + " indices");
        corners.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(corners);
        primitive.Material = material;
        return mesh;
    }
}
