using System.IO.Compression;
using System.Text;
using Bookglass.Kits.Demo.Models;

namespace Bookglass.Kits.Demo;

/// <summary>
/// The demo book's models, made by code, each an OBJ with its MTL and one texture side by side: the little
/// house of page 2, the cottage at the top of page 3 (clear of its clip), the clockwork bird of the bundle
/// page; and the boat of page 5, a glTF model alone in its archive. Each stands on its page at a reader's size: its footprint about the page's width, its base on the page.
/// </summary>
public static class DemoModel
{
    public const string ObjName = "model3d.obj";
    public const string MtlName = "model3d.mtl";
    public const string TextureName = "model3d.png";

    /// <summary>The house's three files by name: OBJ and MTL text in UTF-8, the texture as PNG.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Files() => Files(DemoModelKind.House);

    /// <summary>The boat of page 5 as a GLB: a node tree with a rolling and bobbing animation.</summary>
    public static byte[] BoatGlb() => BoatModel.Glb();

    /// <summary>Writes the house's files as a ZIP archive with every entry at its top level.</summary>
    public static void WriteZip(string path) => WriteZip(path, DemoModelKind.House);

    internal static IReadOnlyList<(string Name, byte[] Bytes)> Files(DemoModelKind kind)
    {
        if (kind == DemoModelKind.Boat)
        {
            return [(Gltf.GltfReader.BinaryFileName, BoatGlb())];
        }

        var (mesh, comment, scale) = kind switch
        {
            DemoModelKind.House => (HouseModel.Build(0.86f, 0.62f, 0.04f), "a little house on its lawn", 1f),
            // the clip lies in the page's middle band; the cottage stands above it
            DemoModelKind.Cottage => (HouseModel.Build(0.84f, 0.38f, 0.48f), "a cottage at the top of the garden", 1f),
            DemoModelKind.Bird => (BirdModel.Build(), "a clockwork bird on its perch", 1f / BirdModel.BundleScale),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no model"),
        };
        return
        [
            (ObjName, Encoding.UTF8.GetBytes(mesh.Text(MtlName, comment, scale))),
            (MtlName, Encoding.UTF8.GetBytes(DemoModelMaterials.Library(TextureName))),
            (TextureName, ModelAtlas.Png()),
        ];
    }

    internal static void WriteZip(string path, DemoModelKind kind)
    {
        using var file = File.Create(path);
        using var archive = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, bytes) in Files(kind))
        {
            var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
            entry.LastWriteTime = DemoMedia.FixedTime;
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }
}
