/*
 * Builds a throwaway book in a temporary folder for the checker's tests. The file methods write
 * into Root and return a bare file name, which the caller hands to Item; Item only collects
 * entries in memory, and Manifest turns them into manifest.json. Manifest must therefore come
 * after the last Item, and Dispose deletes the folder with all that was written there, including
 * output that tests place under Root.
 */
using System.IO.Compression;
using System.Text.Json;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Cameras;
using Bookglass.Testing;

namespace Bookglass.Tests.Checking;

/// <summary>A book folder made for a check: pages, a video, models and the manifest that lists them, all written by code.</summary>
public sealed class CheckBook : IDisposable
{
    /// <summary>
    /// Four corners and two triangles. The first line names model3d.mtl, so whoever packs this text
    /// under another library name must replace it, as Bundle does.
    /// </summary>
    public const string Obj = "mtllib model3d.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nv 0 0 1\nusemtl red\nf 1 2 3\nf 1 3 4\n";
    /// <summary>
    /// A list keeps the order of the items and allows two of the same name, which the
    /// duplicate-name test needs.
    /// </summary>
    private readonly List<Dictionary<string, string>> items = [];

    public CheckBook() => Root = Directory.CreateTempSubdirectory("bookglass-check-test-").FullName;

    public string Root { get; }

    /// <summary>A painted page, distinct per seed.</summary>
    public string Page(int seed)
    {
        var name = "page" + seed + ".png";
        System.IO.File.WriteAllBytes(Path.Combine(Root, name), PagePainter.PaintPng(seed, 640, 860));
        return name;
    }

    public string Video(string name = "clip.mp4")
    {
        // Many items can share one clip, so it is written only on the first call.
        if (System.IO.File.Exists(Path.Combine(Root, name)))
        {
            return name;
        }

        VideoFixture.Write(Path.Combine(Root, name), 320, 180, 30, 30);
        return name;
    }

    /// <summary>A ZIP model with the given files (name and text).</summary>
    public string Zip(string name, params (string Entry, string Text)[] entries)
    {
        // An archive that exists is returned as it is and the entries passed are ignored, so
        // different contents need different names. Without this, opening in Create mode would
        // throw on the existing file.
        if (System.IO.File.Exists(Path.Combine(Root, name)))
        {
            return name;
        }

        using var archive = ZipFile.Open(Path.Combine(Root, name), ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // Disposed of on each turn of the loop, because an archive in Create mode allows only
            // one open entry at a time.
            using var writer = new StreamWriter(archive.CreateEntry(entry).Open());
            writer.Write(text);
        }

        return name;
    }

    public string GoodZip(string name = "model.zip") => Zip(name, ("model3d.obj", Obj), ("model3d.mtl", "newmtl red\nKd 1 0 0\n"));

    /// <summary>A bundle of one model template of the given name.</summary>
    public string Bundle(string name, string assetName)
    {
        // The folder and the OBJ in it both carry the asset's name; the bundle's own file name is
        // independent of it.
        var folder = Path.Combine(Root, "bundle-src", assetName);
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllText(Path.Combine(folder, assetName + ".obj"), Obj.Replace("model3d.mtl", "m.mtl", StringComparison.Ordinal));
        System.IO.File.WriteAllText(Path.Combine(folder, "m.mtl"), "newmtl red\nKd 1 0 0\n");
        BundleWriter.Write([folder], Path.Combine(Root, name));
        return name;
    }

    public string Text(string name, string text)
    {
        System.IO.File.WriteAllText(Path.Combine(Root, name), text);
        return name;
    }

    /// <summary>
    /// A part left out is stored as an empty string, not omitted, and Manifest keeps it empty.
    /// </summary>
    public void Item(string name, string marker, string video = "", string model = "", string href = "", string txt = "") =>
        items.Add(new() { ["name"] = name, ["marker"] = marker, ["video"] = video, ["model3d"] = model, ["href"] = href, ["txt"] = txt });

    /// <summary>Writes the manifest with the given base prefixed to every relative address, and returns its path.</summary>
    public string Manifest(string addressBase = "")
    {
        // An empty address stays empty, so an absent part does not turn into the base address. One
        // with a colon counts as absolute and is kept, such as "ftp:" or "file:" ones. "page1.png"
        // becomes the base followed directly by "page1.png", so a base must end in a slash.
        string Full(string address) => address.Length == 0 || address.Contains(':', StringComparison.Ordinal) ? address : addressBase + address;
        // Only the three file addresses get the base; href and txt go out exactly as given.
        var listed = items.Select(i => i.ToDictionary(kv => kv.Key, kv => kv.Key is "marker" or "video" or "model3d" ? Full(kv.Value) : kv.Value));
        var path = Path.Combine(Root, "manifest.json");
        System.IO.File.WriteAllText(path, JsonSerializer.Serialize(new { success = true, data = new { meta = new { name = "Checked" }, items = listed } }));
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
