/*
 * Checks a demo book as it stands on disk: repeatable bytes, clip cache, manifest, cover code,
 * model archives and page pictures. The class fixture writes one book before the first test, and
 * the tests read that shared folder instead of writing their own. Tests that need a further book
 * or a cache put it in a sibling folder, named after the shared one with a suffix, and hand the
 * paths to a Deletion. The shared folder must stay unchanged, because other tests compare against
 * its files.
 */
using System.IO.Compression;
using System.Text.Json;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Demo;
using Bookglass.Kits.Qr;
using OpenCvSharp;

namespace Bookglass.Kits.Tests.Demo;

public sealed class DemoBookTests(DemoBookTests.WrittenBook written) : IClassFixture<DemoBookTests.WrittenBook>
{
    /// <summary>
    /// The closing slash matters: file names are appended to this address as text, and cutting its
    /// length off an address must leave a relative path without a leading slash.
    /// </summary>
    private static readonly Uri Base = new("http://127.0.0.1:8123/books/demo/");
    private readonly DirectoryInfo folder = written.Folder;
    private readonly DemoBookContents book = written.Book;

    [Fact]
    public void Writing_the_book_twice_gives_the_same_bytes()
    {
        var first = folder.FullName;
        var second = folder.FullName + "-again";
        DemoBook.Write(second, Base);
        using var cleanup = new Deletion(second);

        // GetFiles promises no order, so both lists are made relative and sorted ordinally.
        // Comparing names first reports a missing or extra file before any bytes are read.
        var files = Directory.GetFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.True(File.ReadAllBytes(Path.Combine(first, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, f))), f + " differs"));
    }

    [Fact]
    public void A_write_with_a_clip_cache_keeps_the_clips_there_and_the_next_write_takes_them_from_it()
    {
        var cache = folder.FullName + "-cache";
        var first = folder.FullName + "-cached";
        var second = folder.FullName + "-from-cache";
        // Registered before the folders exist, so a failure halfway still removes whatever was
        // made by then.
        using var cleanup = new Deletion(cache, first, second);
        Directory.CreateDirectory(cache);
        // A stale entry for a page under another prefix. Exactly three files afterwards, none
        // starting with 0123, show that the write removed it and added its own three.
        File.WriteAllText(Path.Combine(cache, "0123-page1.mp4"), "a clip of another build");

        DemoBook.Write(first, Base, cache);
        var kept = Directory.GetFiles(cache);
        Assert.Equal(3, kept.Length);
        Assert.DoesNotContain(kept, f => Path.GetFileName(f).StartsWith("0123", StringComparison.Ordinal));
        // The shared book was written without a cache, so equal bytes show that going through the
        // cache does not change a clip.
        Assert.All(Directory.GetFiles(Path.Combine(folder.FullName, "media")), clip =>
            Assert.Equal(File.ReadAllBytes(clip), File.ReadAllBytes(Path.Combine(first, "media", Path.GetFileName(clip)))));

        // the next write copies what the cache holds instead of making the clip again
        var entry = kept.Single(f => f.EndsWith("-page6.mp4", StringComparison.Ordinal));
        // The text is no playable clip. Finding it in the second book proves the entry was copied,
        // since a clip made afresh would have overwritten it with video.
        File.WriteAllText(entry, "kept");
        DemoBook.Write(second, Base, cache);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(second, "media", "page6.mp4")));
    }

    [Fact]
    public void The_manifest_lists_one_page_of_each_kind_with_addresses_under_the_base()
    {
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder.FullName, DemoBook.ManifestFile)));
        var items = manifest.RootElement.GetProperty("data").GetProperty("items").EnumerateArray().ToList();

        Assert.Equal(Base + DemoBook.ManifestFile, book.ManifestAddress.AbsoluteUri);
        Assert.InRange(items.Count, 6, 8);
        Assert.Equal(items.Count, book.Pages.Count);
        static string Field(JsonElement item, string key) => item.GetProperty(key).GetString()!;
        // GetProperty throws on an absent key, so an item must carry each key asked for here and
        // mark a feature it lacks with an empty string.
        static bool Has(JsonElement item, string key) => Field(item, key).Length > 0;
        Assert.Contains(items, i => Has(i, "video") && !Has(i, "model3d"));
        Assert.Contains(items, i => Field(i, "model3d").EndsWith(".zip", StringComparison.Ordinal) && !Has(i, "video"));
        // the page without words stands a glTF model alone
        Assert.Contains(items, i => Field(i, "model3d").EndsWith("boat.zip", StringComparison.Ordinal) && !Has(i, "video") && !Has(i, "txt"));
        var bundle = Assert.Single(items, i => Field(i, "name").Contains("bundle", StringComparison.OrdinalIgnoreCase));
        Assert.True(Has(bundle, "model3d"));
        var full = Assert.Single(items, i => Has(i, "video") && Has(i, "model3d") && Has(i, "href"));
        // The text splits at '~' into exactly two pieces, and a single lowercase letter of each
        // alphabet is enough to pass for a language.
        var pieces = Field(full, "txt").Split('~');
        Assert.Equal(2, pieces.Length);
        // title and description in russian and in english
        Assert.All(pieces, p => Assert.Contains(p, c => c is >= 'а' and <= 'я'));
        Assert.All(pieces, p => Assert.Contains(p, c => c is >= 'a' and <= 'z'));
        Assert.StartsWith("https://", Field(full, "href"), StringComparison.Ordinal);

        // every address names a file of the folder
        foreach (var item in items)
        {
            // Empty addresses are skipped, and href is left out because it leads to a site outside
            // the book's folder.
            foreach (var key in new[] { "marker", "video", "model3d" }.Where(k => Has(item, k)))
            {
                // This has to hold before the next line slices by length. What is left after the
                // base, such as media/page6.mp4, is then looked up under the folder.
                Assert.StartsWith(Base.AbsoluteUri, Field(item, key), StringComparison.Ordinal);
                Assert.True(File.Exists(Path.Combine(folder.FullName, Field(item, key)[Base.AbsoluteUri.Length..])), Field(item, key));
            }
        }
    }

    [Fact]
    public void The_cover_code_holds_the_manifest_address()
    {
        using var cover = Cv2.ImRead(book.CoverPath, ImreadModes.Grayscale);
        using var decoder = new ZxingQrDecoder();

        Assert.Equal(book.ManifestAddress.AbsoluteUri, decoder.Decode(cover));
    }

    [Fact]
    public void The_zip_models_and_the_bundle_hold_the_obj_its_material_library_and_texture()
    {
        foreach (var name in new[] { "house.zip", "cottage.zip" })
        {
            using var zip = ZipFile.OpenRead(Path.Combine(folder.FullName, "models", name));
            // The exact sorted list fails on an extra entry as well as on a missing one, whatever
            // order the archive stores them in.
            Assert.Equal(["model3d.mtl", "model3d.obj", "model3d.png"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
            using var obj = new StreamReader(zip.GetEntry("model3d.obj")!.Open());
            // The files find each other by name: the OBJ names the material library, which names
            // the picture. A broken link would leave the model without its texture.
            Assert.Contains("mtllib model3d.mtl", obj.ReadToEnd(), StringComparison.Ordinal);
            using var mtl = new StreamReader(zip.GetEntry("model3d.mtl")!.Open());
            Assert.Contains("map_Kd model3d.png", mtl.ReadToEnd(), StringComparison.Ordinal);
        }

        using (var boat = ZipFile.OpenRead(Path.Combine(folder.FullName, "models", "boat.zip")))
        {
            Assert.Equal(["model3d.glb"], boat.Entries.Select(e => e.FullName));
        }

        var bundlePath = Directory.GetFiles(Path.Combine(folder.FullName, "models"), "*.bundle").Single();
        var unpacked = Directory.CreateTempSubdirectory("bookglass-demo-unpacked-");
        // Disposal comes at the end of the method, after Unload, so the bundle is closed before
        // its unpacked files are deleted.
        using var cleanup = new Deletion(unpacked.FullName);
        var bundle = AssetBundle.Open(bundlePath, unpacked.FullName);
        Assert.Equal(["bird_bundle"], bundle.GetAllAssetNames());
        bundle.Unload(unloadAllLoadedObjects: true);
    }

    [Fact]
    public void Pages_are_distinct_pictures()
    {
        // ToList loads the pictures once, so the finally block disposes the very objects that were
        // compared. A lazy query would load new ones on each pass.
        var pictures = book.Pages.Select(p => Cv2.ImRead(p.PicturePath, ImreadModes.Grayscale)).ToList();
        try
        {
            for (var i = 0; i < pictures.Count; i++)
            {
                // Starting at i + 1 takes each pair once and never a picture with itself; six
                // pages make 15 pairs.
                for (var j = i + 1; j < pictures.Count; j++)
                {
                    using var difference = new Mat();
                    Cv2.Absdiff(pictures[i], pictures[j], difference);
                    // The mean grey difference runs from 0 to 255, so 20 asks for about eight
                    // percent of the range, well above slight differences in detail.
                    Assert.True(Cv2.Mean(difference).Val0 > 20, book.Pages[i].Name + " looks like " + book.Pages[j].Name);
                }
            }
        }
        finally
        {
            pictures.ForEach(p => p.Dispose());
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/book/")]
    [InlineData("file:///tmp/book/")]
    public void Refuses_a_base_that_is_not_http(string address) =>
        Assert.Throws<ArgumentException>(() => DemoBook.Write(Path.Combine(folder.FullName, "refused"), new Uri(address)));

    /// <summary>The book written once for every test of the class.</summary>
    public sealed class WrittenBook : IDisposable
    {
        /// <summary>
        /// xUnit builds the fixture once for the class and disposes it after the last test, so a
        /// failure in this write fails all the tests here.
        /// </summary>
        public WrittenBook()
        {
            Folder = Directory.CreateTempSubdirectory("bookglass-demo-test-");
            Book = DemoBook.Write(Folder.FullName, Base);
        }

        public DirectoryInfo Folder { get; }

        public DemoBookContents Book { get; }

        public void Dispose() => Folder.Delete(recursive: true);
    }

    private sealed class Deletion(params string[] paths) : IDisposable
    {
        public void Dispose()
        {
            // Existence is checked at disposal, not at construction, so paths may be handed over
            // before they are created and those never made are skipped.
            foreach (var path in paths.Where(Directory.Exists))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }
}
