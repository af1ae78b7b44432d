/*
 * Feeds broken, badly cached and over-expanding bundles to the bundle code and checks that each is
 * refused without leaving anything behind. WriteBundle builds archives around a hand-written
 * listing, while BundleWriter makes well-formed ones from model folders. Loads and fetches finish
 * only while the headless host is ticked, so the tests wait through TickUntil with a ten-second
 * limit. Each test works under its own temporary root, deleted in Dispose.
 */
using System.IO.Compression;
using System.Text;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Platform;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Tests.Importing;
using Bookglass.Serving;

namespace Bookglass.Kits.Tests.Bundles;

/// <summary>Bundles a stranger made: broken listings, a bad download in the cache, archives that expand without end.</summary>
public sealed class HostileBundleTests : IDisposable
{
    /// <summary>
    /// An unclosed JSON object: each listing appends its assets and the closing brace.
    /// </summary>
    private const string Head = "{\"format\":\"bookglass-bundle\",\"version\":1,";

    private readonly string root = Directory.CreateTempSubdirectory("bookglass-hostile-bundle-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Each row pairs a reason, shown when the test fails, with a listing. The last listing pads
    /// valid JSON with 11 MiB of spaces, which JSON permits, so its size is what must get it
    /// refused.
    /// </summary>
    public static TheoryData<string, string> BrokenListings() => new()
    {
        { "a null asset", Head + "\"assets\":[null]}" },
        { "an asset without name or model", Head + "\"assets\":[{\"name\":null,\"model\":null}]}" },
        { "assets that are no list", Head + "\"assets\":\"chair\"}" },
        { "no assets", Head + "\"assets\":null}" },
        { "no JSON", "<html>" },
        { "an empty listing", string.Empty },
        { "a listing larger than a manifest may be", Head + new string(' ', 11 * 1024 * 1024) + "\"assets\":[]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenListings))]
    public void A_broken_listing_is_refused_as_no_bundle(string why, string listing)
    {
        var path = WriteBundle("broken.bundle", listing);

        // Recording whatever is thrown, or null if nothing is, lets the assertion name the row and
        // the actual failure.
        var failure = Record.Exception(() => AssetBundle.Open(path, Path.Combine(root, "unpacked")));

        Assert.True(failure is InvalidDataException, why + ": " + failure?.GetType().Name + " " + failure?.Message);
    }

    [Fact]
    public async Task A_bad_download_leaves_the_cache_so_a_mended_bundle_is_fetched_again()
    {
        var site = Path.Combine(root, "site");
        Directory.CreateDirectory(site);
        File.Copy(WriteBundle("bad.bundle", Head + "\"assets\":[null]}"), Path.Combine(site, "book.bundle"));
        await using var server = await FolderServer.StartAsync(site);
        var url = new Uri(server.BaseAddress, "book.bundle").ToString();
        using var host = new HeadlessHost();
        var cache = BundleCache.Of(host.World);

        // Both fetches use the same address and version, so a bad file kept under that key would
        // also answer the second one.
        using var bad = Fetch(host, cache, url, 2);
        Assert.NotNull(bad.Error);
        Assert.False(cache.IsCached(url, 2));

        ModelFixture.WriteTo(Path.Combine(root, "models", "chair"));
        BundleWriter.Write([Path.Combine(root, "models", "chair")], Path.Combine(site, "book.bundle"));
        using var mended = Fetch(host, cache, url, 2);
        Assert.Null(mended.Error);
        Assert.Equal(["chair"], mended.Bundle!.GetAllAssetNames());
    }

    /// <summary>
    /// Each row leaves one bound to trip: 1 TiB is out of reach, so ratio 2 stops the first; 64
    /// KiB, a sixteenth of the padding, stops the second.
    /// </summary>
    [Theory]
    [InlineData(1L << 40, 2)]
    [InlineData(64L * 1024, 1000)]
    public void Unpacking_an_asset_stops_at_the_archive_bounds(long unpackedBytes, int ratio)
    {
        // a megabyte of zeros beside the model packs into about a kilobyte
        var folder = Path.Combine(root, "models", "chair");
        ModelFixture.WriteTo(folder);
        File.WriteAllBytes(Path.Combine(folder, "padding.bin"), new byte[1 << 20]);
        var path = Path.Combine(root, "chair.bundle");
        BundleWriter.Write([folder], path);
        using var host = new HeadlessHost();
        var bundle = AssetBundle.Open(path, Path.Combine(root, "unpacked"), InputLimits.Default with { UnpackedBytes = unpackedBytes, UnpackRatio = ratio });

        var load = bundle.LoadAssetAsync("chair");
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(load.Asset);
        Assert.Contains("expands past", load.Error, StringComparison.Ordinal);
        // The folder half unpacked before the bound was hit must be gone as well.
        Assert.Empty(Directory.GetDirectories(Path.Combine(root, "unpacked")));
    }

    private static BundleFetch Fetch(HeadlessHost host, BundleCache cache, string url, int version)
    {
        var fetch = cache.LoadFromCacheOrDownload(url, version);
        Assert.True(host.TickUntil(() => fetch.IsDone, TimeSpan.FromSeconds(10)));
        return fetch;
    }

    private string WriteBundle(string name, string listing)
    {
        var path = Path.Combine(root, name);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        // A zip being created allows one open entry at a time, so this stream closes before the
        // model's opens. The archive itself is completed on disposal, before the caller gets the
        // path.
        using (var stream = archive.CreateEntry(BundleListing.EntryName).Open())
        {
            stream.Write(Encoding.UTF8.GetBytes(listing));
        }

        using (var model = new StreamWriter(archive.CreateEntry("chair/model.obj").Open()))
        {
            model.Write(ModelFixture.Obj);
        }

        return path;
    }
}
