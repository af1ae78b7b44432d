/*
 * Packs model folders into one zip archive, with a JSON listing as its first entry and then the
 * files of each folder under its template's name. A first pass checks the folders and collects one
 * BundleAsset for each. A second pass fills a temporary archive from that list and moves it over
 * the output only when it is complete, so a failure while packing leaves an earlier bundle as it
 * was. The caller gets back the same listing that went into the archive.
 */
using System.IO.Compression;
using System.Text.Json;
using Bookglass.Engine.Storage;
using Bookglass.Kits.Gltf;

namespace Bookglass.Kits.Bundles;

/// <summary>Writes a bundle from model folders: each folder is one template named after the folder, holding one OBJ file or one glTF model.</summary>
public static class BundleWriter
{
    /// <summary>Writes the bundle to <paramref name="output"/>, replacing it; a bad folder raises an error naming it, before anything is written.</summary>
    public static BundleListing Write(IReadOnlyList<string> modelFolders, string output)
    {
        ArgumentNullException.ThrowIfNull(modelFolders);
        ArgumentNullException.ThrowIfNull(output);
        if (modelFolders.Count == 0)
        {
            throw new ArgumentException("Name at least one model folder.", nameof(modelFolders));
        }

        var assets = new List<(BundleAsset Asset, string Folder)>();
        foreach (var given in modelFolders)
        {
            var folder = Path.GetFullPath(given);
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException("No model folder at " + folder + ".");
            }

            // GetFullPath keeps a trailing separator, and GetFileName would then give an empty
            // name: "models/fox/" must be trimmed to yield "fox".
            var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
            // The name is also the folder's prefix in the archive, so two equal names would mix
            // their files. The comparison is case-sensitive.
            if (assets.Any(a => a.Asset.Name == name))
            {
                throw new ArgumentException("Two model folders are named \"" + name + "\"; template names must differ.", nameof(modelFolders));
            }

            var objs = Directory.GetFiles(folder, "*.obj", SearchOption.TopDirectoryOnly);
            if (objs.Length == 0)
            {
                // a folder without an OBJ may hold one glTF model instead
                objs = [.. Directory.GetFiles(folder, "*", SearchOption.TopDirectoryOnly).Where(GltfReader.Reads)];
            }

            if (objs.Length != 1)
            {
                throw new InvalidDataException("The model folder " + folder + " must hold exactly one .obj file at its top (or, with none, one .glb or .gltf file); it holds " + objs.Length + ".");
            }

            // a pipe in the folder would hold the packing for ever, a device would never end
            if (Directory.GetFiles(folder, "*", SearchOption.AllDirectories).FirstOrDefault(file => !FileKind.IsRegularFile(file)) is { } odd)
            {
                throw new InvalidDataException("The model folder " + folder + " holds " + odd + ", which is not a regular file (a device or a pipe); take it out.");
            }

            // A folder "fox" holding "body.obj" gives the model path "fox/body.obj", which must
            // match the entry name built when packing.
            assets.Add((new BundleAsset(name, name + "/" + Path.GetFileName(objs[0])), folder));
        }

        var listing = new BundleListing(BundleListing.FormatName, BundleListing.CurrentVersion, [.. assets.Select(a => a.Asset)]);
        var directory = Path.GetDirectoryName(Path.GetFullPath(output))!;
        Directory.CreateDirectory(directory);
        // Being in the output's own directory keeps the final move within one volume.
        var temporary = Path.Combine(directory, "." + Path.GetFileName(output) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            // Disposing the archive writes the zip's central directory and closes the file, so
            // this block must end before the move.
            using (var archive = ZipFile.Open(temporary, ZipArchiveMode.Create))
            {
                var entry = archive.CreateEntry(BundleListing.EntryName);
                // In Create mode only one entry can be open at a time, so this stream closes
                // before the model files follow.
                using (var stream = entry.Open())
                {
                    JsonSerializer.Serialize(stream, listing, BundleJson.Options);
                }

                foreach (var (asset, folder) in assets)
                {
                    // Sorting makes the entry order independent of how the file system lists
                    // files.
                    foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    {
                        var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                        archive.CreateEntryFromFile(file, asset.Name + "/" + relative, CompressionLevel.Optimal);
                    }
                }
            }

            File.Move(temporary, output, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here and the delete does nothing; after a
            // failure it removes the partial archive.
            File.Delete(temporary);
        }

        return listing;
    }
}
