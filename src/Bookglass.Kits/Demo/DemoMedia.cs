using System.IO.Compression;
using Bookglass.Kits.Bundles;

namespace Bookglass.Kits.Demo;

/// <summary>The demo book's model archives and asset bundle, written with fixed times inside so the bytes never change.</summary>
internal static class DemoMedia
{
    /// <summary>The bundle's one template; the viewer picks the name holding "bundle" from a bundle.</summary>
    public const string BundleTemplate = "bird_bundle";

    internal static readonly DateTimeOffset FixedTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Where a model lies in the book folder.</summary>
    public static string ModelFile(DemoModelKind kind) => kind switch
    {
        DemoModelKind.House => "models/house.zip",
        DemoModelKind.Cottage => "models/cottage.zip",
        DemoModelKind.Bird => "models/bird.bundle",
        DemoModelKind.Boat => "models/boat.zip",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no model"),
    };

    /// <summary>Writes the model of that kind into the book folder <paramref name="root"/>.</summary>
    public static void WriteModel(string root, DemoModelKind kind)
    {
        var path = Path.Combine(root, ModelFile(kind));
        if (kind == DemoModelKind.Bird)
        {
            WriteBundle(path, kind);
        }
        else
        {
            DemoModel.WriteZip(path, kind);
        }
    }

    private static void WriteBundle(string path, DemoModelKind kind)
    {
        var work = Directory.CreateTempSubdirectory("bookglass-bundle-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(work.FullName, BundleTemplate));
            foreach (var (name, bytes) in DemoModel.Files(kind))
            {
                File.WriteAllBytes(Path.Combine(folder.FullName, name), bytes);
            }

            BundleWriter.Write([folder.FullName], path);
            using var archive = ZipFile.Open(path, ZipArchiveMode.Update);
            foreach (var entry in archive.Entries)
            {
                entry.LastWriteTime = FixedTime;
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
