using System.Text;
using System.Text.Json;

namespace Bookglass.Kits.Demo;

/// <summary>
/// Writes the built-in demo book into a folder, made entirely by code and the same on every run: the
/// cover with the QR code of the manifest's address, six illustrated pages, their clips and models, and
/// the manifest that lists them. The folder is meant to be served at <c>baseAddress</c>.
/// </summary>
public static class DemoBook
{
    public const string Title = "Bookglass Demo";
    public const string ManifestFile = "manifest.json";
    public const string CoverFile = "cover.png";

    /// <summary>
    /// Writes the book into <paramref name="folder"/> (created when missing; files of the same names are
    /// replaced) for serving at <paramref name="baseAddress"/>, an absolute http or https address. With a
    /// <paramref name="clipCache"/> folder the clips, by far the longest part, are kept there for the next
    /// write by the same build.
    /// </summary>
    public static DemoBookContents Write(string folder, Uri baseAddress, string? clipCache = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The demo book is served over http or https, not at " + baseAddress + ".", nameof(baseAddress));
        }

        var root = Path.GetFullPath(folder);
        var baseText = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress.AbsoluteUri : baseAddress.AbsoluteUri + "/";
        Directory.CreateDirectory(Path.Combine(root, "pages"));
        Directory.CreateDirectory(Path.Combine(root, "media"));
        Directory.CreateDirectory(Path.Combine(root, "models"));

        var manifestAddress = new Uri(baseText + ManifestFile);
        var coverPath = Path.Combine(root, CoverFile);
        var pages = DemoPages.All.Select(entry => new DemoPage(entry.Name, entry.Title, Path.Combine(root, Picture(entry)))).ToList();
        // the pictures, clips and models are independent of each other: all side by side
        var work = new List<Action>
        {
            () =>
            {
                using var cover = PageArt.Cover(Title, manifestAddress.AbsoluteUri);
                WritePng(cover, coverPath);
            },
        };
        foreach (var entry in DemoPages.All)
        {
            work.Add(() =>
            {
                using var page = PageArt.Page(entry.Number);
                WritePng(page, Path.Combine(root, Picture(entry)));
            });
            if (entry.Clip is { } tune)
            {
                void Make(string path) => DemoClip.Write(path, entry.Scene, tune);
                var path = Path.Combine(root, Video(entry));
                work.Add(clipCache is null ? () => Make(path) : () => new DemoClipCache(clipCache).Provide(entry.Name, path, Make));
            }
        }

        foreach (var kind in DemoPages.All.Select(p => p.Model).Where(k => k != DemoModelKind.None).Distinct())
        {
            work.Add(() => DemoMedia.WriteModel(root, kind));
        }

        Parallel.Invoke(work.ToArray());
        var items = DemoPages.All.Select(entry =>
        {
            var model = entry.Model == DemoModelKind.None ? string.Empty : baseText + DemoMedia.ModelFile(entry.Model);
            return new (string Key, string Value)[]
            {
                ("nameItems", entry.Title),
                ("marker", baseText + Picture(entry)),
                ("name", entry.Name),
                ("video", entry.Clip is null ? string.Empty : baseText + Video(entry)),
                ("model3d", model),
                ("model3dios", model),
                ("href", entry.Link ?? string.Empty),
                ("txt", entry.InfoText),
            };
        }).ToList();

        File.WriteAllText(Path.Combine(root, ManifestFile), Manifest(items), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        return new DemoBookContents(manifestAddress, coverPath, pages);
    }

    private static string Manifest(List<(string Key, string Value)[]> items)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteBoolean("success", true);
            json.WriteNumber("mes_id", 0);
            json.WriteString("message", "ok");
            json.WriteStartObject("data");
            json.WriteStartObject("meta");
            json.WriteString("name", Title);
            json.WriteEndObject();
            json.WriteStartArray("items");
            foreach (var item in items)
            {
                json.WriteStartObject();
                foreach (var (key, value) in item)
                {
                    json.WriteString(key, value);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Encoding finishes in memory before the file is opened, so a failed encode leaves an existing
    /// file untouched.
    /// </summary>
    private static void WritePng(OpenCvSharp.Mat picture, string path) =>
        File.WriteAllBytes(path, OpenCvSharp.Cv2.ImEncode(".png", picture, out var bytes) ? bytes : throw new IOException("Could not encode " + path + "."));

    private static string Picture(DemoPageEntry page) => "pages/" + page.Name + ".png";

    private static string Video(DemoPageEntry page) => "media/" + page.Name + ".mp4";
}
