using System.IO.Compression;
using Bookglass.App.book;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Gltf;
using Bookglass.Kits.Importing;

namespace Bookglass.Checking;

/// <summary>
/// Opens a downloaded model as the viewer will: a ZIP archive is unpacked the viewer's way (top-level files
/// only) and its "model3d.obj" imported by our OBJ importer, or where it has none its "model3d.glb" or
/// "model3d.gltf" by our glTF importer; a bundle is opened and the asset the viewer
/// would choose is loaded. Runs a headless world of its own on the calling thread.
/// </summary>
public static class ModelCheck
{
    /// <summary>
    /// The name is matched against the unpacked file exactly as written, so on a case-sensitive
    /// file system "Model3D.obj" does not count.
    /// </summary>
    private const string ModelFile = "model3d.obj";
    /// <summary>
    /// Applies to each load separately, for archives and bundles alike, and its minutes are quoted
    /// in the archive's timeout message.
    /// </summary>
    private static readonly TimeSpan ImportLimit = TimeSpan.FromMinutes(2);

    /// <summary>What a ZIP model yields: a summary line, the findings, and its size when it loads.</summary>
    public static (string Summary, List<(CheckLevel Level, string Text)> Findings, ModelSize? Size) CheckArchive(string archivePath, string workFolder)
    {
        var findings = new List<(CheckLevel, string)>();
        var unpacked = Path.Combine(workFolder, "3dmodel");
        Directory.CreateDirectory(unpacked);
        var limits = InputLimits.Default;
        var bound = Math.Min(limits.UnpackedBytes, new FileInfo(archivePath).Length * limits.UnpackRatio);
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            if (archive.Entries.Count > limits.ArchiveEntries)
            {
                findings.Add((CheckLevel.Failure, "the archive holds " + archive.Entries.Count + " entries; the viewer unpacks none of an archive of more than " + limits.ArchiveEntries));
                return ("too many entries", findings, null);
            }

            if (OneFolder(archive) is { } folder)
            {
                findings.Add((CheckLevel.Failure, "the model sits in a folder \"" + folder + "\" inside the archive, which the viewer does not unpack: pack the folder's contents, not the folder (zip -r makes this layout)"));
                return ("model in a folder", findings, null);
            }

            long total = 0;
            foreach (var entry in archive.Entries)
            {
                var name = entry.FullName.Replace('\\', '/');
                if (name.StartsWith('/') || name.Split('/').Contains("..") || (name.Length > 1 && name[1] == ':'))
                {
                    findings.Add((CheckLevel.Warning, "the entry \"" + entry.FullName + "\" leaves the model's folder; the viewer skips it"));
                    continue;
                }

                if (name.Contains('/', StringComparison.Ordinal))
                {
                    findings.Add((CheckLevel.Failure, "the entry \"" + entry.FullName + "\" lies in a folder; the viewer unpacks only top-level files, so put every file at the top"));
                    continue;
                }

                total += entry.Length;
                if (total > bound)
                {
                    findings.Add((CheckLevel.Failure, "the archive expands past " + BookSource.Size(bound) + "; the viewer stops unpacking it"));
                    return ("too large unpacked", findings, null);
                }

                try
                {
                    entry.ExtractToFile(Path.Combine(unpacked, name), overwrite: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // an entry named "." or one that names a folder: the viewer's unpack fails on it too
                    findings.Add((CheckLevel.Failure, "the entry \"" + entry.FullName + "\" cannot be unpacked as a file (" + ex.Message + "); the viewer's unpack fails on it"));
                    return ("does not unpack", findings, null);
                }
            }
        }
        catch (InvalidDataException ex)
        {
            findings.Add((CheckLevel.Failure, "not a ZIP archive: " + ex.Message));
            return ("not a ZIP archive", findings, null);
        }

        var model = Path.Combine(unpacked, ModelFile);
        if (!File.Exists(model))
        {
            var gltf = new[] { GltfReader.BinaryFileName, GltfReader.TextFileName }.Select(name => Path.Combine(unpacked, name)).FirstOrDefault(File.Exists);
            if (gltf is not null)
            {
                return CheckGltf(gltf, workFolder, findings);
            }

            findings.Add((CheckLevel.Failure, "the archive holds no top-level \"" + ModelFile + "\", \"" + GltfReader.BinaryFileName + "\" or \"" + GltfReader.TextFileName + "\""));
            return ("no " + ModelFile, findings, null);
        }

        using var host = new HeadlessHost(workFolder);
        var importer = new GameObject("check").AddComponent<ObjImporter>();
        var import = importer.ImportModelAsync("MyObject", model, importer.Transform, new ObjImportOptions());
        if (!host.TickUntil(() => import.IsDone, ImportLimit))
        {
            findings.Add((CheckLevel.Failure, "the model did not load within " + ImportLimit.TotalMinutes + " minutes"));
            return ("too slow to load", findings, null);
        }

        if (import.Error is { } error)
        {
            findings.Add((CheckLevel.Failure, ModelFile + ": " + error));
            return ("does not load", findings, null);
        }

        // the viewer imports the OBJ as it stands, mirrored on x, right on the marker
        return ("OBJ, " + Describe(import.Model), findings, ModelSize.Measure(import.Model));
    }

