/*
 * Builds a complete demo book folder from a fixed table of page specs. Write checks its arguments,
 * creates the folders, writes the cover and one shared model archive, then walks the table once to
 * write each page's picture, video and bundle. That loop fills two lists side by side: local
 * picture paths for the caller, and key/value rows of web addresses for the manifest. Manifest
 * turns the rows into JSON, which is saved last, after the files it refers to.
 */
using System.Text;
using System.Text.Json;

namespace Bookglass.Kits.Demo;

/// <summary>
/// Writes the built-in demo book into a folder, made entirely by code and the same on every run: the
/// cover with the QR code of the manifest's address, five illustrated pages, their videos and models, and
/// the manifest that lists them. The folder is meant to be served at <c>baseAddress</c>.
/// </summary>
public static class DemoBook
{
    public const string Title = "Bookglass Demo";
    public const string ManifestFile = "manifest.json";
    public const string CoverFile = "cover.png";

    private const string Link = "https://en.wikipedia.org/wiki/Augmented_reality";

    /// <summary>
    /// The order here becomes the order of the manifest items and of the returned pages. Name is
    /// also the file stem of the picture, video and bundle, so two entries with the same name would
    /// overwrite each other's files.
    /// </summary>
    private static readonly PageSpec[] Specs =
    [
        new(1, "page1", "Night Train", Video: true, Model: ModelKind.None, Link: false, Text: "Ночной поезд / Night Train~Поезд идёт сквозь ночь, и в окнах горят огни. A train runs through the night, its windows lit."),
        new(2, "page2", "The Little House", Video: false, Model: ModelKind.Zip, Link: false, Text: "Домик / The Little House"),
        new(3, "page3", "Moon Garden", Video: true, Model: ModelKind.Zip, Link: true,
            Text: "Лунный сад / Moon Garden~Ночью в саду распускаются серебряные цветы. At night, silver flowers open in the garden."),
        new(4, "page4_bundle", "Clockwork Bird", Video: false, Model: ModelKind.Bundle, Link: false, Text: "Заводная птица / Clockwork Bird"),
        new(5, "page5", "Quiet Harbour", Video: false, Model: ModelKind.None, Link: false, Text: string.Empty),
    ];

    private enum ModelKind
    {
        None,
        Zip,
        Bundle,
    }

    /// <summary>
    /// Writes the book into <paramref name="folder"/> (created when missing; files of the same names are
    /// replaced) for serving at <paramref name="baseAddress"/>, an absolute http or https address.
    /// </summary>
    public static DemoBookContents Write(string folder, Uri baseAddress)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(baseAddress);
        // IsAbsoluteUri has to be tested first, because reading Scheme on a relative Uri throws
        // InvalidOperationException.
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The demo book is served over http or https, not at " + baseAddress + ".", nameof(baseAddress));
        }

        var root = Path.GetFullPath(folder);
        // Addresses below are made by plain concatenation, so the base must end in a slash:
        // "/book" becomes "/book/", giving "/book/manifest.json" and not "/bookmanifest.json".
        var baseText = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress.AbsoluteUri : baseAddress.AbsoluteUri + "/";
        Directory.CreateDirectory(Path.Combine(root, "pages"));
        Directory.CreateDirectory(Path.Combine(root, "media"));
        Directory.CreateDirectory(Path.Combine(root, "models"));

        var manifestAddress = new Uri(baseText + ManifestFile);
        var coverPath = Path.Combine(root, CoverFile);
        using (var cover = PageArt.Cover(Title, manifestAddress.AbsoluteUri))
        {
            WritePng(cover, coverPath);
        }

        // Relative with forward slashes, so the same string works as a path under root and as the
        // tail of an address. The archive is written once, and every Zip page points to it.
        var zipModel = "models/house.zip";
        DemoModel.WriteZip(Path.Combine(root, zipModel));
        var pages = new List<DemoPage>();
        var items = new List<(string Key, string Value)[]>();
        foreach (var entry in Specs)
        {
            var picture = "pages/" + entry.Name + ".png";
            using (var page = PageArt.Page(entry.Number, entry.Title))
            {
                WritePng(page, Path.Combine(root, picture));
            }

            pages.Add(new DemoPage(entry.Name, entry.Title, Path.Combine(root, picture)));
            var video = string.Empty;
            if (entry.Video)
            {
                video = "media/" + entry.Name + ".mp4";
                DemoMedia.WriteVideo(Path.Combine(root, video), entry.Title);
            }

            // The Bundle case also writes the file: WriteBundle returns the relative path it was
            // given, such as "models/page4_bundle.bundle".
            var model = entry.Model switch
            {
                ModelKind.Zip => zipModel,
                ModelKind.Bundle => DemoMedia.WriteBundle(root, "models/" + entry.Name + ".bundle"),
                _ => string.Empty,
            };
            // No model must stay an empty string; adding the base would yield the folder's own
            // address.
            var modelAddress = model.Length == 0 ? string.Empty : baseText + model;
            // Each item carries the same eight keys in this order, with an empty string where the
            // page has no such content.
            items.Add(
            [
                ("nameItems", entry.Title),
                ("marker", baseText + picture),
                ("name", entry.Name),
                ("video", video.Length == 0 ? string.Empty : baseText + video),
                ("model3d", modelAddress),
                ("model3dios", modelAddress),
                ("href", entry.Link ? Link : string.Empty),
                ("txt", entry.Text),
            ]);
        }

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

    /// <summary>
    /// Number seeds the page's picture and is printed on it; Link only says whether the shared
    /// address goes into "href".
    /// </summary>
    private sealed record PageSpec(int Number, string Name, string Title, bool Video, ModelKind Model, bool Link, string Text);
}
