using System.IO.Compression;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Fixtures;

namespace Bookglass.Kits.Demo;

/// <summary>The demo book's videos and asset bundle, written with fixed times inside so the bytes never change.</summary>
internal static class DemoMedia
{
    public const string BundleTemplate = "house_bundle";

    internal static readonly DateTimeOffset FixedTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A four-second 640×360 clip whose frames show the page's title and their own numbers.</summary>
    public static void WriteVideo(string path, string title) => VideoFixture.Write(path, 640, 360, 120, 30, title);

    /// <summary>Writes an asset bundle holding the demo model as the template "house_bundle", the name the viewer picks from a bundle; returns <paramref name="relative"/>.</summary>
    public static string WriteBundle(string root, string relative)
    {
        var work = Directory.CreateTempSubdirectory("bookglass-bundle-");
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(work.FullName, BundleTemplate));
            foreach (var (name, bytes) in DemoModel.Files())
            {
                File.WriteAllBytes(Path.Combine(folder.FullName, name), bytes);
            }

            var path = Path.Combine(root, relative);
            BundleWriter.Write([folder.FullName], path);
            using (var archive = ZipFile.Open(path, ZipArchiveMode.Update))
            {
                foreach (var entry in archive.Entries)
                {
                    entry.LastWriteTime = FixedTime;
                }
            }

            return relative;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