    /// <summary>Imports a glTF model as the viewer does, standing on its page; a failure names the part that broke.</summary>
    private static (string Summary, List<(CheckLevel Level, string Text)> Findings, ModelSize? Size) CheckGltf(string path, string workFolder, List<(CheckLevel, string)> findings)
    {
        var name = Path.GetFileName(path);
        using var host = new HeadlessHost(workFolder);
        var importer = new GameObject("check").AddComponent<GltfImporter>();
        var import = importer.ImportModelAsync("MyObject", path, importer.Transform, new ObjImportOptions(), InputLimits.Default);
        if (!host.TickUntil(() => import.IsDone, ImportLimit))
        {
            findings.Add((CheckLevel.Failure, "the model did not load within " + ImportLimit.TotalMinutes + " minutes"));
            return ("too slow to load", findings, null);
        }

        if (import.Error is { } error)
        {
            findings.Add((CheckLevel.Failure, name + ": " + error));
            return ("does not load", findings, null);
        }

        var read = import.Read!;
        if (read.Skins > 0)
        {
            findings.Add((CheckLevel.Warning, name + " has " + read.Skins + " skins; the viewer shows skinned meshes in their bind pose"));
        }

        var animations = read.Animations.Count switch
        {
            0 => "no animation",
            1 => "1 animation, played in a loop",
            var n => n + " animations, the first played in a loop",
        };
        return ("glTF, " + Describe(import.Model) + ", " + animations, findings, ModelSize.Measure(import.Model));
    }

    /// <summary>The folder that every entry lies in, when there is one: the layout <c>zip -r</c> makes of a model's folder.</summary>
    private static string? OneFolder(ZipArchive archive)
    {
        var tops = archive.Entries.Select(e => e.FullName.Replace('\\', '/')).Select(n => n.IndexOf('/', StringComparison.Ordinal) is var slash and > 0 ? n[..slash] : null).ToList();
        return tops.Count > 0 && tops.All(t => t is not null) && tops.Distinct(StringComparer.Ordinal).Count() == 1 ? tops[0] : null;
    }

    /// <summary>What a bundle yields for an item: a summary line, the findings, and its size when it loads.</summary>
    public static (string Summary, List<(CheckLevel Level, string Text)> Findings, ModelSize? Size) CheckBundle(string bundlePath, string itemName, string workFolder)
    {
        var findings = new List<(CheckLevel, string)>();
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.Open(bundlePath, Path.Combine(workFolder, "unpacked"));
        }
        catch (InvalidDataException ex)
        {
            findings.Add((CheckLevel.Failure, ex.Message));
            return ("not a bundle", findings, null);
        }

        // the viewer takes the first asset whose name holds "bundle", else the one named after the item
        var names = bundle.GetAllAssetNames();
        var chosen = names.FirstOrDefault(n => n.Contains("bundle", StringComparison.Ordinal)) ?? itemName;
        if (!names.Contains(chosen, StringComparer.Ordinal))
        {
            findings.Add((CheckLevel.Failure, "the bundle holds no asset named \"" + chosen + "\" and none whose name holds \"bundle\" (it holds " + string.Join(", ", names) + "); the viewer would show no model"));
            return ("no asset for the item", findings, null);
        }

        using var host = new HeadlessHost(workFolder);
        var load = bundle.LoadAssetAsync(chosen, host.World);
        if (!host.TickUntil(() => load.IsDone, ImportLimit) || load.Asset is null)
        {
            findings.Add((CheckLevel.Failure, "the asset \"" + chosen + "\" does not load: " + (load.Error ?? "no template")));
            return ("asset does not load", findings, null);
        }

        // copied onto the marker at the viewer's scale; the viewer's turn of the marker about x lasts only
        // until the next tracked frame sets the marker from the pose again, so it leaves the size as it is
        var copy = host.World.Instantiate(load.Asset, new GameObject("marker").Transform);
        copy.Transform.LocalScale = new System.Numerics.Vector3(DownloadDataModel.BundleModelScale);
        var size = ModelSize.Measure(copy);
        bundle.Unload(true);
        return ("bundle asset \"" + chosen + "\", " + Describe(load.Asset), findings, size);
    }

    /// <summary>
    /// Inactive objects are counted and filters without a mesh are dropped. Triangles are stored as
    /// three indices each, so a mesh with 36 indices adds 12.
    /// </summary>
    private static string Describe(GameObject model)
    {
        var meshes = model.GetComponentsInChildren<Bookglass.Engine.Graphics.MeshFilter>(includeInactive: true).Select(f => f.Mesh).OfType<Bookglass.Engine.Graphics.Mesh>().ToArray();
        var triangles = meshes.Sum(m => m.Triangles.Length / 3);
        return meshes.Length + (meshes.Length == 1 ? " mesh, " : " meshes, ") + triangles + " triangles";
    }
}
