/*
 * Takes asset bundles through their whole life: writing model folders into a bundle, serving it,
 * fetching it through the per-version BundleCache, loading templates from it and unloading it.
 * InitializeAsync builds the models, the bundle and the server for each test under one temporary
 * folder, which DisposeAsync removes. Fetches and asset loads finish only while the host is
 * ticked, so tests wait with TickUntil. The last tests leave out the server and call BundleWriter
 * and AssetBundle directly to check what they refuse.
 */
using System.IO.Compression;
using System.Numerics;
using Bookglass.Engine.Graphics;
using Bookglass.Engine.Hosting;
using Bookglass.Engine.Scene;
using Bookglass.Kits.Bundles;
using Bookglass.Kits.Tests.Importing;
using Bookglass.Serving;

namespace Bookglass.Kits.Tests.Bundles;

public sealed class AssetBundleTests : IAsyncLifetime
{
    /// <summary>
    /// A new folder for each test case, since xUnit creates a new instance for each one.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("bookglass-bundle-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private FolderServer server = null!;

    private string Site => Path.Combine(root, "site");

    public async Task InitializeAsync()
    {
        ModelFixture.WriteTo(Path.Combine(root, "models", "chair"));
        // The model file is lamp.obj while its folder is lamp_bundle. The tests look the asset up
        // as lamp_bundle, so the name comes from the folder.
        ModelFixture.WriteTo(Path.Combine(root, "models", "lamp_bundle"), "lamp.obj");
        Directory.CreateDirectory(Path.Combine(root, "models", "lamp_bundle", "maps"));
        File.WriteAllBytes(Path.Combine(root, "models", "lamp_bundle", "maps", "extra.png"), ModelFixture.Png);
        Directory.CreateDirectory(Site);
        BundleWriter.Write([Path.Combine(root, "models", "chair"), Path.Combine(root, "models", "lamp_bundle")], Path.Combine(Site, "furniture.bundle"));
        File.WriteAllText(Path.Combine(Site, "plain.obj"), ModelFixture.Obj);
        server = await FolderServer.StartAsync(Site);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder it serves is deleted.
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    private string Url(string name) => new Uri(server.BaseAddress, name).ToString();

    /// <summary>
    /// Starts the fetch and ticks the host until it ends, failing after ten seconds. A fetch that
    /// ends with an error is still returned, so callers check Error or Bundle. The caller disposes
    /// the fetch.
    /// </summary>
    private static BundleFetch Fetch(HeadlessHost host, BundleCache cache, string url, int version)
    {
        var fetch = cache.LoadFromCacheOrDownload(url, version);
        Assert.True(host.TickUntil(() => fetch.IsDone, TimeSpan.FromSeconds(10)));
        return fetch;
    }

    [Fact]
    public void A_fetched_bundle_is_cached_per_version_and_cleared_with_the_cache()
    {
        using var host = new HeadlessHost();
        var cache = BundleCache.Of(host.World);
        Assert.True(cache.Ready);

        using var first = Fetch(host, cache, Url("furniture.bundle"), 7);
        // Same address and version as the first, so it comes from the cache. Version 8 below has
        // to be downloaded although the address is the same.
        using var again = Fetch(host, cache, Url("furniture.bundle"), 7);
        Assert.True(cache.IsCached(Url("furniture.bundle"), 7));
        using var newer = Fetch(host, cache, Url("furniture.bundle"), 8);

        Assert.Null(first.Error);
        Assert.Equal((false, true, false), (first.FromCache, again.FromCache, newer.FromCache));
        Assert.Equal(["chair", "lamp_bundle"], first.Bundle!.GetAllAssetNames());
        // Two open bundles share version 7. Unloading one leaves it cached, and only when the
        // second is unloaded does it go, since the newer version 8 has been stored meanwhile.
        first.Bundle.Unload(false);
        Assert.True(cache.IsCached(Url("furniture.bundle"), 7));
        again.Bundle!.Unload(false);
        Assert.False(cache.IsCached(Url("furniture.bundle"), 7));
        // Nothing has unloaded the version 8 bundle at this point, and clearing the cache still
        // succeeds and removes it.
        Assert.True(cache.ClearCache());
        Assert.False(cache.IsCached(Url("furniture.bundle"), 8));
        Assert.True(cache.Ready);
    }

    [Fact]
    public void An_open_bundle_keeps_its_version_until_it_is_unloaded_while_a_newer_one_is_stored()
    {
        // two markers of one model address: each draws its own version
        using var host = new HeadlessHost();
        var cache = BundleCache.Of(host.World);
        using var older = Fetch(host, cache, Url("furniture.bundle"), 1);
        // The cache is looked up again from the world here, and the checks at the end through the
        // first variable see the same stored versions.
        using var newer = Fetch(host, BundleCache.Of(host.World), Url("furniture.bundle"), 2);

        var load = older.Bundle!.LoadAssetAsync("chair");
        // Unloaded while the load is still under way: the load must finish with its asset all the
        // same, and version 1 leaves the cache once nothing uses it.
        older.Bundle.Unload(false);
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Null(load.Error);
        Assert.NotNull(load.Asset);
        Assert.False(cache.IsCached(Url("furniture.bundle"), 1));
        Assert.True(cache.IsCached(Url("furniture.bundle"), 2));
    }

    [Fact]
    public void A_fetch_leaves_no_download_behind_and_sweeps_what_a_killed_run_left()
    {
        using var host = new HeadlessHost();
        var cache = BundleCache.Of(host.World);
        using (var first = Fetch(host, cache, Url("furniture.bundle"), 1))
        {
            Assert.Null(first.Error);
            // Unloading closes version 1, so the later fetch of version 2 is free to remove it.
            first.Bundle!.Unload(false);
        }

        // Apart from the unpacked folder, the cache holds one folder for the single address
        // fetched, with a file named after each version.
        var folder = Assert.Single(Directory.GetDirectories(cache.Folder), d => Path.GetFileName(d) != "unpacked");
        Assert.Equal(["1.bundle"], Directory.GetFiles(folder).Select(Path.GetFileName));
        var stale = Path.Combine(folder, "1.bundle.0123.tmp");
        File.WriteAllBytes(stale, [1]);
        // Age decides what is swept: this file is dated two hours back and must go, while the
        // .part file written next is new and must stay.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
        // as fresh as a download under way beside this one
        File.WriteAllBytes(Path.Combine(folder, "2.bundle.4567.part"), [1]);

        using var next = Fetch(host, cache, Url("furniture.bundle"), 2);

        Assert.Null(next.Error);
        // Version 1 and the old temporary file are gone. In ordinal order the shorter name comes
        // first, as it is the start of the other.
        Assert.Equal(["2.bundle", "2.bundle.4567.part"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The first name is missing on the server. The second is served normally, but its content is a
    /// plain model, so it is refused only after the download.
    /// </summary>
    [Theory]
    [InlineData("missing.bundle", "404")]
    [InlineData("plain.obj", "Not a bundle")]
    public void A_failed_fetch_reports_its_error_and_caches_nothing(string name, string error)
    {
        using var host = new HeadlessHost();
        var cache = BundleCache.Of(host.World);

        using var fetch = Fetch(host, cache, Url(name), 1);

        Assert.Contains(error, fetch.Error, StringComparison.Ordinal);
        Assert.Null(fetch.Bundle);
        Assert.False(cache.IsCached(Url(name), 1));
    }

    [Fact]
    public void Only_http_and_https_addresses_are_fetched()
    {
        using var host = new HeadlessHost();

        // The file address points at a bundle that exists and is valid, so only its scheme can
        // make the fetch fail.
        using var fetch = Fetch(host, BundleCache.Of(host.World), new Uri(Path.Combine(Site, "furniture.bundle")).ToString(), 1);

        Assert.NotNull(fetch.Error);
        Assert.Null(fetch.Bundle);
    }

    [Fact]
    public void A_named_asset_loads_as_a_mirrored_template_that_outlives_the_unloaded_bundle()
    {
        using var host = new HeadlessHost();
        using var fetch = Fetch(host, BundleCache.Of(host.World), Url("furniture.bundle"), 3);
        var bundle = fetch.Bundle!;

        var load = bundle.LoadAssetAsync("lamp_bundle");
        // The load is not finished on return, so a caller has to wait for it before reading Asset.
        Assert.False(load.IsDone);
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(10)));
        // Unload(false) closes the bundle but keeps templates already loaded, so the checks below
        // run against an asset whose bundle is gone.
        bundle.Unload(false);

        var template = Assert.IsType<GameObject>(load.Asset);
        Assert.True(template.IsTemplate);
        Assert.Equal("lamp_bundle", template.Name);
        Assert.Equal(["plate", "pin"], template.Transform.Children.Select(c => c.GameObject.Name));
        // The mirroring sits on the children and not on the root, so scaling the root of a copy,
        // as done below, does not overwrite it.
        Assert.All(template.Transform.Children, c => Assert.Equal(new Vector3(-1, 1, 1), c.LocalScale));
        var marker = new GameObject("marker");
        var copy = host.World.Instantiate(template, marker.Transform);
        copy.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        var plate = copy.Transform.Find("plate")!.GameObject;
        Assert.True(plate.ActiveInHierarchy);
        Assert.NotNull(plate.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(2, Assert.IsType<Texture2D>(plate.GetComponent<MeshRenderer>()!.Materials[0].MainTexture).Width);
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAssetAsync("chair"));
        // Files unpacked for loading must be removed again by the time the bundle is unloaded.
        Assert.Empty(Directory.GetDirectories(Path.Combine(BundleCache.Of(host.World).Folder, "unpacked")));
    }

    [Fact]
    public void An_unknown_name_ends_at_once_without_an_asset_and_unloading_everything_destroys_templates()
    {
        using var host = new HeadlessHost();
        using var fetch = Fetch(host, BundleCache.Of(host.World), Url("furniture.bundle"), 3);
        var bundle = fetch.Bundle!;

        // A name the bundle does not hold is not an error: the load ends with both Asset and Error
        // null, so callers must check Asset too.
        var unknown = bundle.LoadAssetAsync("sofa");
        var chair = bundle.LoadAssetAsync("chair");
        host.TickUntil(() => chair.IsDone, TimeSpan.FromSeconds(10));
        // Unlike Unload(false), this destroys the templates loaded from the bundle. The load still
        // returns its reference, now marked as destroyed.
        bundle.Unload(true);
        host.Tick();

        Assert.True(unknown.IsDone);
        Assert.Null(unknown.Asset);
        Assert.Null(unknown.Error);
        Assert.True(chair.Asset!.IsDestroyed);
    }

    [Fact]
    public void A_template_whose_model_fails_ends_the_load_with_its_error_and_no_asset()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(root, "broken", "wreck");
        Directory.CreateDirectory(folder);
        // The face on row 2 refers to vertices 1, 2 and 3, but only one vertex is defined. The
        // writer accepts the folder because it holds one .obj, so the failure appears only on
        // loading.
        File.WriteAllText(Path.Combine(folder, "wreck.obj"), "v 0 0 0\nf 1 2 3\n");
        var path = Path.Combine(root, "broken.bundle");
        BundleWriter.Write([folder], path);
        var bundle = AssetBundle.Open(path, Path.Combine(root, "unpacked"));

        var load = bundle.LoadAssetAsync("wreck");
        Assert.True(host.TickUntil(() => load.IsDone, TimeSpan.FromSeconds(10)));
        host.Tick();

        Assert.Null(load.Asset);
        Assert.StartsWith("row[2] f ", load.Error);
        Assert.Contains(host.Log.Errors, e => e.StartsWith("Loading the bundle asset \"wreck\" failed: row[2] f ", StringComparison.Ordinal));
        // The failed load cleans up its unpacked files by itself, as Unload is not called here.
        Assert.Empty(Directory.GetDirectories(Path.Combine(root, "unpacked")));
    }

    /// <summary>
    /// The rows cover a parent step, an absolute path and backslashes. The last would resolve to
    /// model.obj inside the bundle if backslashes were separators, and it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("../evil/model.obj")]
    [InlineData("/abs/model.obj")]
    [InlineData("a\\..\\model.obj")]
    public void A_listing_that_points_outside_the_bundle_is_refused(string model)
    {
        var path = Path.Combine(root, "evil.bundle");
        using (var archive = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // The listing must be closed before the next entry is created, because an archive in
            // Create mode allows one open entry at a time.
            using (var listing = new StreamWriter(archive.CreateEntry("bundle.json").Open()))
            {
                // Backslashes are doubled so that the JSON string gives back the path as it was.
                listing.Write("{\"format\":\"bookglass-bundle\",\"version\":1,\"assets\":[{\"name\":\"x\",\"model\":\"" + model.Replace("\\", "\\\\", StringComparison.Ordinal) + "\"}]}");
            }

            // The archive does hold an entry of that name, so the refusal is about the path and
            // not about a missing file.
            archive.CreateEntry(model);
        }

        var failure = Assert.Throws<InvalidDataException>(() => AssetBundle.Open(path, Path.Combine(root, "unpacked")));

        Assert.Contains("broken asset", failure.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("empty", "exactly one .obj")]
    [InlineData("two", "exactly one .obj")]
    [InlineData("absent", "No model folder")]
    public void The_writer_refuses_folders_without_exactly_one_model(string folder, string message)
    {
        // Both folders are made for every row, while "absent" is never created.
        Directory.CreateDirectory(Path.Combine(root, "bad", "empty"));
        Directory.CreateDirectory(Path.Combine(root, "bad", "two"));
        File.WriteAllText(Path.Combine(root, "bad", "two", "a.obj"), "v 0 0 0\n");
        File.WriteAllText(Path.Combine(root, "bad", "two", "b.obj"), "v 0 0 0\n");
        var output = Path.Combine(root, "bad.bundle");

        // The kind of exception is left open, and only the message is checked.
        var failure = Assert.ThrowsAny<Exception>(() => BundleWriter.Write([Path.Combine(root, "bad", folder)], output));

        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
        // A refused write must not leave a partial bundle behind.
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void The_writer_refuses_two_folders_of_one_name()
    {
        // A second folder called chair under another parent. Assets are named after their folder,
        // so both would claim the same name in one bundle.
        ModelFixture.WriteTo(Path.Combine(root, "other", "chair"));

        Assert.Throws<ArgumentException>(() => BundleWriter.Write([Path.Combine(root, "models", "chair"), Path.Combine(root, "other", "chair")], Path.Combine(root, "x.bundle")));
    }
}
